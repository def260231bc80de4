namespace Lumora.Game;

/// <summary>Static record of the "emote" table (<c>Database.emotes</c>).</summary>
public class Emote : GenericObject
{
    public const string TableName = "emote";
}
