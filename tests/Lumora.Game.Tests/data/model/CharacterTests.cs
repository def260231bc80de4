/*
 * Checks the rules a character applies to itself: experience and level, derived stats, health and
 * mana limits, merit, backpack slots, equipping, skill points, and being built from the catalogue
 * or from a network message. Tests that depend on class, item, quest or skill data call Install
 * before creating the character, since those values are looked up in the static Database. Listen
 * records what a character broadcasts on its gameEvent hub, so the event tests can check order and
 * values as well as the final state.
 */
using Model;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class CharacterTests : RecordsTest
{
    /// <summary>
    /// Subscribes to keys 0 to 3 and returns the live list, which keeps growing as the character
    /// broadcasts. In the tests below key 0 carries the level, 1 the experience, 2 the health and 3
    /// the mana.
    /// </summary>
    private static List<(int key, int value)> Listen(CharacterDescription c)
    {
        var heard = new List<(int, int)>();
        for (var key = 0; key < 4; key++)
        {
            // A for loop has one variable shared by all its closures; without this copy each
            // listener would report key 4, the value after the loop.
            var k = key;
            c.gameEvent.RegisterListener(k, v => heard.Add((k, v)));
        }
        return heard;
    }

    /// <summary>
    /// The totals equal 270 × (1² + 2² + … + level²): level 3 gives 270 × 14 = 3780 and level 10
    /// gives 270 × 385 = 103950. Level 255 reaches 1501113600, which still fits in an int.
    /// </summary>
    [Theory]
    [InlineData(1, 270)]
    [InlineData(2, 1350)]
    [InlineData(3, 3780)]
    [InlineData(10, 103950)]
    [InlineData(255, 1501113600)]
    public void The_level_curve_ends_each_level_at_its_total_experience(int level, int total)
        => Assert.Equal(total, Character.MaxExp(level));

    /// <summary>
    /// A level's total already belongs to the next level: 269 is level 1, 270 is level 2. The rows
    /// sit on both sides of such borders to catch an off-by-one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(269, 1)]
    [InlineData(270, 2)]
    [InlineData(1349, 2)]
    [InlineData(1350, 3)]
    [InlineData(103950, 11)]
    [InlineData(103949, 10)]
    public void A_fresh_character_takes_the_level_of_its_experience(int exp, short level)
    {
        var c = new Character();
        // The result tells whether the level rose, and it is true even for 0 experience, where a
        // new character arrives at level 1.
        Assert.True(c.SetLevel(exp));
        Assert.Equal(level, c.level);
        Assert.Equal(exp, c.exp);
    }

    [Fact]
    public void A_smaller_experience_keeps_the_level()
    {
        var c = new Character();
        c.SetLevel(1350);
        // 300 alone would mean level 2, but the level only moves up here: experience is stored as
        // given while level 3 stays.
        Assert.False(c.SetLevel(300));
        Assert.Equal(3, c.level);
        Assert.Equal(300, c.exp);
        c.exp = 3780;  // the property runs the same rule
        Assert.Equal(4, c.level);
    }

    [Fact]
    public void SetExp_on_a_level_up_tells_level_health_mana_then_experience()
    {
        Install(OneClass);
        var c = NewPlayer(level: 1);
        var heard = Listen(c);
        c.SetExp(270);
        // Listeners hear the new level first and the experience last, with health and mana in
        // between already refilled to the maximum of the new level.
        Assert.Equal(new[] { 0, 2, 3, 1 }, heard.Select(h => h.key));
        Assert.Equal((0, 2), heard[0]);
        Assert.Equal(c.health, c.current_health);
        Assert.Equal(c.mana, c.current_mp);
        Assert.Equal((1, 270), heard[3]);

        heard.Clear();
        // 300 is still below 1350, the end of level 2, so only the experience is broadcast.
        c.SetExp(300);
        Assert.Equal(new[] { (1, 300) }, heard);
    }

    [Fact]
    public void Player_stats_add_the_class_growth_and_monster_stats_their_own_growth()
    {
        Install(OneClass);
        var p = NewPlayer(level: 10);
        // These are the character's own points; the getters add the class base and growth at level
        // 10 on top, and each sum is cut to a whole number.
        p.strength = 2; p.agility = 1; p.intelligence = 0; p.vit = 3;
        Assert.Equal(2 + 6, p.GetStrength());       // 5 + 0.12 × 10 = 6
        Assert.Equal(1 + 19, p.GetAgility());       // 4 + 1.5 × 10
        Assert.Equal(0 + 13, p.GetIntelligence());  // 3 + 1 × 10
        Assert.Equal(3 + 30, p.GetVit());           // 10 + 2 × 10
        Assert.Equal(2.5f, p.GetWalkingSpeed());
        Assert.Equal(6f, p.GetRunningSpeed());
        // Health comes from the full vit of 33 and mana from the full intelligence of 13, not from
        // the character's own points 3 and 0.
        Assert.Equal(56, p.health);                 // 33 × 1.7 = 56.1
        Assert.Equal(16, p.mana);                   // 13 × 1.3 = 16.9

        // Monster growth: 0.3 strength and agility, 0.61 intelligence, 4.2 vit.
        var m = new CharacterDescription { level = 10, strength = 5, agility = 7, intelligence = 0, vit = 0, walkSpeed = 1.5f };
        // Growth is multiplied by the level and cut: 5 + 0.3 × 10 = 8 for strength, and 0.61 × 10
        // = 6.1 gives 6 for intelligence. No class record takes part.
        Assert.Equal(8, m.GetStrength());
        Assert.Equal(10, m.GetAgility());
        Assert.Equal(6, m.GetIntelligence());
        Assert.Equal(42, m.GetVit());
        Assert.Equal(71, m.health);                 // 42 × 1.7 = 71.4
        Assert.Equal(1.5f, m.GetWalkingSpeed());
        // realAttack keeps the fraction, 6.64, while attack below is the same sum cut to 6.
        Assert.Equal(8 * 0.18f + 10 * 0.12f + 4f, m.realAttack);
        Assert.Equal(6, m.attack);                  // 1.44 + 1.2 + 4 = 6.64
        m.additionalDefense = 2;
        Assert.Equal(3, m.defense);                 // 1 + 2
        Assert.Equal(3, m.energy);                  // 1.68 + 2 = 3.68
    }

    [Fact]
    public void Another_players_health_is_255_whatever_its_stats()
    {
        Install(OneClass);
        var other = NewPlayer(level: 50);
        // With this flag health stops following level and vit and reads 255, so code that needs
        // real health must not use it on such a character.
        other.isFakeHealth = true;
        Assert.Equal(255, other.health);
    }

    [Fact]
    public void Health_and_mana_stay_between_zero_and_the_maximum()
    {
        Install(OneClass);
        var c = NewPlayer(level: 10);
        var heard = Listen(c);
        c.currentHealth = 20;
        c.AddHp(-30);  // a hit past zero ends at zero, never wraps to full health
        Assert.Equal(0, c.current_health);
        c.AddHp(500);
        Assert.Equal(c.health, c.current_health);

        heard.Clear();
        // Setting current_mana broadcasts nothing; the single event heard below comes from AddMp
        // and carries the capped value, not 110.
        c.current_mana = 10;
        c.AddMp(100);
        Assert.Equal(new[] { (3, (int)c.mana) }, heard);
        c.AddMp(-100);  // mana does not go below zero
        Assert.Equal(0, c.current_mp);
        // The most negative short checks the lower limit at the far end of the parameter's range,
        // starting from mana that is already 0.
        c.AddMp(short.MinValue);
        Assert.Equal(0, c.current_mp);
    }

    /// <summary>
    /// Raw values up to 20 are read as their negative, so 5 gives −5. From 21 on the points are 32
    /// − raw: 21 gives 11, 33 gives −1 and 160 gives −128, the lowest an sbyte can hold. Status
    /// then follows the points: 0 and above is Normal, −1 to −4 Average, −5 to −9 High, −10 and
    /// below Punished.
    /// </summary>
    [Theory]
    [InlineData(0, 0, MeritStatus.Normal)]
    [InlineData(4, -4, MeritStatus.Average)]
    [InlineData(5, -5, MeritStatus.High)]
    [InlineData(9, -9, MeritStatus.High)]
    [InlineData(10, -10, MeritStatus.Punished)]
    [InlineData(20, -20, MeritStatus.Punished)]
    [InlineData(21, 11, MeritStatus.Normal)]
    [InlineData(32, 0, MeritStatus.Normal)]
    [InlineData(33, -1, MeritStatus.Average)]
    [InlineData(160, -128, MeritStatus.Punished)]
    [InlineData(161, -128, MeritStatus.Punished)]  // held at the bottom instead of wrapping to +127
    [InlineData(255, -128, MeritStatus.Punished)]
    public void Raw_life_points_give_the_merit_status(byte raw, sbyte points, MeritStatus status)
    {
        var c = new Character { life_points = raw };
        Assert.Equal(points, c.lifePoints);
        Assert.Equal(status, c.GetMeritStatus());
    }

    /// <summary>
    /// One backpack has 4 slots. Item 2 is the costume; items 1 and 3 are a wearable and a potion,
    /// which share the main backpack.
    /// </summary>
    private const string Items = """
        "backpackSize": 4,
        "equipment": [{ "id": 1, "equipmentType": 0 }, { "id": 2, "equipmentType": 7 }, { "id": 3, "equipmentType": 1 }]
        """;

    private static CharacterEquipment Item(short catalogueId, int slot) => new() { equipment_id = catalogueId, index = slot };

    [Fact]
    public void The_slot_search_finds_the_first_free_slot_of_the_right_backpack()
    {
        Install(Items);
        var c = new Character { backPackSize = 1 };
        Assert.Equal(4, c.GetBackPackSize());
        // Main backpack slots 0, 1 and 3 are taken by items 1, 3 and 1, leaving 2 as the first
        // gap. The costume also sits in slot 0 but in its own backpack, so there the first free
        // slot is 1.
        c.equipments.AddRange(new[] { Item(1, 0), Item(3, 1), Item(2, 0), Item(1, 3) });
        Assert.Equal(2, c.GetAvailableEquipmentIndex(EquipmentType.Equipable));
        Assert.Equal(1, c.GetAvailableEquipmentIndex(EquipmentType.Costume));
        Assert.Equal(new short[] { 1, 3, 1 }, c.GetEquipmentsByBackpackType(EquipmentType.Pots).Select(e => e.equipment_id));
        // The argument is how many more items must fit: 3 held + 1 = 4 still fits, 3 + 2 = 5 does
        // not. The costume side holds 1, so 3 more fit and 4 do not.
        Assert.False(c.IsBackPackFull(1));
        Assert.True(c.IsBackPackFull(2));
        Assert.False(c.IsCostumeBackpackFull(3));
        Assert.True(c.IsCostumeBackpackFull(4));

        c.equipments.Add(Item(3, 2));
        // A full backpack has no slot: −1, so no item is placed on the occupied slot 0.
        Assert.Equal(-1, c.GetAvailableEquipmentIndex(EquipmentType.Equipable));
        c.backPackSize = 2;
        // Two backpacks make 2 × 4 = 8 slots, so the search goes on past the full first four and
        // returns 4.
        Assert.Equal(4, c.GetAvailableEquipmentIndex(EquipmentType.Equipable));
    }

    [Fact]
    public void CanEquip_checks_costume_level_class_and_stat()
    {
        // The second fragment opens with a comma because it continues the JSON object members in
        // OneClass.
        Install(OneClass + """
            ,"equipment": [
              { "id": 1, "equipmentType": 7, "equipable": { "requiredLevel": 50, "hero_id": 2 } },
              { "id": 2, "equipmentType": 0, "equipable": { "requiredLevel": 1, "hero_id": 2, "type": 6 } },
              { "id": 3, "equipmentType": 0, "equipable": { "requiredLevel": 5 } },
              { "id": 4, "equipmentType": 0, "equipable": { "requiredLevel": 10, "hero_id": 1, "statsType": 0 } },
              { "id": 5, "equipmentType": 0, "equipable": { "requiredLevel": 1, "statsType": 3 } } ]
            """);
        var db = Database.Instance!;
        var c = NewPlayer(level: 1);
        // The costume asks for level 50 and class 2, yet a level 1 character of another class may
        // wear it: neither check applies to costumes.
        Assert.True(c.CanEquip(db.equipments.Item(1)!));   // a costume fits anyone
        Assert.False(c.CanEquip(db.equipments.Item(2)!));  // another class's weapon
        Assert.False(c.CanEquip(db.equipments.Item(3)!));  // level too low
        Assert.True(c.CanEquip(db.equipments.Item(5)!));
        c.level = 10;
        Assert.True(c.CanEquip(db.equipments.Item(3)!));
        // Str item of level 10 needs 36; the class gives 6 at level 10.
        c.strength = 29;
        Assert.False(c.CanEquip(db.equipments.Item(4)!));
        c.strength = 30;
        Assert.True(c.CanEquip(db.equipments.Item(4)!));
    }

    [Fact]
    public void Skill_points_add_finished_quests_and_take_learned_skills()
    {
        Install("""
            "quest": [{ "id": 1, "quests": [{ "skillPoints": 1 }, { "skillPoints": 2 }] }, { "id": 2, "quests": [{ "skillPoints": 5 }] }],
            "skill": [{ "id": 7, "skillLevels": [{ "requiredLevel": 17 }] }]
            """);
        var c = new Character { level = 5 };
        c.quests.Add(new CharacterQuest { quest_id = 1, characterQuestType = CharacterQuestType.Done });
        c.quests.Add(new CharacterQuest { quest_id = 2, characterQuestType = CharacterQuestType.OnGoing });
        c.skills.Add(new CharacterSkill { skill_id = 7, level = 1 });  // 2 for the skill + 1 for its level
        // Level 5 gives 5 points, the Done quest adds 1 + 2 = 3, and the skill takes 3. The 5
        // points of the OnGoing quest do not count yet.
        Assert.Equal(5 + 3 - 3, c.skillPoints);
    }

    [Fact]
    public void Build_dresses_a_new_character_in_its_class_and_school_items()
    {
        // Id 99 is not in the equipment list; Build passes over it and keeps the order, class
        // items first and the school's item last.
        Install("""
            "equipment": [{ "id": 1, "equipmentType": 0, "equipable": { "type": 6 } }, { "id": 2, "equipmentType": 0, "equipable": { "type": 0 } },
                          { "id": 3, "equipmentType": 7 }],
            "animation": [{ "id": 4 }],
            "hero": [{ "id": 1, "equipment_ids": [1, 99, 2], "mainAnimation": { "Idle_id": 4 } }],
            "school": [{ "id": 2, "defaultEquipment_ids": [3] }]
            """);
        var c = new Character { hero_id = 1, school_id = 2 };
        c.Build();
        Assert.Equal(new short[] { 1, 2, 3 }, c.equipments.Select(e => e.equipment_id));
        Assert.IsType<CharacterEquipmentWeapon>(c.equipments[0]);
        Assert.Equal(typeof(CharacterEquipment), c.equipments[1].GetType());
        Assert.All(c.equipments, e => Assert.True(e.isEquiped));
        // The character holds the class record's own animation object, not a copy, so a change
        // made through one would show in the other.
        Assert.Same(Database.Instance!.heroes.Item(1)!.mainAnimation, c.animations);
        Assert.Equal(4, c.animations.Idle!.id);
    }

    [Fact]
    public void Another_player_is_generated_from_the_init_message()
    {
        var message = new Multiplayer.InitReceivedMessage { id = 77 };
        message.reinitMessage.hp = 120;
        message.reinitMessage.level = 12;
        // A raw value, read by the same rule as life_points: 5 becomes −5 points, hence High
        // below.
        message.reinitMessage.lifePoints = 5;
        message.reinitMessage.position = new CharacterPosition { x = 1, y = 2, z = 3 };
        message.initGeneralMessage.name = "Tala";
        message.initGeneralMessage.hero_id = 2;
        message.initGeneralMessage.gender_id = 1;
        message.initGeneralMessage.passives.Add(new Multiplayer.CharacterPassive { skillId = 9, level = 2 });
        message.initGuildMessage.hasGuild = true;
        message.initGuildMessage.alias = "Member";
        message.initGuildMessage.guildId = 31;
        message.initGuildMessage.isAuthenticator = true;

        var c = new Character();
        var heard = Listen(c);
        c.Generate(message);
        Assert.Equal(77, c.id);
        // Only health is broadcast while generating; the level is set without an event on key 0.
        Assert.Equal(new[] { (2, 120) }, heard);
        Assert.Equal(12, c.level);
        Assert.Equal(MeritStatus.High, c.GetMeritStatus());
        Assert.Equal(3f, c.position!.z);
        Assert.Equal("Tala", c.name);
        Assert.True(c.isFakeHealth);
        Assert.Equal((short)9, Assert.Single(c.skills).skill_id);
        Assert.Equal(31, c.guildSettings!.guild_id);
        Assert.True(c.isAuthenticator);
        // The outgoing move message is filled with id and position too, so it already matches the
        // character before any movement.
        Assert.Equal(3f, c.moveMessage.z);
        Assert.Equal(77, c.moveMessage.id);

        // This overload applies guild data alone. Without a guild it clears guildSettings and
        // ignores the message's isAuthenticator, which is why true survives below.
        c.Generate(new Multiplayer.InitGuildMessage { hasGuild = false, isAuthenticator = false });
        Assert.Null(c.guildSettings);
        Assert.True(c.isAuthenticator);  // left as it was
    }
}
