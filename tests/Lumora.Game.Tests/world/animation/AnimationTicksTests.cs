using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using LumoraStateMachine.Controller;
using LumoraStateMachine.StateMachines;
using Xunit;

namespace Lumora.Game.Tests.World.Animation;

/// <summary>The scene's table of animation ticks: every fifth of a second each, off time not counted, gone ones dropped.</summary>
public sealed class AnimationTicksTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.06)));

    public void Dispose() => _host.Dispose();

    private sealed class Counting : BaseAnimatorController
    {
        public int Ticks;
        public Action? OnTick;
        public override CharacterStateMachine? Machine => null;
        public override void Tick() { Ticks++; OnTick?.Invoke(); }
        public override void AnimationOverride(string key, Lumora.Game.Animation record, GenderType gender) { }
        public override Transform? GetBoneTransform(LumoraBodyBones bone) => null;
        public override void WakeMe(Character character) { }
    }

    private (DefaultAnimation anim, Counting ticks) Make(string name)
    {
        var a = new SceneObject(_host.Scene, name).AddComponent<DefaultAnimation>();
        var c = new Counting();
        a._animatorController = c;
        return (a, c);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step();
    }

    [Fact]
    public void Each_animation_ticks_every_fifth_of_a_second_it_ran_and_one_gone_in_a_tick_leaves_the_rest_ticking()
    {
        var (a, ta) = Make("a");
        var (b, tb) = Make("b");
        var (c, tc) = Make("c");
        // Up to the first tick of all three (the first frame has no seconds), then four frames of 0.06 s a tick (three are short of it).
        int guard = 0;
        while (ta.Ticks == 0 && guard++ < 10) Step(1);
        Assert.Equal([1, 1, 1], new[] { ta.Ticks, tb.Ticks, tc.Ticks });
        Step(4);
        Assert.Equal([2, 2, 2], new[] { ta.Ticks, tb.Ticks, tc.Ticks });

        // Off halfway to its next tick for three frames: a's clock stands still and keeps the two frames it had left.
        Step(2);
        a.Enabled = false;
        Step(3);
        a.Enabled = true;
        Step(1);
        Assert.Equal([2, 3, 3], new[] { ta.Ticks, tb.Ticks, tc.Ticks });
        Step(1);
        Assert.Equal(3, ta.Ticks);

        // b's tick switches b off and destroys c: c, moved into b's row, still takes its due tick; then both are gone.
        tb.OnTick = () => { b.SceneObject.SetActive(false); SceneObject.Destroy(c.SceneObject); };
        Step(1);
        Assert.Equal([3, 4, 4], new[] { ta.Ticks, tb.Ticks, tc.Ticks });
        Assert.Equal(1, AnimationTicks.Of(_host.Scene).Count);
        Step(3);
        Assert.Equal([4, 4, 4], new[] { ta.Ticks, tb.Ticks, tc.Ticks });
    }
}
