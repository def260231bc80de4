namespace Lumora.Game;

/// <summary>Static record of the "dance" table (<c>Database.dances</c>).</summary>
public class Dance : GenericObject
{
    public const string TableName = "dance";
}
