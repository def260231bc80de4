/*
 * Keeps a fighter's animation settings and passes each one on to the state machine underneath. A
 * property setter stores the value, then calls the matching virtual method, which by default
 * writes an integer parameter, and so may switch the playing leaf, or sets a field of the machine.
 * The back-end subclass supplies the machine, the clip overrides and the bones. Create wakes a
 * controller before handing it out. While there is no machine, the default methods do nothing and
 * the reads answer 0.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>What a fighter's animation component talks to: one back-end and the machine over it.</summary>
public abstract class BaseAnimatorController
{
    private bool _isEquip;
    private byte _attackIndex;
    private short _skillID;
    private float _movementSpeed;
    private float _attackSpeed;

    public int Version => GetVersion();

    /// <summary>
    /// The getters answer the last value set here and do not ask the machine: both speeds read 0
    /// until first set, while the machine's own factors start at 1.
    /// </summary>
    public bool isEquip { get => _isEquip; set { _isEquip = value; IsEquip(value); } }
    public byte attackIndex { get => _attackIndex; set { _attackIndex = value; AttackIndex(value); } }
    public short skillID { get => _skillID; set { _skillID = value; SkillID(value); } }
    public float movementSpeed { get => _movementSpeed; set { _movementSpeed = value; MovementSpeed(value); } }
    public float attackSpeed { get => _attackSpeed; set { _attackSpeed = value; AttackSpeed(value); } }

    /// <summary>The machine every controller drives.</summary>
    public abstract CharacterStateMachine? Machine { get; }

    public virtual int GetState() => Machine?.GetInteger("state") ?? 0;
    public virtual void SetState(int value) => Machine?.SetInteger("state", value);
    /// <summary>
    /// 0 and 1 are the two keys every stance layer of the fighters' machine is built with.
    /// </summary>
    public virtual void IsEquip(bool value) => Machine?.SetInteger("isEquip", value ? 1 : 0);
    public virtual void AttackIndex(byte value) => Machine?.SetInteger("attack_index", value);
    public virtual void SkillID(short value) { if (Machine != null) Machine.skillID = value; }
    public virtual int GetVersion() => Machine?.version ?? 0;
    public virtual void MovementSpeed(float value) { if (Machine != null) Machine.MovementSpeed = value; }
    public virtual void AttackSpeed(float value) { if (Machine != null) Machine.AttackSpeed = value; }
    public abstract void AnimationOverride(string key, Animation record, GenderType gender);
    public abstract Transform? GetBoneTransform(LumoraBodyBones bone);
    public abstract void WakeMe(Character character);
    public virtual void Init() => Machine?.Init();
    public virtual void Tick() => Machine?.Tick();
    public virtual void UpdateAnimation(object? stateInfo) { }

    public static T Create<T>(Character character) where T : BaseAnimatorController, new()
    {
        var c = new T();
        c.WakeMe(character);
        return c;
    }

    /// <summary>Remembers the record behind a one-off key, whose hit points the skill timing reads.</summary>
    protected static void Remember(CharacterStateMachine? m, string key, Animation record)
    {
        // Only the one-off skill keys are kept; a later skill under the same key replaces the
        // record.
        if (m != null && (key == "Skill" || key == "MobSkill")) m.records[key] = record;
    }
}
