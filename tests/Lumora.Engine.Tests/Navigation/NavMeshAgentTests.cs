/*
 * Drives a navigation agent by hand over the small fixture meshes, with no scene stepping. Setup
 * registers a mesh in the scene's navigation and warps the agent onto it; a test then sets a
 * destination and calls Move with a time step until it returns true on arrival. Failed
 * destinations and warps are checked through PathStatus and the agent's position.
 */
using System.Numerics;
using Lumora.Engine.Navigation;
using Xunit;

namespace Lumora.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private static (Scene Scene, NavMeshAgent Agent) Setup(NavMeshData mesh, Vector3 at)
    {
        var scene = new Scene();
        scene.Navigation().Add(mesh, Vector3.Zero);
        var o = new SceneObject(scene, "walker");
        var agent = o.AddComponent<NavMeshAgent>();
        // A destination needs a start on the mesh, so a failed warp stops the test here and not in
        // a later assertion.
        Assert.True(agent.Warp(at));
        return (scene, agent);
    }

    [Fact]
    public void An_agent_walks_through_the_door_and_arrives_within_a_bounded_number_of_steps()
    {
        var (_, agent) = Setup(NavFixtures.Doorway(), new Vector3(1, 0, 0.5f));
        agent.Speed = 2;
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0.5f)));
        // The start, the two door corners at z 1.5, (4, 1.5) and (5, 1.5), and the end. The length
        // is about 3.16 + 1 + 3.16 = 7.32, which makes the bound below 37 + 1 = 38 steps.
        Assert.Equal(4, agent.Corners.Length);
        float length = 0;
        for (int i = 1; i < agent.Corners.Length; i++) length += Vector3.Distance(agent.Corners[i - 1], agent.Corners[i]);
        Assert.Equal(length, agent.RemainingDistance, 3);

        float last = agent.RemainingDistance;
        int steps = 0;
        // 0.1 s a step at 2 units a second: the path's length / 0.2, and a step to spare.
        int bound = (int)MathF.Ceiling(length / 0.2f) + 1;
        while (!agent.Move(0.1f))
        {
            Assert.True(++steps <= bound, "the agent did not arrive in time");
            // The remaining distance must shrink on each step that does not arrive, so an agent
            // stuck at a corner fails at once.
            Assert.True(agent.RemainingDistance < last);
            last = agent.RemainingDistance;
            // Never off the floor: inside one of the rooms or the door.
            var p = agent.Transform.Position;
            Assert.True(p.X <= 4 || p.X >= 5 || (p.Z >= 1.5f - 1e-3f && p.Z <= 2.5f + 1e-3f), $"through the wall at {p}");
        }
        NavFixtures.Near(new Vector3(8, 0, 0.5f), agent.Transform.Position);
        Assert.True(agent.Arrived);
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);
    }

    [Fact]
    public void The_stopping_distance_ends_the_walk_early()
    {
        var (_, agent) = Setup(NavFixtures.Corridor(), new Vector3(0.5f, 0, 0.5f));
        agent.StoppingDistance = 1;
        agent.SetDestination(new Vector3(2.5f, 0, 0.5f));
        // The cap of 100 steps keeps a walk that never arrives from hanging the test; the
        // assertion after it then fails.
        for (int i = 0; i < 100 && !agent.Move(0.05f); i++) { }
        Assert.True(agent.Arrived);
        var x = agent.Transform.Position.X;
        // The goal is at x 2.5 and the stopping distance is 1, so the walk should end at x 1.5.
        // The range allows stopping up to 0.2 early but only 0.001 too far.
        Assert.InRange(x, 1.3f, 1.5f + 1e-3f);
    }

    [Fact]
    public void A_destination_without_a_path_leaves_the_agent_standing()
    {
        // The last square starts at x 5 while the others end at x 2, so it is an island: on the
        // mesh, but with no way to it. The point (40, 40) is on no square at all, which gives a
        // different status.
        var (_, agent) = Setup(NavFixtures.Squares((0, 0), (1, 0), (5, 0)), new Vector3(0.5f, 0, 0.5f));
        Assert.False(agent.SetDestination(new Vector3(5.5f, 0, 0.5f)));
        Assert.Equal(NavPathStatus.Unreachable, agent.PathStatus);
        Assert.False(agent.SetDestination(new Vector3(40, 0, 40)));
        Assert.Equal(NavPathStatus.EndOffMesh, agent.PathStatus);
        // Without a path, even a full second of movement neither arrives nor shifts the agent.
        Assert.False(agent.Move(1));
        NavFixtures.Near(new Vector3(0.5f, 0, 0.5f), agent.Transform.Position);
        Assert.True(agent.Corners.IsEmpty);
    }

    [Fact]
    public void Warping_maps_onto_the_mesh_and_drops_the_path()
    {
        var (scene, agent) = Setup(NavFixtures.Corridor(), new Vector3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vector3(2.5f, 0, 0.5f));
        // The height of 0.4 is dropped, because the agent is placed on the mesh point found below
        // it.
        Assert.True(agent.Warp(new Vector3(1.5f, 0.4f, 0.5f)));
        NavFixtures.Near(new Vector3(1.5f, 0, 0.5f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // A failed warp still moves the object to the exact point asked for, and leaves it off the
        // mesh.
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.Equal(new Vector3(30, 0, 30), agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);

        // After the mesh is taken away the agent finds itself off it.
        agent.Warp(new Vector3(0.5f, 0, 0.5f));
        Assert.True(agent.IsOnNavMesh);
        // The agent is not told or moved; its answer changes because the mesh under it is gone,
        // and a new destination then fails at the start point, not at the end.
        scene.Navigation().RemoveAll();
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(2.5f, 0, 0.5f)));
        Assert.Equal(NavPathStatus.StartOffMesh, agent.PathStatus);
    }
}
