using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

public class AnimatorTests
{
    // A clip that holds bone `bone` at x = `x` (so a blend reads straight off the position), `length` seconds long.
    private static AnimationClip Hold(string name, float x, float length, WrapMode mode, string bone = "arm")
    {
        var c = new AnimationClip(name) { WrapMode = mode, Length = length };
        c.GetOrAddTrack(bone).Translation = new KeyTrack<Vector3>([0f, length], [new Vector3(x, 0, 0), new Vector3(x, 0, 0)]);
        return c;
    }

    /// <summary>
    /// Idle (1 s loop, arm at 0), Walk (2 s loop, arm at 10), Attack (1 s once, arm at 20) and Guard; any state
    /// goes to the state named by "state" (0 Idle, 1 Walk, 2 Attack) over a quarter of its length; Attack
    /// returns to Idle at its end; Idle goes to Guard while "armed" is set.
    /// </summary>
    private static AnimatorGraph Graph()
    {
        var g = new AnimatorGraph("fighter");
        g.AddParameter("state", AnimatorParameterKind.Int);
        g.AddParameter("armed", AnimatorParameterKind.Bool);
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddState("Walk", "Walk", 1f, Hold("walk", 10f, 2f, WrapMode.Loop));
        g.AddState("Attack", "Attack", 1f, Hold("attack", 20f, 1f, WrapMode.Once));
        g.AddState("Guard", "Guard", 1f, Hold("guard", 30f, 1f, WrapMode.Loop));
        g.AddTransition(null, "Idle").When("state", AnimatorConditionMode.Equals, 0).When("armed", AnimatorConditionMode.IsFalse).WithDuration(0.25f);
        g.AddTransition(null, "Walk").When("state", AnimatorConditionMode.Equals, 1).WithDuration(0.25f);
        g.AddTransition(null, "Attack").When("state", AnimatorConditionMode.Equals, 2).WithDuration(0f);
        g.AddTransition("Attack", "Idle").WithExitTime(1f).WithDuration(0f);
        g.AddTransition("Idle", "Guard").When("armed", AnimatorConditionMode.IsTrue).WithDuration(0f);
        return g;
    }

    private static (Animator, Transform arm, Transform leg) Rig(AnimatorGraph graph)
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        var root = new SceneObject(s, "fighter");
        var arm = new SceneObject(s, "arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 5, 0); // rest y 5, which no clip keys
        var leg = new SceneObject(s, "leg", root.Transform);
        leg.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var a = root.AddComponent<Animator>();
        a.Graph = graph;
        return (a, arm.Transform, leg.Transform);
    }

    [Fact]
    public void Parameters_drive_transitions_and_an_unchanged_value_restarts_nothing()
    {
        var (a, arm, _) = Rig(Graph());
        a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
        Assert.Equal(0f, arm.LocalPosition.X, 4);

        a.SetInteger("state", 1);
        a.Advance(0.1f);
        Assert.True(a.IsInTransition);
        Assert.True(a.NextState.IsName("Walk"));
        for (int i = 0; i < 10; i++) a.Advance(0.1f);
        Assert.False(a.IsInTransition);
        Assert.True(a.CurrentState.IsName("Walk"));
        Assert.Equal(10f, arm.LocalPosition.X, 4);

        // The same value again: the any-state transition does not restart Walk.
        float before = a.CurrentState.NormalizedTime;
        a.SetInteger("state", 1);
        a.Advance(0.1f);
        Assert.False(a.IsInTransition);
        Assert.Equal(before + 0.05f, a.CurrentState.NormalizedTime, 4);

        // A once state leaves by its exit time.
        a.SetInteger("state", 2);
        a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Attack"));
        Assert.Equal(20f, arm.LocalPosition.X, 4);
        a.SetInteger("state", 3); // no state for 3: Attack plays on
        for (int i = 0; i < 9; i++) a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Attack"));
        a.Advance(0.15f);
        a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
        Assert.Equal(3, a.GetInteger("state"));
    }

    [Fact]
    public void Bool_conditions_and_mistyped_or_unknown_parameters()
    {
        var (a, _, _) = Rig(Graph());
        a.SetBool("armed", true);
        a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Guard"));
        Assert.True(a.GetBool("armed"));

        // A name the graph lacks, or a bool set as an int, changes nothing.
        a.SetInteger("speed", 3);
        a.SetInteger("armed", 0);
        Assert.True(a.GetBool("armed"));
        Assert.Equal(0, a.GetInteger("speed"));
    }

