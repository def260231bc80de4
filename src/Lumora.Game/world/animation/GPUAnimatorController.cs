/*
 * Hooks a fighter up to a GPUStateMachine and answers bone lookups from a bone table found among
 * the character's children. WakeMe comes first, since it creates the machine that takes the
 * overrides and stores the character that the bone search starts from.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>A back-end without a clip player: effects only, bones from the fighter's hand-set table.</summary>
public sealed class GPUAnimatorController : BaseAnimatorController
{
    public GPUStateMachine? _stateMachine;
    public Lumora.Engine.Animation.HumanoidBoneTable? _customBone;
    public bool _isGet;
    private Character? _character;

    public override CharacterStateMachine? Machine => _stateMachine;

    public override void WakeMe(Character character)
    {
        _stateMachine = GPUStateMachine.Create();
        _stateMachine.character = character;
        _stateMachine.clock = character.Scene.Clock;
        _character = character;
    }

    public override void AnimationOverride(string key, Lumora.Game.Animation record, GenderType gender)
    {
        Remember(_stateMachine, key, record);
        _stateMachine?.OverrideAnimation(key, record);
    }

    public override Transform? GetBoneTransform(LumoraBodyBones bone)
    {
        // The flag is set before the search, so the children are walked once even when they hold
        // no table. The first lookup therefore has to come after WakeMe: without a character it
        // would settle on null for good.
        if (!_isGet)
        {
            _isGet = true;
            _customBone = _character?.GetComponentInChildren<Lumora.Engine.Animation.HumanoidBoneTable>(true);
        }
        return _customBone?.GetBone((Lumora.Engine.Animation.HumanoidBone)(int)bone);
    }
}
