using System.Numerics;
using Lumora.Engine.Navigation;
using Xunit;

namespace Lumora.Engine.Tests.Navigation;

public class NavMeshBuilderTests
{
    private sealed class Geometry
    {
        public readonly List<Vector3> V = new();
        public readonly List<int> I = new();

        public Geometry Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int s = V.Count;
            V.AddRange([a, b, c, d]);
            I.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
            return this;
        }

        /// <summary>A closed box from min to max, faces wound outwards.</summary>
        public Geometry Box(Vector3 min, Vector3 max)
        {
            Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
            Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0)); // top
            Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)); // bottom
            Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)); // -x
            Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)); // +x
            Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0)); // -z
            Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)); // +z
            return this;
        }

        public NavMeshData Build(params Vector3[] seeds) => NavMeshBuilder.Build(V.ToArray(), I.ToArray(), seeds);
    }

    private static Geometry Floor() => new Geometry().Quad(new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0));

    [Fact]
    public void A_wall_is_kept_off_by_the_agent_radius_and_paths_go_round_its_end()
    {
        // A wall at x 4..5 from z 0 to 7; the gap is z 7..10.
        var mesh = Floor().Box(new(4, 0, 0), new(5, 3, 7)).Build(new Vector3(1, 0, 1));
        var world = new NavigationWorld();
        world.Add(mesh, Vector3.Zero);
        Assert.True(world.SamplePosition(new Vector3(3.9f, 0, 3), Vector3.One, out var near));
        NavFixtures.Near(new Vector3(3.5f, 0, 3), near.Position);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, world.CalculatePath(new Vector3(2, 0, 3), new Vector3(8, 0, 3), path));
        // Round the wall's end, which the agent clears by its radius: the corners of the end are cut off.
        Assert.Equal(6, path.Count);
        NavFixtures.Near(new Vector3(3.5f, 0, 7), path[1]);
        NavFixtures.Near(new Vector3(4, 0, 7.5f), path[2]);
        NavFixtures.Near(new Vector3(5, 0, 7.5f), path[3]);
        NavFixtures.Near(new Vector3(5.5f, 0, 7), path[4]);
        // The outer border is kept off as well.
        Assert.True(world.SamplePosition(new Vector3(0, 0, 5), Vector3.One, out near));
        NavFixtures.Near(new Vector3(0.5f, 0, 5), near.Position);
    }

    [Fact]
    public void Only_what_the_seeds_reach_is_kept_and_box_tops_and_insides_are_not_floor()
    {
        var g = Floor().Box(new(6, 0, 6), new(9, 3, 9));
        // A low plinth (0.3 high) can be stepped on; a pen walled all round cannot be reached.
        g.Box(new(1, 0, 6), new(3, 0.3f, 8));
        g.Box(new(0.5f, 0, 0.5f), new(4.5f, 3, 1)).Box(new(0.5f, 0, 4), new(4.5f, 3, 4.5f)).Box(new(0.5f, 0, 1), new(1, 3, 4)).Box(new(4, 0, 1), new(4.5f, 3, 4));
        var mesh = g.Build(new Vector3(8, 0, 2));
        var world = new NavigationWorld();
        world.Add(mesh, Vector3.Zero);
        var box = new Vector3(0.2f, 0.5f, 0.2f);
        Assert.False(world.SamplePosition(new Vector3(7.5f, 3, 7.5f), box, out _), "the box top");
        Assert.False(world.SamplePosition(new Vector3(7.5f, 0, 7.5f), box, out _), "inside the box");
        Assert.False(world.SamplePosition(new Vector3(2.5f, 0, 2.5f), box, out _), "inside the pen");
        Assert.True(world.SamplePosition(new Vector3(2, 0.3f, 7), box, out var plinth));
        Assert.InRange(plinth.Position.Y, 0, 0.3f + 1e-3f);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, world.CalculatePath(new Vector3(8, 0, 2), new Vector3(2, 0.3f, 7), path));
    }

    [Fact]
    public void A_ramp_joins_the_floor_to_a_platform()
    {
        // A platform 1.5 high at x 6..10, z 0..10, and a ramp up to it over x 2..6, z 3..7.
        var g = Floor().Box(new(6, 0, 0), new(10, 1.5f, 10));
        g.Quad(new(2, 0, 3), new(2, 0, 7), new(6, 1.5f, 7), new(6, 1.5f, 3));
        g.Quad(new(2, 0, 3), new(6, 1.5f, 3), new(6, 0, 3), new(2, 0, 3)).Quad(new(2, 0, 7), new(6, 0, 7), new(6, 1.5f, 7), new(2, 0, 7));
        var mesh = g.Build(new Vector3(1, 0, 1));
        var world = new NavigationWorld();
        world.Add(mesh, Vector3.Zero);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, world.CalculatePath(new Vector3(1, 0, 1), new Vector3(8, 1.5f, 8), path));
        Assert.Equal(1.5f, path.End.Y, 3);
        Assert.True(world.SamplePosition(new Vector3(4, 1, 5), new Vector3(0.2f, 1, 0.2f), out var onRamp));
        Assert.Equal(0.75f, onRamp.Position.Y, 2);
        // The path climbs the ramp: every corner lies on the floor, the ramp or the platform.
        foreach (var c in path.Corners.ToArray()) Assert.True(c.Y < 0.01f || c.Y > 1.49f || (c.X > 1.9f && c.X < 6.1f && c.Z > 2.9f && c.Z < 7.1f), $"corner {c}");
    }
}
