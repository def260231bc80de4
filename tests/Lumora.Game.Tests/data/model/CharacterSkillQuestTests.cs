/*
 * Checks how a learned skill and an accepted quest turn their stored numbers into catalogue
 * records. The buff and quest tests first Install a small JSON catalogue, because the skill's
 * buffLevel and LoadQuests find their records there by id; the slot test needs no catalogue and
 * looks at the private field instead.
 */
using Model;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class CharacterSkillQuestTests : RecordsTest
{
    [Fact]
    public void A_bar_slot_is_kept_plus_one_and_off_the_bar_reads_minus_one()
    {
        var s = new CharacterSkill { skill_id = 1, level = 1 };
        // A new object holds 0 in _index and reads back 0 − 1 = −1, so a skill that was never
        // placed is off the bar, not in slot 0.
        Assert.Equal(-1, s.index);
        s.index = 3;
        Assert.Equal(3, s.index);
        var stored = typeof(CharacterSkill).GetField("_index", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Equal(4, stored.GetValue(s));
    }

    [Theory]
    // A strike without "same level" applies the record's buff level (index 1) whatever its own level.
    [InlineData(0, false, 1, 20)]
    [InlineData(0, false, 3, 20)]
    // With it, and for buffs, the learned level picks the entry (levels count from 0).
    [InlineData(0, true, 2, 30)]
    [InlineData(1, false, 0, 10)]
    [InlineData(1, false, 3, -1)]
    public void The_buff_level_follows_the_kind_and_the_same_level_flag(int type, bool sameLevel, byte level, int ttl)
    {
        Install("""
            "buff": [{ "id": 1, "name": "Glow", "buffType": 2, "buffLevels": [{ "ttl": 10 }, { "ttl": 20 }, { "ttl": 30 }] }],
            "skill": [{ "id": 1, "skillType": 0, "buff_id": 1, "buffLevel": 1, "skillLevels": [{}, {}, {}, {}, {}] }]
            """);
        var record = Database.Instance!.skills.Item(1)!;
        // The skill below finds this same record through skill_id, so type and flag must be set on
        // it before buffLevel is read.
        record.skillType = (SkillType)type;
        record.isSameLevel = sameLevel;
        var s = new CharacterSkill { skill_id = 1, level = level };
        // Level 3 points past the three buffLevels entries, which gives null and so the −1 of the
        // last row.
        Assert.Equal(ttl, s.buffLevel?.ttl ?? -1);
    }

    [Fact]
    public void After_init_each_objective_follows_its_own_position_and_the_quest_follows_its_step()
    {
        Install("""
            "quest": [{ "id": 1, "quests": [{ "name": "one" }, { "name": "two" }] }]
            """);
        var q = new CharacterQuest { quest_id = 1, step = 1 };
        q.characterQuestChildren.Add(new CharacterQuestChild { collect = 2 });
        q.characterQuestChildren.Add(new CharacterQuestChild { collect = 5 });
        var c = new Character();
        c.quests.Add(q);
        c.LoadQuests();
        // Position decides the match: child 0 gets quests[0], child 1 gets quests[1]. Step 1 then
        // picks index 1 in both lists, hence "two" and 5.
        Assert.Equal(new[] { "one", "two" }, q.characterQuestChildren.Select(o => o.questChild?.name));
        Assert.Equal("two", q.questChild?.name);
        Assert.Equal(5, q.characterQuestChild?.collect);
    }
}
