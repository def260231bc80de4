using InGame;
using Lumora.Engine.Animation;

namespace LumoraStateMachine.StateMachines;

/// <summary>Vertex-animated monsters: a leaf plays the baked clip its record names.</summary>
public sealed class ShaderStateMachine : CharacterStateMachine
{
    public VertexAnimator? _animator;

    public const float FadeSeconds = 0.25f;

    public static ShaderStateMachine Create(Character character)
    {
        var m = new ShaderStateMachine
        {
            _animator = character.GetComponentInChildren<VertexAnimator>(true),
            _character = character,
            clock = character.Scene.Clock,
        };
        m.CreateParameters();
        m.CreateLayers(CharacterType.Mob);
        return m;
    }

    public override void Play(string animationName, float multiplier)
    {
        // The model's loader may add its animator after the fighter woke.
        var a = _animator ??= _character?.GetComponentInChildren<VertexAnimator>(true);
        if (a == null) return;
        a.Speed = multiplier;
        if (FighterGraphics.AnimationBlend) a.CrossFade(animationName, FadeSeconds);
        else a.Play(animationName);
    }

    /// <summary>Names the leaf after the record's clip; a running leaf starts over at once.</summary>
    public void OverrideAnimation(string key, Lumora.Game.Animation record)
    {
        var leaf = Leaf(key);
        if (leaf == null) return;
        var name = AnimationClips.VertexName(record);
        if (name == null) return;
        leaf.Set(name, record.frameLength);
        _effects[key] = record.AnimationEffect;
        if (leaf.isCurrent) leaf.Begin(this);
    }
}
