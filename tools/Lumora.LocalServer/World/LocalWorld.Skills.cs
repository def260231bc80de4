using Lumora.LocalServer.Storage;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Skills learned and raised as a server decides them: a scroll used (27) teaches its skill when the
/// class, the level and the free skill points allow; a level-up (13) needs a free point and the next
/// level's requirements. Both are kept per character; a refusal sends nothing.
/// </summary>
public sealed partial class LocalWorld
{
    private SkillBook SkillRulesBook => _catalogue.SkillBook;

    /// <summary>Raised (outside the world's lock) when a character learned a skill: its id and the skill's.</summary>
    public event Action<int, short>? SkillLearned;

    private void LoadSkills(WorldFighter p)
    {
        p.Skills.Clear();
        var learned = _accounts != null ? _accounts.SkillsOf(p.Id, p.Hero) : SkillRulesBook.Starting(p.Hero).ToList();
        foreach (var (skill, level) in learned) p.Skills[skill] = level;
    }

    /// <summary>Free skill points of a player in the world, as the client counts them.</summary>
    public int SkillPointsOf(int characterId)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(characterId);
            return p == null ? 0 : PointsOf(p);
        }
    }

    /// <summary>The skills and levels a player in the world holds, in learning order.</summary>
    public IReadOnlyList<(short SkillId, byte Level)> SkillsOf(int characterId)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(characterId);
            return p == null ? [] : p.Skills.Select(s => (s.Key, s.Value)).ToList();
        }
    }

    /// <summary>Seconds of the world's clock until a player's skill may be cast again; 0 when it may now.</summary>
    public double CooldownLeft(int characterId, short skillId)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(characterId);
            return p != null && p.ReadyAt.TryGetValue(skillId, out var ready) ? Math.Max(0, ready - _time) : 0;
        }
    }

    private int PointsOf(WorldFighter p)
    {
        var done = new List<short>();
        foreach (var q in QuestsOf(p)) if (q.State == Done) done.Add(q.QuestId);
        return SkillRulesBook.Points(p.Level, p.Skills.Select(s => (s.Key, s.Value)), done);
    }

    /// <summary>Message 13 from a client: raise one of its skills a level; the answer is 13 with the new level.</summary>
    public void LevelSkill(GameSession session, short skillId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            try
            {
                var why = SkillRulesBook.RefuseLevel(skillId, p.Hero, p.Level, PointsOf(p), p.Skills);
                if (why != null) { Refuse(p, "skill level " + skillId + ": " + why); return; }
                byte level = (byte)(p.Skills[skillId] + 1);
                p.Skills[skillId] = level;
                KeepSkill(p, skillId, level);
                Send(p, MessageTypes.levelskill, new ByteShortMessage(level, skillId));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>
    /// A scroll used (27): the skill is learned at level 0, the scroll is gone and the use is echoed (27 with the
    /// item's id) for the client to learn it too. The skill learned, or 0 when refused.
    /// </summary>
    private short LearnScroll(WorldFighter p, Storage.OwnedItem item)
    {
        if (SkillRulesBook.ScrollSkill(item.EquipmentId) is not { } skill) { Refuse(p, "use " + item.Id + ": not usable here"); return 0; }
        var why = SkillRulesBook.RefuseLearn(skill, p.Hero, p.Level, PointsOf(p), p.Skills);
        if (why != null) { Refuse(p, "learn " + skill + ": " + why); return 0; }
        if (!_accounts!.Items.Remove(p.Id, item.Id)) { Refuse(p, "use " + item.Id + ": not owned"); return 0; }
        p.Skills[skill] = 0;
        KeepSkill(p, skill, 0);
        Send(p, MessageTypes.use, new IntMessage(item.Id));
        return skill;
    }

    /// <summary>
    /// Gives a character a skill at its first level (0) without a scroll or points (a trade that pays in skills);
    /// false for a skill it cannot hold (unknown, an event skill, another class's) or already holds.
    /// Works for characters outside the world too; a player in it has the skill at once.
    /// </summary>
    public bool GrantSkill(int characterId, short skillId)
    {
        lock (_gate)
        {
            var p = _players.GetValueOrDefault(characterId);
            var e = SkillRulesBook.Entry(skillId);
            if (e == null || e.IsEvent) return false;
            int hero = p?.Hero ?? (int?)_accounts?.Character(characterId)?["hero_id"] ?? -1;
            if (hero < 0 || (e.HeroId != 0 && e.HeroId != hero)) return false;
            if (p != null)
            {
                if (p.Skills.ContainsKey(skillId)) return false;
                p.Skills[skillId] = 0;
            }
            else if (_accounts == null || _accounts.SkillsOf(characterId, hero).Exists(s => s.SkillId == skillId)) return false;
            if (_accounts != null && !_accounts.Skills.Set(characterId, skillId, 0)) return false;
        }
        SkillLearned?.Invoke(characterId, skillId);
        return true;
    }

    private void KeepSkill(WorldFighter p, short skillId, byte level)
    {
        try { _accounts?.Skills.Set(p.Id, skillId, level); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: skill " + skillId + " of " + p.Id + " was not kept: " + e.Message); }
    }
}
