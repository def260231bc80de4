/*
 * Checks which trigger callbacks a stepped scene raises, and in what order. Setup makes an empty
 * scene and one shared list, and Listen attaches a handler that writes a text line to that list
 * for each callback. Because the handlers in a test share the list, its sequence shows order
 * across objects as well as counts. A test places colliders, calls Step, and then compares the
 * whole list, so an extra or repeated event fails it just as a missing one does.
 */
using System.Numerics;
using Lumora.Engine.Physics;
using Xunit;
using static Lumora.Engine.Tests.Physics.PhysicsFixtures;

namespace Lumora.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Log has no value until Listen assigns it, so a listener must be attached through Listen
    /// before the first Step, or a callback would hit null.
    /// </summary>
    private sealed class Listener : Component, ITriggerHandler
    {
        public List<string> Log = null!;
        public void OnTriggerEnter(Collider other) => Log.Add($"{Name} enter {other.Name}");
        public void OnTriggerExit(Collider other) => Log.Add($"{Name} exit {other.Name}");
    }

    private static (Scene Scene, List<string> Log) Setup()
    {
        var scene = new Scene();
        return (scene, new List<string>());
    }

    /// <summary>
    /// The handler goes on the collider's own scene object, which is where its callbacks are
    /// expected. A collider without one still takes part but writes nothing.
    /// </summary>
    private static Listener Listen(Collider c, List<string> log)
    {
        var l = c.SceneObject.AddComponent<Listener>();
        l.Log = log;
        return l;
    }

    [Fact]
    public void Entering_and_leaving_are_reported_once_each_on_both_sides()
    {
        var (scene, log) = Setup();
        var zone = Box(scene, "zone", Vector3.Zero, new Vector3(4, 2, 4));
        zone.IsTrigger = true;
        zone.TriggerTag = "Player";
        var walker = Box(scene, "walker", new Vector3(-5, 0, 0), new Vector3(0.5f, 1, 0.5f));
        walker.Tag = "Player";
        var rock = Box(scene, "rock", new Vector3(1, 0, 1), Vector3.One); // untagged: never reported
        Listen(zone, log);
        Listen(walker, log);

        // The walker is tested at x = -4 up to 5. The zone spans -2 to 2 and the walker is 0.5
        // wide, so it overlaps from x = -2 to 2 and is clear again at 3. Steps spent inside must
        // add no lines.
        for (int i = 0; i < 10; i++)
        {
            walker.Transform.Position += new Vector3(1, 0, 0);
            scene.Step();
        }
        Assert.Equal(new[] { "zone enter walker", "walker enter zone", "zone exit walker", "walker exit zone" }, log);
        Assert.Empty(zone.Overlapping);
        Assert.NotNull(rock);
    }

    [Fact]
    public void Exits_come_before_entries_within_a_step()
    {
        var (scene, log) = Setup();
        // The boxes span -1 to 1 and 2 to 4 on x, so they do not touch and the ball of radius 0.2
        // can never be in both.
        var a = Box(scene, "a", Vector3.Zero, new Vector3(2, 2, 2));
        var b = Box(scene, "b", new Vector3(3, 0, 0), new Vector3(2, 2, 2));
        a.IsTrigger = b.IsTrigger = true;
        Listen(a, log);
        Listen(b, log);
        var walker = Ball(scene, "walker", Vector3.Zero, 0.2f);
        scene.Step();
        // A single jump makes the exit from a and the entry to b fall in the same step, which is
        // what puts their order to the test.
        walker.Transform.Position = new Vector3(3, 0, 0);
        scene.Step();
        Assert.Equal(new[] { "a enter walker", "a exit walker", "b enter walker" }, log);
    }

    [Fact]
    public void A_collider_switched_off_or_destroyed_inside_leaves_and_so_does_everything_in_a_removed_trigger()
    {
        var (scene, log) = Setup();
        var zone = Box(scene, "zone", Vector3.Zero, new Vector3(4, 2, 4));
        zone.IsTrigger = true;
        Listen(zone, log);
        var one = Ball(scene, "one", Vector3.Zero, 0.2f);
        var two = Ball(scene, "two", new Vector3(1, 0, 0), 0.2f);
        var three = Ball(scene, "three", new Vector3(-1, 0, 0), 0.2f);
        scene.Step();
        Assert.Equal(3, zone.Overlapping.Count);
        log.Clear();

        // Two ways of leaving without moving. Two steps run before the check, and each ball must
        // still be reported just once.
        one.SceneObject.SetActive(false);
        Component.Destroy(two.SceneObject);
        scene.Step(); // the destroy happens at this frame's end
        scene.Step();
        Assert.Equal(new[] { "zone exit one", "zone exit two" }, log);

        log.Clear();
        // The zone keeps its collider and ball three stays put. Only the trigger flag goes, and
        // that alone must release the remaining occupant.
        zone.IsTrigger = false;
        scene.Step();
        Assert.Equal(new[] { "zone exit three" }, log);
        Assert.NotNull(three);
    }

    [Fact]
    public void Trigger_events_run_after_late_update_and_before_the_frame_ends()
    {
        var (scene, log) = Setup();
        var zone = Box(scene, "zone", Vector3.Zero, new Vector3(4, 2, 4));
        zone.IsTrigger = true;
        Listen(zone, log);
        // The mover starts well outside and reaches the zone only in LateUpdate. An entry in the
        // very first step is therefore possible only if overlaps are tested after that.
        var mover = Ball(scene, "mover", new Vector3(10, 0, 0), 0.2f);
        var m = mover.SceneObject.AddComponent<LateMover>();
        m.Log = log;
        scene.Step();
        Assert.Equal(new[] { "late update", "zone enter mover" }, log);
    }

    private sealed class LateMover : Component
    {
        public List<string> Log = null!;
        protected internal override void LateUpdate()
        {
            Log.Add("late update");
            Transform.Position = Vector3.Zero;
        }
    }
}
