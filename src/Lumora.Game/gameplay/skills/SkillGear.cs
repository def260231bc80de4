using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Model;

namespace InGame;

/// <summary>
/// One equip slot of the skill book, standing for the hot-bar slot of the same index: a learned skill
/// dropped on it goes on the bar there; dragging it out takes it off the bar.
/// </summary>
public class SkillGear : SkillDrag
{
    public SkillDetailsManager? skillDetails;
    public Image? equipedImage;
    public int index;
    public CharacterSkill? characterSkill;
    public new SkillDropPanel? draggedPanel;
    public SkillListManager? book;
    public SkillManager? bar;

    private SkillManager? Bar => bar ??= InGameController.Instance?.skillManager;

    protected override void Start()
    {
        if (draggedPanel != null) draggedPanel.OnDropped += SetGear;
    }

    public void ResetGear()
    {
        if (equipedImage != null)
        {
            equipedImage.Sprite = null;
            equipedImage.Color = new Color(0f, 0f, 0f, 0f);
        }
        draggable = false;
        onClick = null;
        onBeginDrag = null;
        characterSkill = null;
    }

    public void SetGear(CharacterSkill skill)
    {
        characterSkill = skill;
        if (equipedImage != null)
        {
            equipedImage.Sprite = skill.skill?.thumbnail;
            equipedImage.Color = equipedImage.Sprite != null ? Color.White : new Color(1f, 1f, 1f, 0.5f);
        }
        draggable = true;
        id = skill.skill_id;
        icon = equipedImage;
        onClick = () => skillDetails?.Refresh(skill);
        onBeginDrag = () =>
        {
            // Taken off the bar at once; dropped nowhere, it stays off.
            skill.isEquiped = false;
            skill.index = index;
            Bar?.Refresh(skill);
            ResetGear();
        };
    }

    /// <summary>A skill dropped here by its static id: whatever held this slot leaves it, and the skill moves in.</summary>
    public void SetGear(short id)
    {
        var model = book?.character;
        if (model?.skills == null) return;
        CharacterSkill? dropped = null;
        foreach (var s in model.skills)
            if (s != null && s.skill_id == id) { dropped = s; break; }
        // Only a skill the character holds, and never a passive one, goes on the bar.
        if (dropped == null || dropped.skill?.skillType == Lumora.Game.SkillType.Passive) return;
        foreach (var s in model.skills)
            if (s != null && !ReferenceEquals(s, dropped) && s.isEquiped && s.index == index)
            {
                s.isEquiped = false;
                Bar?.Refresh(s);
                s.index = -1;
                ResetGear();
            }
        if (dropped.isEquiped || dropped.index >= 0)
        {
            dropped.isEquiped = false;
            Bar?.Refresh(dropped);
            book?.Refresh(dropped);
        }
        dropped.index = index;
        dropped.isEquiped = true;
        Bar?.Refresh(dropped);
        book?.Refresh(dropped);
    }
}
