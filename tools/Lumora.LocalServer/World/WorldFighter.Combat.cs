using System.Numerics;

namespace Lumora.LocalServer.World;

/// <summary>A buff running on a fighter, with what it adds while it lasts.</summary>
public sealed class ActiveBuff
{
    public required byte BuffId { get; init; }
    public required int Type { get; init; }
    public byte Level;
    public double ExpiresAt;
    public short Damage, Armor;
    /// <summary>Health a regenerating buff gives back each second.</summary>
    public float RegenHealth;
    public float Carry;
}

public sealed partial class WorldFighter
{
    // Fighting: players and monsters alike.
    public int Health = 1, Mana;
    public FighterNumbers Numbers;
    public bool Dead;
    public readonly List<ActiveBuff> Buffs = new();
    public MobRules? Mob;

    // A player's record and its fights.
    public int Exp, Gold;
    public bool IsStaff;
    public short PowerUp;
    public double PowerUpUntil;
    public double LastKillAt = double.NegativeInfinity;
    public int Streak;
    public readonly Dictionary<short, byte> Skills = new();
    public readonly Dictionary<short, double> ReadyAt = new();
    public int BackpackSlots = 1;
    /// <summary>Where the player last died, until a back card takes it there once.</summary>
    public (short MapId, Vector3 At)? BackPoint;
    public bool ProgressDirty;

    // A monster's fight: whom it fights, when it may strike again, who struck last, when it comes back.
    public WorldFighter? Target;
    public double NextStrikeAt;
    public double NextPathAt;
    public int LastHitBy;
    public double RespawnAt;

    /// <summary>Health as others read it: one byte, and never 0 while alive.</summary>
    public byte WireHealth => Dead || Health <= 0 ? (byte)0 : (byte)Math.Clamp(Health, 1, 255);

    public Vector3 Flat(Vector3 other) => new(other.X - Position.X, 0, other.Z - Position.Z);
}
