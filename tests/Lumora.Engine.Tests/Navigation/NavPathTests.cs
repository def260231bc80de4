/*
 * Covers path finding from end to end: placing points on the mesh, searching for a corridor of
 * polygons, and pulling that corridor tight into corners. CalculatePath does it in one call and
 * fills a NavPath, while FindPath followed by FindStraightPath exposes the two stages, the second
 * needing the corridor the first wrote. Other tests cover the statuses for failed searches, the
 * life of mesh handles in a NavigationWorld, allocation, and the closest-point geometry. Meshes
 * and the helpers World, On and Near come from NavFixtures.
 */
using System.Numerics;
using Lumora.Engine.Navigation;
using Xunit;
using static Lumora.Engine.Tests.Navigation.NavFixtures;

namespace Lumora.Engine.Tests.Navigation;

public class NavPathTests
{
    /// <summary>
    /// The door spans x 4 to 5 and z 1.5 to 2.5. For "high to low" the straight line from (3, 3.9)
    /// to (6, 0.1) is at z 2.63 when x is 4, above the opening, and at z 1.37 when x is 5, below
    /// it, so the path bends once at the upper corner and once at the lower.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float[]> KnownPaths => new()
    {
        // name, start x z, end x z, corners (x, z pairs) between start and end
        { "corridor", 0.5f, 0.5f, 2.5f, 0.5f, [] },
        { "corridor, diagonal", 0.1f, 0.9f, 2.9f, 0.1f, [] },
        { "u-turn", 0.5f, 0.5f, 2.5f, 0.5f, [1, 2, 2, 2] },
        { "u-turn, back", 2.5f, 0.2f, 0.5f, 0.2f, [2, 2, 1, 2] },
        { "doorway", 1f, 0.5f, 8f, 0.5f, [4, 1.5f, 5, 1.5f] },
        { "doorway, along the top", 1f, 3.8f, 8f, 3.8f, [4, 2.5f, 5, 2.5f] },
        { "doorway, high to low", 3f, 3.9f, 6f, 0.1f, [4, 2.5f, 5, 1.5f] },
        { "doorway, straight through", 2f, 2f, 7f, 2f, [] },
    };

    /// <summary>
    /// The mesh is chosen by how the row's name begins, and a name that matches neither prefix gets
    /// the doorway, so renaming a row can change what it tests.
    /// </summary>
    private static NavMeshData Mesh(string name) => name.StartsWith("corridor") ? Corridor() : name.StartsWith("u-turn") ? UTurn() : Doorway();

