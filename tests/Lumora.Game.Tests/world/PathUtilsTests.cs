/*
 * Checks path finding on small meshes made of unit squares. Squares turns grid cells into mesh
 * data, a NavigationWorld holds it, and TryFindPath is tested from end to end on it.
 * FindStraightPath and RetracePortals are called directly as well, on a polygon corridor found by
 * a NavMeshQuery, because their flags, sides and counts do not appear in the finished path. Tests
 * build their own world, save for the one that adds its mesh to the current scene of a TestEnv.
 */
using System.Numerics;
using InGame.PathFinding;
using Lumora.Engine;
using Lumora.Engine.Navigation;
using Lumora.Game.Tests.Data;
using Xunit;

namespace Lumora.Game.Tests.World;

public class PathUtilsTests
{
    /// <summary>Unit squares at the given (x, z) cells, with an optional polygon type each.</summary>
    private static NavMeshData Squares(IEnumerable<(int X, int Z)> cells, byte[]? areas = null)
    {
        var verts = new List<Vector3>();
        var ids = new Dictionary<(int, int), int>();
        // Gives a grid corner one vertex index however many squares touch it. Cells (0, 0) and (1,
        // 0) thus both use the vertices at (1, 0) and (1, 1), and the mesh can tell that they have
        // an edge in common.
        int V(int x, int z)
        {
            if (!ids.TryGetValue((x, z), out int id)) { id = verts.Count; verts.Add(new Vector3(x, 0, z)); ids[(x, z)] = id; }
            return id;
        }
        // Corners run round the square in the same direction for each cell. ToList is needed
        // because V fills verts as a side effect: left lazy, the list would still be empty when
        // Create is called.
        var polys = cells.Select(c => new[] { V(c.X, c.Z), V(c.X + 1, c.Z), V(c.X + 1, c.Z + 1), V(c.X, c.Z + 1) }).ToList();
        return NavMeshData.Create(verts, polys, areas);
    }

    // A U around a gap (down the left, across the top, up the right) and, far away, an island.
    private static readonly (int, int)[] UTurnAndIsland = [(0, 0), (0, 1), (0, 2), (1, 2), (2, 2), (2, 1), (2, 0), (40, 40)];

    /// <summary>
    /// Allows a distance of 0.001, for points that come out of an intersection and not straight
    /// from the input.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_path_round_the_u_turn_has_its_two_inner_corners_with_flags_and_sides()
    {
        var nav = new NavigationWorld();
        nav.Add(Squares(UTurnAndIsland), Vector3.Zero);
        // The points lie above the mesh, within the search half-size of 10.
        Assert.True(PathUtils.TryFindPath(nav, new Vector3(0.5f, 6, 0.5f), new Vector3(2.5f, -4, 0.5f), out var path));
        // Start and end are dropped onto the mesh at height 0. Between them lie the two corners of
        // the gap in cells (1, 0) and (1, 1), which the shortest way touches at (1, 2) and (2, 2).
        Assert.Equal(new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(1, 0, 2), new Vector3(2, 0, 2), new Vector3(2.5f, 0, 0.5f) },
            path!.Select(p => p.Position).ToArray());
        Assert.All(path!, p => Assert.True(p.IsValid));

        // Repeats the same search by hand, one stage at a time, to get at the flags and sides that
        // TryFindPath does not hand out.
        var query = new NavMeshQuery(nav, PathUtils.NodePoolSize);
        query.SamplePosition(new Vector3(0.5f, 0, 0.5f), Vector3.One, out var s);
        query.SamplePosition(new Vector3(2.5f, 0, 0.5f), Vector3.One, out var e);
        var corridor = new NavPolyRef[16];
        // The corridor holds the polygons to cross in order, here the seven squares of the U, so
        // size stays well within the 16 places.
        query.FindPath(s, e, corridor, out int size);
        var pts = new NavLocation[16];
        var flags = new StraightPathFlags[16];
        var sides = new sbyte[16];
        Assert.Equal(NavPathStatus.Complete, PathUtils.FindStraightPath(query, s.Position, e.Position, corridor, size, pts, flags, sides, out int n, 16));
        Assert.Equal(4, n);
        Assert.Equal(new[] { StraightPathFlags.Start, StraightPathFlags.None, StraightPathFlags.None, StraightPathFlags.End }, flags[..4]);
        // The path turns right round the gap: both corners come from the funnel's right side.
        Assert.Equal(new sbyte[] { 0, 1, 1, 0 }, sides[..4]);

