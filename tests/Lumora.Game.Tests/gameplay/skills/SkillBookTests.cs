/*
 * These tests cover the skill book: the list of skills a class may learn, the labels on its
 * entries, the slots that mirror the hot-bar, and the details panel with its level-up button. A
 * skill record is shared between the character, the book's slot and the hub's console, so the
 * tests compare instances to see that a drop or drag reached all of them. Stored skill levels
 * count from zero, while the labels count from one. Each test enters the world first, since the
 * entries and slots reflect the local character.
 */
using InGame;
using Lumora.Engine.UI;
using Xunit;
using static Lumora.Game.Tests.Gameplay.Skills.SkillWorld;

namespace Lumora.Game.Tests.Gameplay.Skills;

public sealed class SkillBookTests : IDisposable
{
    private readonly SkillWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_book_lists_its_class_and_classless_skills_by_level_then_id_and_hides_empty_groups()
    {
        // Not listed: the mage's Bolt, the event skill, the one above the level cap.
        var listed = SkillListManager.Listed(Database.Instance, 1).Select(s => s.id);
        // All six skills start at required level 1, so the ids decide the order here. Late comes
        // first in the document but has id 9, so document order would fail.
        Assert.Equal(new short[] { Slash, Bash, Guard, Tough, Everyone, Late }, listed);
        _w.Enter(skills: (Slash, 0));
        var groups = _w.Book.rectTransforms.Select(t => t.ChildCount).ToArray();
        // The group matches the skill's skillStats value: Bash has 0 and the other five have 3.
        // Groups 1 and 2 stay empty, so their headers are hidden.
        Assert.Equal(new[] { 1, 0, 0, 5 }, groups);
        Assert.Equal(new[] { true, false, false, true }, _w.Book.skillHeader!.images.Select(i => i.SceneObject.ActiveSelf));
        var slash = _w.Book.Entry(Slash)!;
        Assert.False(slash.disable!.ActiveSelf);
        Assert.True(slash.inventoryDrag!.draggable);
        Assert.Equal("Lvl. 1", slash.level!.Value);
        Assert.True(_w.Book.Entry(Bash)!.disable!.ActiveSelf);
    }

    /// <summary>
    /// The cases sit on both sides of each step: 6 and 7, 16 and 17, with 26 as the end of rank 2.
    /// A zero builds a skill with no levels at all, which must still give a label.
    /// </summary>
    [Theory]
    [InlineData(0, "Rank 0")]
    [InlineData(6, "Rank 0")]
    [InlineData(7, "Rank 1")]
    [InlineData(16, "Rank 1")]
    [InlineData(17, "Rank 2")]
    [InlineData(26, "Rank 2")]
    public void Ranks_step_every_ten_levels_from_seven(short firstRequiredLevel, string rank)
    {
        var skill = new Skill();
        if (firstRequiredLevel > 0) skill.skillLevels.Add(new SkillLevel { requiredLevel = firstRequiredLevel });
        Assert.Equal(rank, SkillPrefab.RankLabel(skill));
    }

    /// <summary>
    /// The label shows the stored level plus one, so 7 reads as 8. Slash has nine levels, making 8
    /// the last one, and there the word replaces the number and the badge goes.
    /// </summary>
    [Theory]
    [InlineData(0, "Lvl. 1", true)]
    [InlineData(7, "Lvl. 8", true)]
    [InlineData(8, "Master", false)]
    public void The_level_label_and_badge_follow_the_level(byte level, string label, bool badge)
    {
        _w.Enter(skills: (Slash, level));
        var entry = _w.Book.Entry(Slash)!;
        Assert.Equal(label, entry.level!.Value);
        Assert.Equal(badge, entry.skillLevel!.label!.ActiveSelf);
    }

    [Fact]
    public void A_new_device_puts_the_learned_skills_on_the_bar_passives_left_out()
    {
        // The passive is listed first on purpose: if it were not skipped, it would take slot 0 and
        // push Slash to 1.
        _w.Enter(skills: [(Tough, 0), (Slash, 0), (Bash, 0)]);
        Assert.Equal((false, -1), (_w.Skill(Tough).isEquiped, _w.Skill(Tough).index));
        Assert.Equal(0, _w.Skill(Slash).index);
        Assert.Equal(1, _w.Skill(Bash).index);
        Assert.Same(_w.Skill(Slash), _w.Hub.skillConsoles[0].characterSkill);
        Assert.Same(_w.Skill(Slash), _w.Book.equipedSkills[0].characterSkill);
        Assert.False(_w.Book.Entry(Tough)!.inventoryDrag!.draggable);
    }