    [Theory]
    [MemberData(nameof(KnownPaths))]
    public void Paths_bend_only_at_the_corners_that_block_the_straight_line(string name, float sx, float sz, float ex, float ez, float[] bends)
    {
        var (_, q, _) = World(Mesh(name));
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, q.CalculatePath(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), path));
        // Bends are stored as x, z pairs, and the path adds its start and end: four floats mean
        // two bends and four points.
        Assert.Equal(bends.Length / 2 + 2, path.Count);
        Near(new Vector3(sx, 0, sz), path[0]);
        for (int i = 0; i < bends.Length / 2; i++) Near(new Vector3(bends[2 * i], 0, bends[2 * i + 1]), path[i + 1]);
        Near(new Vector3(ex, 0, ez), path.End);
    }

    [Fact]
    public void Corners_carry_their_flags_and_the_side_of_the_funnel_they_came_from()
    {
        var (_, q, _) = World(UTurn());
        var start = On(q, 0.5f, 0.5f);
        var end = On(q, 2.5f, 0.5f);
        // The buffer is larger than the corridor; only the first n entries are filled in, so later
        // calls must pass that slice and not the whole array.
        var corridor = new NavPolyRef[16];
        Assert.Equal(NavPathStatus.Complete, q.FindPath(start, end, corridor, out int n));
        Assert.Equal(7, n);
        var pts = new NavLocation[8];
        var flags = new StraightPathFlags[8];
        var sides = new sbyte[8];
        Assert.True(q.FindStraightPath(start.Position, end.Position, corridor.AsSpan(0, n), pts, flags, sides, out int count));
        Assert.Equal(4, count);
        Assert.Equal(new[] { StraightPathFlags.Start, StraightPathFlags.None, StraightPathFlags.None, StraightPathFlags.End }, flags[..4]);
        // Going round the gap clockwise, both bends are on the right-hand side of the funnel.
        Assert.Equal(new sbyte[] { 0, 1, 1, 0 }, sides[..4]);

        // A full buffer ends the path early, still as a success.
        Assert.True(q.FindStraightPath(start.Position, end.Position, corridor.AsSpan(0, n), pts.AsSpan(0, 2), flags, sides, out count));
        Assert.Equal(2, count);
        // The missing End flag is how a caller tells a path cut off by its buffer from one that
        // arrived, since both return true.
        Assert.Equal(StraightPathFlags.None, flags[1] & StraightPathFlags.End);
    }

    [Fact]
    public void Crossing_into_an_off_mesh_link_adds_a_flagged_corner_on_its_portal()
    {
        // The middle square is marked as a link. A straight walk at z 0.5 needs no bend, yet the
        // result has four points, because corners are also put where the line enters the link at x
        // 1 and leaves it at x 2. Only the entry carries the flag, and its polygon is the link
        // itself.
        var (_, q, _) = World(Squares([0, NavMeshData.OffMeshLinkArea, 0], (0, 0), (1, 0), (2, 0)));
        var start = On(q, 0.5f, 0.5f);
        var end = On(q, 2.5f, 0.5f);
        var corridor = new NavPolyRef[8];
        q.FindPath(start, end, corridor, out int n);
        var pts = new NavLocation[8];
        var flags = new StraightPathFlags[8];
        var sides = new sbyte[8];
        Assert.True(q.FindStraightPath(start.Position, end.Position, corridor.AsSpan(0, n), pts, flags, sides, out int count));
        Assert.Equal(4, count);
        Near(new Vector3(1, 0, 0.5f), pts[1].Position);
        Assert.Equal(StraightPathFlags.OffMeshConnection, flags[1]);
        Assert.Equal(corridor[1], pts[1].Polygon);
        Near(new Vector3(2, 0, 0.5f), pts[2].Position);
        Assert.Equal(StraightPathFlags.None, flags[2]);
        Assert.Equal(StraightPathFlags.End, flags[3]);
    }

    [Fact]
    public void A_start_equal_to_the_end_gives_the_end_alone()
    {
        // With no distance to cover, start and end merge into one point that is flagged End and
        // not Start. Code that expects at least two points in a complete path would fail here.
        var (_, q, _) = World(Corridor());
        var here = On(q, 0.5f, 0.5f);
        var pts = new NavLocation[4];
        var flags = new StraightPathFlags[4];
        var sides = new sbyte[4];
        Assert.True(q.FindStraightPath(here.Position, here.Position, [here.Polygon], pts, flags, sides, out int count));
        Assert.Equal(1, count);
        Assert.Equal(StraightPathFlags.End, flags[0]);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, q.CalculatePath(here, here, path));
        Assert.Equal(1, path.Count);
    }

    /// <summary>
    /// The island square starts at x 10, with nothing joining it to the row that ends at x 3. Both
    /// ends are on a mesh there, so the answer is Unreachable; the other rows fail earlier, when
    /// the end finds no mesh near it.
    /// </summary>
    public static TheoryData<string, float, float, NavPathStatus> NoPaths => new()
    {
        { "island", 10.5f, 0.5f, NavPathStatus.Unreachable },
        { "off every mesh", 30f, 30f, NavPathStatus.EndOffMesh },
        { "far below", 0.5f, 0.5f, NavPathStatus.EndOffMesh },
    };

    [Theory]
    [MemberData(nameof(NoPaths))]
    public void Unreachable_and_off_mesh_ends_answer_no_path(string name, float ex, float ez, NavPathStatus expected)
    {
        var (_, q, _) = World(Squares((0, 0), (1, 0), (2, 0), (10, 0)));
        var path = new NavPath();
        // The far-below row has the same x and z as the start, so only the 20 units of height can
        // put it off the mesh.
        var end = new Vector3(ex, name == "far below" ? -20 : 0, ez);
        Assert.Equal(expected, q.CalculatePath(new Vector3(0.5f, 0, 0.5f), end, path));
        Assert.False(path.Found);
        Assert.Equal(0, path.Count);
        Assert.Equal(NavPathStatus.StartOffMesh, q.CalculatePath(new Vector3(50, 0, 50), new Vector3(0.5f, 0, 0.5f), path));
    }

    [Fact]
    public void A_search_that_needs_more_nodes_than_its_pool_fails_instead_of_running_on()
    {
        // The route round the gap runs through seven polygons, which a pool of three nodes cannot
        // hold. The status differs from Unreachable, so a caller can tell a search that gave up
        // from a goal that has no route.
        var (_, q, _) = World(UTurn(), maxNodes: 3);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.OutOfNodes, q.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 0.5f), path));
        Assert.False(path.Found);
    }

    [Fact]
    public void Meshes_are_added_at_an_offset_and_removed_by_handle()
    {
        var world = new NavigationWorld();
        var a = world.Add(Corridor(), Vector3.Zero);
        var b = world.Add(Corridor(), new Vector3(100, 5, 0));
        var q = new NavMeshQuery(world);
        Assert.True(q.SamplePosition(new Vector3(101.5f, 5, 0.5f), Vector3.One, out var onB));
        Near(new Vector3(101.5f, 5, 0.5f), onB.Position);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, q.CalculatePath(new Vector3(100.5f, 5, 0.5f), new Vector3(102.5f, 5, 0.5f), path));
        // Two copies are separate meshes: no path leads from one to the other.
        Assert.Equal(NavPathStatus.Unreachable, q.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(102.5f, 5, 0.5f), path));

        var corridor = new NavPolyRef[4];
        // The corridor is fetched while mesh b is still in the world, so that its references can
        // be tried again after the removal. It leads from the first square of b to the second,
        // whose shared edge is at x 101.
        q.FindPath(q.SamplePosition(new Vector3(100.5f, 5, 0.5f), Vector3.One, out var s0) ? s0 : default, onB, corridor, out _);
        Assert.True(q.PortalPoints(corridor[0], corridor[1], out var left, out var right));
        Near(new Vector3(101, 5, 1), left);
        Near(new Vector3(101, 5, 0), right);

        // References into a removed mesh go stale without throwing: the portal lookup and a second
        // removal return false, a path reports StartOffMesh, and a surface move gives its location
        // back unchanged. Mesh a is untouched.
        Assert.True(world.Remove(b));
        Assert.False(q.PortalPoints(corridor[0], corridor[1], out _, out _));
        Assert.False(world.Remove(b));
        Assert.False(world.IsValid(onB.Polygon));
        Assert.Equal(NavPathStatus.StartOffMesh, q.CalculatePath(onB, onB, path));
        Assert.Equal(onB, q.MoveAlongSurface(onB, Vector3.Zero));
        Assert.True(world.Contains(a));
        world.RemoveAll();
        Assert.False(q.SamplePosition(new Vector3(0.5f, 0, 0.5f), Vector3.One, out _));
    }

    [Fact]
    public void Path_search_allocates_nothing_once_warm()
    {
        var (_, q, _) = World(Doorway());
        var path = new NavPath();
        var s = new Vector3(1, 0, 0.5f);
        var e = new Vector3(8, 0, 0.5f);
        // The first call may allocate while buffers are set up; the count starts after it. The
        // counter belongs to this thread, so tests running in parallel do not disturb it.
        q.CalculatePath(s, e, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) q.CalculatePath(s, e, path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Closest_points_of_parallel_or_degenerate_lines_stay_finite()
    {
        // False means the lines have no single closest pair, yet both points are still filled in.
        // Here the first segment is a single point, so the other point is the one nearest to it.
        // For the parallel pair below, the answer is the point opposite the first segment's start.
        Assert.False(NavGeometry.SegmentSegmentCpa(out var c0, out var c1, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, -1), new Vector3(1, 0, 1)));
        Near(Vector3.Zero, c0);
        Near(new Vector3(1, 0, 0), c1);
        Assert.False(NavGeometry.SegmentSegmentCpa(out _, out c1, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 2), new Vector3(3, 0, 2)));
        Near(new Vector3(0, 0, 2), c1);
        // These segments cross at their middles, one unit apart in height, so the closest points
        // are the two midpoints.
        Assert.True(NavGeometry.SegmentSegmentCpa(out c0, out c1, new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, -1), new Vector3(0, 1, 1)));
        Near(Vector3.Zero, c0);
        Near(new Vector3(0, 1, 0), c1);
    }
}
