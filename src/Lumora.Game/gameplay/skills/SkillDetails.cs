/*
 * Turns a skill level into rich text. SetDetails clears the buffer, has Write fill it, and then
 * publishes the text and the requirements result together. Write adds a header, a part chosen by
 * skill type and finally the requirements, whose check gives its return value. The helpers append
 * to the same builder, so the order of calls is the order on screen, and the static ones can be
 * used without a component.
 */
using System.Globalization;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The text that describes one level of one skill in the details panel: level and rank, targets, the
/// effect, cooldown and mana, then the requirements, each one red when the local player misses it.
/// </summary>
public class SkillDetails : Component
{
    public Model.Character? character;
    public Text? uiDetails;
    public string description = "";
    /// <summary>Whether the character meets every requirement of the level last described.</summary>
    public bool isMeetRequirements;

    /// <summary>
    /// Reused between calls, so it must be cleared before each description.
    /// </summary>
    private readonly StringBuilder _text = new(256);

    public void SetDetails(SkillLevel skillLevel)
    {
        _text.Clear();
        isMeetRequirements = Write(_text, skillLevel, character);
        description = _text.ToString();
        if (uiDetails != null)
        {
            // Set before the text because the description carries colour tags.
            uiDetails.SupportRichText = true;
            uiDetails.Value = description;
        }
    }

    /// <summary>Builds the description into <paramref name="text"/>; true when the character meets the level's requirements.</summary>
    public static bool Write(StringBuilder text, SkillLevel skillLevel, Model.Character? character)
    {
        var skill = skillLevel.skill;
        // Whole-number division: a first required level of 6 gives rank 0, 7 gives 1 and 17 gives
        // 2. An unknown skill gets rank 0.
        int rank = ((skill?.firstRequiredLevel ?? 0) + 3) / 10;
        text.Append("Level: ").Append(Number(skillLevel.level)).Append("\nRank: ").Append(Number(rank)).Append("\n\n");
        // Only skills aimed at All or Other show a target count; an unknown skill reads as Self.
        if (skill == null || (skill.targetType != TargetType.All && skill.targetType != TargetType.Other))
            text.Append("Target: <color=orange>Self</color>\n\n");
        else
            text.Append("Max Target: <color=orange>").Append(Number(skillLevel.target)).Append("</color>\n\n");
        // An unknown skill or another type adds nothing here and goes straight to the
        // requirements.
        switch (skill?.skillType)
        {
            // Passive skills show their bonuses alone, without cooldown or mana.
            case SkillType.Passive:
                ShowEnhance(text, skillLevel.passive);
                break;
            case SkillType.Buff:
                text.Append("Number of Triggers: <color=yellow>").Append(Number(Hits(skill))).Append("</color>\n\n");
                if (skillLevel.BuffLevel is { } buffLevel) ShowBuff(text, buffLevel);
                Costs(text, skillLevel);
                break;
            case SkillType.Damage:
                int hits = Hits(skill);
                int total = skillLevel.damage?.damage ?? 0;
                // Skills based on Int are written as magic damage in blue, all others as physical
                // in red.
                bool magic = skill.skillStats == SkillStats.Int;
                // An animation without hit points lands nothing: no share rather than an endless one.
                int perHit = hits == 0 ? 0 : total / hits;
                float share = hits == 0 ? 0f : 1f / hits * 100f;
                text.Append("Inflicts: <color=").Append(magic ? "blue>" : "red>").Append(Number(perHit)).Append("+(")
                    .Append(share.ToString("0.0", CultureInfo.InvariantCulture)).Append("%) ").Append(magic ? "mgc" : "phy").Append(" dmg.</color>\n");
                text.Append("Number of Hits: <color=yellow>").Append(Number(hits)).Append("</color>\n");
                Costs(text, skillLevel);
                // The buff part appears only when DamageBuff finds a level.
                if (DamageBuff(skill, skillLevel) is { } applied)
                {
                    text.Append('\n');
                    ShowBuff(text, applied);
                    text.Append('\n');
                }
                break;
        }
        return ShowRequirements(text, skillLevel, character);
    }

    private static void Costs(StringBuilder text, SkillLevel skillLevel)
    {
        text.Append("Cooldown: <color=green>").Append(Number(skillLevel.cooldown)).Append("</color>\n");
        text.Append("MP cost: <color=blue>").Append(Number(skillLevel.mpCost)).Append("</color>\n");
    }

    /// <summary>
    /// One hit per trigger frame of the animation; a missing animation or list counts as 0.
    /// </summary>
    private static int Hits(Skill skill) => skill.animation?.triggerFrames?.Count ?? 0;

    // The level's own buff level when the skill follows its level (levels count from 1), else the skill's fixed one.
    private static BuffLevel? DamageBuff(Skill skill, SkillLevel skillLevel)
    {
        var levels = skill.buff?.buffLevels;
        if (levels == null) return null;
        // The result is an index from 0. A skill that follows its level uses index 2 at level 3,
        // while buffLevel is used as the index unchanged. An index outside the list means no buff
        // is shown.
        int at = skill.isSameLevel ? skillLevel.level - 1 : skill.buffLevel;
        return at >= 0 && at < levels.Count ? levels[at] : null;
    }

