using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>A learnable skill as the server checks learning and levelling: its class, kind, stat and required levels.</summary>
public sealed record SkillBookEntry(short Id, short HeroId, int Type, int Stats, bool IsEvent, IReadOnlyList<short> RequiredLevels)
{
    public short FirstRequiredLevel => RequiredLevels.Count > 0 ? RequiredLevels[0] : (short)0;

    /// <summary>The points learning takes before its first level: (first required level + 3) / 10, as the client counts.</summary>
    public int LearnPoints => (FirstRequiredLevel + 3) / 10;
}

/// <summary>
/// Who may learn and raise which skill: the skill records, the scrolls that teach them and the skill
/// points a character has, counted as the client counts them (its level, plus what finished quests
/// gave, minus what each learned skill took: its learning points plus its level). Levels count from 0.
/// </summary>
public sealed class SkillBook
{
    /// <summary>The highest level a skill reaches (levels count from 0).</summary>
    public const int MaxLevel = 8;
    public const int ScrollKind = 2;

    private readonly Dictionary<short, SkillBookEntry> _skills = new();
    private readonly Dictionary<short, short> _scrolls = new();
    private readonly WorldRules _rules;
    private readonly WorldQuests _quests;

    public SkillBook(JObject doc, WorldRules rules, WorldQuests quests)
    {
        _rules = rules;
        _quests = quests;
        foreach (var s in Table(doc, "skill"))
        {
            if ((bool?)s["isDeleted"] ?? false) continue;
            short id = (short)(int)s["id"]!;
            var levels = Table(s, "skillLevels").Select(l => (short?)l["requiredLevel"] ?? 0).ToList();
            _skills.TryAdd(id, new SkillBookEntry(id, (short?)s["hero_id"] ?? 0, (int?)s["skillType"] ?? 0, (int?)s["skillStats"] ?? 3,
                (bool?)s["isEvent"] ?? false, levels));
        }
        foreach (var e in Table(doc, "equipment"))
        {
            if (((bool?)e["isDeleted"] ?? false) || ((int?)e["equipmentType"] ?? 0) != ScrollKind) continue;
            if ((short?)e["scroll"]?["skill_id"] is { } skill) _scrolls.TryAdd((short)(int)e["id"]!, skill);
        }
    }

    public SkillBookEntry? Entry(short id) => _skills.GetValueOrDefault(id);

    /// <summary>The skill a scroll teaches; null for an item that is no scroll.</summary>
    public short? ScrollSkill(short equipmentId) => _scrolls.TryGetValue(equipmentId, out var s) ? s : null;

    /// <summary>A new character's skills: its class's skills that a level 1 character may use, at their first level (0).</summary>
    public IEnumerable<(short SkillId, byte Level)> Starting(int heroId)
    {
        foreach (var s in _skills.Values)
            if (s.HeroId == heroId && !s.IsEvent && s.FirstRequiredLevel <= 1) yield return (s.Id, (byte)0);
    }

    /// <summary>The starting skills in the REST character's form.</summary>
    public JArray StartingSkills(int heroId)
        => new(Starting(heroId).Select(s => (object)new JObject { ["skill_id"] = s.SkillId, ["level"] = s.Level }).ToArray());

    /// <summary>Free skill points; finished quests are given by id.</summary>
    public int Points(int level, IEnumerable<(short SkillId, byte Level)> skills, IEnumerable<short> doneQuests)
    {
        long points = level;
        foreach (var q in doneQuests)
            if (_quests.Quest(q) is { } quest)
                foreach (var step in quest.Steps) points += step.SkillPoints;
        foreach (var (id, l) in skills)
            if (Entry(id) is { } e) points -= e.LearnPoints + l;
        return (int)Math.Clamp(points, int.MinValue, int.MaxValue);
    }

    /// <summary>Why the skill may not be learned now; null when it may.</summary>
    public string? RefuseLearn(short skillId, int heroId, int level, int points, IReadOnlyDictionary<short, byte> known)
    {
        var e = Entry(skillId);
        if (e == null || e.IsEvent) return "no such skill";
        if (e.HeroId != 0 && e.HeroId != heroId) return "another class's skill";
        if (known.ContainsKey(skillId)) return "already learned";
        if (level < e.FirstRequiredLevel) return "level too low";
        if (points < e.LearnPoints) return "not enough skill points";
        return null;
    }

    /// <summary>Why the skill may not be raised a level now; null when it may. The next level's requirements are the client's.</summary>
    public string? RefuseLevel(short skillId, int heroId, int level, int points, IReadOnlyDictionary<short, byte> known)
    {
        if (!known.TryGetValue(skillId, out var now)) return "not learned";
        var e = Entry(skillId);
        if (e == null) return "no such skill";
        if (now >= MaxLevel || now + 1 >= e.RequiredLevels.Count) return "at its highest level";
        if (points <= 0) return "no skill points";
        if (e.HeroId != 0 && e.HeroId != heroId) return "another class's skill";
        short required = e.RequiredLevels[now + 1];
        if (level < required) return "level too low";
        if (e.Stats != 3 && StatOf(heroId, e.Stats, level) < RequiredStat(e.HeroId, e.Stats, required)) return "stat too low";
        return null;
    }

    /// <summary>A character's full mana as the client derives it: the class's intelligence grown to its level, times 1.3.</summary>
    public short FullMana(int heroId, long exp)
    {
        var c = new Model.Character();
        c.SetLevel((int)Math.Clamp(exp, 0, int.MaxValue));
        return Combat.Player(_rules.Hero((short)heroId), c.level).MaxMana;
    }

    // The stand-in keeps no stat points of its own: a character has its class's base at its level.
    private short StatOf(int heroId, int stats, int level)
    {
        var h = _rules.Hero((short)heroId);
        if (h == null) return 0;
        return stats switch
        {
            0 => Lumora.Game.Hero.Grow(h.StrRate, level, h.Strength),
            2 => Lumora.Game.Hero.Grow(h.IntRate, level, h.Intelligence),
            _ => Lumora.Game.Hero.Grow(h.AgiRate, level, h.Agility),
        };
    }

    // As the client's level record: 2.25 per required level on the skill's class's base at that level (none for a classless skill).
    private short RequiredStat(int heroId, int stats, short requiredLevel)
        => unchecked((short)(int)(requiredLevel * 2.25f + StatOf(heroId, stats, requiredLevel)));

    private static IEnumerable<JToken> Table(JToken t, string key) => t[key] as JArray ?? new JArray();
}
