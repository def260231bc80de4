/*
 * Plays a pet's leaves on a VertexAnimator by clip name; without an animator the machine still
 * builds, but has no clock and Play does nothing.
 */
using Lumora.Engine.Animation;

namespace LumoraStateMachine.StateMachines;

/// <summary>Pets: the simple set over a vertex animator, played from the start without fades or effects.</summary>
public sealed class SimpleShaderStateMachine : SimpleBaseStateMachine
{
    public VertexAnimator? _animator;

    public static SimpleShaderStateMachine Create(VertexAnimator? animator)
    {
        var m = new SimpleShaderStateMachine { _animator = animator, clock = animator?.Scene.Clock };
        m.CreateParameters();
        m.CreateLayers(InGame.CharacterType.Player);
        return m;
    }

    public override void Play(string animationName, float multiplier)
    {
        var a = _animator;
        if (a == null) return;
        a.Speed = multiplier;
        a.Play(animationName);
        // Read after Play, so the default follows the clip the animator has just made current.
        a.DefaultClip = a.Current;
    }

    public void OverrideAnimation(string key, VertexAnimationClip? clip)
    {
        var leaf = Leaf(key);
        if (leaf == null || clip == null) return;
        leaf.Set(clip.Name, clip.Length);
        // The mode is set on the clip object itself, so anything sharing that clip loops too; for
        // a leaf that does not loop, the clip keeps its own mode.
        if (leaf.isLoop) clip.WrapMode = WrapMode.Loop;
    }
}
