using System.Numerics;
using Lumora.Engine.Navigation;

namespace Lumora.Engine.Tests.Navigation;

/// <summary>Small hand-made meshes with known shortest paths.</summary>
internal static class NavFixtures
{
    /// <summary>Unit squares at the given (x, z) cells over one shared vertex grid, at height 0.</summary>
    public static NavMeshData Squares(params (int X, int Z)[] cells) => Squares(null, cells);

    public static NavMeshData Squares(byte[]? areas, params (int X, int Z)[] cells)
    {
        var verts = new List<Vector3>();
        var ids = new Dictionary<(int, int), int>();
        int V(int x, int z)
        {
            if (!ids.TryGetValue((x, z), out int id)) { id = verts.Count; verts.Add(new Vector3(x, 0, z)); ids[(x, z)] = id; }
            return id;
        }
        var polys = cells.Select(c => new[] { V(c.X, c.Z), V(c.X + 1, c.Z), V(c.X + 1, c.Z + 1), V(c.X, c.Z + 1) }).ToList();
        return NavMeshData.Create(verts, polys, areas);
    }

    /// <summary>Three squares in a row along x: cells (0,0), (1,0), (2,0).</summary>
    public static NavMeshData Corridor() => Squares((0, 0), (1, 0), (2, 0));

    /// <summary>A U of unit squares around a gap at x 1..2, z 0..2: down the left, across the top, up the right.</summary>
    public static NavMeshData UTurn() => Squares((0, 0), (0, 1), (0, 2), (1, 2), (2, 2), (2, 1), (2, 0));

    /// <summary>
    /// Two 4 × 4 rooms, x 0..4 and 5..9, joined by a one-unit door at x 4..5, z 1.5..2.5. The rooms' facing
    /// walls are split where the door's corners touch them.
    /// </summary>
    public static NavMeshData Doorway()
    {
        var v = new List<Vector3>
        {
            new(0, 0, 0), new(4, 0, 0), new(4, 0, 1.5f), new(4, 0, 2.5f), new(4, 0, 4), new(0, 0, 4), // room A 0..5
            new(5, 0, 1.5f), new(5, 0, 2.5f),                                                          // door 6, 7
            new(5, 0, 0), new(9, 0, 0), new(9, 0, 4), new(5, 0, 4),                                    // room B 8..11
        };
        var polys = new List<int[]>
        {
            new[] { 0, 1, 2, 3, 4, 5 },
            new[] { 2, 6, 7, 3 },
            new[] { 8, 9, 10, 11, 7, 6 },
        };
        return NavMeshData.Create(v, polys);
    }

    public static (NavigationWorld World, NavMeshQuery Query, NavMeshHandle Handle) World(NavMeshData data, Vector3 offset = default, int maxNodes = 256)
    {
        var world = new NavigationWorld();
        var handle = world.Add(data, offset);
        return (world, new NavMeshQuery(world, maxNodes), handle);
    }

    public static NavLocation On(NavMeshQuery q, float x, float z)
    {
        Xunit.Assert.True(q.SamplePosition(new Vector3(x, 0, z), new Vector3(0.5f), out var loc), $"({x}, {z}) is not on the mesh");
        return loc;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Xunit.Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
