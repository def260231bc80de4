/*
 * Connects a player character to its LegacyAnimator and to a LegacyStateMachine that plays through
 * it. WakeMe finds or adds the animator first, because the machine is built around it; overrides,
 * bone lookups and Init rely on both being there. An override is turned into a clip for the given
 * gender and then handed to the machine.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>Players: the model's clip player.</summary>
public sealed class LegacyAnimatorController : BaseAnimatorController
{
    public const string BrawlerSuffix = "brawler";
    public const byte BrawlerHero = 2;

    public LegacyAnimator? _animator;
    public LegacyStateMachine? _stateMachine;
    public Character? _character;

    public override CharacterStateMachine? Machine => _stateMachine;

    public override void WakeMe(Character character)
    {
        _animator = character.GetComponentInChildren<LegacyAnimator>(true) ?? character.AddComponent<LegacyAnimator>();
        _stateMachine = LegacyStateMachine.Create(character, _animator, character.GetMyType());
        _stateMachine.character = character;
        _character = character;
    }

    public override void AnimationOverride(string key, Animation record, GenderType gender)
    {
        Remember(_stateMachine, key, record);
        // A record that resolves to no clip stops here, so the leaf keeps the clip and length it
        // had.
        var clip = AnimationClips.Resolve(record, gender);
        if (clip != null) _stateMachine?.OverrideAnimation(key, clip, record.GetAnimationEvent(gender));
    }

    public override Transform? GetBoneTransform(LumoraBodyBones bone) => _animator?.GetBoneTransform(bone);

    public override void Init()
    {
        base.Init();
        // The brawler's hand is marked once; binding the fighter again must not grow the name.
        var hand = GetBoneTransform(LumoraBodyBones.RightHand);
        // The lookup above has already cached the hand's Transform, so RightHand is still found
        // after the rename, even where the bone was matched by its name.
        if (hand != null && _character?.character?.hero_id == BrawlerHero
            && !hand.SceneObject.Name.EndsWith(BrawlerSuffix, StringComparison.Ordinal))
            hand.SceneObject.Name += BrawlerSuffix;
    }
}
