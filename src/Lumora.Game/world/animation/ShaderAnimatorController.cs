/*
 * Runs a monster on a ShaderStateMachine and gives one made-up bone for any body part asked for.
 * WakeMe creates both, so before it the bone is null and overrides reach no leaf.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Game;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>Vertex-animated monsters: one point a unit above the origin stands in for every bone.</summary>
public sealed class ShaderAnimatorController : BaseAnimatorController
{
    public ShaderStateMachine? _stateMachine;
    public Character? _character;
    public Transform? _bone;

    public override CharacterStateMachine? Machine => _stateMachine;

    public override void WakeMe(Character character)
    {
        var o = new SceneObject(character.Scene, "Bone", character.Transform);
        // The position is local, so the point follows the character: one standing unscaled and
        // upright at (5, 0, 3) has it at (5, 1, 3).
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        _bone = o.Transform;
        _stateMachine = ShaderStateMachine.Create(character);
        _stateMachine.character = character;
        _character = character;
    }

    public override void AnimationOverride(string key, Lumora.Game.Animation record, GenderType gender)
    {
        Remember(_stateMachine, key, record);
        // The machine names the leaf after the record's baked clip; a record that gives no clip
        // name leaves the leaf as it was.
        _stateMachine?.OverrideAnimation(key, record);
    }

    public override Transform? GetBoneTransform(LumoraBodyBones bone) => _bone;
}
