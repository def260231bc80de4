/*
 * Checks how navigation mesh data is built, linked, serialised and read back, and how a bundle
 * hands it out. Small meshes come from NavFixtures; the tests inspect them directly, send them
 * through ToBytes and Read, or place them in a NavigationWorld to be triangulated. Bad input gets
 * a different answer at each level: Create throws ArgumentException, Read throws
 * InvalidDataException, and a bundle returns null.
 */
using System.Numerics;
using Lumora.Engine.Navigation;
using Xunit;

namespace Lumora.Engine.Tests.Navigation;

public class NavMeshDataTests
{
    [Fact]
    public void Neighbours_are_found_through_shared_edges_including_split_ones()
    {
        // The door touches only the middle of the room's wall, so the room has extra corners at z
        // 1.5 and 2.5 and six edges in all. Entry 2 is the edge between those corners and leads to
        // polygon 1; -1 marks an edge without a neighbour.
        var mesh = NavFixtures.Doorway();
        Assert.Equal(3, mesh.PolygonCount);
        Assert.Equal(new[] { -1, -1, 1, -1, -1, -1 }, mesh.PolygonNeighbours(0).ToArray());
        Assert.Equal(new[] { -1, 2, -1, 0 }, mesh.PolygonNeighbours(1).ToArray());
        // Left and right are as seen when crossing from polygon 0 to 1, towards +x, which puts the
        // larger z on the left.
        Assert.True(mesh.PortalPoints(0, 1, out var left, out var right));
        Assert.Equal(new Vector3(4, 0, 2.5f), left);
        Assert.Equal(new Vector3(4, 0, 1.5f), right);
    }

    [Fact]
    public void The_bundle_format_round_trips()
    {
        var mesh = NavFixtures.Squares([0, 1, 0], (0, 0), (1, 0), (2, 0));
        var back = NavMeshData.Read(mesh.ToBytes());
        Assert.Equal(mesh.Vertices.ToArray(), back.Vertices.ToArray());
        Assert.Equal(mesh.PolygonCount, back.PolygonCount);
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            Assert.Equal(mesh.PolygonVertices(p).ToArray(), back.PolygonVertices(p).ToArray());
            Assert.Equal(mesh.PolygonNeighbours(p).ToArray(), back.PolygonNeighbours(p).ToArray());
            Assert.Equal(mesh.Area(p), back.Area(p));
        }
        Assert.Equal(mesh.SourceBounds, back.SourceBounds);
    }

    /// <summary>
    /// Offsets follow the layout Read expects: version at 4, vertex count at 36, first vertex at
    /// 40. The two squares end in eight vertex indices and then eight neighbours, four bytes
    /// apiece, so the first index lies 64 bytes from the end and the last neighbour 4. Changing the
    /// format or the mesh used below moves these positions.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "empty", _ => [] },
        { "wrong magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "unknown version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "cut short", b => b[..(b.Length - 5)] },
        { "trailing bytes", b => [.. b, 0] },
        { "huge vertex count", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 36); return c; } },
        { "vertex index out of range", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(999).CopyTo(c, c.Length - 8 * 4 * 2); return c; } },
        { "neighbour that shares no edge", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(-1).CopyTo(c, c.Length - 4); return c; } },
        { "a vertex that is not a number", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(float.NaN).CopyTo(c, 40); return c; } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Malformed_data_is_refused_clearly(string name, Func<byte[], byte[]> corrupt)
    {
        var good = NavFixtures.Squares((0, 0), (1, 0)).ToBytes();
        Assert.True(Assert.Throws<InvalidDataException>(() => NavMeshData.Read(corrupt(good))).Message.Length > 0, name);
    }

    [Fact]
    public void Polygons_that_are_not_convex_or_have_no_area_are_refused()
    {
        // Corner 2 at (1, 0.2) dents the outline, so the five corners in order are not convex. The
        // next two cases repeat a corner, which leaves no area, and name index 7 where only five
        // vertices exist.
        var v = new List<Vector3> { new(0, 0, 0), new(2, 0, 0), new(1, 0, 0.2f), new(2, 0, 2), new(0, 0, 2) };
        Assert.Throws<ArgumentException>(() => NavMeshData.Create(v, [new[] { 0, 1, 2, 3, 4 }]));
        Assert.Throws<ArgumentException>(() => NavMeshData.Create(v, [new[] { 0, 1, 1 }]));
        Assert.Throws<ArgumentException>(() => NavMeshData.Create(v, [new[] { 0, 1, 7 }]));
        // Clockwise polygons are turned round, not refused.
        var cw = NavMeshData.Create(v, [new[] { 4, 3, 1, 0 }]);
        Assert.Equal(new[] { 0, 1, 3, 4 }, cw.PolygonVertices(0).ToArray());
    }

    [Fact]
    public void Triangulation_covers_the_mesh_in_world_space()
    {
        var world = new NavigationWorld();
        var h = world.Add(NavFixtures.Doorway(), new Vector3(10, 1, 0));
        var (verts, idx) = world.Triangulate(h);
        // A convex polygon of n corners gives n - 2 triangles: 4 for each six-cornered room and 2
        // for the door.
        Assert.Equal((4 + 2 + 4) * 3, idx.Length);
        float area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = verts[idx[i]];
            var b = verts[idx[i + 1]];
            var c = verts[idx[i + 2]];
            // Seen from above, clockwise: the renderer's front face.
            float cross = NavGeometry.Cross2D(b - a, c - a);
            Assert.True(cross <= 1e-6f);
            area -= cross / 2;
        }
        // Two rooms of 4 by 4 and a door of 1 by 1 make 33, so a gap or an overlap between
        // triangles would show here.
        Assert.Equal(4 * 4 * 2 + 1, area, 3);
        Assert.All(verts, p => Assert.Equal(1, p.Y));
        Assert.Empty(world.Triangulate(new NavMeshHandle(99)).Indices);
    }
}

public class NavMeshBundleTests
{
    [Fact]
    public void A_bundle_carries_navigation_meshes_and_refuses_a_broken_one_without_throwing()
    {
        var good = NavFixtures.Doorway().ToBytes();
        var bytes = Lumora.Engine.Assets.BundleArchive.Write(
        [
            ("maps/a.nav", Lumora.Engine.Assets.BundleAssetKind.Navigation, good),
            ("maps/b.nav", Lumora.Engine.Assets.BundleAssetKind.Navigation, good[..20]),
        ]);
        using var bundle = Lumora.Engine.Assets.BundleArchive.Open(bytes, "maps");
        var mesh = Assert.IsType<NavMeshData>(bundle.Load("maps/a.nav", typeof(NavMeshData)));
        Assert.Equal(3, mesh.PolygonCount);
        Assert.Same(mesh, bundle.Load("maps/a.nav", typeof(object)));
        // Twenty bytes end before the vertex count at offset 36, so this entry cannot be read; the
        // archive still opens and the entry beside it still loads.
        Assert.Null(bundle.Load("maps/b.nav", typeof(NavMeshData)));
    }
}
