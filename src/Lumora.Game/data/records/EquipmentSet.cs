namespace Lumora.Game;

/// <summary>Static record of the "equipmentSet" table (<c>Database.equipmentSets</c>).</summary>
public class EquipmentSet : GenericObject
{
    public const string TableName = "equipmentSet";
}
