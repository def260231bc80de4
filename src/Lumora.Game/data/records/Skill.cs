using Newtonsoft.Json;

namespace Lumora.Game;

public enum SkillType { Damage = 0, Buff = 1, Passive = 2 }

/// <summary>Static record of the "skill" table (<c>Database.skills</c>).</summary>
public class Skill : GenericObject
{
    public const string TableName = "skill";

    public string? description;
    public SkillType skillType;
    public List<SkillLevel> skillLevels = new();

    /// <summary>The first level's required character level; 0 for a skill without levels.</summary>
    [JsonIgnore] public short firstRequiredLevel => skillLevels is { Count: > 0 } l && l[0] != null ? l[0].requiredLevel : (short)0;

    /// <summary>Free skill points needed to learn the skill from its scroll.</summary>
    [JsonIgnore] public int skillPoint => (firstRequiredLevel + 3) / 10;

    public override void OnLoaded()
    {
        if (skillLevels == null) return;
        for (var i = 0; i < skillLevels.Count; i++)
        {
            if (skillLevels[i] == null) continue;
            skillLevels[i].skill = this;
            skillLevels[i].level = i + 1;
        }
    }
}

/// <summary>One level of a skill.</summary>
public class SkillLevel
{
    public short requiredLevel;
    public int level;
    /// <summary>The bonus of a passive skill at this level.</summary>
    public Enhance passive = new();

    [JsonIgnore] public Skill? skill;

    /// <summary>The skill's description text for this level.</summary>
    [JsonIgnore] public virtual string getDescription => skill?.description ?? "";
}
