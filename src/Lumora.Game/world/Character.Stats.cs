using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>Stat bonuses from buffs; players replace the step with their full composition.</summary>
public partial class Character
{
    /// <summary>Monsters recompute only on every this many stat calls.</summary>
    public const int StatThrottle = 10;
    /// <summary>The slowest attack there is: attack clips divide by the attack speed.</summary>
    public const float MinAttackSpeed = 0.1f;

    private int _statCtr;

    /// <summary>The speeds the animator plays with, as the last computation left them.</summary>
    public float animatorAttackSpeed { get; private set; } = 1f;
    public float animatorMovementSpeed { get; private set; } = 1f;

    /// <summary>
    /// The monster step: only every tenth call recomputes, from nothing, the speeds and the bonuses its
    /// buffs give, so that a buffed monster's bonuses stay those of its running buffs.
    /// </summary>
    public virtual void ComputeStats()
    {
        var record = character;
        _statCtr++;
        if (_statCtr < StatThrottle || record == null) return;
        _statCtr = 0;
        record.negativeMovementSpeed = 0f;
        record.movementSpeed = 1f;
        record.attackSpeed = 1f;
        record.additionalAttack = 0;
        record.additionalDefense = 0;
        record.extraHealth = 0;
        record.extraMana = 0;
        record.magicArmor = 0f;
        foreach (var entry in record.buffs)
            if (entry != null) ComputeBuff(entry);
        float move = record.movementSpeed + record.negativeMovementSpeed;
        SetSpeeds(record, move <= 0f ? 0f : move);
    }

    /// <summary>An <c>Enhance</c> buff adds the enhancement of its level.</summary>
    public virtual void ComputeBuff(CharacterBuff entry)
    {
        var buff = entry?.buff;
        if (buff?.buffType != BuffType.Enhance) return;
        var enhance = buff.Level(entry!.level)?.enhance;
        if (enhance != null) Enhanced(enhance);
    }

    /// <summary>Adds an enhancement as plain sums; a slowing one goes to the negative movement speed.</summary>
    public virtual void Enhanced(Enhance enhance)
    {
        var record = character;
        if (record == null || enhance == null) return;
        unchecked
        {
            record.additionalDefense += enhance.armor;
            record.additionalAttack += enhance.damage;
            if (enhance.movementSpeed < 0f) record.negativeMovementSpeed += enhance.movementSpeed;
            else record.movementSpeed += enhance.movementSpeed;
            record.attackSpeed += enhance.attackSpeed;
            record.extraHealth += enhance.health;
            record.extraMana += enhance.mana;
        }
        record.magicArmor += enhance.magicDefense;
    }

    /// <summary>Hands the speeds to the animator; the attack speed never reaches zero or below.</summary>
    protected void SetSpeeds(CharacterDescription record, float movementSpeed)
    {
        if (!(record.attackSpeed >= MinAttackSpeed)) record.attackSpeed = MinAttackSpeed;
        animatorAttackSpeed = record.attackSpeed;
        animatorMovementSpeed = movementSpeed;
        var a = defaultAnimation;
        if (a?.Controller == null) return;
        a.AttackSpeed = animatorAttackSpeed;
        a.MovementSpeed = animatorMovementSpeed;
    }
}
