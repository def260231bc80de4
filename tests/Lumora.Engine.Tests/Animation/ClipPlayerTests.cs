/*
 * Checks that ClipPlayer turns named clips into the right bone placement. Slide makes a clip that
 * moves "arm" along x, and Rig makes a scene whose root holds the player and whose child is that
 * bone; the tests then play clips, move time on and read the bone's local transform. Time moves by
 * direct calls to Advance, except in the cross-fade test, where the scene's stepped clock drives
 * it. Rig also sets Scene.Current, which is shared state, so these tests must not run beside
 * others that use it.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

public class ClipPlayerTests
{
    // A clip that moves bone "arm" along x from 0 to `to` over one second.
    private static AnimationClip Slide(string name, float to, WrapMode mode)
    {
        // The length is updated after the keys are in place, so that it reflects the last key at 1
        // s. Callers that later swap the track for one with the same key times can leave the
        // length alone.
        var c = new AnimationClip(name) { WrapMode = mode };
        c.GetOrAddTrack("arm").Translation = new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero, new Vector3(to, 0, 0)]);
        c.UpdateLength();
        return c;
    }

    private static (Scene, ClipPlayer, Transform arm) Rig()
    {
        // The clock gives 0.1 s per scene step. Tests that call Advance themselves pass their own
        // times and do not depend on it.
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var root = new SceneObject(s, "root");
        var arm = new SceneObject(s, "arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 5, 0); // rest: y 5, which no clip keys
        var p = root.AddComponent<ClipPlayer>();
        return (s, p, arm.Transform);
    }

    /// <summary>
    /// The clip covers 10 units in 1 s, so 1.25 s separates the modes: Loop wraps to 0.25 s (x
    /// 2.5), PingPong runs back to 0.75 s (x 7.5), and the other two hold the end (x 10).
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 10f)]
    [InlineData(WrapMode.Once, 1.25f, 10f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.Loop, 0.5f, 5f)]
    public void Wrap_modes_place_the_bone(WrapMode mode, float seconds, float expectedX)
    {
        var (_, p, arm) = Rig();
        p.AddClip(Slide("a", 10f, mode));
        Assert.True(p.Play("a"));
        // Quarter-second steps make the clip cross its end between calls, as in real frames. The
        // small margin keeps a rounding error in t from adding one step too many.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) p.Advance(0.25f);
        Assert.Equal(expectedX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Looped_clip_keeps_playing_and_once_clip_stops_holding_its_end()
    {
        var (_, p, arm) = Rig();
        p.AddClip(Slide("loop", 10f, WrapMode.Loop));
        p.AddClip(Slide("once", 10f, WrapMode.Once));
        p.Play("once");
        // Half a second past the end, so the Once clip has stopped. The next Advance then shows
        // that a stopped clip leaves the bone at its end and not back at rest.
        p.Advance(1.5f);
        Assert.False(p.IsPlaying("once"));
        p.Advance(1f);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        p.Play("loop");
        for (int i = 0; i < 10; i++) p.Advance(0.35f);
        Assert.True(p.IsPlaying("loop"));
        Assert.Equal(5f, arm.LocalPosition.X, 3); // 3.5 s wraps to 0.5 s
    }

    [Fact]
    public void Cross_fade_moves_weights_linearly_and_blends_the_pose()
    {
        var (s, p, arm) = Rig();
        var idle = Slide("idle", 0f, WrapMode.Loop);
        var run = Slide("run", 0f, WrapMode.Loop);
        // Replaces the moving track with a constant x of 8. As idle stays at x 0, the blended x is
        // simply 8 times the weight of run, wherever either clip is in its time.
        run.GetOrAddTrack("arm").Translation = new KeyTrack<Vector3>([0f, 1f], [new Vector3(8, 0, 0), new Vector3(8, 0, 0)]);
        p.AddClip(idle);
        p.AddClip(run);
        p.Play("idle");
        s.Step(); // the first frame has no delta
        Assert.True(p.CrossFade("run", 0.4f));

        // Stepped by the scene's own clock (0.1 s per frame).
        var expected = new[] { 0.25f, 0.5f, 0.75f, 1f };
        // A 0.4 s fade at 0.1 s per frame moves each weight by 0.25, and the two weights add up to
        // 1 on each of these frames.
        foreach (var w in expected)
        {
            s.Step();
            Assert.Equal(w, p["run"]!.Weight, 4);
            Assert.Equal(1f - w, p["idle"]!.Weight, 4);
            Assert.Equal(8f * w, arm.LocalPosition.X, 3);
        }
        s.Step();
        Assert.False(p.IsPlaying("idle"));
        Assert.True(p.IsPlaying("run"));
        Assert.Equal(8f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Rotations_blend_the_short_way_and_unknown_names_are_refused()
    {
        var (_, p, arm) = Rig();
        var a = new AnimationClip("a") { WrapMode = WrapMode.Loop };
        // One key is enough for a constant pose, but a single key at 0 spans no time, so the
        // lengths are set by hand below.
        a.GetOrAddTrack("arm").Rotation = new KeyTrack<Quaternion>([0f], [Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f)]);
        var b = new AnimationClip("b") { WrapMode = WrapMode.Loop };
        // Same turn as -q: a naive sum would cancel out.
        b.GetOrAddTrack("arm").Rotation = new KeyTrack<Quaternion>([0f], [Quaternion.Negate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f))]);
        a.Length = b.Length = 1f;
        p.AddClip(a); p.AddClip(b);
        p.Play("a");
        p.CrossFade("b", 1f);
        p.Advance(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        // The absolute value is needed because q and -q are the same rotation, and the blend may
        // end on either sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.9999f);

        Assert.False(p.Play("missing"));
        Assert.False(p.CrossFade("missing", 0.2f));
        Assert.True(p.IsPlaying("b"));

        // A clip taken away stops and its name no longer plays.
        Assert.True(p.RemoveClip("b"));
        Assert.False(p.RemoveClip("b"));
        Assert.False(p.IsPlaying("b"));
        Assert.False(p.Play("b"));
        // The fade was only 0.5 s into its 1 s, so "a" had not faded out and outlives the removal
        // of "b".
        Assert.True(p.IsPlaying("a"));
    }

    [Fact]
    public void Sampling_keys_linear_and_step()
    {
        var lin = new KeyTrack<Vector3>([0f, 1f, 3f], [Vector3.Zero, Vector3.One, new Vector3(3)]);
        // Time 2 is half way between the keys at 1 and 3, giving 1 + (3 - 1) * 0.5 = 2. Times
        // before the first key or after the last take that key's value.
        Assert.Equal(new Vector3(2), PoseSampling.Sample(lin, 2f));
        Assert.Equal(Vector3.Zero, PoseSampling.Sample(lin, -1f));
        Assert.Equal(new Vector3(3), PoseSampling.Sample(lin, 9f));
        var step = new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero, Vector3.One], KeyInterpolation.Step);
        Assert.Equal(Vector3.Zero, PoseSampling.Sample(step, 0.99f));
        // A clip of zero length has nothing to wrap around, so the time must come out as 0 and not
        // as the result of a division by zero.
        Assert.Equal(0f, PoseSampling.WrapTime(5f, 0f, WrapMode.Loop));
    }

    [Fact]
    public void A_clip_added_later_poses_the_bones_only_it_keys()
    {
        var (s, p, arm) = Rig();
        var leg = new SceneObject(s, "leg", arm.Parent).Transform;
        p.AddClip(Slide("slide", 10f, WrapMode.Loop));
        p.Play("slide");
        p.Advance(0.5f);
        var kick = new AnimationClip("kick") { WrapMode = WrapMode.Loop };
        kick.GetOrAddTrack("leg").Translation = new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero, new Vector3(0, 0, 4)]);
        kick.UpdateLength();
        // Added while "slide" is already playing, so the player has to take in a bone it did not
        // drive before.
        p.AddClip(kick);
        p.Play("kick");
        p.Advance(0.5f);
        Assert.Equal(2f, leg.LocalPosition.Z, 3);
        Assert.Equal(new Vector3(0, 5, 0), arm.LocalPosition); // back at rest: the clip playing does not key it
    }
}
