namespace Lumora.Game;

/// <summary>Static record of the "school" table (<c>Database.schools</c>).</summary>
public class School : GenericObject
{
    public const string TableName = "school";

    public override void OnLoaded() { }
}
