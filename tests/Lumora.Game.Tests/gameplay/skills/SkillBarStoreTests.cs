/*
 * These tests check that a character's skill bar survives on the device: SaveLocal writes it to
 * the preference store under a key ending in the character's id, and LoadSkills or LoadLocal lays
 * it back over a freshly built character. The save and load times are passed in, so most cooldowns
 * can be worked out exactly. One test takes the longer way through the hub, saving in one world
 * and entering a second over the same store. A SkillWorld must exist before any save or load,
 * because it installs the store on the current scene.
 */
using Lumora.Engine.Preferences;
using Model;
using Xunit;
using static Lumora.Game.Tests.Gameplay.Skills.SkillWorld;

namespace Lumora.Game.Tests.Gameplay.Skills;

/// <summary>The bar and its cooldowns kept on the device per character, read back at the next entry.</summary>
public sealed class SkillBarStoreTests
{
    /// <summary>
    /// The moment of saving. It equals the timestamps in the handwritten JSON entries below, so a
    /// cooldown kept there has just run out when loaded at T.
    /// </summary>
    private static readonly DateTime T = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A negative slot means off the bar, because isEquiped is derived from the slot and the two
    /// can't disagree here.
    /// </summary>
    private static Character Knight(int id, params (short skill, int slot, float cooldown)[] bar)
    {
        var c = new Character { id = id, hero_id = 1 };
        foreach (var (skill, slot, cooldown) in bar)
            c.skills.Add(new CharacterSkill { skill_id = skill, level = 0, index = slot, isEquiped = slot >= 0, cooltime = cooldown });
        return c;
    }

    [Fact]
    public void Each_character_gets_back_its_own_bar_with_the_cooldowns_run_on()
    {
        using var w = new SkillWorld();
        Knight(1, (Slash, 3, 10f), (Bash, -1, 0f)).SaveLocal(T);
        Knight(2, (Slash, 0, 0f)).SaveLocal(T);

        // The record starts with nothing on the bar, so what is read afterwards came from the
        // store. Ten seconds saved at T and loaded four seconds later leave 6.
        var one = Knight(1, (Slash, -1, 0f), (Bash, -1, 0f), (Guard, -1, 0f));
        Assert.True(one.LoadSkills(T.AddSeconds(4)));
        Assert.Equal((true, 3, 6f), (one.skills[0].isEquiped, one.skills[0].index, one.skills[0].cooltime));
        // Not on the bar when saved, or learned since: off the bar.
        Assert.Equal((false, -1), (one.skills[1].isEquiped, one.skills[1].index));
        Assert.Equal((false, -1), (one.skills[2].isEquiped, one.skills[2].index));

        var two = Knight(2, (Slash, -1, 0f));
        two.LoadSkills(T.AddSeconds(30));
        Assert.Equal(0, two.skills[0].index);
        // A cooldown that ended before the entry reads negative.
        Assert.True(two.skills[0].cooltime < 0f);
    }

    [Fact]
    public void The_bar_comes_back_on_the_buttons_with_the_cooldown_running()
    {
        // The store outlives both worlds. The first world is disposed before the second opens,
        // since both install themselves as the current scene and database.
        var store = new MemoryPreferenceStore();
        using (var first = new SkillWorld(store))
        {
            first.Enter(skills: [(Slash, 0), (Bash, 0)]);
            // Entry without a kept bar puts Bash on slot 1. Moving it to 6 makes the kept layout
            // differ from that default, which the empty slot 1 later confirms.
            first.Book.equipedSkills[6].SetGear(Bash);
            // A cooldown running on its button (as a cast leaves it).
            first.Skill(Slash).cooltime = 2.5f;
            first.Hub.skillConsoles[0].SetConsole(first.Skill(Slash));
            first.Hub.SaveSkills();
        }
        using var again = new SkillWorld(store);
        again.Enter(skills: [(Slash, 0), (Bash, 0)]);
        Assert.Same(again.Skill(Bash), again.Hub.skillConsoles[6].characterSkill);
        Assert.Null(again.Hub.skillConsoles[1].characterSkill);
        Assert.Same(again.Skill(Slash), again.Hub.skillConsoles[0].characterSkill);
        // SaveSkills is given no time, so the half second below 2.5 allows for what passes between
        // saving and entering.
        Assert.InRange(again.Skill(Slash).cooltime, 2f, 2.5f);
    }

    /// <summary>
    /// Slots run from 0 to 15, so 16 is one past the end. The valid second record shows that one
    /// bad slot does not discard the whole entry.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":{\"index\":16,\"cooltime\":\"2026-03-01T12:00:00Z\"},\"2\":{\"index\":2,\"cooltime\":\"2026-03-01T12:00:00Z\"}}")]
    [InlineData("{\"1\":{\"index\":-3,\"cooltime\":\"2026-03-01T12:00:00Z\"},\"2\":{\"index\":2,\"cooltime\":\"2026-03-01T12:00:00Z\"}}")]
    public void A_kept_slot_outside_the_bar_is_ignored(string entry)
    {
        using var w = new SkillWorld();
        w.Store.SetString("Skills7", entry);
        var c = Knight(7, (Slash, -1, 0f), (Bash, -1, 0f));
        c.LoadSkills(T);
        Assert.Equal((false, -1), (c.skills[0].isEquiped, c.skills[0].index));
        Assert.Equal((true, 2), (c.skills[1].isEquiped, c.skills[1].index));
    }

    [Fact]
    public void A_damaged_entry_starts_afresh_and_the_others_still_load()
    {
        using var w = new SkillWorld();
        var c = Knight(5, (Slash, -1, 0f));
        c.equipments.Add(new CharacterEquipment { id = 44, equipment_id = 1 });
        // The JSON breaks off inside an object, so it cannot be parsed, while the vehicle entry
        // and the other character's entry are whole.
        w.Store.SetString("Skills5", "{\"1\": {\"index\": ");
        w.Store.SetString("Vehicle5", "{\"equiped\":44}");
        w.Store.SetString("Skills6", "{\"1\":{\"index\":1,\"cooltime\":\"2026-03-01T12:00:00Z\"}}");
        c.LoadLocal(T);
        // Nothing kept of the bar: the learned skill takes the first slot, as on a new device.
        Assert.Equal((true, 0), (c.skills[0].isEquiped, c.skills[0].index));
        Assert.Same(c.equipments[0], c.localVehicleEquipment!.equipment);
        var other = Knight(6, (Slash, -1, 0f));
        other.LoadSkills(T);
        Assert.Equal(1, other.skills[0].index);
        // The next save writes a whole entry again.
        c.SaveLocal(T);
        Assert.Contains("\"index\":0", w.Store.GetString("Skills5"));
    }

    [Fact]
    public void Saving_without_a_vehicle_writes_no_vehicle_entry()
    {
        using var w = new SkillWorld();
        // This character has neither skills nor equipment, yet the skills entry is still written.
        Knight(8).SaveLocal(T);
        Assert.Null(w.Store.GetString("Vehicle8"));
        Assert.NotNull(w.Store.GetString("Skills8"));
    }
}
