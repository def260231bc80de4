using System.Numerics;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Fights: the players' attacks (4) and skills (12), the blows they land, deaths and respawns (5),
/// experience, levels, gold, power-ups and kill streaks. Time here is the world's own clock, moved
/// only by <see cref="Tick"/>, so that a test decides when a second has passed.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>A blow lands this long after a request when its clip names no hit time.</summary>
    public const float DefaultHitDelay = 0.3f;
    /// <summary>A skill's hits land this long after the request.</summary>
    public const float SkillHitDelay = 0.3f;
    /// <summary>Skills reach further than attacks: their aiming areas go past the weapon's range.</summary>
    public const float SkillReach = 6f;
    /// <summary>Kills closer together than this keep a streak going (the client counts them the same way).</summary>
    public const double StreakSeconds = 5;

    private double _time;
    private readonly List<(double At, Action Do)> _later = new();
    private readonly List<(double At, Action Do)> _due = new();
    private readonly List<string> _refusals = new();
    private int _decisions;
    private WorldRules? _rules;

    /// <summary>When set before the start, no thread moves the world: the batches and the rules wait for calls of <see cref="Tick"/>.</summary>
    public bool ManualTicks { get; init; }

    /// <summary>
    /// The clock the world judges reports by, in seconds; a stopwatch unless given. A test that steps its clients
    /// gives the same stepped time here, so that the world sees the spacing the clients meant.
    /// </summary>
    public Func<double>? Clock { get; init; }

    /// <summary>The world's clock in seconds, as far as <see cref="Tick"/> has moved it.</summary>
    public double Time { get { lock (_gate) return _time; } }

    /// <summary>Requests of players decided so far (taken or refused), for a test to wait on.</summary>
    public int Decisions => Volatile.Read(ref _decisions);

    /// <summary>Why requests were refused, oldest first ("character id: reason").</summary>
    public IReadOnlyList<string> Refusals { get { lock (_gate) return _refusals.ToList(); } }

    private WorldRules Rules => _rules ??= _catalogue.Rules;

    /// <summary>What a fighter has now: health, mana, level, experience, gold, power-up; null when unknown.</summary>
    public (int Health, int Mana, short Level, int Exp, int Gold, short PowerUp, bool Dead)? Condition(int id)
    {
        lock (_gate)
        {
            var f = FighterById(id);
            return f == null ? null : (f.Health, f.Mana, f.Numbers.Level, f.Exp, f.Gold, f.PowerUp, f.Dead);
        }
    }

    // ---------- requests ----------

    /// <summary>Message 4 from a client: an attack with its clip index on a target.</summary>
    public void Attack(GameSession session, byte index, int targetId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            try
            {
                var target = Victim(p, targetId, out var why);
                if (target == null) { Refuse(p, "attack on " + targetId + ": " + why); return; }
                if (!Combat.InReach(p.Position, target.Position, p.Numbers.Range)) { Refuse(p, "attack on " + targetId + ": out of reach"); return; }
                TellOthers(p, Frame(MessageTypes.attack, new ByteIntIntMessage(index, targetId, p.Id)));
                Engage(target, p);
                float delay = Rules.FirstHitSeconds(p.Hero, index);
                Later((delay > 0 ? delay : DefaultHitDelay) + Flight(Rules.ShootsFromAfar(p.Worn), p, target), () => Blow(p, target, 0, false));
                PetJoins(p, target);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 12 from a client: a skill on the fighters its area collected.</summary>
    public void Skill(GameSession session, int[] targets, short skillId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            try { Cast(p, targets, skillId); }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 5 from a client: a dead character asks to come back at its save point.</summary>
    public void Respawn(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            try
            {
                if (!p.Dead) { Refuse(p, "respawn: not dead"); return; }
                Revive(p);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private void Cast(WorldFighter p, int[] targets, short skillId)
    {
        if (p.Dead) { Refuse(p, "skill " + skillId + ": dead"); return; }
        if (DuelBarsSkill(p, skillId)) return;
        var skill = Rules.Skill(skillId);
        if (skill == null || !p.Skills.TryGetValue(skillId, out var owned)) { Refuse(p, "skill " + skillId + ": not known"); return; }
        var level = skill.Level(owned);
        if (p.Numbers.Level < level.RequiredLevel) { Refuse(p, "skill " + skillId + ": level too low"); return; }
        if (p.ReadyAt.TryGetValue(skillId, out var ready) && _time < ready) { Refuse(p, "skill " + skillId + ": cooling down"); return; }
        int cost = SkillRules.ManaCost(skill.Stats, level.RequiredLevel);
        if (p.Mana < cost) { Refuse(p, "skill " + skillId + ": not enough mana"); return; }

        // Targets: as many as the level allows, each known, alive and within the skill's reach; the caster for a Self skill.
        var hits = new List<WorldFighter>();
        if (skill.Type == 1 && targets.Length == 0) hits.Add(p);
        foreach (var id in targets)
        {
            if (hits.Count >= Math.Max(1, (int)level.Targets)) break;
            var t = id == p.Id ? p : FighterById(id);
            if (t == null || t.Dead || t.MapId != p.MapId || hits.Contains(t)) continue;
            if (skill.Type == 0 && t.Kind != FighterKind.Mob && DuelFoe(p, t.Id) == null && RankedFoe(p, t.Id) == null && ClashFoe(p, t.Id) == null) continue;
            if (skill.Type == 1 && t.Kind == FighterKind.Mob) continue;
            if (skill.Type == 0 && TowerRefusal(p, t) != null) continue;
            if (!Combat.InReach(p.Position, t.Position, p.Numbers.Range + SkillReach)) continue;
            hits.Add(t);
        }
        if (hits.Count == 0 && skill.Type != 2) { Refuse(p, "skill " + skillId + ": no target in reach"); return; }

        p.Mana -= cost;
        p.ReadyAt[skillId] = _time + level.Cooldown;
        p.Session?.SendFrames(Frame(MessageTypes.regen, new UpdateMessage { current_mp = (short)p.Mana, current_health = (ushort)p.Health }));
        var ids = hits.Select(h => h.Id).ToArray();
        TellOthers(p, Frame(MessageTypes.skill, new SkillMessageReceived { id = p.Id, length = (byte)ids.Length, targets = ids, skillId = skillId }));
        foreach (var t in hits)
        {
            if (skill.Type == 0)
            {
                Engage(t, p);
                Later(SkillHitDelay, () => Blow(p, t, level.Damage, skill.Stats == 2));
            }
            else if (skill.Type == 1 && Rules.Buff(skill.BuffId) is { } buff)
            {
                // A buff skill's buff follows the skill's level.
                ApplyBuff(t, buff, (byte)Math.Max(0, owned - 1));
            }
        }
    }

    /// <summary>The monster a player may strike: known, on its map and alive.</summary>
    private WorldFighter? Victim(WorldFighter p, int targetId, out string why)
    {
        why = "";
        if (p.Dead) { why = "the attacker is dead"; return null; }
        if (targetId > 0)
        {
            if (DuelFoe(p, targetId) is { } foe) return foe;
            if (RankedFoe(p, targetId) is { } opponent) return opponent;
            if (ClashFoe(p, targetId) is { } rival) return rival;
            why = "players are fought only in a duel";
            return null;
        }
        var t = FighterById(targetId);
        if (t == null || t.MapId != p.MapId) { why = "no such monster here"; return null; }
        if (t.Dead) { why = "already dead"; return null; }
        if (TowerRefusal(p, t) is { } tower) { why = tower; return null; }
        return t;
    }

    private void Refuse(WorldFighter p, string reason)
    {
        _refusals.Add(p.Id + ": " + reason);
        if (_refusals.Count > 200) _refusals.RemoveAt(0);
        Console.Error.WriteLine("local world: character " + p.Id + " refused: " + reason);
    }

    // ---------- blows ----------

    /// <summary>One blow lands: a miss (103) or a hit (17) to everyone who sees the target, and a death when it was the last.</summary>
    private void Blow(WorldFighter attacker, WorldFighter target, int bonus, bool magic)
    {
        if (attacker.Dead || target.Dead || !InWorld(attacker) || !InWorld(target) || attacker.MapId != target.MapId) return;
        float multiplier = attacker.PowerUp > 0 && Rules.PowerUp((short)(attacker.PowerUp - 1)) is { } up ? up.DamageMultiplier : 1f;
        var outcome = Combat.Resolve(attacker.Numbers, target.Numbers, bonus, multiplier, magic,
            (float)_random.NextDouble(), (float)_random.NextDouble(), (float)_random.NextDouble());
        if (outcome.Missed)
        {
            TellWatchers(target, Frame(MessageTypes.miss, new IntMessage(target.Id)));
            return;
        }
        short damage = DuelDamage(attacker, target, outcome.Damage);
        LogBlow(attacker, target, outcome.Damage, damage);
        target.Health = Math.Max(0, target.Health - damage);
        // A tower is never destroyed: brought down by a player, it changes hands and stands again whole.
        bool towerTaken = target.Health == 0 && attacker.Kind == FighterKind.Player && IsTower(target);
        if (towerTaken) target.Health = target.Numbers.MaxHealth;
        if (attacker.Kind == FighterKind.Player) target.LastHitBy = attacker.Id;
        // A dueller is never killed by the duel: at no health it is out, kept standing.
        bool outOfDuel = target.Health == 0 && attacker.Kind != FighterKind.Mob && InDuel(target);
        bool outOfRanked = target.Health == 0 && attacker.Kind != FighterKind.Mob && InRankedFight(target);
        if (outOfDuel || outOfRanked) target.Health = 1;
        foreach (var w in Watchers(target))
            w.Session?.SendFrames(HitFrame(target, outcome.Type, damage, own: w == target));
        if (towerTaken) TowerTaken(target, attacker);
        if (outOfDuel) DuelFall(target);
        else if (outOfRanked) RankedFall(target);
        else if (target.Health == 0) Die(target, attacker);
    }

    /// <summary>A hit as one receiver reads it: its own health in 16 bits, anyone else's in a byte.</summary>
    public static byte[] HitFrame(WorldFighter target, HitType type, short damage, bool own)
    {
        var w = new DataStreamWriter(16);
        w.WriteByte(MessageTypes.hit);
        new HitMessage { id = target.Id, hitType = type, current_health = own ? (ushort)Math.Clamp(target.Health, 0, ushort.MaxValue) : target.WireHealth, damage = damage }
            .Write(w, own ? target.Id : null);
        w.WriteLength();
        return w.ToArray();
    }

    private void Die(WorldFighter dead, WorldFighter killer)
    {
        dead.Dead = true;
        dead.Health = 0;
        if (dead.Kind == FighterKind.Player) dead.BackPoint = (dead.MapId, dead.Position);
        dead.Target = null;
        dead.Path.Clear();
        dead.Corner = 0;
        TellWatchers(dead, Frame(MessageTypes.kill, new IntMessage(dead.Id)));
        ClearBuffs(dead);
        if (dead.Kind == FighterKind.Mob)
        {
            dead.RespawnAt = _time + MonsterRespawnSeconds;
            foreach (var f in _roamers) if (f.Target == dead) f.Target = null;
            var winner = killer.Kind == FighterKind.Player ? killer : _players.GetValueOrDefault(dead.LastHitBy);
            if (winner != null && dead.Mob != null)
            {
                Reward(winner, dead);
                QuestKill(winner.Id, dead.MobId);
            }
        }
        else
        {
            foreach (var f in _roamers) if (f.Target == dead) f.Target = null;
            ClashKill(dead, killer);
        }
    }

    /// <summary>The killer's due: experience (42, or 14 on a level-up), gold (19), the streak (140) and the drops.</summary>
    private void Reward(WorldFighter p, WorldFighter mob)
    {
        float expMultiplier = p.PowerUp > 0 && Rules.PowerUp((short)(p.PowerUp - 1)) is { } up ? up.ExpMultiplier : 1f;
        var before = p.Numbers.Level;
        p.Exp = Progression.Add(p.Exp, Progression.ExpFor(mob.Mob!.Level, expMultiplier));
        p.Gold = (int)Math.Min((long)p.Gold + Progression.GoldFor(mob.Mob.Level, _random.NextDouble()), int.MaxValue);
        p.ProgressDirty = true;
        var level = Progression.LevelOf(p.Exp);
        if (level != before)
        {
            p.Level = (byte)level;
            Restat(p);
            p.Health = p.Numbers.MaxHealth;
            p.Mana = p.Numbers.MaxMana;
            TellWatchers(p, Frame(MessageTypes.levelup, new IntIntMessage(p.Id, p.Exp)));
        }
        else p.Session?.SendFrames(Frame(MessageTypes.exp, new IntMessage(p.Exp)));
        p.Session?.SendFrames(Frame(MessageTypes.gold, new IntMessage(p.Gold)));
        // The client counts the streak from these; the server keeps the same count for its own log.
        p.Streak = _time - p.LastKillAt <= StreakSeconds ? p.Streak + 1 : 0;
        p.LastKillAt = _time;
        p.Session?.SendFrames([2, MessageTypes.killer]);
        DropLoot(p, mob);
        SaveProgress(p);
    }

    private void Revive(WorldFighter p)
    {
        p.Dead = false;
        Restat(p);
        p.Health = p.Numbers.MaxHealth;
        p.Mana = p.Numbers.MaxMana;
        var saved = SavedRespawn(p);
        var home = saved?.Map ?? _catalogue.Maps.FirstOrDefault(m => !m.Deleted && m.Mesh != null);
        var at = saved?.At ?? (home == null ? p.Position : Entry(home));
        TellWatchers(p, Frame(MessageTypes.respawn, new IntMessage(p.Id)));
        if (home == null || home.Id == p.MapId)
        {
            p.Position = at;
            p.LastReportAt = Now;
            p.CorrectedAt = Now;
            TellWatchers(p, Teleport(p.Id, p.Position));
        }
        else Move(p, home, at);
    }

    // ---------- the clock ----------

    private void Later(double seconds, Action action) => _later.Add((_time + seconds, action));

    /// <summary>The rules' share of a round: the clock moves, due blows land, buffs and power-ups run out, monsters fight.</summary>
    private void TickRules(float dt)
    {
        _time += Math.Max(0, dt);
        _due.Clear();
        for (int i = _later.Count - 1; i >= 0; i--)
            if (_later[i].At <= _time) { _due.Add(_later[i]); _later.RemoveAt(i); }
        // Oldest first, so that blows land in the order they were asked for.
        _due.Sort((a, b) => a.At.CompareTo(b.At));
        foreach (var (_, action) in _due) action();
        foreach (var p in _present) TickPlayer(p, dt);
        foreach (var f in _roamers) if (f.Kind == FighterKind.Mob) Think(f, dt);
        ExpireLoot();
        SweepExpired();
        DrainEnergy();
    }

    private void TickPlayer(WorldFighter p, float dt)
    {
        TickBuffs(p, dt);
        if (p.PowerUp > 0 && _time >= p.PowerUpUntil) SetPowerUp(p, 0, 0);
    }

    /// <summary>Sets a player's power-up (6 to everyone who sees it); 0 takes it away.</summary>
    private void SetPowerUp(WorldFighter p, short value, float seconds)
    {
        p.PowerUp = value;
        p.PowerUpUntil = _time + seconds;
        TellWatchers(p, Frame(MessageTypes.powerup, new ByteIntMessage((byte)value, p.Id)));
    }

    // ---------- who is told ----------

    /// <summary>Everyone who sees a fighter: a monster's whole map, a player's map and channel (itself included).</summary>
    private IEnumerable<WorldFighter> Watchers(WorldFighter f)
    {
        foreach (var p in _present)
            if (p.MapId == f.MapId && (f.Kind == FighterKind.Mob || p.Channel == f.Channel || f.Kind == FighterKind.Bot)) yield return p;
    }

    private void TellWatchers(WorldFighter f, byte[] frame)
    {
        foreach (var w in Watchers(f)) w.Session?.SendFrames(frame);
    }

    private bool InWorld(WorldFighter f) => f.Kind == FighterKind.Player ? _players.TryGetValue(f.Id, out var p) && p == f : _roamers.Contains(f);

    private WorldFighter? FighterById(int id)
    {
        if (id > 0) return _players.GetValueOrDefault(id) ?? _roamers.Find(r => r.Id == id);
        return _roamers.Find(r => r.Id == id);
    }

    // ---------- setting fighters up ----------

    /// <summary>A fighter's numbers: a player's from its class, its level and what it wears, a monster's from its record; both with what their buffs add.</summary>
    private void Restat(WorldFighter f)
    {
        short damage = 0, armor = 0;
        foreach (var b in f.Buffs) { damage += b.Damage; armor += b.Armor; }
        if (f.Kind == FighterKind.Player)
        {
            var (worn, guard) = Rules.WornBonus(f.Worn);
            damage += worn;
            armor += guard;
        }
        f.Numbers = f.Kind == FighterKind.Mob && f.Mob != null
            ? Combat.Monster(f.Mob, damage, armor)
            : Combat.Player(Rules.Hero(f.Hero), f.Level, damage, armor);
        f.Health = Math.Min(f.Health, f.Numbers.MaxHealth);
        f.Mana = Math.Min(f.Mana, f.Numbers.MaxMana);
    }

    /// <summary>A player entering: its experience, gold, skills and staff flag from its record; full health and mana.</summary>
    private void PreparePlayer(WorldFighter p, int exp)
    {
        p.Exp = exp;
        p.Level = (byte)Progression.LevelOf(exp);
        if (_accounts?.Progress(p.Id) is { } progress)
        {
            p.Gold = progress.Gold;
            p.IsStaff = progress.IsStaff;
            p.BackpackSlots = progress.BackpackSize;
        }
        LoadSkills(p);
        Restat(p);
        p.Health = p.Numbers.MaxHealth;
        p.Mana = p.Numbers.MaxMana;
    }

    /// <summary>Bots are not fought; they show their full health.</summary>
    private void PrepareBot(WorldFighter f)
    {
        Restat(f);
        f.Health = f.Numbers.MaxHealth;
        f.Mana = f.Numbers.MaxMana;
    }

    private void PrepareMonster(WorldFighter f)
    {
        f.Mob = Rules.Mob(f.MobId);
        if (f.Mob == null) return;
        Restat(f);
        f.Health = f.Numbers.MaxHealth;
    }

    private void SaveProgress(WorldFighter p)
    {
        if (_accounts == null || !p.ProgressDirty || p.Kind != FighterKind.Player) return;
        try
        {
            _accounts.SaveProgress(p.Id, p.Exp, p.Gold);
            p.ProgressDirty = false;
        }
        catch (ObjectDisposedException) { }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: the progress of character " + p.Id + " was not kept: " + e.Message); }
    }
}
