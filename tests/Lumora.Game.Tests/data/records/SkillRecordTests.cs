/*
 * Feeds small JSON documents to Install and checks what skills, pets and power-ups look like after
 * loading: levels numbered, references resolved, costs and required stats worked out. Two tests
 * skip the document and build the record by hand. The tests on required stats and buff levels
 * share the Skills fragment, joined to OneClass with a comma, while the placeholder test builds
 * its own document for each row.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Game.Tests.Records;

/// <summary>Skill, pet and power-up records as read from a document: derived values and post-load steps.</summary>
public sealed class SkillRecordTests : RecordsTest
{
    /// <summary>
    /// The document gives each level the number 1, and loading renumbers them 1, 2, 3 by position.
    /// weaponTypeIds [2, 0] are indexes into the weaponType array, giving Bow then Sword; none of
    /// the ids 7, 3 and 9 equals an index used, so a lookup by id could not pass.
    /// </summary>
    [Fact]
    public void A_skill_reads_its_area_numbers_its_levels_by_position_and_names_its_weapons_by_array_index()
    {
        var db = Install("""
            "weaponType": [{ "id": 7, "name": "Sword" }, { "id": 3, "name": "Staff" }, { "id": 9, "name": "Bow" }],
            "skill": [{ "id": 4, "skillType": 0, "colliderType": 1, "colliderSize": { "x": 2.5, "y": 6 },
                        "weaponTypeIds": [2, 0],
                        "skillLevels": [{ "level": 1, "requiredLevel": 7 }, { "level": 1 }, { "level": 1, "target": 3 }] }]
            """);
        var skill = db.skills.Item(4)!;

        Assert.Equal(new Vector2(2.5f, 6f), skill.colliderSize);
        Assert.Equal(ColliderType.circle, skill.colliderType);
        Assert.Equal(new[] { 1, 2, 3 }, skill.skillLevels.Select(l => l.level));
        Assert.Same(skill, skill.skillLevels[2].skill);
        Assert.Equal("Bow/Sword", skill.weaponNames);
        Assert.Equal(1, skill.skillPoint);
    }

    [Theory]
    [InlineData(SkillStats.Str, 9, 1)]
    [InlineData(SkillStats.Str, 10, 2)]
    [InlineData(SkillStats.Int, 25, 9)]
    [InlineData(SkillStats.Etc, 0, 1)]
    public void Mana_cost_rests_on_the_required_level_and_the_skills_stat(SkillStats stats, short requiredLevel, int cost)
    {
        var skill = new Skill { skillStats = stats, skillLevels = { new SkillLevel { requiredLevel = requiredLevel } } };
        // No document is read here, so the post-load step that works out mpCost is called by hand.
        skill.OnLoaded();
        Assert.Equal(cost, skill.skillLevels[0].mpCost);
    }

    [Theory]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("nonsense", 255, 255, 255)]
    public void A_power_ups_colour_is_its_hex_text_parsed_once_and_white_when_it_does_not_parse(string text, byte r, byte g, byte b)
    {
        var p = new PowerUp { Scolor = text };
        // This first read fixes the colour, so it has to come before the text is changed; the
        // second read must still give the old value.
        Assert.Equal(Color.FromBytes(r, g, b), p.Color);
        p.Scolor = "000000";
        Assert.Equal(Color.FromBytes(r, g, b), p.Color);
    }

    /// <summary>
    /// Skill id 5 does not exist. In PetSkills it stays as a null so that the other skills keep
    /// their positions, while FreeSkills drops it. A null list reads as empty.
    /// </summary>
    [Fact]
    public void A_pet_keeps_its_skills_in_order_with_gaps_and_its_free_skills_from_them()
    {
        var db = Install("""
            "petSkill": [{ "id": 1, "name": "Bite" }, { "id": 2, "name": "Fetch" }],
            "pet": [{ "id": 1, "skills": [2, 5, 1], "freeSkills": [1, 5] }, { "id": 2, "skills": null }]
            """);
        var pet = db.pets.Item(1)!;
        Assert.Equal(new[] { "Fetch", null, "Bite" }, pet.PetSkills.Select(s => s?.name));
        Assert.Equal(new[] { "Bite" }, pet.FreeSkills.Select(s => s.name));
        Assert.Empty(db.pets.Item(2)!.PetSkills);
    }

    /// <summary>
    /// Members for a document without the outer braces. Buff 1 has two levels, lasting 12 and 20,
    /// so a test can tell which was picked. Skill 2 is a buff skill; skill 3 is a damage skill
    /// whose levels name buff levels 1 and 7, the latter outside the list.
    /// </summary>
    private const string Skills = """
        "buff": [{ "id": 1, "name": "Mend", "buffType": 0, "buffLevels": [{ "ttl": 12 }, { "ttl": 20 }] }],
        "skill": [{ "id": 1, "skillType": 0, "skillStats": 0, "hero_id": 1, "description": "Hits {damage} every {cooldown} s",
                    "skillLevels": [{ "requiredLevel": 10, "cooldown": 1.5, "damage": { "damage": 40 } }] },
                  { "id": 2, "skillType": 1, "skillStats": 3, "buff_id": 1, "description": "Heals for {ttl} s",
                    "skillLevels": [{ "requiredLevel": 1, "cooldown": 2 }, { "requiredLevel": 5, "cooldown": 2 }] },
                  { "id": 3, "skillType": 0, "buff_id": 1, "skillLevels": [{ "buffLevel": 1 }, { "buffLevel": 7 }] }]
        """;

    [Fact]
    public void A_level_needs_its_stat_on_the_class_base_its_class_and_its_level()
    {
        var db = Install(OneClass + "," + Skills);
        // The sum is 22.5 + 6 = 28.5, and the fraction is dropped.
        var hit = db.skills.Item(1)!.skillLevels[0];
        // 10 × 2.25 + the class's strength at level 10 (5 + 0.12 × 10, cut to 6).
        Assert.Equal(28, hit.requiredStats);
        Assert.Equal(0, db.skills.Item(2)!.skillLevels[0].requiredStats);

        // The class's 6 at level 10 counts towards the 28: 22 points just reach it and 21 make 27.
        // The mage and the level 9 player get 100 strength so that only class or level can refuse
        // them.
        var knight = NewPlayer(level: 10);
        knight.strength = 22;
        Assert.True(hit.Validate(knight));
        knight.strength = 21;
        Assert.False(hit.Validate(knight));
        var mage = NewPlayer(level: 10, heroId: 2);
        mage.strength = 100;
        Assert.False(hit.Validate(mage));
        var young = NewPlayer(level: 9);
        young.strength = 100;
        Assert.False(hit.Validate(young));
    }

    [Fact]
    public void A_level_applies_its_buff_level_and_fills_its_description()
    {
        var db = Install(OneClass + "," + Skills);
        var heal = db.skills.Item(2)!;
        // Levels count from 1 and the buff's list from 0, so the skill's second level takes the
        // entry at index 1, which lasts 20.
        Assert.Equal(20, heal.skillLevels[1].BuffLevel!.ttl);          // a buff skill follows its own level
        var strike = db.skills.Item(3)!;
        Assert.Equal(20, strike.skillLevels[0].BuffLevel!.ttl);        // a damage skill takes the level's index
        Assert.Null(strike.skillLevels[1].BuffLevel);                  // outside the buff's list

        Assert.Equal("Hits 40 every 1.5 s", db.skills.Item(1)!.skillLevels[0].getDescription);
        Assert.Equal("Heals for 12 sHeal/n", heal.skillLevels[0].getDescription);
    }

    /// <summary>
    /// A value of zero leaves its placeholder in the text, as {mana} in the first row. Type 0 ends
    /// the text with Heal/n and type 1 with Regen/n; type 2 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "{\"heal\":{\"health\":50,\"mana\":0}}", "Restores {health} and {mana} for {ttl} s", "Restores 50 and {mana} for 9 sHeal/n")]
    [InlineData(1, "{\"heal\":{\"health\":0,\"mana\":2.5}}", "{health} {mana}", "{health} 2.5Regen/n")]
    [InlineData(2, "{\"enhance\":{\"damage\":7,\"armor\":3,\"attackSpeed\":0.25,\"movementSpeed\":0,\"spellMultiplier\":1.5,\"health\":40}}",
        "{damage}/{armor}/{attackSpeed}/{movementSpeed}/{spellMultiplier}/{health}", "7/3/0.25/{movementSpeed}/1.5/40")]
    public void A_buff_skill_fills_its_heal_and_enhance_placeholders_with_the_values_above_zero(int buffType, string level, string template, string expected)
    {
        // Cuts the closing brace off the row's JSON and adds the ttl, so each row has a ttl of 9
        // without spelling it out.
        var body = level[..^1] + ",\"ttl\":9}";
        // The tokens are replaced because the text is full of braces. Replace is case-sensitive,
        // so LEVEL leaves buffLevels and skillLevels alone, and the template goes in last so that
        // its own words are not replaced.
        var db = Install("""
            "buff": [{ "id": 5, "buffType": BT, "buffLevels": [LEVEL] }],
            "skill": [{ "id": 6, "skillType": 1, "buff_id": 5, "description": "TEXT", "skillLevels": [{ "cooldown": 2 }] }]
            """.Replace("BT", buffType.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("LEVEL", body).Replace("TEXT", template));
        Assert.Equal(expected, db.skills.Item(6)!.skillLevels[0].getDescription);
    }
}
