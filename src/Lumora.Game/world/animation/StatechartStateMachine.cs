using InGame;
using Lumora.Engine.Animation;

namespace LumoraStateMachine.StateMachines;

/// <summary>Monsters on the state graph: a leaf plays the graph state named like its key; clips come from the animator's override table.</summary>
public sealed class StatechartStateMachine : CharacterStateMachine
{
    public Animator? _animator;
    public AnimatorOverrides? _overrides;

    public const float FadeShare = 0.1f;

    public static StatechartStateMachine Create(Animator animator, AnimatorOverrides table, CharacterType type)
    {
        var m = new StatechartStateMachine { _animator = animator, _overrides = table, clock = animator.Scene.Clock };
        m.CreateParameters();
        m.CreateLayers(type);
        m._character = animator.GetComponent<Character>();
        return m;
    }

    public override void Play(string animationName, float multiplier)
    {
        var a = _animator;
        if (a != null)
        {
            a.Speed = multiplier;
            if (FighterGraphics.AnimationBlend) a.CrossFade(animationName, FadeShare);
            else a.Play(animationName, 0f);
        }
        PlayEffects(animationName, multiplier);
    }

    /// <summary>Changes the key's clip in place; the running leaf is not restarted.</summary>
    public void OverrideAnimation(string key, AnimationClip clip, object? effect)
    {
        var leaf = Leaf(key);
        if (leaf == null) return;
        _overrides?.Set(key, clip);
        leaf.Set(key, clip.Length);
        _effects[key] = effect;
    }
}
