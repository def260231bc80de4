using Lumora.Engine.Assets;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample skills: twelve per playable class (strikes, buffs and passives, nine levels each), two that
/// every class may learn, and three the book never lists (an event skill, one above the level cap, a
/// withdrawn one). Skill 1, Strike, is the one the sample scroll teaches; a new character has the
/// skills of its class that ask for level 1, so Strike (level 2) is learned from the scroll.
/// </summary>
public static class SampleSkills
{
    public const int Strike = 1;
    public const int Levels = 9;
    private const int SkillClip = SampleGearRecords.SkillAnimation, CastClip = 10;

    // name, type (Damage 0, Buff 1, Passive 2), first required level, buff (0 none)
    private static readonly (string Name, int Type, int First, int Buff)[] Knight =
    {
        ("Strike", 0, 2, 0), ("Shield Bash", 0, 1, 0), ("Rally", 1, 1, SampleBuffs.Vigor), ("Cleave", 0, 3, 0),
        ("Iron Skin", 2, 5, 0), ("War Cry", 1, 7, SampleBuffs.Haste), ("Ground Slam", 0, 10, 0), ("Charge", 0, 12, SampleBuffs.Chill),
        ("Second Wind", 1, 15, SampleBuffs.Renew), ("Whirlwind", 0, 20, 0), ("Fortitude", 2, 25, 0), ("Execution", 0, 30, 0),
    };

    private static readonly (string Name, int Type, int First, int Buff)[] Mage =
    {
        ("Spark", 0, 1, 0), ("Frost Bolt", 0, 1, SampleBuffs.Chill), ("Focus", 1, 1, SampleBuffs.Vigor), ("Fireball", 0, 3, SampleBuffs.Burn),
        ("Arcane Mind", 2, 5, 0), ("Blink Haste", 1, 7, SampleBuffs.Haste), ("Chain Light", 0, 10, 0), ("Ice Storm", 0, 12, SampleBuffs.Chill),
        ("Mend", 1, 15, SampleBuffs.Renew), ("Meteor", 0, 20, SampleBuffs.Burn), ("Wisdom", 2, 25, 0), ("Nova", 0, 30, 0),
    };

    private static readonly (string Name, int Type, int First, int Buff)[] Rogue =
    {
        ("Stab", 0, 1, 0), ("Quick Cut", 0, 1, 0), ("Shadow Step", 1, 1, SampleBuffs.Haste), ("Poison Edge", 0, 3, SampleBuffs.Burn),
        ("Nimble", 2, 5, 0), ("Smoke Veil", 1, 7, SampleBuffs.Vigor), ("Fan of Knives", 0, 10, 0), ("Hamstring", 0, 12, SampleBuffs.Chill),
        ("Patch Up", 1, 15, SampleBuffs.Renew), ("Ambush", 0, 20, 0), ("Evasion", 2, 25, 0), ("Assassinate", 0, 30, 0),
    };

    /// <summary>Ids: the knight's from 1, the mage's from 21, the rogue's from 41, every class's from 61.</summary>
    public static int[] IdsOf(int hero) => hero switch
    {
        1 => Enumerable.Range(1, 12).ToArray(),
        2 => Enumerable.Range(21, 12).ToArray(),
        3 => Enumerable.Range(41, 12).ToArray(),
        _ => Array.Empty<int>(),
    };

    public static string IconPath(int id) => "ui/skills/skill" + id + ".png";

    /// <summary>The "skill" table.</summary>
    public static object[] Skills()
    {
        var list = new List<object>();
        AddClass(list, 1, 0, Knight, 1);
        AddClass(list, 2, 2, Mage, 21);
        AddClass(list, 3, 1, Rogue, 41);
        list.Add(Record(61, "Meditate", 0, 3, 1, 2, 0, SampleBuffs.Renew));
        list.Add(Record(62, "Keen Eye", 0, 3, 2, 4, 0, 0));
        list.Add(Record(70, "Festival Spark", 0, 3, 0, 1, 0, 0, isEvent: true));
        list.Add(Record(71, "Forbidden Art", 1, 0, 0, 70, 0, 0));
        list.Add(Record(72, "Old Swing", 1, 0, 0, 1, 0, 0, deleted: true));
        return list.ToArray();
    }

