namespace Lumora.Game;

/// <summary>Static record of the "lootParent" table (<c>Database.loots</c>).</summary>
public class LootParent : GenericObject
{
    public const string TableName = "lootParent";

    public override void OnLoaded() { }
}
