using System.Numerics;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum SkillType { Damage = 0, Buff = 1, Passive = 2 }

public enum TargetType { All = 0, Self = 1, Other = 2 }

/// <summary>The shape of a skill's aim area.</summary>
public enum ColliderType { box = 0, circle = 1, arc = 2 }

/// <summary>Static record of the "skill" table (<c>Database.skills</c>).</summary>
public class Skill : GenericObject
{
    public const string TableName = "skill";

    public SkillType skillType;
    public TargetType targetType;
    public SkillStats skillStats;
    public short hero_id;
    public short animation_id;
    public short buff_id;
    public bool isSameLevel;
    public byte buffLevel;
    public bool isEvent;
    public List<short> weaponTypeIds = new();
    public string? description;
    public DataAsset<Sprite> dthumbnail = new();
    public ColliderType colliderType;
    /// <summary>x: the width of the line area, y: the reach.</summary>
    public Vector2 colliderSize;
    public DataAsset<object> dprojectile = new();
    public float projectile_delay;
    public List<SkillLevel> skillLevels = new();

    /// <summary>The names of the needed weapon types, joined by "/".</summary>
    [JsonIgnore] public string weaponNames = "";

    [JsonIgnore] public Animation? animation => Database.Instance?.animations.Item(animation_id);
    [JsonIgnore] public Buff? buff => Database.Instance?.buffs.Item(buff_id);
    [JsonIgnore] public Hero? hero => Database.Instance?.heroes.Item(hero_id);
    [JsonIgnore] public Sprite? thumbnail => dthumbnail?.Value;
    [JsonIgnore] public object? projectile => dprojectile?.Template;

    /// <summary>The first level's required character level; 0 for a skill without levels.</summary>
    [JsonIgnore] public short firstRequiredLevel => skillLevels is { Count: > 0 } l && l[0] != null ? l[0].requiredLevel : (short)0;

    /// <summary>Free skill points needed to learn the skill from its scroll.</summary>
    [JsonIgnore] public int skillPoint => (firstRequiredLevel + 3) / 10;

    public override void OnLoaded()
    {
        if (skillLevels != null)
            for (var i = 0; i < skillLevels.Count; i++)
            {
                if (skillLevels[i] == null) continue;
                skillLevels[i].skill = this;
                skillLevels[i].level = i + 1;
            }
        weaponNames = WeaponNames(weaponTypeIds, Database.Instance?.weaponType);
    }

    /// <summary>A type id is the position in the document's weapon-type array; an id outside it gives an empty name.</summary>
    public static string WeaponNames(List<short>? ids, List<WeaponType>? types)
    {
        if (ids == null || ids.Count == 0) return "";
        var names = new string[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            int at = ids[i];
            names[i] = types != null && at >= 0 && at < types.Count ? types[at]?.name ?? "" : "";
        }
        return string.Join("/", names);
    }
}

/// <summary>One level of a skill.</summary>
public class SkillLevel
{
    public float cooldown;
    public short requiredLevel;
    /// <summary>The largest number of characters the level reaches.</summary>
    public short target;
    public int level;
    /// <summary>The bonus of a passive skill at this level.</summary>
    public Enhance passive = new();
    public byte buffLevel;
    public Damage damage = new();

    [JsonIgnore] public Skill? skill;

    /// <summary>Mana per use: three for an intelligence skill, one otherwise, for every started ten required levels.</summary>
    [JsonIgnore] public int mpCost => (skill?.skillStats == SkillStats.Int ? 3 : 1) * (requiredLevel / 10 + 1);

    /// <summary>The skill's stat a character needs: 2.25 per required level on the class's base at that level; 0 for Etc.</summary>
    [JsonIgnore]
    public short requiredStats
    {
        get
        {
            var s = skill;
            if (s == null || s.skillStats == SkillStats.Etc) return 0;
            var hero = s.hero;
            // Without the class record there is no base value to add.
            short b = hero == null ? (short)0 : s.skillStats switch
            {
                SkillStats.Str => hero.GetBaseStr(requiredLevel),
                SkillStats.Int => hero.GetBaseInt(requiredLevel),
                _ => hero.GetBaseAgi(requiredLevel),
            };
            return unchecked((short)(int)(requiredLevel * 2.25f + b));
        }
    }

    /// <summary>Whether the character may use this level: its stat, its class and its level.</summary>
    public bool Validate(Model.Character character)
    {
        var s = skill;
        if (s != null && s.skillStats != SkillStats.Etc)
        {
            short have = s.skillStats switch
            {
                SkillStats.Str => character.GetStrength(),
                SkillStats.Int => character.GetIntelligence(),
                _ => character.GetAgility(),
            };
            if (have < requiredStats) return false;
        }
        if (s?.hero is { } hero && character.hero?.id != hero.id) return false;
        return character.level >= requiredLevel;
    }

    /// <summary>The buff level this skill level applies; none without a buff or outside its list.</summary>
    [JsonIgnore]
    public BuffLevel? BuffLevel
    {
        get
        {
            var buff = skill?.buff;
            if (buff?.buffLevels == null) return null;
            int at = skill!.isSameLevel || skill.skillType == SkillType.Buff ? level - 1 : buffLevel;
            return at >= 0 && at < buff.buffLevels.Count ? buff.buffLevels[at] : null;
        }
    }

    /// <summary>The skill's description with this level's values in its placeholders.</summary>
    [JsonIgnore]
    public virtual string getDescription
    {
        get
        {
            var s = skill;
            var text = s?.description ?? "";
            if (s == null) return text;
            if (s.skillType == SkillType.Damage) text = text.Replace("{damage}", Number(damage?.damage ?? 0), StringComparison.Ordinal);
            else if (s.skillType == SkillType.Buff && s.buff is { } buff)
            {
                var first = buff.buffLevels is { Count: > 0 } levels ? levels[0] : null;
                if (buff.buffType is BuffType.Heal or BuffType.Regen)
                {
                    // Kept as the records have it, "/n" included.
                    text += buff.buffType + "/n";
                    if (first?.heal is { } heal)
                    {
                        text = Fill(text, "{health}", heal.health);
                        text = Fill(text, "{mana}", heal.mana);
                    }
                }
                else if (buff.buffType == BuffType.Enhance && first?.enhance is { } e)
                {
                    text = Fill(text, "{damage}", e.damage);
                    text = Fill(text, "{armor}", e.armor);
                    text = Fill(text, "{attackSpeed}", e.attackSpeed);
                    text = Fill(text, "{movementSpeed}", e.movementSpeed);
                    text = Fill(text, "{spellMultiplier}", e.spellMultiplier);
                    text = Fill(text, "{health}", e.health);
                }
                if (first != null) text = text.Replace("{ttl}", Number(first.ttl), StringComparison.Ordinal);
            }
            return text.Replace("{cooldown}", Number(cooldown), StringComparison.Ordinal);
        }
    }

    private static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A value of 0 or less leaves its placeholder in the text.
    private static string Fill(string text, string placeholder, float value)
        => value > 0f ? text.Replace(placeholder, Number(value), StringComparison.Ordinal) : text;
}

/// <summary>The damage of a skill level.</summary>
public class Damage
{
    public short damage;
}
