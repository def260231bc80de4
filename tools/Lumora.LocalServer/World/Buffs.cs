using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Buffs on fighters: applied by skills (99 to everyone who sees the fighter), renewed by a second cast
/// of the same buff, run out after their time to live. Heal acts at once, Regen every second, Enhance
/// adds damage and armour while it lasts.
/// </summary>
public sealed partial class LocalWorld
{
    public const int HealType = 0, RegenType = 1, EnhanceType = 2, ReviveType = 3;

    /// <summary>Applies the buff at a level index of its list; the same buff again renews it instead of stacking.</summary>
    private void ApplyBuff(WorldFighter t, BuffRules buff, byte level)
    {
        var values = buff.Level(level);
        byte ttl = values?.Ttl ?? 0;
        var running = t.Buffs.Find(b => b.BuffId == buff.Id);
        if (running == null)
        {
            running = new ActiveBuff { BuffId = buff.Id, Type = buff.Type };
            t.Buffs.Add(running);
        }
        running.Level = level;
        running.ExpiresAt = _time + ttl;
        running.Damage = buff.Type == EnhanceType ? values?.Damage ?? 0 : (short)0;
        running.Armor = buff.Type == EnhanceType ? values?.Armor ?? 0 : (short)0;
        running.RegenHealth = buff.Type == RegenType ? values?.HealHealth ?? 0 : 0;
        TellWatchers(t, Frame(MessageTypes.applybuff, new CharacterApplyBuff { buffId = buff.Id, myTTl = ttl, level = level, id = t.Id }));
        if (buff.Type == HealType && values != null) Heal(t, values.HealHealth, values.HealMana);
        Restat(t);
    }

    /// <summary>Runs the fighter's buffs on by one round: regeneration, and those whose time is up go.</summary>
    private void TickBuffs(WorldFighter f, float dt)
    {
        if (f.Buffs.Count == 0) return;
        bool changed = false;
        for (int i = f.Buffs.Count - 1; i >= 0; i--)
        {
            var b = f.Buffs[i];
            if (_time >= b.ExpiresAt)
            {
                f.Buffs.RemoveAt(i);
                changed = true;
                continue;
            }
            if (b.RegenHealth <= 0 || f.Dead) continue;
            // Whole points only; the fractions of short rounds add up.
            b.Carry += b.RegenHealth * dt;
            int whole = (int)b.Carry;
            if (whole <= 0) continue;
            b.Carry -= whole;
            Heal(f, whole, 0);
        }
        if (changed) Restat(f);
    }

    private void ClearBuffs(WorldFighter f)
    {
        if (f.Buffs.Count == 0) return;
        f.Buffs.Clear();
        Restat(f);
    }

    /// <summary>Gives health and mana back (up to full); a player hears its own numbers (8), others its health (137).</summary>
    private void Heal(WorldFighter f, float health, float mana)
    {
        if (f.Dead) return;
        int hp = Math.Min(f.Numbers.MaxHealth, f.Health + (int)MathF.Ceiling(Math.Max(0, health)));
        int mp = Math.Min(f.Numbers.MaxMana, f.Mana + (int)MathF.Ceiling(Math.Max(0, mana)));
        if (hp == f.Health && mp == f.Mana) return;
        f.Health = hp;
        f.Mana = mp;
        if (f.Kind != FighterKind.Player) return;
        f.Session?.SendFrames(Frame(MessageTypes.regen, new UpdateMessage { current_mp = (short)f.Mana, current_health = (ushort)f.Health }));
        var other = Frame(MessageTypes.regeno, new ByteIntMessage(f.WireHealth, f.Id));
        foreach (var w in Watchers(f))
            if (w != f) w.Session?.SendFrames(other);
    }

    /// <summary>The buffs a fighter has now, with the seconds each has left.</summary>
    public IReadOnlyList<(byte BuffId, double Left)> BuffsOf(int id)
    {
        lock (_gate)
        {
            var f = FighterById(id);
            return f == null ? [] : f.Buffs.Select(b => (b.BuffId, b.ExpiresAt - _time)).ToList();
        }
    }
}
