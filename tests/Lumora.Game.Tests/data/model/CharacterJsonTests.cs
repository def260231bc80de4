/*
 * Follows a character from the service's answer into a Character and back out as the body of a
 * creation request. Reading runs through setters, so it also raises game events and derives values
 * such as the level. Owned items depend on the installed catalogue, which decides their class and
 * whether they are kept, so a test that needs one calls Install before it reads. Without a
 * catalogue the items are accepted unchecked.
 */
using Model;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Service;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class CharacterJsonTests : RecordsTest
{
    /// <summary>
    /// The five owned items probe different faults: 999 is missing from the catalogue, 70000 is too
    /// large for a 16-bit id, and item 103 has no equipment_id at all. Items 100 and 104 are sound.
    /// </summary>
    private const string Answer = """
        { "id": 41, "name": "Tala", "hero_id": 1, "strength": 3, "agility": 2, "intelligence": 1, "vit": 4, "isGm": false,
          "gender_id": 1, "walkSpeed": 1.0, "runningSpeed": 2.0, "current_health": 30, "isFakeHealth": false,
          "position": { "x": 1.5, "y": 0.25, "z": -3 }, "isAuthenticator": true, "backPackSize": 2, "life_points": 4,
          "profile_id": 9, "gold": 1200, "school_id": 1, "map_id": 3, "current_mana": 5, "current_mp": 7, "isDeleted": false,
          "mmr_points": 40000, "mmr_creditpoints": 1.5, "exp": 1350, "faceId": 2, "hairStyleId": 3, "hasOwnFace": true,
          "guildSettings": { "character_id": 41, "alias": "President", "position": 6, "guild_id": 12 },
          "mails": { "id": 1, "isClaimed": true, "mailDescription_id": 2, "expiration": "2026-02-01T00:00:00" },
          "quests": [{ "id": 5, "quest_id": 1, "step": 1, "characterQuestType": 2, "characterQuestChildren": [{ "collect": 3 }] }],
          "savePoint": { "x": 4, "y": 0, "z": 4 }, "backPoint": { "x": 5, "y": 0, "z": 5 },
          "skills": [{ "id": 6, "skill_id": 7, "level": 2 }], "emotes": [{ "id": 8, "emote_id": 3 }],
          "equipments": [{ "id": 100, "equipment_id": 1, "quantity": 2 }, { "id": 101, "equipment_id": 999 },
                         { "id": 102, "equipment_id": 70000 }, { "id": 103 }, { "id": 104, "equipment_id": 2 }],
          "buffs": [], "triggerBuffs": [] }
        """;

    [Fact]
    public void The_answer_reads_every_key_through_its_setter()
    {
        Install(""" "equipment": [{ "id": 1 }, { "id": 2 }] """);
        var c = new Character();
        var heard = new List<(int, int)>();
        // The copy in key is needed: the lambda would otherwise capture the loop variable itself
        // and report 4 for every event.
        for (var k = 0; k < 4; k++) { var key = k; c.gameEvent.RegisterListener(key, v => heard.Add((key, v))); }

        // Fills an existing object, because the listeners must be registered before the setters
        // run.
        JsonConvert.PopulateObject(Answer, c, RestJson.Settings);

        Assert.Equal((41, "Tala", (byte)1, (byte)1), (c.id, c.name, c.hero_id, c.gender_id));
        Assert.Equal(((short)3, (short)2, (short)1, (short)4), (c.strength, c.agility, c.intelligence, c.vit));
        Assert.Equal((30, 7), (c.current_health, c.current_mp));
        // Key 2 carries current_health and key 3 carries current_mp. The answer's current_mana of
        // 5 raises no event on these four keys.
        Assert.Equal(new[] { (2, 30), (3, 7) }, heard);  // health and mana tell the hub; experience does not
        // The answer holds no level; it is worked out from the experience, 1350 giving level 3.
        Assert.Equal((1350, 3), (c.exp, (int)c.level));
        Assert.Equal(-3f, c.position!.z);
        Assert.Equal(40000, c.mmrPoints);  // whole, not cut to 16 bits
        Assert.Equal(1.5f, c.mmrCreditPoints);
        Assert.Equal((9, 1200, (byte)1, (short)3), (c.profile_id, c.gold, c.school_id, c.map_id));
        Assert.Equal((byte)2, c.backPackSize);
        Assert.Equal(MeritStatus.Average, c.GetMeritStatus());
        // The position arrives as the number 6 and is read as the enum value President.
        Assert.Equal(GuildPosition.President, c.guildSettings!.guildPosition);
        Assert.True(c.mails!.isClaimed);
        Assert.Equal(CharacterQuestType.Done, Assert.Single(c.quests).characterQuestType);
        Assert.Equal(3, c.quests[0].characterQuestChildren[0].collect);
        Assert.Equal(5f, c.backPoint!.x);
        Assert.Equal((short)7, Assert.Single(c.skills).skill_id);
        Assert.Equal((short)3, Assert.Single(c.emotes).emote_id);
        // Items the catalogue lacks are left out; the rest of the answer still reads.
        Assert.Equal(new[] { 100, 104 }, c.equipments.Select(e => e.id));
        // The unknown item is reported by its catalogue id, so a gap in the catalogue can be
        // traced from the log.
        Assert.Contains(Env.Errors, e => e.Contains("equipmentID:999"));
    }

    [Fact]
    public void The_creation_body_holds_only_the_keys_the_client_writes()
    {
        var c = JsonConvert.DeserializeObject<Character>(Answer, RestJson.Settings)!;
        var body = JObject.Parse(RestJson.Serialize(c));
        // Names are sorted by ordinal value, so the test fixes which keys are sent but not their
        // order. Progress such as gold, exp and attributes is absent although the character holds
        // it.
        Assert.Equal(
            new[] { "backPackSize", "faceId", "gameEvent", "gender_id", "hairStyleId", "hasOwnFace", "hero_id", "isAuthenticator",
                    "isDeleted", "isFakeHealth", "life_points", "name", "profile_id", "runningSpeed", "school_id", "walkSpeed" },
            body.Properties().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));
        // The event hub is written as an empty object, so its listeners do not leak into the
        // request.
        Assert.Empty((JObject)body["gameEvent"]!);
        Assert.Equal("Tala", (string?)body["name"]);
        Assert.Equal(2, (int)body["backPackSize"]!);

        // The body must also be readable, with its empty gameEvent and without the many missing
        // keys.
        var again = JsonConvert.DeserializeObject<Character>(body.ToString(), RestJson.Settings)!;
        Assert.Equal((c.name, c.hero_id, c.school_id, c.faceId, c.hasOwnFace), (again.name, again.hero_id, again.school_id, again.faceId, again.hasOwnFace));
    }

    [Fact]
    public void Without_an_installed_catalogue_only_unreadable_items_are_left_out()
    {
        // With nothing to check against, 999 and the item without an equipment_id now stay. 70000
        // still goes, since it fails as a number before any lookup.
        var c = JsonConvert.DeserializeObject<Character>(Answer, RestJson.Settings)!;
        Assert.Equal(new[] { 100, 101, 103, 104 }, c.equipments.Select(e => e.id));  // 70000 is no catalogue id
    }

    [Fact]
    public void Owned_items_read_as_the_kind_their_catalogue_entry_gives_with_their_rolls()
    {
        // The catalogue entry picks the class: of the equipable types, 6 gives a weapon, 0 armor
        // and 9 energy, while equipmentType 10 stays a plain CharacterEquipment.
        Install("""
             "equipment": [{ "id": 1, "equipmentType": 0, "equipable": { "type": 6 } }, { "id": 2, "equipmentType": 0, "equipable": { "type": 0 } },
                           { "id": 3, "equipmentType": 0, "equipable": { "type": 9 } }, { "id": 4, "equipmentType": 10 }]
            """);
        var c = JsonConvert.DeserializeObject<Character>("""
            { "equipments": [{ "id": 10, "equipment_id": 1, "hitRate": 3, "isEquiped": true }, { "id": 11, "equipment_id": 2, "evasion": 2 },
                             { "id": 12, "equipment_id": 3 }, { "id": 13, "equipment_id": 4, "quantity": 5 }] }
            """, RestJson.Settings)!;
        // hitRate and evasion belong to the derived classes, so these rolls survive only if the
        // class is chosen before the item's members are filled.
        Assert.Equal((sbyte)3, Assert.IsType<CharacterEquipmentWeapon>(c.equipments[0]).hitRate);
        Assert.True(c.equipments[0].isEquiped);
        Assert.Equal((sbyte)2, Assert.IsType<CharacterEquipmentArmor>(c.equipments[1]).evasion);
        Assert.IsType<CharacterEquipmentEnergy>(c.equipments[2]);
        Assert.Equal((typeof(CharacterEquipment), (byte)5), (c.equipments[3].GetType(), c.equipments[3].quantity));
    }
}
