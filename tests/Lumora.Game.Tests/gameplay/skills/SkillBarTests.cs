/*
 * These tests drive the hot-bar: which page a slot belongs to, how the page button and Tab move
 * between pages, and where a newly learned skill lands. Each one enters the world with a few
 * skills, which the bar places by itself, then rearranges them through the book's slots or
 * directly on the records. A change made directly on the records shows only after Refresh. The
 * results are read from the bar's page lists and from the hub's consoles.
 */
using InGame;
using Model;
using Xunit;
using static Lumora.Game.Tests.Gameplay.Skills.SkillWorld;

namespace Lumora.Game.Tests.Gameplay.Skills;

public sealed class SkillBarTests : IDisposable
{
    private readonly SkillWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes the slot straight onto the record, so nothing already in that slot is moved out.
    /// Refresh comes last because it reads the fields set above it.
    /// </summary>
    private void Put(short skill, int slot)
    {
        var s = _w.Skill(skill);
        s.index = slot;
        s.isEquiped = true;
        _w.Bar.Refresh(s);
    }

    [Fact]
    public void Slots_fall_on_pages_of_four()
    {
        _w.Enter(skills: [(Slash, 0), (Bash, 0), (Guard, 0), (Late, 0)]);
        // Entry has already placed these skills, so both fields and the page lists are cleared
        // first; otherwise the old slots would show up in the lists checked below.
        foreach (var s in _w.Hub.moveController!.Character!.skills) { s.isEquiped = false; s.index = -1; }
        _w.Bar.ResetPages();
        _w.Bar.Refresh();
        // The slots sit on page edges: 3 is the last of page 0, 4 the first of page 1, 11 the last
        // of page 2 and 12 the first of page 3.
        Put(Slash, 3);
        Put(Bash, 4);
        Put(Guard, 11);
        Put(Late, 12);
        Assert.Equal(new[] { 3 }, _w.Bar.doShowPages[0]);
        Assert.Equal(new[] { 4 }, _w.Bar.doShowPages[1]);
        Assert.Equal(new[] { 11 }, _w.Bar.doShowPages[2]);
        Assert.Equal(new[] { 12 }, _w.Bar.doShowPages[3]);
    }

    [Fact]
    public void The_page_button_alternates_between_the_pages_that_hold_skills()
    {
        _w.Enter(skills: [(Slash, 0), (Bash, 0)]);
        // Slot 9 is on page 2 (9 / 4), and Slash stays on page 0, so pages 1 and 3 are empty and
        // must be skipped.
        _w.Book.equipedSkills[9].SetGear(Bash);
        var seen = new List<(int, string)>();
        for (int i = 0; i < 4; i++)
        {
            _w.Bar.ChangePage();
            seen.Add((_w.Bar.ShownPage, _w.Bar.text?.Value ?? ""));
        }
        // Pages 0 and 2: the label counts the non-empty pages.
        Assert.Equal(2, seen.Select(s => s.Item1).Distinct().Count());
        Assert.All(seen, s => Assert.Equal(s.Item1 == 0 ? "1" : "2", s.Item2));
        Assert.NotEqual(seen[0].Item1, seen[1].Item1);
        Assert.True(_w.Bar.equipedSkillPages[_w.Bar.ShownPage].ActiveSelf);
        // ShownConsole counts within the shown page, so its console 0 is the page's first slot,
        // for example slot 8 on page 2.
        Assert.Same(_w.Hub.skillConsoles[_w.Bar.ShownPage * 4], _w.Bar.ShownConsole(0));
    }

    [Fact]
    public void Tab_pages_the_bar_and_the_number_keys_take_the_shown_pages_buttons()
    {
        _w.Enter(skills: [(Slash, 0), (Bash, 0)]);
        _w.Book.equipedSkills[9].SetGear(Bash);
        var keys = _w.Hub.SceneObject.AddComponent<CombatKeys>();
        keys.hub = _w.Hub;
        _w.Bar.ResetPages();
        _w.Bar.Refresh();
        int before = _w.Bar.ShownPage;
        // Tab is pressed once and then released. With two filled pages, a second turn within the
        // three frames would lead back to the starting page and fail the check.
        _w.Host.Script = new Lumora.Engine.Input.ScriptedInput().Key(Lumora.Engine.Input.Key.Tab).Idle();
        _w.Step(3);
        Assert.NotEqual(before, _w.Bar.ShownPage);
        // On page 2 (slots 8 to 11) the key 2 is slot 9.
        if (_w.Bar.ShownPage != 2) _w.Bar.ChangePage();
        Assert.Same(_w.Skill(Bash), _w.Bar.ShownConsole(1)!.characterSkill);
    }

    [Fact]
    public void The_page_stays_while_a_skill_is_held_and_without_skills()
    {
        _w.Enter(skills: [(Slash, 0)]);
        // Dragging takes the only skill off the bar, so no page holds a skill and the button has
        // nowhere to go.
        _w.Book.equipedSkills[0].onBeginDrag!();
        _w.Bar.ChangePage();
        Assert.Equal(0, _w.Bar.ShownPage);
        Assert.True(_w.Bar.equipedSkillPages[0].ActiveSelf);

        _w.Book.equipedSkills[5].SetGear(Slash);
        int shown = _w.Bar.ShownPage;
        // A clicked skill marks one being held for aiming. It is cleared again after the page
        // change it should block.
        _w.Hub.skillAim!.skillClicked = _w.Skill(Slash).skill;
        _w.Bar.ChangePage();
        _w.Hub.skillAim.skillClicked = null;
        Assert.Equal(shown, _w.Bar.ShownPage);
    }

    [Fact]
    public void A_learned_skill_takes_the_first_free_slot_and_passives_none()
    {
        _w.Enter(skills: [(Slash, 0), (Bash, 0)]);
        // Slash leaves slot 0 for 7 while Bash keeps 1, so the first free slot is 0 and not the
        // next one after the last taken.
        _w.Book.equipedSkills[7].SetGear(Slash);
        var guard = _w.Bar.AddSkill(Guard);
        Assert.Equal((true, 0), (guard.isEquiped, guard.index));
        Assert.Equal(0, guard.level);
        var tough = _w.Bar.AddSkill(Tough);
        Assert.Equal((false, -1), (tough.isEquiped, tough.index));
        Assert.Contains(tough, _w.Hub.moveController!.Character!.skills);
    }

    [Fact]
    public void With_every_slot_taken_a_new_skill_waits_off_the_bar_and_slot_0_keeps_its_skill()
    {
        var me = _w.Enter(skills: (Slash, 0));
        var model = me.Character!;
        var first = model.skills[0];
        // Slots 1 to 15 are filled with records that share Slash's skill_id. From here
        // Skill(Slash) would throw, since it expects a single match, so the first record is held
        // in a variable.
        for (int i = 1; i < SkillManager.Slots; i++)
            model.skills.Add(new CharacterSkill { id = 100 + i, skill_id = Slash, level = 0, index = i, isEquiped = true });
        _w.Bar.Refresh();
        var late = _w.Bar.AddSkill(Late);
        Assert.Equal((false, -1), (late.isEquiped, late.index));
        // The unplaced skill's index of -1 must not fall back to slot 0.
        Assert.Same(first, _w.Hub.skillConsoles[0].characterSkill);
        Assert.Contains(late, model.skills);
    }
}
