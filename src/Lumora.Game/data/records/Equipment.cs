namespace Lumora.Game;

/// <summary>Static record of the "equipment" table (<c>Database.equipments</c>).</summary>
public class Equipment : GenericObject
{
    public const string TableName = "equipment";

    public override void OnLoaded() { }
}
