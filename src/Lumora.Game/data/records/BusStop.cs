namespace Lumora.Game;

/// <summary>Static record of the "busStop" table (<c>Database.busStops</c>).</summary>
public class BusStop : GenericObject
{
    public const string TableName = "busStop";
}