    private static void AddClass(List<object> list, int hero, int stats, (string Name, int Type, int First, int Buff)[] skills, int firstId)
    {
        for (int i = 0; i < skills.Length; i++)
        {
            var s = skills[i];
            list.Add(Record(firstId + i, s.Name, hero, StatsOf(stats, i, s.Type), s.Type, s.First, i, s.Buff));
        }
    }

    // The first skill of a class and its buffs rest on no stat (Etc 3): they ask no stat points of a new character.
    private static int StatsOf(int classStats, int order, int type) => order == 0 || type == 1 ? 3 : classStats;

    private static object Record(int id, string name, int hero, int stats, int type, int first, int order, int buff, bool isEvent = false, bool deleted = false)
    {
        bool area = type == 0 && order % 3 == 0;
        return new
        {
            id, name, isDeleted = deleted, isEvent,
            description = type switch
            {
                0 => name + " deals {damage} damage; ready again after {cooldown} s.",
                1 => name + " lasts {ttl} s; ready again after {cooldown} s.",
                _ => name + " always works.",
            },
            skillType = type, skillStats = stats, hero_id = hero,
            // Buffs land on the caster; strikes on the fighters the area holds.
            targetType = type == 1 ? 1 : 0,
            animation_id = stats == 2 ? CastClip : SkillClip,
            buff_id = buff, isSameLevel = false, buffLevel = 0,
            weaponTypeIds = Array.Empty<int>(),
            colliderType = area ? 1 : 0,
            colliderSize = new { x = 2.0, y = 5.0 },
            dthumbnail = new { assetPath = IconPath(id) },
            skillLevels = Enumerable.Range(0, Levels).Select(l => (object)new
            {
                cooldown = type == 2 ? 0.0 : 4.0 + order % 4 - l * 0.25,
                requiredLevel = first + 3 * l,
                target = type == 0 ? (area ? 3 + l / 3 : 1) : 1,
                buffLevel = 0,
                damage = new { damage = type == 0 ? 20 + 4 * order + 6 * l : 0 },
                passive = type == 2
                    ? (object)new { damage = (short)(2 + l), armor = (short)(1 + l), attackSpeed = Math.Round(0.02 * (l + 1), 2), health = (short)(5 * (l + 1)) }
                    : new { },
            }).ToArray(),
        };
    }

    private static IEnumerable<(int Id, int Type, int Stats)> Kinds()
    {
        foreach (var (hero, stats, skills) in new[] { (1, 0, Knight), (2, 2, Mage), (3, 1, Rogue) })
            for (int i = 0; i < skills.Length; i++) yield return (IdsOf(hero)[i], skills[i].Type, StatsOf(stats, i, skills[i].Type));
        foreach (var k in new[] { (61, 1, 3), (62, 2, 3), (70, 0, 3), (71, 0, 0), (72, 0, 0) }) yield return k;
    }

    /// <summary>Every skill's icon, for the interface bundle.</summary>
    public static void AddAssets(List<(string, BundleAssetKind, byte[])> assets)
    {
        foreach (var (id, type, stats) in Kinds())
            assets.Add((IconPath(id), BundleAssetKind.Texture, Icon(id, type, stats)));
    }

    /// <summary>A square badge: the stat's colour, a mark by kind (bar for strikes, ring for buffs, dot for passives).</summary>
    public static byte[] Icon(int id, int type, int stats)
    {
        var c = stats switch
        {
            0 => new EngineColor(0.85f, 0.3f, 0.25f),
            1 => new EngineColor(0.3f, 0.75f, 0.35f),
            2 => new EngineColor(0.3f, 0.45f, 0.95f),
            _ => new EngineColor(0.8f, 0.7f, 0.3f),
        };
        float tilt = (id % 5) * 0.2f;
        return Png.Encode(64, 64, (x, y) =>
        {
            float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            if (x < 3 || y < 3 || x > 60 || y > 60) return (18, 20, 28, 255);
            bool mark = type switch
            {
                0 => MathF.Abs(dx * (1f - tilt) - dy * (0.4f + tilt)) < 5f && d < 24f,
                1 => d > 13f && d < 20f,
                _ => d < 9f,
            };
            float shade = mark ? 1f : 0.35f + 0.25f * (1f - d / 45f);
            return (B(c.R * shade + (mark ? 0.15f : 0f)), B(c.G * shade + (mark ? 0.15f : 0f)), B(c.B * shade + (mark ? 0.15f : 0f)), 255);
        });
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