    [Theory]
    // Walk is 2 s long: a 0.25 normalised fade lasts 0.5 s of walk time; state speed 2 halves it; a fixed fade lasts its seconds.
    [InlineData(1f, false, 0.25f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f })]
    [InlineData(2f, false, 0.25f, new[] { 0.4f, 0.8f, 1f })]
    [InlineData(1f, true, 0.4f, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    public void Cross_fade_weights_move_by_the_destination_time_and_blend_the_pose(float walkSpeed, bool fixedSeconds, float duration, float[] weights)
    {
        var g = new AnimatorGraph();
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddState("Walk", "Walk", walkSpeed, Hold("walk", 10f, 2f, WrapMode.Loop));
        var (a, arm, _) = Rig(g);
        a.Advance(0.1f);
        Assert.True(fixedSeconds ? a.CrossFadeInFixedTime("Walk", duration) : a.CrossFade("Walk", duration));
        foreach (var w in weights)
        {
            a.Advance(0.1f);
            Assert.Equal(w, w < 1f ? a.TransitionWeight : 1f, 4);
            Assert.Equal(10f * w, arm.LocalPosition.X, 3);
        }
        Assert.False(a.IsInTransition);
        Assert.True(a.CurrentState.IsName("Walk"));
        Assert.False(a.CrossFade("Run", 0.1f));
    }

    [Fact]
    public void A_bone_only_the_outgoing_clip_keys_fades_to_rest_and_then_stays_there()
    {
        var g = new AnimatorGraph();
        var idle = Hold("idle", 0f, 1f, WrapMode.Loop);
        idle.GetOrAddTrack("leg").Translation = new KeyTrack<Vector3>([0f], [new Vector3(4, 0, 0)]);
        g.AddState("Idle", "Idle", 1f, idle);
        g.AddState("Walk", "Walk", 1f, Hold("walk", 10f, 1f, WrapMode.Loop));
        var (a, _, leg) = Rig(g);
        a.Advance(0.1f);
        Assert.Equal(4f, leg.LocalPosition.X, 4);
        a.CrossFadeInFixedTime("Walk", 0.4f);
        a.Advance(0.1f);
        Assert.Equal(4f + (-1f - 4f) * 0.25f, leg.LocalPosition.X, 4);
        for (int i = 0; i < 4; i++) a.Advance(0.1f);
        Assert.Equal(-1f, leg.LocalPosition.X, 4);
        leg.LocalPosition = new Vector3(7, 0, 0); // no clip keys it now: the animator leaves it alone
        a.Advance(0.1f);
        Assert.Equal(7f, leg.LocalPosition.X, 4);
    }

    [Fact]
    public void A_fade_interrupting_a_fade_starts_from_the_side_that_shows_more()
    {
        var (a, arm, _) = Rig(Graph());
        a.Advance(0.1f);
        a.CrossFadeInFixedTime("Walk", 1f);
        for (int i = 0; i < 8; i++) a.Advance(0.1f); // Walk at 0.8
        a.CrossFadeInFixedTime("Guard", 1f);
        Assert.True(a.CurrentState.IsName("Walk"));
        a.Advance(0.1f);
        Assert.Equal(10f * 0.9f + 30f * 0.1f, arm.LocalPosition.X, 3);
    }

    private static List<string> Record(Animator a)
    {
        var log = new List<string>();
        a.EventFired += e => log.Add($"{e.State}:{e.Name}:{e.Weight:0.##}");
        return log;
    }

    [Fact]
    public void Events_fire_once_each_in_order_across_loop_wraps()
    {
        var g = new AnimatorGraph();
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddEvent("Idle", 0.9f, "late");
        g.AddEvent("Idle", 0f, "start");
        g.AddEvent("Idle", 0.1f, "early");
        var (a, _, _) = Rig(g);
        var log = Record(a);

        a.Advance(0.25f); // entry at 0: "start" fires, then "early"
        Assert.Equal(["Idle:start:1", "Idle:early:1"], log);
        log.Clear();
        a.Advance(0.5f);  // 0.75: nothing
        a.Advance(0.5f);  // 1.25: across the wrap, the rest of the loop then the start of the next
        Assert.Equal(["Idle:late:1", "Idle:start:1", "Idle:early:1"], log);
        log.Clear();
        a.Advance(3f);    // three loops in one frame: each event once, in play order from 0.25
        Assert.Equal(["Idle:late:1", "Idle:start:1", "Idle:early:1"], log);
    }

    [Fact]
    public void Events_of_both_sides_fire_during_a_cross_fade_with_their_weights()
    {
        var g = new AnimatorGraph();
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddState("Attack", "Attack", 1f, Hold("attack", 20f, 1f, WrapMode.Once));
        g.AddEvent("Idle", 0.5f, "step");
        g.AddEvent("Attack", 0.1f, "hit");
        g.AddEvent("Attack", 1f, "done");
        var (a, _, _) = Rig(g);
        var log = Record(a);
        a.Advance(0.4f);
        a.CrossFadeInFixedTime("Attack", 0.4f);
        a.Advance(0.2f); // Idle passes 0.5 while fading out; Attack passes 0.1 while fading in
        Assert.Equal(["Idle:step:0.5", "Attack:hit:0.5"], log);
        log.Clear();
        for (int i = 0; i < 10; i++) a.Advance(0.2f);
        Assert.Equal(["Attack:done:1"], log); // a once state does not wrap: its events fire once
    }

    [Fact]
    public void A_listener_that_changes_state_ends_that_frames_events()
    {
        var g = new AnimatorGraph();
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddState("Walk", "Walk", 1f, Hold("walk", 10f, 1f, WrapMode.Loop));
        g.AddEvent("Idle", 0.1f, "go");
        g.AddEvent("Idle", 0.2f, "never");
        var (a, arm, _) = Rig(g);
        var log = Record(a);
        a.EventFired += e => { if (e.Name == "go") a.Play("Walk"); };
        a.Advance(0.5f);
        Assert.Equal(["Idle:go:1"], log);
        Assert.True(a.CurrentState.IsName("Walk"));
        Assert.Equal(10f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Overrides_swap_a_keys_clip_in_place_and_are_per_animator()
    {
        var graph = Graph();
        var (a, armA, _) = Rig(graph);
        var (b, armB, _) = Rig(graph);
        a.SetInteger("state", 1);
        a.Advance(0.1f);
        for (int i = 0; i < 6; i++) a.Advance(0.1f);
        float t = a.CurrentState.NormalizedTime;

        var sprint = Hold("sprint", 50f, 4f, WrapMode.Loop);
        Assert.True(a.Overrides!.Set("Walk", sprint));
        Assert.False(a.Overrides.Set("Swim", sprint));
        a.Advance(0.4f);
        Assert.True(a.CurrentState.IsName("Walk"));
        Assert.Equal(t + 0.1f, a.CurrentState.NormalizedTime, 4); // no restart; the new clip's length from now
        Assert.Equal(50f, armA.LocalPosition.X, 4);

        b.Advance(0.1f);
        Assert.Equal(0f, armB.LocalPosition.X, 4);
        Assert.Null(b.Overrides!.GetOverride("Walk"));
        Assert.Equal(0, b.GetInteger("state"));

        a.Overrides["Walk"] = null; // back to the graph's own clip
        a.Advance(0.1f);
        Assert.Equal(10f, armA.LocalPosition.X, 4);

        Assert.Throws<InvalidOperationException>(() => graph.AddState("Swim", "Swim"));
        Assert.Throws<ArgumentException>(() => b.Overrides = new AnimatorOverrides(Graph()));
    }

    [Theory]
    [InlineData(1f, 0.5f, 8)]     // leaves as the loop ends (eight frames of 0.125 s)
    [InlineData(0.5f, 0.25f, 4)]  // leaves half way through the first loop
    [InlineData(0.5f, 0.75f, 7)]  // allowed only after the mark: leaves at once, still in that half
    [InlineData(0.5f, 1.125f, 12)] // allowed a quarter into the second loop: waits for that loop's mark
    public void A_looping_state_reaches_its_exit_time_once_per_loop(float exit, float allowedAt, int framesToLeave)
    {
        var g = new AnimatorGraph();
        g.AddParameter("go", AnimatorParameterKind.Bool);
        g.AddState("Walk", "Walk", 1f, Hold("walk", 10f, 1f, WrapMode.Loop));
        g.AddState("Idle", "Idle", 1f, Hold("idle", 0f, 1f, WrapMode.Loop));
        g.AddTransition("Walk", "Idle").WithExitTime(exit).When("go", AnimatorConditionMode.IsTrue).WithDuration(0f);
        var (a, arm, _) = Rig(g);
        int frames = 0;
        while (a.CurrentState.IsName("Walk") && frames < 40)
        {
            if (frames * 0.125f >= allowedAt) a.SetBool("go", true);
            a.Advance(0.125f);
            frames++;
        }
        Assert.Equal(framesToLeave, frames);
        Assert.Equal(0f, arm.LocalPosition.X, 4); // the new state shows in the frame it is entered
    }

    [Fact]
    public void A_state_without_a_clip_plays_nothing_and_ends_at_once()
    {
        var g = new AnimatorGraph();
        g.AddState("Idle", "Idle", 1f, Hold("idle", 3f, 1f, WrapMode.Loop));
        g.AddState("Pause", "Pause");
        g.AddState("Empty", "Empty");
        g.AddTransition("Empty", "Idle").WithExitTime(1f).WithDuration(0f);
        var (a, arm, _) = Rig(g);
        a.Advance(0.1f);
        a.Play("Pause");
        arm.LocalPosition = new Vector3(7, 0, 0);
        a.Advance(0.1f);
        Assert.Equal(7f, arm.LocalPosition.X, 4); // nothing sampled: the pose stays
        Assert.Equal(1f, a.CurrentState.NormalizedTime);
        a.Play("Empty");
        a.Advance(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
        Assert.Equal(3f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Runs_in_late_update_so_a_parameter_set_in_update_shows_the_same_frame()
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        var root = new SceneObject(s, "fighter");
        new SceneObject(s, "arm", root.Transform);
        var a = root.AddComponent<Animator>();
        a.Graph = Graph();
        var driver = root.AddComponent<Driver>();
        s.Step();
        s.Step();
        driver.Value = 2;
        s.Step();
        Assert.True(a.CurrentState.IsName("Attack"));
        Assert.Equal(20f, root.Transform.GetChild(0).LocalPosition.X, 4);
    }

    private sealed class Driver : Component
    {
        public int Value;
        protected internal override void Update() => GetComponent<Animator>()!.SetInteger("state", Value);
    }

    [Fact]
    public void Humanoid_roles_resolve_through_the_avatar()
    {
        var s = new Scene();
        var root = new SceneObject(s, "model");
        var hips = new SceneObject(s, "Hips", root.Transform);
        var chest = new SceneObject(s, "UpperChest", hips.Transform);
        var hand = new SceneObject(s, "mixamo:RightHand", chest.Transform);
        new SceneObject(s, "Hips", chest.Transform); // a deeper namesake loses to the bone nearer the root
        var a = root.AddComponent<Animator>();

        Assert.Null(a.GetBoneTransform(HumanoidBone.Hips)); // no avatar
        a.Avatar = HumanoidAvatar.ByRoleNames().Map(HumanoidBone.RightHand, "mixamo:RightHand");
        Assert.Same(hips.Transform, a.GetBoneTransform(HumanoidBone.Hips));
        Assert.Same(chest.Transform, a.GetBoneTransform(HumanoidBone.UpperChest));
        Assert.Same(hand.Transform, a.GetBoneTransform(HumanoidBone.RightHand));
        Assert.Null(a.GetBoneTransform(HumanoidBone.Head));
        Assert.Null(a.GetBoneTransform((HumanoidBone)99));
        a.Avatar = new HumanoidAvatar(isHuman: false).Map(HumanoidBone.Hips, "Hips");
        Assert.Null(a.GetBoneTransform(HumanoidBone.Hips));

        var table = root.AddComponent<HumanoidBoneTable>();
        table.Add(HumanoidBone.Head, chest.Transform);
        table.Add(HumanoidBone.Head, hips.Transform);
        Assert.Same(chest.Transform, table.GetBone(HumanoidBone.Head));
        Assert.Null(table.GetBone(HumanoidBone.LeftFoot));
        table.Add(HumanoidBone.LeftFoot, hips.Transform); // an absent answer is remembered
        Assert.Null(table.GetBone(HumanoidBone.LeftFoot));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var graph = Graph();
        graph.AddEvent("Idle", 0.5f, "tick");
        var (a, _, _) = Rig(graph);
        int events = 0;
        a.EventFired += _ => events++;
        // Every state and clip met once, so their bindings exist.
        for (int s = 0; s < 3; s++) { a.SetInteger("state", s); for (int i = 0; i < 30; i++) a.Advance(0.1f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            a.SetInteger("state", f / 30 % 3);
            a.Advance(0.1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(events > 0);
    }
}
