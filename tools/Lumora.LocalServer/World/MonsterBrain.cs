using System.Numerics;
using Lumora.Engine.Navigation;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Monsters that fight back: one struck, or an aggressive one that sees a player near, chases it,
/// strikes at its own pace while in range, gives up beyond its leash, and comes back after death.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>How near an aggressive monster notices a player.</summary>
    public const float AggroRadius = 5f;
    /// <summary>How far from its spawn point a monster follows before it turns back.</summary>
    public const float LeashRadius = 15f;
    /// <summary>Seconds between a monster's blows.</summary>
    public const float MonsterStrikeSeconds = 2f;
    /// <summary>Seconds from a monster's death to its return at its spawn point.</summary>
    public const float MonsterRespawnSeconds = 10f;
    /// <summary>A monster that sees a player at most this many levels above it still picks a fight (the client's relation boundary).</summary>
    public const int LowLevelGap = 10;
    /// <summary>When a monster's blow lands after its strike begins (its bite's hit point).</summary>
    public const float MonsterHitDelay = 0.4f;
    private const double RepathSeconds = 0.5;

    /// <summary>Whether a monster's fight (or its death) takes the place of its roaming this round.</summary>
    private static bool Engaged(WorldFighter f) => f.Kind == FighterKind.Mob && (f.Dead || f.Target != null);

    /// <summary>A struck monster turns on its attacker unless it already fights someone.</summary>
    private void Engage(WorldFighter target, WorldFighter attacker)
    {
        if (target.Kind == FighterKind.Mob && target.Target == null && !target.Dead)
        {
            target.Target = attacker;
            target.NextStrikeAt = Math.Max(target.NextStrikeAt, _time + MonsterStrikeSeconds / 2);
        }
    }

    /// <summary>Whether a monster of this kind starts a fight with that player unprovoked (None 0, LowLevel 1, Always 2).</summary>
    public static bool Provokes(int aggressive, int mobLevel, int playerLevel)
        => aggressive == 2 || (aggressive == 1 && playerLevel <= mobLevel + LowLevelGap);

    private void Think(WorldFighter f, float dt)
    {
        // Towers stand and never strike back.
        if (f.Mob == null || IsTower(f)) return;
        if (f.Dead)
        {
            if (_time >= f.RespawnAt) Return(f);
            return;
        }
        var t = f.Target;
        if (t != null && (t.Dead || !InWorld(t) || t.MapId != f.MapId || Vector3.Distance(t.Position, f.Home) > LeashRadius))
        {
            f.Target = t = null;
            f.IsRun = false;
            f.Path.Clear();
            f.Corner = 0;
            f.Wait = 0;
        }
        if (t == null && f.Mob.Aggressive != 0) f.Target = t = Notice(f);
        if (t == null) return;

        if (Combat.InReach(f.Position, t.Position, f.Numbers.Range))
        {
            f.Path.Clear();
            f.Corner = 0;
            if (_time < f.NextStrikeAt) return;
            f.NextStrikeAt = _time + MonsterStrikeSeconds;
            TellWatchers(f, Frame(MessageTypes.attack, new ByteIntIntMessage(0, t.Id, f.Id)));
            var target = t;
            Later(MonsterHitDelay + Flight(f.Mob.Ranged, f, t), () => Blow(f, target, 0, false));
            return;
        }
        if (RoamersStill) return;
        Chase(f, t, dt);
    }

    /// <summary>A shot's flight from one fighter to another; nothing for a blow struck at hand.</summary>
    private static float Flight(bool ranged, WorldFighter from, WorldFighter to)
        => ranged ? new Vector2(to.Position.X - from.Position.X, to.Position.Z - from.Position.Z).Length() / WorldRules.ProjectileSpeed : 0f;

    /// <summary>The nearest living player on the monster's map, in sight and of a level it picks fights with.</summary>
    private WorldFighter? Notice(WorldFighter f)
    {
        WorldFighter? best = null;
        float nearest = AggroRadius;
        foreach (var p in _present)
        {
            if (p.Dead || p.MapId != f.MapId || !Provokes(f.Mob!.Aggressive, f.Mob.Level, p.Numbers.Level)) continue;
            float d = Vector3.Distance(p.Position, f.Position);
            if (d <= nearest) { nearest = d; best = p; }
        }
        return best;
    }

    private void Chase(WorldFighter f, WorldFighter t, float dt)
    {
        f.IsRun = true;
        if (_time >= f.NextPathAt || f.Corner >= f.Path.Count)
        {
            f.NextPathAt = _time + RepathSeconds;
            f.Corner = _query.CalculatePath(f.Position, t.Position, f.Path) == NavPathStatus.Complete ? 1 : f.Path.Count;
        }
        float step = f.Speeds.Run * dt;
        var p = f.Position;
        while (step > 0 && f.Corner < f.Path.Count)
        {
            var c = f.Path[f.Corner];
            float len = Vector3.Distance(p, c);
            if (len <= step) { p = c; step -= len; f.Corner++; }
            else { p += (c - p) / len * step; step = 0; }
        }
        if (p != f.Position)
        {
            f.Position = p;
            f.Moved = true;
        }
    }

    /// <summary>A dead monster comes back at its spawn point at full health, as a fresh spawn (105 with the marker).</summary>
    private void Return(WorldFighter f)
    {
        Renew(f);
        f.Position = f.Home;
        f.Path.Clear();
        f.Corner = 0;
        f.Wait = 1;
        var entry = MobEntry(f);
        entry.isNotFirst = false;
        Tell(f.MapId, Frame(MessageTypes.initmob, entry));
    }

    /// <summary>A monster brought back by a script comes back alive, at full health and at peace.</summary>
    private void Renew(WorldFighter f)
    {
        f.Dead = false;
        f.Target = null;
        f.IsRun = false;
        f.LastHitBy = 0;
        Restat(f);
        f.Health = f.Numbers.MaxHealth;
    }

    /// <summary>A player who left or changed maps is nobody's target any more.</summary>
    private void Forget(WorldFighter p)
    {
        foreach (var f in _roamers)
            if (f.Target == p) { f.Target = null; f.IsRun = false; }
    }
}
