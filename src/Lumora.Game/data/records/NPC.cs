namespace Lumora.Game;

/// <summary>Static record of the "npc" table (<c>Database.nPCs</c>).</summary>
public class NPC : GenericObject
{
    public const string TableName = "npc";
}
