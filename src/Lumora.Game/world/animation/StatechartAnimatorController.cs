/*
 * Gives a fighter an animator on the scene's shared graph, with a clip table of its own so that
 * replacing a clip leaves other fighters alone. WakeMe comes first, because it builds the
 * animator, table and state machine the other methods use. AnimationOverride then passes resolved
 * clips to the machine, which updates table and leaf together.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Game;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>Monsters on the shared state graph, each with its own clip table.</summary>
public sealed class StatechartAnimatorController : BaseAnimatorController
{
    public Animator? _animator;
    public StatechartStateMachine? _stateMachine;
    public Character? _character;

    public override CharacterStateMachine? Machine => _stateMachine;

    public override void WakeMe(Character character)
    {
        var a = _animator = character.GetComponentInChildren<Animator>(true) ?? character.AddComponent<Animator>();
        var graph = FighterGraph.For(character.Scene);
        a.Graph = graph;
        var table = new AnimatorOverrides(graph);
        a.Overrides = table;
        _stateMachine = StatechartStateMachine.Create(a, table, character.GetMyType());
        _stateMachine.character = character;
        // Create looks for the Character beside the animator and finds none when the animator sits
        // on a child object, so it is filled in here.
        _stateMachine._character ??= character;
        _character = character;
    }

    public override void AnimationOverride(string key, Lumora.Game.Animation record, GenderType gender)
    {
        Remember(_stateMachine, key, record);
        var clip = AnimationClips.Resolve(record, gender);
        if (clip != null) _stateMachine?.OverrideAnimation(key, clip, record.GetAnimationEvent(gender));
    }

    public override Transform? GetBoneTransform(LumoraBodyBones bone)
    {
        var a = _animator;
        if (a?.Avatar == null || !a.Avatar.IsHuman) return null;
        return a.GetBoneTransform((HumanoidBone)(int)bone);
    }
}