    public static void ShowBuff(StringBuilder text, BuffLevel buffLevel)
    {
        var buff = buffLevel.buff;
        text.Append("Applied Buff: <color=white>").Append(buff?.name ?? "").Append("</color>\n");
        // A missing buff or another type gets only the name line and the duration.
        switch (buff?.buffType)
        {
            case BuffType.Heal:
                // Comparing a missing heal with 0 gives false, so it writes no line.
                if (buffLevel.heal?.health > 0) text.Append("Heal: <color=blue>").Append(Number(buffLevel.heal.health)).Append("</color>\n");
                if (buffLevel.heal?.mana > 0) text.Append("Regenerate Mana: <color=blue>").Append(Number(buffLevel.heal.mana)).Append("</color>\n");
                break;
            case BuffType.Regen:
                // Regen values are fractions shown as percentages, unlike the plain amounts of
                // Heal above.
                if (buffLevel.heal != null) ShowRegen(text, buffLevel.heal);
                break;
            case BuffType.Enhance:
                ShowEnhance(text, buffLevel.enhance);
                break;
            case BuffType.Revive:
                text.Append("Effect: <color=blue>Revive all Dead ally.</color>\n");
                break;
        }
        text.Append("Duration: <color=yellow>").Append(Number(buffLevel.ttl)).Append("</color>\n");
    }

    /// <summary>
    /// Skips bonuses that are 0. Attack speed, movement speed and skill damage are fractions, so
    /// 0.15 attack speed reads "Increase Attack Speed: 15%"; the rest are printed as they are.
    /// </summary>
    public static void ShowEnhance(StringBuilder text, Enhance? e)
    {
        if (e == null) return;
        Line(text, e.armor, "Increase", "Decrease", " Armor: <color=blue>", e.armor, "</color>\n");
        Line(text, e.attackSpeed, "Increase", "Decrease", " Attack Speed: <color=blue>", e.attackSpeed * 100f, "%</color>\n");
        Line(text, e.damage, "Increase", "Decrease", " Damage: <color=blue>", e.damage, "</color>\n");
        Line(text, e.health, "Increase", "Decrease", " Health: <color=blue>", e.health, "</color>\n");
        Line(text, e.movementSpeed, "Increase", "Decrease", " Movement Speed: <color=blue>", e.movementSpeed * 100f, "%</color>\n");
        Line(text, e.spellMultiplier, "Enhance", "Reduce", " Skill Damage: <color=blue>", e.spellMultiplier * 100f, "%</color>\n");
        Line(text, e.hitRate, "Enhance", "Reduce", " Hit Rate: <color=blue> ", e.hitRate, "</color>\n");
        Line(text, e.evasion, "Enhance", "Reduce", " Evasion: <color=blue> ", e.evasion, "</color>\n");
        Line(text, e.magicDefense, "Enhance", "Reduce", " Magic Defense: <color=blue> ", e.magicDefense, "</color>\n");
    }

    /// <summary>
    /// A value of 0.02 health reads "Enhance HP Regeneration: 2%"; a value of 0 writes no line.
    /// </summary>
    public static void ShowRegen(StringBuilder text, Heal heal)
    {
        if (heal.health != 0f)
            text.Append(heal.health > 0f ? "Enhance" : "Reduce").Append(" HP Regeneration: <color=blue>").Append(Number(heal.health * 100f)).Append("%</color>\n");
        if (heal.mana != 0f)
            text.Append(heal.mana > 0f ? "Enhance" : "Reduce").Append(" MP Regeneration: <color=blue>").Append(Number(heal.mana * 100f)).Append("%</color>\n");
    }

    public static bool ShowRequirements(StringBuilder text, SkillLevel skillLevel, Model.Character? character)
    {
        bool met = true;
        var skill = skillLevel.skill;
        // Without a character, level and stats count as 0, so every requirement above 0 is red and
        // unmet.
        int level = character?.level ?? 0;
        bool low = level < skillLevel.requiredLevel;
        if (low) met = false;
        text.Append("\n<color=").Append(low ? "red" : "white").Append(">Required Lvl: ").Append(Number(skillLevel.requiredLevel)).Append("</color>");
        // Etc means no stat is required; an unknown skill is treated the same, and the stat line
        // is left out.
        var stats = skill?.skillStats ?? SkillStats.Etc;
        if (stats != SkillStats.Etc)
        {
            short required = skillLevel.requiredStats;
            short have = character == null ? (short)0 : stats switch
            {
                SkillStats.Agi => character.GetAgility(),
                SkillStats.Int => character.GetIntelligence(),
                _ => character.GetStrength(),
            };
            bool short_ = have < required;
            if (short_) met = false;
            text.Append("\n<color=").Append(short_ ? "red" : "white").Append(">Required ").Append(stats.ToString()).Append(": ")
                .Append(Number(required)).Append("</color>");
        }
        // The weapon line is information only: it has no red form and does not change the result.
        if (string.IsNullOrEmpty(skill?.weaponNames)) text.Append("\nNo Required Weapon Type");
        else text.Append("\nRequired Weapon: ").Append(skill.weaponNames);
        return met;
    }

    /// <summary>
    /// The sign picks the word and 0 drops the line; value is passed separately because it may
    /// already be scaled to a percentage.
    /// </summary>
    private static void Line(StringBuilder text, float sign, string up, string down, string label, float value, string closing)
    {
        if (sign == 0f) return;
        text.Append(sign > 0f ? up : down).Append(label).Append(Number(value)).Append(closing);
    }

    /// <summary>
    /// The invariant culture keeps the numbers the same whatever the device's language.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Seven significant digits: 0.15 × 100 reads "15", not "15.000001".
    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
