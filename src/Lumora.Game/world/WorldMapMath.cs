using System.Globalization;
using System.Numerics;
using Lumora.Engine.Navigation;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace InGame;

/// <summary>
/// Places on a map picture: world and map-local points to picture points and back. The picture's x is
/// the world's x and its y the world's z, both times the scale, around the mesh's centre.
/// </summary>
public readonly record struct WorldMapMath(Vector2 Center, Vector2 WorldCenter, Vector2 Size)
{
    /// <summary>Zoom steps leave the scale strictly between these.</summary>
    public const float MinZoom = 1f, MaxZoom = 32f;

    /// <summary>From the mesh's source bounds (map-local) and the map's position.</summary>
    public static WorldMapMath Of(Map map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var bounds = MapLookup.Mesh(map)?.SourceBounds;
        var center = bounds is { } b ? new Vector2(b.Center.X, b.Center.Z) : Vector2.Zero;
        var size = bounds is { } s ? new Vector2(s.Extents.X * 2f, s.Extents.Z * 2f) : Vector2.Zero;
        return new WorldMapMath(center, center + new Vector2(map.position.X, map.position.Z), size);
    }

    public Vector2 WorldToMap(Vector3 world, float zoom) => zoom * new Vector2(world.X - WorldCenter.X, world.Z - WorldCenter.Y);

    public Vector2 LocalToMap(Vector3 local, float zoom) => zoom * new Vector2(local.X - Center.X, local.Z - Center.Y);

    /// <summary>The world x and z under a picture point.</summary>
    public Vector2 MapToWorld(Vector2 point, float zoom) => new(point.X / zoom + WorldCenter.X, point.Y / zoom + WorldCenter.Y);

    /// <summary>The zoom after a step, or the old one when the step would leave (1, 32).</summary>
    public static float Zoomed(float zoom, float multiplier)
    {
        float z = zoom * multiplier;
        return z <= MinZoom || z >= MaxZoom || float.IsNaN(z) ? zoom : z;
    }

    /// <summary>The arrow's turn about the picture's normal for a yaw in degrees.</summary>
    public static float ArrowAngle(float yaw)
    {
        float y = yaw % 360f;
        if (y < 0f) y += 360f;
        return -180f - y;
    }

    /// <summary>The NPCs that get a pin: valid ones, game-master NPCs only for a game master, never bus drivers.</summary>
    public static List<NPCMap> PinnedNpcs(Map map, bool isGm)
    {
        var list = new List<NPCMap>();
        if (map.npc == null) return list;
        foreach (var placement in map.npc)
        {
            var npc = placement?.npc;
            if (placement == null || npc == null || !npc.isValid) continue;
            // The type is declared as flags but always compared whole: a combined value is neither.
            if (npc.npcType == NPCType.Gm && !isGm) continue;
            if (npc.npcType == NPCType.Bus) continue;
            list.Add(placement);
        }
        return list;
    }

    public static string PinCaption(string? name) => "[" + (name ?? "") + "]";

    /// <summary>A party marker's caption: "P" for the first member, its place counted from one otherwise.</summary>
    public static string PartyCaption(int row) => row == 0 ? "P" : (row + 1).ToString(CultureInfo.InvariantCulture);
}
