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
    [JsonIgnore] public object? projectile => dprojectile?.GetObject();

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
    public byte buffLevel;
    public Damage damage = new();

    [JsonIgnore] public Skill? skill;

    /// <summary>Mana per use: three for an intelligence skill, one otherwise, for every started ten required levels.</summary>
    [JsonIgnore] public int mpCost => (skill?.skillStats == SkillStats.Int ? 3 : 1) * (requiredLevel / 10 + 1);

    /// <summary>The skill's description text for this level.</summary>
    [JsonIgnore] public virtual string getDescription => skill?.description ?? "";
}

/// <summary>The damage of a skill level.</summary>
public class Damage
{
    public short damage;
}
