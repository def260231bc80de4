/*
 * Drives a player's clip player from the state leaves, with each leaf's key doubling as the name
 * its clip is registered under. Create sets the parameters and layers up, OverrideAnimation fills
 * the leaves, and Play starts the clip and then the effects that go with it. A swap under a
 * running leaf is finished by a routine on the animator.
 */
using System.Collections;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Animation;

namespace LumoraStateMachine.StateMachines;

/// <summary>Player characters: leaves play through the model's clip player under their keys.</summary>
public sealed class LegacyStateMachine : CharacterStateMachine
{
    public LegacyAnimator? _animator;

    public static LegacyStateMachine Create(Character character, LegacyAnimator animator, CharacterType type)
    {
        var m = new LegacyStateMachine { _animator = animator, _character = character, clock = character.Scene.Clock };
        m.CreateParameters();
        m.CreateLayers(type);
        return m;
    }

    public override void Play(string animationName, float multiplier)
    {
        _animator?.Play(animationName, multiplier);
        PlayEffects(animationName, multiplier);
    }

    public override void UpdateSpeed(string animationName, float multiplier) => _animator?.UpdateSpeed(animationName, multiplier);

    public void OverrideAnimation(string key, AnimationClip clip, object? effect)
    {
        var leaf = Leaf(key);
        if (leaf == null) return;
        _animator?.OverrideAnimation(key, clip, leaf.isLoop);
        // The leaf is named by the key, not by the clip's own name, because the clip player knows
        // the clip only under that key.
        leaf.Set(key, clip.Length);
        _effects[key] = effect;
        var a = _animator;
        // A routine is started only on an active model. A hidden one replays its last name in
        // LegacyAnimator.OnEnable, and that name by then finds the new clip.
        if (leaf.isCurrent && a != null && a.SceneObject.ActiveInHierarchy) a.StartRoutine(Refresh(leaf));
    }

    // A swapped clip of the running leaf starts over once the frame's other changes are in.
    private IEnumerator Refresh(States.AnimationState leaf)
    {
        // The leaf is checked again after the wait, since a state change in the same frame may
        // have ended it.
        yield return WaitEndOfFrame.Instance;
        if (leaf.isCurrent) leaf.Begin(this);
    }
}
