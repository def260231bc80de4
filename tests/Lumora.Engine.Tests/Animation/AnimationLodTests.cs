using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

[Collection("engine-static")]
public class AnimationLodTests
{
    // A clip that moves bone "arm" along x from 0 to 10 over one second.
    private static AnimationClip Slide(string name, WrapMode mode)
    {
        var c = new AnimationClip(name) { WrapMode = mode };
        c.GetOrAddTrack("arm").Translation = new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero, new Vector3(10, 0, 0)]);
        c.UpdateLength();
        return c;
    }

    private static (Scene, ClipPlayer, Transform arm) Rig(Scene? scene = null, string name = "root")
    {
        var s = scene ?? new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var root = new SceneObject(s, name);
        var arm = new SceneObject(s, "arm", root.Transform);
        var p = root.AddComponent<ClipPlayer>();
        p.AddClip(Slide("loop", WrapMode.Loop));
        p.AddClip(Slide("once", WrapMode.Once));
        return (s, p, arm.Transform);
    }

    [Fact]
    public void A_lower_rate_poses_only_when_due_while_play_time_moves_every_frame()
    {
        var (_, p, arm) = Rig();
        p.Play("loop");
        p.SampleInterval = 0.3f;
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            p.Advance(0.1f);
            seen.Add(arm.LocalPosition.X);
        }
        Assert.Equal(0.7f, p["loop"]!.Time, 4);
        // Poses at 0.3 s and 0.6 s (this player's turn falls on those frames); in between the last one holds.
        Assert.Equal(new[] { 0f, 0f, 3f, 3f, 3f, 6f, 6f }, seen.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Out_of_view_no_pose_is_written_but_a_clips_end_is_and_coming_back_poses_at_once()
    {
        var (_, p, arm) = Rig();
        p.Play("loop");
        p.Advance(0.2f);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        p.Culled = true;
        p.Advance(0.3f);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        Assert.True(p.Play("once")); // a new clip out of view waits too
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        p.Advance(0.5f);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        p.Advance(0.6f); // the clip ends out of view: its last pose is written, and it stops on time
        Assert.False(p.IsPlaying("once"));
        Assert.Equal(10f, arm.LocalPosition.X, 3);

        p.Play("loop");
        p.Advance(0.4f);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        p.Culled = false;
        p.Advance(0.1f);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
    }

    private static Camera LookingAlongZ(Scene s)
    {
        s.SetService<IBackend>(new HeadlessBackend(screen: new Vector2(800, 600)));
        var cam = new SceneObject(s, "cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    [Fact]
    public void The_view_decides_the_rate_by_distance_and_leaves_out_what_it_cannot_see()
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var cam = LookingAlongZ(s);
        var lod = new AnimationLod { Camera = () => cam, NearDistance = 20f, MiddleDistance = 40f, MiddleInterval = 0.05f, FarInterval = 0.1f, Radius = 2f };
        s.Step();
        float interval;
        Assert.True(lod.InView(s, new Vector3(0, 0, 10), out interval));
        Assert.Equal(0f, interval);
        Assert.True(lod.InView(s, new Vector3(0, 0, 30), out interval));
        Assert.Equal(0.05f, interval);
        Assert.True(lod.InView(s, new Vector3(0, 0, 80), out interval));
        Assert.Equal(0.1f, interval);
        Assert.False(lod.InView(s, new Vector3(0, 0, -5), out _));        // behind
        Assert.False(lod.InView(s, new Vector3(40, 0, 10), out _));       // far to the side
        // Just outside the edge of the view, but within its reach: still drawn, so still posed.
        float edge = 10f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.True(lod.InView(s, new Vector3(0, edge + 1f, 10), out _));
        Assert.False(lod.InView(s, new Vector3(0, edge + 4f, 10), out _));

        // The view is worked out once a frame: a camera turned round shows the other side from the next frame on.
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.True(lod.InView(s, new Vector3(0, 0, 10), out _));
        s.Step();
        Assert.False(lod.InView(s, new Vector3(0, 0, 10), out _));
        Assert.True(lod.InView(s, new Vector3(0, 0, -10), out _));

        var none = new AnimationLod();
        Assert.True(none.InView(s, new Vector3(0, 0, -1000), out interval)); // no camera: everything, every frame
        Assert.Equal(0f, interval);
    }

    [Fact]
    public void A_near_player_in_view_poses_exactly_as_one_without_a_view_and_clip_ends_keep_their_time()
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var cam = LookingAlongZ(s);
        var lod = new AnimationLod { Camera = () => cam };
        var (_, near, nearArm) = Rig(s, "near");
        var (_, plain, plainArm) = Rig(s, "plain");
        var (_, far, _) = Rig(s, "far");
        near.Transform.Position = new Vector3(0, 0, 5);
        far.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        near.Lod = lod;
        far.Lod = lod;
        foreach (var p in new[] { near, plain, far }) p.Play("once");
        s.Step();
        for (int i = 0; i < 12; i++)
        {
            s.Step();
            Assert.Equal(plainArm.LocalPosition, nearArm.LocalPosition);
            Assert.Equal(plain.IsPlaying("once"), near.IsPlaying("once"));
            Assert.Equal(plain.IsPlaying("once"), far.IsPlaying("once"));
            Assert.Equal(plain["once"]!.Time, far["once"]!.Time);
        }
        Assert.False(far.IsPlaying("once"));
        Assert.False(near.Culled);
        Assert.True(far.Culled);
    }
    [Fact]
    public void Out_of_view_a_player_waits_a_few_frames_between_advances_and_loses_no_time()
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var cam = LookingAlongZ(s);
        var lod = new AnimationLod { Camera = () => cam };
        var (_, plain, plainArm) = Rig(s, "plain");
        var (_, held, heldArm) = Rig(s, "held");
        held.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        held.Lod = lod;
        plain.Play("loop");
        held.Play("loop");
        s.Step();
        for (int i = 0; i < 9; i++) s.Step();
        Assert.True(held.Culled);
        Assert.Equal(0f, heldArm.LocalPosition.X);

        // It comes into view: posed in that frame, on the same play time as one never held.
        held.Transform.Position = new Vector3(0, 0, 5);
        s.Step();
        Assert.False(held.Culled);
        Assert.Equal(plainArm.LocalPosition.X, heldArm.LocalPosition.X, 3);
        Assert.Equal(plain["loop"]!.Time, held["loop"]!.Time, 4);

        // So on whichever frame of its wait it comes back.
        for (int wait = 0; wait < ClipPlayer.HeldFrames; wait++)
        {
            held.Transform.Position = new Vector3(0, 0, -50);
            for (int i = 0; i <= ClipPlayer.HeldFrames + wait; i++) s.Step();
            Assert.True(held.Culled);
            held.Transform.Position = new Vector3(0, 0, 5);
            s.Step();
            // The loop slides the arm 10 units a second: a time on its end may read as its start.
            float apart = MathF.Abs(plainArm.LocalPosition.X - heldArm.LocalPosition.X);
            Assert.True(apart < 1e-3f || MathF.Abs(apart - 10f) < 1e-3f, "back after waiting " + wait + ": posed at " + heldArm.LocalPosition.X + ", one never held at " + plainArm.LocalPosition.X);
            Assert.Equal(plain["loop"]!.Time, held["loop"]!.Time, 3);
        }

        // Out of view again and asked mid-wait: the answer includes the frames it has not been moved for.
        held.Transform.Position = new Vector3(0, 0, -50);
        s.Step();
        s.Step();
        Assert.True(held.Culled);
        Assert.True(held.Play("once"));
        for (int i = 0; i < 11; i++) s.Step();
        Assert.False(held.IsPlaying("once")); // ended out of view after its one second, its end pose written
        Assert.Equal(10f, heldArm.LocalPosition.X, 3);
    }
    // What may bring a held player into view without its own transform being set.
    public static TheoryData<string> WaysIntoView => new() { "camera turns", "parent moves", "anchor moves" };

    [Theory]
    [MemberData(nameof(WaysIntoView))]
    public void A_held_player_brought_into_view_any_way_is_posed_in_that_frame(string way)
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var cam = LookingAlongZ(s);
        var lod = new AnimationLod { Camera = () => cam };
        var group = new SceneObject(s, "group");
        var (_, held, arm) = Rig(s, "held");
        var anchor = new SceneObject(s, "anchor", group.Transform);
        held.LodAnchor = anchor.Transform;
        held.Lod = lod;
        anchor.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        held.Play("loop");
        for (int i = 0; i < 6; i++) s.Step();
        Assert.True(held.Culled);
        for (int wait = 0; wait < ClipPlayer.HeldFrames; wait++)
        {
            // Held on each frame of its wait in turn, then brought in.
            for (int i = 0; i < wait; i++) s.Step();
            float was = arm.LocalPosition.X;
            switch (way)
            {
                case "camera turns": cam.Transform.EulerAngles = new Vector3(0, 180, 0); break;
                case "parent moves": group.Transform.Position = new Vector3(0, 0, 100); break;
                default: anchor.Transform.LocalPosition = new Vector3(0, 0, 50); break;
            }
            s.Step();
            Assert.False(held.Culled, way + " after waiting " + wait);
            Assert.NotEqual(was, arm.LocalPosition.X);
            // And out again, held for a few frames.
            cam.Transform.EulerAngles = Vector3.Zero;
            group.Transform.Position = Vector3.Zero;
            anchor.Transform.LocalPosition = new Vector3(0, 0, -50);
            for (int i = 0; i < ClipPlayer.HeldFrames + 1; i++) s.Step();
            Assert.True(held.Culled);
        }
    }
}
