using System.Numerics;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>What one fighter brings to a blow, derived the way the client derives its own numbers.</summary>
public readonly record struct FighterNumbers(short Level, short Attack, short Defense, ushort MaxHealth, short MaxMana, float Range);

/// <summary>The result of one blow: a miss, or a hit of a kind with its damage.</summary>
public readonly record struct BlowOutcome(bool Missed, HitType Type, short Damage)
{
    public static readonly BlowOutcome Miss = new(true, HitType.Normal, 0);
}

/// <summary>
/// The rules of a blow. Pure: the random draws come in as numbers in [0, 1), so that a table of cases
/// pins every branch and the world feeds them from its one seeded source.
/// </summary>
public static class Combat
{
    public const float BaseMissChance = 0.10f, MissPerLevel = 0.02f, MinMissChance = 0.05f, MaxMissChance = 0.5f;
    public const float CriticalChance = 0.10f, CriticalMultiplier = 1.5f;
    /// <summary>Damage varies by this share either way.</summary>
    public const float Spread = 0.10f;
    /// <summary>Reach beyond a fighter's range that a report's lag may account for.</summary>
    public const float ReachSlack = 1.5f;

    /// <summary>Higher defenders are missed more often, lower ones less, within bounds.</summary>
    public static float MissChance(int attackerLevel, int defenderLevel)
        => Math.Clamp(BaseMissChance + MissPerLevel * (defenderLevel - attackerLevel), MinMissChance, MaxMissChance);

    /// <summary>
    /// One blow of <paramref name="a"/> on <paramref name="d"/>: <paramref name="bonus"/> is a skill's own
    /// damage, <paramref name="multiplier"/> a power-up's; at least 1 damage lands on a hit.
    /// </summary>
    public static BlowOutcome Resolve(in FighterNumbers a, in FighterNumbers d, int bonus, float multiplier, bool magic,
        float missRoll, float critRoll, float spreadRoll)
    {
        if (missRoll < MissChance(a.Level, d.Level)) return BlowOutcome.Miss;
        float raw = (a.Attack + bonus) * (1f + Spread * (2f * spreadRoll - 1f)) * multiplier - d.Defense;
        bool critical = critRoll < CriticalChance;
        if (critical) raw *= CriticalMultiplier;
        short damage = (short)Math.Clamp((int)MathF.Round(raw), 1, short.MaxValue);
        var type = magic ? (critical ? HitType.CriticalMagic : HitType.Magic) : (critical ? HitType.Critical : HitType.Normal);
        return new BlowOutcome(false, type, damage);
    }

    /// <summary>Whether a target stands within reach, measured on the ground.</summary>
    public static bool InReach(Vector3 from, Vector3 to, float range)
    {
        var d = to - from;
        return new Vector2(d.X, d.Z).Length() <= range + ReachSlack;
    }

    /// <summary>A player's numbers: its class's stats grown to its level, plus what its buffs add.</summary>
    public static FighterNumbers Player(HeroRules? hero, short level, short bonusDamage = 0, short bonusArmor = 0)
    {
        var d = new CharacterDescription
        {
            level = 0,
            strength = Lumora.Game.Hero.Grow(hero?.StrRate ?? 0, level, hero?.Strength ?? 0),
            agility = Lumora.Game.Hero.Grow(hero?.AgiRate ?? 0, level, hero?.Agility ?? 0),
            intelligence = Lumora.Game.Hero.Grow(hero?.IntRate ?? 0, level, hero?.Intelligence ?? 0),
            vit = Lumora.Game.Hero.Grow(hero?.VitRate ?? 0, level, hero?.Vit ?? 0),
            additionalAttack = bonusDamage,
            additionalDefense = bonusArmor,
        };
        return Numbers(d, level, hero?.Range ?? 2f);
    }

    /// <summary>A monster's numbers, from its raised record as the client builds its description.</summary>
    public static FighterNumbers Monster(MobRules mob, short bonusDamage = 0, short bonusArmor = 0)
    {
        var d = new CharacterDescription
        {
            level = mob.Level, strength = mob.Strength, agility = mob.Agility, intelligence = mob.Intelligence, vit = mob.Vit,
            additionalAttack = bonusDamage, additionalDefense = bonusArmor,
        };
        return Numbers(d, mob.Level, mob.Range);
    }

    private static FighterNumbers Numbers(CharacterDescription d, short level, float range)
    {
        // Health is carried in 16 bits; a description with no vitality would be dead on arrival.
        ushort health = Math.Max((ushort)1, d.health);
        return new FighterNumbers(level, d.attack, d.defense, health, Math.Max((short)0, d.mana), range);
    }
}