    [Fact]
    public void A_drop_on_a_taken_slot_moves_the_skill_and_frees_the_old_occupant_and_slot()
    {
        _w.Enter(skills: [(Slash, 0), (Bash, 0), (Guard, 0)]);
        var slots = _w.Book.equipedSkills;
        // Entry put Slash, Bash and Guard on slots 0, 1 and 2. The drop is not a swap: Slash goes
        // off the bar and slot 2 is left empty.
        slots[0].SetGear(Guard);
        Assert.Equal((false, -1), (_w.Skill(Slash).isEquiped, _w.Skill(Slash).index));
        Assert.Equal((true, 0), (_w.Skill(Guard).isEquiped, _w.Skill(Guard).index));
        Assert.Same(_w.Skill(Guard), _w.Hub.skillConsoles[0].characterSkill);
        Assert.Same(_w.Skill(Guard), slots[0].characterSkill);
        Assert.Null(_w.Hub.skillConsoles[2].characterSkill);
        Assert.Null(slots[2].characterSkill);
        Assert.Same(_w.Skill(Bash), _w.Hub.skillConsoles[1].characterSkill);
        // A move onto an empty slot of another page.
        slots[9].SetGear(Bash);
        Assert.Null(_w.Hub.skillConsoles[1].characterSkill);
        Assert.Same(_w.Skill(Bash), _w.Hub.skillConsoles[9].characterSkill);
        // The page lists hold slot numbers counted over the whole bar, so page 2 lists 9 and not
        // 1.
        Assert.Equal(new[] { 9 }, _w.Bar.doShowPages[2]);
        Assert.Empty(_w.Bar.doShowPages[0].Where(i => i == 1));
    }

    [Fact]
    public void Drops_of_a_skill_not_held_or_a_passive_change_nothing()
    {
        _w.Enter(skills: [(Slash, 0), (Tough, 0)]);
        // Bolt exists in the database but this knight has not learned it; Tough is learned but
        // passive. Slot 0 shows that a refused drop does not push out the occupant, slot 3 that it
        // does not fill an empty slot.
        _w.Book.equipedSkills[0].SetGear(Bolt);
        _w.Book.equipedSkills[0].SetGear(Tough);
        _w.Book.equipedSkills[3].SetGear(Tough);
        Assert.Same(_w.Skill(Slash), _w.Hub.skillConsoles[0].characterSkill);
        Assert.Null(_w.Hub.skillConsoles[3].characterSkill);
        Assert.False(_w.Skill(Tough).isEquiped);
    }

    [Fact]
    public void Dragging_a_skill_out_of_its_slot_takes_it_off_the_bar()
    {
        _w.Enter(skills: (Slash, 0));
        var slot = _w.Book.equipedSkills[0];
        // The handler is called directly, with no drop after it: beginning the drag is enough to
        // clear the record, the console and the slot.
        slot.onBeginDrag!();
        Assert.False(_w.Skill(Slash).isEquiped);
        Assert.Null(_w.Hub.skillConsoles[0].characterSkill);
        Assert.Null(slot.characterSkill);
        Assert.False(slot.draggable);
    }

    [Theory]
    // Level 5, one skill at level 1: 4 points; the next level asks for level 3.
    [InlineData(5, 1, true)]
    // The next level asks for more than the character's level: its line is red.
    [InlineData(2, 1, false)]
    // At its last level there is nothing to raise.
    [InlineData(40, 9, false)]
    public void The_level_up_button_needs_points_the_next_level_and_a_level_left(short level, byte skillLevel, bool shown)
    {
        // The stored level 1 is the second level, so the next is skillLevels[2], which asks for
        // character level 5. The first case just meets that and the second falls short.
        _w.Enter(level, skills: (Slash, skillLevel));
        var details = _w.Book.details!;
        details.Refresh(_w.Skill(Slash));
        Assert.Equal(shown, details.levelUp!.SceneObject.ActiveSelf);
        // The next level's text depends on the skill's level alone. At character level 2 it is
        // still shown, although the button is hidden.
        Assert.Equal(skillLevel < SkillListManager.MasterLevel, details.next!.SceneObject.ActiveSelf);
        Assert.Equal(skillLevel < SkillListManager.MasterLevel, details.skillDetails[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_free_points_the_level_up_button_stays_hidden()
    {
        // Level 2: two points, both taken by two skills raised to their second level.
        _w.Enter(2, skills: [(Guard, 1), (Slash, 1)]);
        _w.Book.details!.Refresh(_w.Skill(Guard));
        // Each stored level above zero costs one point: level 2 gives 2, and the two skills take
        // one each.
        Assert.Equal(0, _w.Hub.moveController!.Character!.skillPoints);
        Assert.False(_w.Book.details.levelUp!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_servers_level_redraws_the_entry_and_an_unknown_skill_is_ignored()
    {
        _w.Enter(skills: (Slash, 0));
        // The panel is opened on Slash before the level arrives, so the last text check proves
        // that an open panel is redrawn too.
        _w.Book.details!.Refresh(_w.Skill(Slash));
        _w.Book.LevelSkill(Slash, 1);
        // Bolt is not held, so its level must neither throw nor add a record to the character.
        _w.Book.LevelSkill(Bolt, 4);
        Assert.Equal(1, _w.Skill(Slash).level);
        Assert.Equal("Lvl. 2", _w.Book.Entry(Slash)!.level!.Value);
        Assert.StartsWith("Level: 2\n", _w.Book.details.skillDetails[0].description);
        Assert.DoesNotContain(_w.Hub.moveController!.Character!.skills, s => s.skill_id == Bolt);
    }
}
