/*
 * Checks how TweenRunner moves values over time and how the easing curves shape them. Most tests
 * take a scene and its runner from Make, start tweens through getter and setter lambdas, then call
 * scene.Step and compare the value after each frame. A tween is identified by its target and a
 * key, which is what replacing, killing and querying rely on. Linear easing keeps the expected
 * numbers easy to work out, and the curves themselves are tested separately in EasingTests.
 */
using System.Numerics;
using Lumora.Engine.Tweening;
using Xunit;

namespace Lumora.Engine.Tests.Tweening;

public sealed class TweenRunnerTests
{
    private sealed class Box { public float X; public Vector2 Pos; }
    private sealed class Holder : Component { public float Value; }

    /// <summary>
    /// The clock advances by a fixed step instead of real time, so results repeat exactly. A
    /// quarter second has an exact binary form, so four steps add up to precisely 1 and the tests
    /// can compare floats without a tolerance.
    /// </summary>
    private static (Scene scene, TweenRunner runner) Make(double step = 0.25)
    {
        var scene = new Scene(new EngineClock(new SteppedTimeSource(step)));
        scene.Step(); // first frame has no delta; later frames move by the step
        return (scene, TweenRunner.Of(scene));
    }

    [Fact]
    public void Float_tween_runs_frame_by_frame_reaches_the_end_exactly_and_completes_once()
    {
        var (scene, runner) = Make();
        var box = new Box { X = 10f };
        var seen = new List<float>();
        int completed = 0;
        // The setter records each write, which lets the test catch an extra or repeated write as
        // well as a wrong value.
        runner.Float(box, "x", () => box.X, v => { box.X = v; seen.Add(v); }, 20f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => completed++);

        for (int i = 0; i < 6; i++) scene.Step();

        // From 10 to 20 in one second is 2.5 a step. Six steps ran but only four values arrived,
        // so nothing is written after the end.
        Assert.Equal([12.5f, 15f, 17.5f, 20f], seen);
        Assert.Equal(1, completed);
        Assert.False(runner.IsTweening(box));
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Same_key_replaces_the_running_tween_which_never_completes()
    {
        var (scene, runner) = Make();
        var box = new Box();
        bool firstDone = false, secondDone = false;
        runner.Vector2(box, "pos", () => box.Pos, v => box.Pos = v, new Vector2(100, 0), 1f)
            .SetEase(Ease.Linear).OnComplete(() => firstDone = true);
        scene.Step();
        // One step is a quarter of the one-second duration: 100 * 0.25 = 25.
        Assert.Equal(new Vector2(25, 0), box.Pos);

        // The replacement starts from where the first one left the value.
        runner.Vector2(box, "pos", () => box.Pos, v => box.Pos = v, new Vector2(25, 100), 0.5f)
            .SetEase(Ease.Linear).OnComplete(() => secondDone = true);
        // Another property of the same target is independent.
        runner.Float(box, "x", () => box.X, v => box.X = v, 1f, 0.25f).SetEase(Ease.Linear);
        // The replacement is halfway through its 0.5 seconds after this step, so Y is 50 while X
        // stays at 25, its start and end. Had the first tween survived, it would have pulled X on
        // to 50.
        scene.Step();
        Assert.Equal(new Vector2(25, 50), box.Pos);
        Assert.Equal(1f, box.X);
        scene.Step();
        scene.Step();

        Assert.Equal(new Vector2(25, 100), box.Pos);
        Assert.False(firstDone);
        Assert.True(secondDone);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_when_asked()
    {
        var (scene, runner) = Make();
        var a = new Box();
        var b = new Box();
        int aDone = 0, bDone = 0;
        runner.Float(a, "x", () => a.X, v => a.X = v, 8f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        runner.Float(b, "x", () => b.X, v => b.X = v, 8f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        scene.Step();

        // Kill returns how many tweens it ended, so the second call on b finds nothing and gives
        // 0.
        Assert.Equal(1, runner.Kill(a));
        Assert.Equal(1, runner.Kill(b, "x", complete: true));
        Assert.Equal(0, runner.Kill(b));
        scene.Step();

        // Killed after one step, a keeps 8 * 0.25 = 2 and its callback stays silent; b was asked
        // to complete, so it jumps to 8 and fires once. The step after the kills shows that
        // neither moves again.
        Assert.Equal(2f, a.X);
        Assert.Equal(0, aDone);
        Assert.Equal(8f, b.X);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_and_delays_hold_the_start()
    {
        var (scene, runner) = Make();
        var scaled = new Box();
        var unscaled = new Box();
        var delayed = new Box();
        runner.Float(scaled, "x", () => scaled.X, v => scaled.X = v, 1f, 1f).SetEase(Ease.Linear);
        runner.Float(unscaled, "x", () => unscaled.X, v => unscaled.X = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // The delay also runs on unscaled time: two steps use up its 0.5 seconds, and the third is
        // half of the 0.5-second duration, giving 0.5.
        runner.Float(delayed, "x", () => delayed.X, v => delayed.X = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetUnscaledTime();
        // Set after the tweens are started, so the scale must be picked up while they run, not
        // captured at creation.
        scene.Clock.TimeScale = 0f;

        scene.Step();
        scene.Step();
        Assert.Equal(0f, scaled.X);
        Assert.Equal(0.5f, unscaled.X);
        Assert.Equal(0f, delayed.X);
        scene.Step();
        Assert.Equal(0.5f, delayed.X);
    }

    [Fact]
    public void Zero_duration_lands_on_the_end_in_the_next_frame()
    {
        var (scene, runner) = Make();
        var box = new Box { X = 3f };
        bool done = false;
        runner.Float(box, "x", () => box.X, v => box.X = v, -4f, 0f).OnComplete(() => done = true);
        // Starting the tween writes nothing, even with no duration; the value lands and completion
        // fires on the next step.
        Assert.Equal(3f, box.X);
        scene.Step();
        Assert.Equal(-4f, box.X);
        Assert.True(done);
    }

    [Fact]
    public void A_destroyed_target_is_never_written_again()
    {
        var (scene, runner) = Make();
        var holder = new SceneObject("h").AddComponent<Holder>();
        bool done = false;
        runner.Float(holder, "v", () => holder.Value, v => holder.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        scene.Step();
        Component.Destroy(holder.SceneObject);
        scene.Step(); // the tween writes this frame; the object goes at its end
        // Sampled after the destroying frame, since that frame still writes. Any later write would
        // change the value, as the tween is only halfway to its end.
        float last = holder.Value;
        scene.Step();
        scene.Step();
        Assert.Equal(last, holder.Value);
        Assert.False(done);
        // The dead target's tween is dropped from the runner without completing, so it does not
        // linger in the active count.
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void A_throwing_setter_ends_only_its_own_tween()
    {
        var (scene, runner) = Make();
        var old = EngineLog.Sink;
        var log = new List<string>();
        EngineLog.Sink = (_, m) => log.Add(m);
        try
        {
            var good = new Box();
            // Started before the good tween, so an exception that escaped the runner's loop would
            // keep the good one from advancing.
            runner.Float(new Box(), "x", () => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            runner.Float(good, "x", () => good.X, v => good.X = v, 1f, 0.5f).SetEase(Ease.Linear);
            scene.Step();
            scene.Step();
            Assert.Equal(1f, good.X);
            // One entry after two steps means the failing tween was removed on its first throw and
            // not retried.
            Assert.Single(log);
        }
        finally { EngineLog.Sink = old; }
    }

    [Fact]
    public void Completion_may_start_the_next_tween_on_the_same_key()
    {
        var (scene, runner) = Make();
        var box = new Box();
        // The callback starts a tween under the key that is just finishing. The runner must not
        // remove the newcomer while cleaning up the old one, nor advance it in the same step: the
        // value is still 1 after the first step and reaches 0 on the second.
        runner.Float(box, "x", () => box.X, v => box.X = v, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => runner.Float(box, "x", () => box.X, v => box.X = v, 0f, 0.25f).SetEase(Ease.Linear));
        scene.Step();
        Assert.Equal(1f, box.X);
        Assert.True(runner.IsTweening(box, "x"));
        scene.Step();
        Assert.Equal(0f, box.X);
        Assert.False(runner.IsTweening(box, "x"));
    }

    [Fact]
    public void Steady_state_step_allocates_nothing()
    {
        // Stepping the runner directly leaves the scene's own work out of the measurement. The
        // 1000-second duration keeps all 200 tweens running throughout, since the steps add up to
        // about one second.
        var runner = new TweenRunner();
        var boxes = new Box[200];
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i] = new Box();
            runner.Vector2(b, "pos", () => b.Pos, v => b.Pos = v, new Vector2(1, 1), 1000f).SetEase((Ease)(i % 19));
        }
        // Runs once before measuring so that first-use allocations are not counted.
        runner.Step(0.01f, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) runner.Step(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class EasingTests
{
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            // Compared exactly, because a tween must land on its end value without rounding error.
            // Inputs outside 0 to 1 are clamped.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 2f));
        }
    }

    /// <summary>
    /// Values are compared to four decimals. InOutQuad at 0.25 is 2 * 0.25² = 0.125, and its mirror
    /// at 0.75 is 1 - 0.125 = 0.875. The back and elastic curves leave the 0 to 1 range on purpose,
    /// so their results must not be clamped: InBack dips to about -0.088 and OutElastic rises to
    /// 1.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InElastic, 0.9f, -0.25f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
