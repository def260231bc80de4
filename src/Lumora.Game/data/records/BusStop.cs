using System.Numerics;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "busStop" table (<c>Database.busStops</c>): a stop's place on its map.</summary>
public class BusStop : GenericObject
{
    public const string TableName = "busStop";

    /// <summary>Relative to the origin of its map.</summary>
    public Vector3 position;
    public short map_id;

    [JsonIgnore] public Map? map => Database.Instance?.maps.Item(map_id);

    /// <summary>Where the stop stands in the world.</summary>
    [JsonIgnore] public Vector3 worldPosition => position + (map?.position ?? Vector3.Zero);
}
