using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

/// <summary>One learned skill with its level and its place on the skill bar.</summary>
public class CharacterSkill : GenericModel
{
    [JsonProperty("character_id")] public int character_id;
    [JsonProperty("skill_id")] public short skill_id;
    [JsonProperty("level")] public byte level;
    [JsonIgnore] public float cooltime;
    [JsonIgnore] private int _index;
    [JsonIgnore] public bool isEquiped;

    [JsonIgnore] public Skill? skill => Database.Instance?.skills.Item(skill_id);

    /// <summary>
    /// The skill's level entry at position <see cref="level"/> (learned levels count from 0: a newly learned
    /// skill uses the first entry); none outside the list.
    /// </summary>
    [JsonIgnore] public SkillLevel? skillLevel => skill?.skillLevels is { } l && level < l.Count ? l[level] : null;

    /// <summary>
    /// The buff level the skill applies: a damage skill's follows its level only when the record says so,
    /// else the record's own buff level; a buff or passive skill's follows its level. None without a buff.
    /// </summary>
    [JsonIgnore]
    public BuffLevel? buffLevel
    {
        get
        {
            var s = skill;
            var levels = s?.buff?.buffLevels;
            if (s == null || levels == null) return null;
            int at = s.skillType == SkillType.Damage && !s.isSameLevel ? s.buffLevel : level;
            return at >= 0 && at < levels.Count ? levels[at] : null;
        }
    }

    /// <summary>What the skill has consumed of the character's skill points; 0 for a skill the database lacks.</summary>
    [JsonIgnore] public int skillPoint => skill is { } s ? s.skillPoint + level : 0;

    /// <summary>Skill bar slot; −1 when not on the bar (stored plus one).</summary>
    [JsonIgnore] public int index { get => _index - 1; set => _index = value + 1; }
}
