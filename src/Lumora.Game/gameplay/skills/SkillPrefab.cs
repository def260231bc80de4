/*
 * Draws one row of the book and routes clicks on it to the selection highlight and the details
 * panel. SkillListManager fills it in a fixed order: the skill record first, which sets the static
 * look and the unlearned click, then the learned skill or null, which lifts or lays the cover.
 * Learning a skill later assigns only the second; a level change alters the shared CharacterSkill
 * in place and needs just a Refresh call.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>One entry of the skill book: icon, name, rank and level; a cover over a skill not learned yet.</summary>
public class SkillPrefab : Component
{
    public Image? image;
    public SkillDrag? inventoryDrag;
    public Text? text;
    public Text? rank;
    public Text? level;
    public UI.Skill.SkillLevel? skillLevel;
    public SceneObject? disable;
    public Lumora.Game.Skill? _skill;
    public CharacterSkill? _characterSkill;
    public SkillDetailsManager? details;
    /// <summary>Keeps the one selection highlight of the book.</summary>
    public ActionManager? actions;

    public Lumora.Game.Skill? skill
    {
        get => _skill;
        set
        {
            _skill = value;
            if (value == null) return;
            if (image != null)
            {
                image.Sprite = value.thumbnail;
                image.Color = value.thumbnail != null ? Color.White : new Color(1f, 1f, 1f, 0.15f);
            }
            if (text != null) text.Value = value.name ?? "";
            if (rank != null) rank.Value = RankLabel(value);
            if (inventoryDrag != null)
            {
                // Starts as not learned; the characterSkill setter overrides both values, so
                // assigning the skill after it would undo them.
                inventoryDrag.draggable = false;
                inventoryDrag.onClick = ShowUnlearned;
            }
            if (disable?.GetComponent<Button>() is { } cover)
            {
                // Clearing first keeps a second assignment from making one click select and
                // refresh twice.
                cover.OnClick.RemoveAllListeners();
                cover.OnClick.AddListener(ShowUnlearned);
            }
        }
    }

    public CharacterSkill? characterSkill
    {
        get => _characterSkill;
        set
        {
            _characterSkill = value;
            if (value == null)
            {
                skillLevel?.label?.SetActive(false);
                disable?.SetActive(true);
                return;
            }
            skillLevel?.label?.SetActive(true);
            disable?.SetActive(false);
            if (inventoryDrag != null)
            {
                // Reads the record set earlier; with no record the comparison is true and the
                // entry would be draggable.
                inventoryDrag.draggable = _skill?.skillType != SkillType.Passive;
                inventoryDrag.id = value.skill_id;
                inventoryDrag.icon = image;
                inventoryDrag.onClick = ShowLearned;
            }
            // Runs last because it hides the badge again, switched on above, when the level is
            // already 8.
            Refresh();
        }
    }

    public void Refresh()
    {
        // An unlearned entry keeps its level text untouched.
        if (_characterSkill == null) return;
        if (level != null) level.Value = LevelLabel(_characterSkill.level);
        skillLevel?.Set(_characterSkill);
    }

    /// <summary>"Rank " and (first required level + 3) / 10.</summary>
    public static string RankLabel(Lumora.Game.Skill skill) => "Rank " + ((skill.firstRequiredLevel + 3) / 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Lvl. n" (the level counted from 1) below the last level, "Master" at it.</summary>
    public static string LevelLabel(byte level)
        => level < SkillListManager.MasterLevel ? "Lvl. " + (level + 1).ToString(CultureInfo.InvariantCulture) : "Master";

    /// <summary>
    /// Reads the field at click time, so the click follows the current record.
    /// </summary>
    private void ShowUnlearned()
    {
        actions?.Select(SceneObject);
        if (_skill != null) details?.Refresh(_skill);
    }

    private void ShowLearned()
    {
        actions?.Select(SceneObject);
        if (_characterSkill != null) details?.Refresh(_characterSkill);
    }
}
