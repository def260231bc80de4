namespace Lumora.Game;

/// <summary>Static record of the "narrator" table (<c>Database.narrators</c>).</summary>
public class Narrator : GenericObject
{
    public const string TableName = "narrator";
}
