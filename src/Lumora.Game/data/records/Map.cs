namespace Lumora.Game;

/// <summary>Static record of the "map" table (<c>Database.maps</c>).</summary>
public class Map : GenericObject
{
    public const string TableName = "map";

    public override void OnLoaded() { }
}
