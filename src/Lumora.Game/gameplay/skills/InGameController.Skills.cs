using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>The hub's skill parts: the hot-bar, the skill book, and the device's copy of the bar.</summary>
public partial class InGameController
{
    public SkillManager? skillManager;
    public SkillListManager? skillListManager;

    /// <summary>The game clock the bar's cooldown ends are kept on.</summary>
    public static DateTime SkillClock => Client.Instance is { } c && c.localTime != default ? c.localTime : GameClock.Now;

    /// <summary>Entering the world: the bar and cooldowns kept on this device, then the bar and the book.</summary>
    public void SetSkills(MoveController? player)
    {
        var model = player?.Character;
        // The connection reads the arrangement back before the player is built; a player built otherwise reads it here.
        if (model != null && !model.localLoaded) model.LoadLocal(SkillClock);
        if (skillManager != null)
        {
            skillManager.changed = SaveSkills;
            skillManager.character = player;
        }
        if (skillListManager != null)
        {
            skillListManager.moveController = player;
            if (AttackListener.Instance is { } listener) listener.levelSkill = skillListManager.LevelSkill;
        }
    }

    /// <summary>Keeps the own character's bar and cooldowns on the device.</summary>
    public void SaveSkills()
    {
        if (moveController?.Character is not { } model || model.id == 0) return;
        RefreshCooldowns();
        model.SaveSkills(SkillClock);
    }

    // A button on a hidden page does not count its cooldown down: take the time left from its end.
    private void RefreshCooldowns()
    {
        foreach (var c in skillConsoles)
            if (c.characterSkill is { cooltime: > 0f } s) s.cooltime = c.Remaining;
    }

    /// <summary>
    /// The server confirmed the use of an owned item (27). A skill scroll teaches its skill: it goes on
    /// the bar's first free slot and into the book, and the scroll is gone.
    /// </summary>
    public void ItemUsed(int itemId)
    {
        var model = moveController?.Character;
        if (model?.equipments == null) return;
        CharacterEquipment? item = null;
        foreach (var e in model.equipments)
            if (e != null && e.id == itemId) { item = e; break; }
        var record = item == null ? null : Database.Instance?.equipments.Item(item.equipment_id);
        if (item == null || record?.equipmentType != EquipmentType.Scroll) return;
        model.equipments.Remove(item);
        var skillId = record.scroll?.skill_id ?? 0;
        if (skillId == 0 || skillManager == null) return;
        foreach (var s in model.skills)
            if (s != null && s.skill_id == skillId) return;
        var learned = skillManager.AddSkill(skillId);
        skillListManager?.Learn(learned);
    }
}