        // The way-point limit stops the funnel early, still with success.
        Assert.Equal(NavPathStatus.Complete, PathUtils.FindStraightPath(query, s.Position, e.Position, corridor, size, pts, flags, sides, out n, 2));
        Assert.Equal(2, n);
        // With room for two points the result is the start and the first corner, not the end. The
        // status is the same as for a whole path, so a caller has to look at the last point or its
        // flag to tell the two apart.
        Near(new Vector3(1, 0, 2), pts[1].Position);
    }

    [Fact]
    public void A_short_path_keeps_its_end_and_a_start_on_the_end_gives_the_end_alone()
    {
        var nav = new NavigationWorld();
        nav.Add(Squares(UTurnAndIsland), Vector3.Zero);
        // One polygon: start and end are two way points in a corridor of one.
        Assert.True(PathUtils.TryFindPath(nav, new Vector3(0.2f, 0, 0.2f), new Vector3(0.8f, 0, 0.8f), out var path));
        Assert.Equal(new[] { new Vector3(0.2f, 0, 0.2f), new Vector3(0.8f, 0, 0.8f) }, path!.Select(p => p.Position).ToArray());
        // Start and end fall on one point, and the path keeps it once instead of twice.
        Assert.True(PathUtils.TryFindPath(nav, new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), out path));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), Assert.Single(path!).Position);
    }

    /// <summary>
    /// The logged cases reach the path search and fail there; the other two fail earlier, while a
    /// point is being matched to the mesh. The mesh ends at z = 3, so an end at z = 14 is 11 away,
    /// and a start at height -11 is also 11 away, both beyond the half-size of 10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> NoPaths => new()
    {
        // name, start, end, whether the failure is logged with its status
        { "end on an island", new(0.5f, 0, 0.5f), new(40.5f, 0, 40.5f), true },
        { "end beyond the search box", new(0.5f, 0, 0.5f), new(0.5f, 0, 14f), false },
        { "start below the search box", new(0.5f, -11, 0.5f), new(2.5f, 0, 0.5f), false },
        { "corridor longer than its buffer", new(0.5f, 0, 0.5f), new(119.5f, 0, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(NoPaths))]
    public void No_path_answers_false_with_nothing_and_logs_only_a_failed_search(string name, Vector3 start, Vector3 end, bool logged)
    {
        using var env = new TestEnv(showLog: true);
        var nav = new NavigationWorld();
        nav.Add(Squares(UTurnAndIsland), Vector3.Zero);
        // A straight strip of 120 squares, which makes the way from x = 0.5 to 119.5 cross more
        // polygons than the corridor buffer takes.
        nav.Add(Squares(Enumerable.Range(0, 120).Select(x => (x, 0))), new Vector3(0, 0, 0));
        Assert.False(PathUtils.TryFindPath(nav, start, end, out var path), name);
        Assert.Null(path);
        // The start of the message is compared letter by letter, so a new wording in the log call
        // has to be repeated here.
        Assert.Equal(logged, env.Log.Any(l => l.text.StartsWith("Nav query failed with the status: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_scene_overload_searches_the_current_scene()
    {
        using var env = new TestEnv();
        // The mesh is moved by 100 along x, and the points below are given in those moved world
        // coordinates. Four way points show that the route is the U again.
        Scene.Current.Navigation().Add(Squares(UTurnAndIsland), new Vector3(100, 0, 0));
        Assert.True(PathUtils.TryFindPath(new Vector3(100.5f, 0, 0.5f), new Vector3(102.5f, 0, 0.5f), out var path));
        Assert.Equal(4, path!.Length);
    }

    [Fact]
    public void Retracing_portals_adds_a_flagged_crossing_where_the_polygon_type_changes()
    {
        var nav = new NavigationWorld();
        // Three squares in a row, of which the middle one has the off-mesh link type; the types go
        // by position in the cell list.
        nav.Add(Squares([(0, 0), (1, 0), (2, 0)], [0, NavMeshData.OffMeshLinkArea, 0]), Vector3.Zero);
        var query = new NavMeshQuery(nav, 64);
        query.SamplePosition(new Vector3(0.5f, 0, 0.5f), Vector3.One, out var s);
        // The end lies in the middle square, so the corridor has two polygons and its one border,
        // at x = 1, is where the type changes.
        query.SamplePosition(new Vector3(1.5f, 0, 0.5f), Vector3.One, out var e);
        var corridor = new NavPolyRef[4];
        query.FindPath(s, e, corridor, out int size);
        var pts = new NavLocation[4];
        var flags = new StraightPathFlags[4];
        // RetracePortals appends to a path already begun, so the start is put in by hand and a
        // count of 1 is passed. The 3 returned is the new total: start, crossing and end.
        pts[0] = s;
        int n = PathUtils.RetracePortals(query, 0, size - 1, corridor.AsSpan(0, size), 1, e.Position, pts, flags, 4);
        Assert.Equal(3, n);
        // The straight line from (0.5, 0.5) to (1.5, 0.5) meets the border x = 1 at z = 0.5.
        Near(new Vector3(1, 0, 0.5f), pts[1].Position);
        Assert.Equal(StraightPathFlags.OffMeshConnection, flags[1]);
        Assert.Equal(StraightPathFlags.OffMeshConnection, flags[2]);
        // Out of range or a full buffer: nothing appended.
        Assert.Equal(1, PathUtils.RetracePortals(query, 0, 9, corridor.AsSpan(0, size), 1, e.Position, pts, flags, 4));
        Assert.Equal(1, PathUtils.RetracePortals(query, 0, size - 1, corridor.AsSpan(0, size), 1, e.Position, pts, flags, 1));
    }
}
