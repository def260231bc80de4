/*
 * Tests moving and placing points on a navigation mesh without a path search. MoveAlongSurface
 * takes a location already on the mesh, so the walks first get one through On, while
 * SamplePosition turns any world point into a location or reports failure.
 */
using System.Numerics;
using Lumora.Engine.Navigation;
using Xunit;
using static Lumora.Engine.Tests.Navigation.NavFixtures;

namespace Lumora.Engine.Tests.Navigation;

public class NavSurfaceTests
{
    /// <summary>
    /// A blocked walk ends at the reachable point nearest its target: heading from (1, 1) for (3,
    /// -2) it slides along the wall at z 0 as far as x 3.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Walks => new()
    {
        // name, from x z, toward x z, expected end x z
        { "open floor", 1, 1, 3, 3, 3, 3 },
        { "into the wall ahead", 1, 1, 1, -2, 1, 0 },
        { "slides along a wall", 1, 1, 3, -2, 3, 0 },
        { "through the door", 3.5f, 2, 6, 2, 6, 2 },
        { "beside the door: held by the wall", 3.5f, 0.5f, 5.5f, 0.5f, 4, 0.5f },
        { "into a corner", 8, 3, 10, 5, 9, 4 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_the_surface_stops_at_walls_and_passes_doors(string name, float fx, float fz, float tx, float tz, float ex, float ez)
    {
        var (_, q, _) = World(Doorway());
        var from = On(q, fx, fz);
        var to = q.MoveAlongSurface(from, new Vector3(tx, 0, tz));
        Assert.True(to.IsValid, name);
        Near(new Vector3(ex, 0, ez), to.Position, 0.02f);
    }

    [Fact]
    public void A_walk_never_jumps_to_a_polygon_it_does_not_neighbour()
    {
        // Two strips a hair apart that share no edge: the walk stays on its own strip.
        var v = new List<Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 1), new(0, 0, 1), new(0, 0, 1.01f), new(4, 0, 1.01f), new(4, 0, 2), new(0, 0, 2) };
        // The strips are 0.01 apart and have no vertex in common, so neither is the other's
        // neighbour. The target lies in the second strip, yet the walk ends at z 1, the edge of
        // the first.
        var (_, q, _) = World(NavMeshData.Create(v, [new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }]));
        var from = On(q, 2, 0.5f);
        var to = q.MoveAlongSurface(from, new Vector3(2, 0, 1.8f));
        Assert.Equal(from.Polygon, to.Polygon);
        Near(new Vector3(2, 0, 1), to.Position);
    }

    [Fact]
    public void Sampling_finds_the_nearest_point_within_the_box_and_follows_slopes()
    {
        // A ramp: x 0..4 rising from 0 to 2.
        var v = new List<Vector3> { new(0, 0, 0), new(4, 2, 0), new(4, 2, 2), new(0, 0, 2) };
        var (_, q, _) = World(NavMeshData.Create(v, [new[] { 0, 1, 2, 3 }]));
        // A point straight below wins: the ramp's nearest point in space would be (2.8, 1.4, 1),
        // but the answer keeps x 2 and takes the height there, 1.
        Assert.True(q.SamplePosition(new Vector3(2, 3, 1), new Vector3(1, 3, 1), out var hit));
        Near(new Vector3(2, 1, 1), hit.Position);
        Assert.True(q.SamplePosition(new Vector3(5, 2, 1), new Vector3(1.5f), out hit));
        Near(new Vector3(4, 2, 1), hit.Position);
        // The ramp ends at x 4, two units away and outside the reach of 1.5; the sample before it
        // was one unit away. Failure also overwrites hit with an invalid location.
        Assert.False(q.SamplePosition(new Vector3(6, 2, 1), new Vector3(1.5f), out hit));
        Assert.False(hit.IsValid);
        Assert.False(q.SamplePosition(new Vector3(float.NaN, 0, 0), Vector3.One, out _));
    }
}
