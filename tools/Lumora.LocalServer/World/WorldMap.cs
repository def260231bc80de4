using System.Numerics;
using Lumora.Engine.Navigation;

namespace Lumora.LocalServer.World;

/// <summary>A portal of a map: where it stands (world units) and the map it leads to.</summary>
public sealed record WorldPortal(Vector3 Position, short TargetMap);

/// <summary>A monster spawn: the monster and its spawn points (world units).</summary>
public sealed record WorldSpawn(short MobId, Vector3[] Positions);

/// <summary>An entry requirement of a map: type 0 finished quest, 1 current quest, 2 level.</summary>
public sealed record WorldRequirement(int Type, int Level, int QuestId);

/// <summary>One map of the static database as the server decides with it; positions in world units.</summary>
public sealed class WorldMap
{
    /// <summary>A map's box is its mesh's source bounds grown by this on every side, as the client finds maps.</summary>
    public const float BoxMargin = 5f;

    public required short Id { get; init; }
    public required string Name { get; init; }
    public required bool Deleted { get; init; }
    public required Vector3 Position { get; init; }
    public required IReadOnlyList<WorldPortal> Portals { get; init; }
    public required IReadOnlyList<WorldSpawn> Spawns { get; init; }
    public required IReadOnlyList<WorldRequirement> Requirements { get; init; }
    /// <summary>The map's walkable surface, or none when the database names a mesh the server does not have.</summary>
    public NavMeshData? Mesh { get; init; }

    /// <summary>The worn slots no item may be put on in this map (its <c>disabledItem</c> list).</summary>
    public IReadOnlySet<byte> BannedSlots { get; init; } = new HashSet<byte>();

    /// <summary>The map's zone: 1 safe, 2 danger, 0 neither.</summary>
    public byte ZoneType { get; init; }

    /// <summary>Whether a world position lies in the map's box.</summary>
    public bool Contains(Vector3 p)
    {
        if (Mesh == null) return false;
        var b = Mesh.SourceBounds;
        var min = b.Min + Position - new Vector3(BoxMargin);
        var max = b.Max + Position + new Vector3(BoxMargin);
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }
}
