using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The terms the inviter chose for a duel, as the dialog's indexes: health normal, x2 or x3 (blows between the
/// duellers land at a half or a third, so the fight lasts as long as with that much more health); potions any,
/// five or none per dueller; skills allowed or not.
/// </summary>
public readonly record struct DuelRules(byte HealthRate, byte Potions, bool NoSkills)
{
    public const byte PotionsAny = 0, PotionsFive = 1, PotionsNone = 2;
    public const int FivePotions = 5;

    /// <summary>The terms of an invitation; none for an index outside the dialog's lists.</summary>
    public static DuelRules? From(DuelMessage m)
        => m.hpRate > 2 || m.recoverDosage > PotionsNone || m.isRestricted > 1 ? null : new DuelRules(m.hpRate, m.recoverDosage, m.isRestricted == 1);

    /// <summary>The terms in the one byte a kept invitation carries.</summary>
    public byte Pack() => (byte)(HealthRate | Potions << 2 | (NoSkills ? 16 : 0));

    public static DuelRules Unpack(byte packed) => new((byte)(packed & 3), (byte)(packed >> 2 & 3), (packed & 16) != 0);

    public int HealthMultiplier => HealthRate + 1;

    /// <summary>How many potions a dueller may drink in the duel.</summary>
    public int PotionLimit => Potions switch { PotionsAny => int.MaxValue, PotionsFive => FivePotions, _ => 0 };

    /// <summary>A blow between the duellers: divided by the health multiplier, never below 1 when it hit at all.</summary>
    public short Damage(short damage) => damage <= 0 ? damage : (short)Math.Max(1, damage / HealthMultiplier);
}
