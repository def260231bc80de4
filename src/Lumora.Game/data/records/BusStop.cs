using System.Numerics;
using Model;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "busStop" table (<c>Database.busStops</c>): a stop's place on its map.</summary>
public class BusStop : GenericObject
{
    public const string TableName = "busStop";

    /// <summary>Relative to the origin of its map.</summary>
    public CharacterPosition? position;
    public short map_id;

    [JsonIgnore] public Map? map => Database.Instance?.maps.Item(map_id);

    /// <summary>The stop in world units: its map's position added; the bare position for an unknown map.</summary>
    [JsonIgnore]
    public Vector3 worldPosition => (position?.ToVector3() ?? Vector3.Zero) + (map?.position ?? Vector3.Zero);
}
