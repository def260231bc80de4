/*
 * Checks what records hold once a JSON document has been read and installed as the current
 * database: ids turned into references, monster stats raised, icons, models and entry rules worked
 * out from linked records. A typical test passes a JSON fragment to Install, which wraps it in
 * braces, reads it and sets it as the database, then looks records up by id on the returned
 * object. Static state such as Database.Instance, the registered bundles, GameClock.Source and
 * Scene.Current links the records, so a test sets up what it needs before it reads a resolved
 * member. RecordsTest supplies a fresh environment for each test.
 */
using System.Globalization;
using System.Numerics;
using Lumora.Engine.Assets;
using Model;
using Lumora.Game.Tests.Data;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class PostLoadTests : RecordsTest
{
    /// <summary>
    /// A bare top-level member without outer braces, so tests can append further members that begin
    /// with a comma. Only ids 1, 5, 6 and 7 exist; 42 and 99 are left out so that lookups of them
    /// miss.
    /// </summary>
    private const string Animations = """
        "animation": [{ "id": 1 }, { "id": 5 }, { "id": 6 }, { "id": 7 }]
        """;

    [Fact]
    public void Animation_sets_resolve_their_ids_and_follow_a_vertex_set_when_given()
    {
        Install(Animations);
        var set = new CharacterAnimationDescription { Idle_id = 1, Walk_id = 42, Victory_id = 99, Loser_id = 5, Attack_ids = { 5, 6, 7 } };
        // With no vertex set, the attack list follows Attack_ids one for one. The ids that match
        // no record, 42 and 99, give null instead of an exception.
        set.OnLoaded(null);
        Assert.Equal(new short[] { 5, 6, 7 }, set.Attacks.Select(a => a!.id));
        Assert.Equal(1, set.Idle!.id);
        Assert.Null(set.Walk);
        Assert.Null(set.Victory);
        Assert.Equal(5, set.Loser!.id);

        // A vertex set dictates the length of the attack list: two entries cut 5, 6, 7 down to 5,
        // 6, and four entries pad it with a null. Calling OnLoaded again rebuilds the list from
        // Attack_ids, otherwise the third attack could not come back after the cut.
        set.OnLoaded(new CharacterShaderAnimationDescription { Attacks = { new(), new() } });
        Assert.Equal(new short[] { 5, 6 }, set.Attacks.Select(a => a!.id));
        set.OnLoaded(new CharacterShaderAnimationDescription { Attacks = { new(), new(), new(), new() } });
        Assert.Equal(new short?[] { 5, 6, 7, null }, set.Attacks.Select(a => a?.id));
    }

    [Fact]
    public void A_female_character_falls_back_to_the_default_clip()
    {
        var clip = new Lumora.Engine.Animation.AnimationClip("idle");
        // Only the default clip is registered. The girl clip's path therefore resolves to nothing,
        // which is what forces the fallback for the female case.
        AssetBundles.Register(new FakeBundle("anims", new Dictionary<string, object> { ["anims/idle.anim"] = clip }));
        var a = new Animation
        {
            danimationClip = new("anims/idle.anim"),
            dgirlAnimationClip = new("anims/idle_girl.anim"),
            daudioClip = new("anims/idle.anim"),
        };
        Assert.Null(a.audioClip);  // a clip is no sound
        Assert.Same(clip, a.GetAnimationClip(GenderType.female));
        Assert.Same(clip, a.GetAnimationClip(GenderType.male));
    }

    [Fact]
    public void A_class_resolves_items_growth_animations_and_stat_names()
    {
        // Hero 1 names item 8, which does not exist, and gives two stat names, while hero 2 gives
        // three. The animation ids sit inside nested objects, so the test also shows that loading
        // reaches into mainAnimation and each secondary animation.
        var db = Install(Animations + """
            ,"equipment": [{ "id": 3 }],
            "hero": [{ "id": 1, "equipment_ids": [3, 8], "statsName": ["Might", "Wit"],
                       "heroWeapons": [{ "skillStats": 2, "damageMultiplier": 2.0 }],
                       "mainAnimation": { "Idle_id": 1, "Attack_ids": [6] }, "secondaryAnimations": [{ "Run_id": 7 }] },
                     { "id": 2, "statsName": ["A", "B", "C"] }]
            """);
        var hero = db.heroes.Item(1)!;
        // A missing item keeps its place as null, so positions still line up with equipment_ids.
        Assert.Equal(new short?[] { 3, null }, hero.equipments.Select(e => e?.id));
        // Weapon growth is keyed by stat, not by position: the only entry has skillStats 2 and is
        // found under Int.
        Assert.Equal(2f, hero.weaponGrowth[SkillStats.Int].damageMultiplier);
        Assert.Equal(6, Assert.Single(hero.mainAnimation.Attacks)!.id);
        Assert.Equal(7, hero.secondaryAnimations[0].Run!.id);
        // Stat names count only as a full set of three. Two names are replaced by three empty
        // strings, so code that reads three entries stays within the list.
        Assert.Equal(new[] { "", "", "" }, hero.statsName);
        Assert.Equal(new[] { "A", "B", "C" }, db.heroes.Item(2)!.statsName);
    }

    [Fact]
    public void A_repeated_stat_group_stops_the_install()
    {
        // Both weapon entries use skillStats 0, and since growth is looked up by that stat, the
        // second would collide with the first. Loading throws, and no half-resolved database is
        // left as the current instance.
        Assert.Throws<DuplicateRecordException>(() => Install("""
            "hero": [{ "id": 1, "heroWeapons": [{ "skillStats": 0 }, { "skillStats": 0 }] }]
            """));
        Assert.Null(Database.Instance);
    }

    [Fact]
    public void Face_and_hair_follow_the_gender_record()
    {
        var db = Install("""
            "male": { "genderType": 0 }, "female": { "genderType": 1 },
            "faceStyle": [{ "id": 1, "male": { "material": { "assetPath": "faces/m.mat" } }, "female": { "material": { "assetPath": "faces/f.mat" } } }],
            "hairStyle": [{ "id": 1, "male": { "thumbnail": { "assetPath": "hair/m.png" } }, "female": { "thumbnail": { "assetPath": "hair/f.png" } } }]
            """);
        var face = db.faceStyles.Item(1)!;
        Assert.Equal("faces/f.mat", face.GetByGender(db.female).material.AssetPath);
        Assert.Equal("faces/m.mat", face.GetByGender(db.male).material.AssetPath);
        Assert.Equal("hair/f.png", db.hairStyles.Item(1)!.GetByGender(db.female).thumbnail.AssetPath);
        // The gender id is not limited to 0 and 1: here 3 resolves to the female record.
        var c = new Character { gender_id = 3, hairStyleId = 1 };
        Assert.Same(db.female, c.gender);
        Assert.Same(db.hairStyles.Item(1), c.hairStyle);
    }

    [Fact]
    public void Items_resolve_school_sets_gold_and_weapon_animations()
    {
        // Item 1 has zeros between its set ids and names set 9, which is absent. Items 2 and 3
        // share equipmentType 6, so the test can tell which of them becomes gold.
        var db = Install(Animations + """
            ,"equipmentSet": [{ "id": 4 }, { "id": 7 }],
            "equipment": [
              { "id": 1, "equipmentType": 0, "equipable": { "type": 0, "isSchoolBase": true, "equipmentSet_ids": [0, 4, 0, 7, 9] } },
              { "id": 2, "equipmentType": 6 }, { "id": 3, "equipmentType": 6 },
              { "id": 4, "equipmentType": 0, "equipable": { "type": 6, "equipableWeapon": { "animationOverride": { "Attack_ids": [5] } } } },
              { "id": 5, "equipmentType": 0, "equipable": { "equipableAccessories": { "critRate": "lots", "health": 12 } }, "price": 8 } ]
            """);
        var item = db.equipments.Item(1)!;
        // Zeros are dropped from the id list itself, so 0, 4, 0, 7, 9 becomes 4, 7, 9. The
        // resolved list has the same length, with null for the missing set 9.
        Assert.Equal(new short[] { 4, 7, 9 }, item.equipable.equipmentSet_ids);
        Assert.Equal(new short?[] { 4, 7, null }, item.equipable.equipmentSets.Select(s => s?.id));
        // When several items have type 6, the later one in the document wins: item 3, not item 2.
        Assert.Same(db.equipments.Item(3), db.gold);
        Assert.Equal(5, Assert.Single(db.equipments.Item(4)!.equipable.equipableWeapon.animationOverride!.Attacks)!.id);
        // The unreadable accessory value is skipped, the rest of the record reads on.
        var accessory = db.equipments.Item(5)!;
        Assert.Equal(12, accessory.equipable.equipableAccessories.health);
        Assert.Equal(8, accessory.price);
    }

    /// <summary>
    /// The bad values cover different shapes: a string, an array, an object with nesting, and a
    /// number above the short maximum of 32767. Each must be consumed to its own end, or the reader
    /// would take inner tokens for members of the accessory.
    /// </summary>
    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"a\": [1, { \"b\": 2 }] }")]
    [InlineData("99999")]
    public void An_unreadable_accessory_value_is_skipped_whole_and_reading_goes_on(string bad)
    {
        // Uses Read alone, without installing, so only parsing is under test. The upper-case
        // HEALTH also shows that member names match regardless of case.
        var db = Database.Read("""{ "equipment": [{ "id": 5, "equipable": { "equipableAccessories": { "critRate": """ + bad
            + """, "HEALTH": 12, "evasion": 0.5 }, "damage": 3 }, "price": 8 }, { "id": 6 }] }""");
        var a = db.equipment[0].equipable.equipableAccessories;
        Assert.Equal(((short)0, (short)12, 0.5f), (a.critRate, a.health, a.evasion));
        // The damage, the price and the second item lie one, two and three levels further out, so
        // they come through only if the reader is back at the right depth after the skip.
        Assert.Equal(((short)3, 8, 2), (db.equipment[0].equipable.damage, db.equipment[0].price, db.equipment.Count));
    }

    [Fact]
    public void The_icon_is_the_costume_piece_of_the_local_players_school_and_gender()
    {
        var body = Lumora.Engine.Rendering.Sprite.Create(new Lumora.Engine.Rendering.Texture(2, 2));
        var plain = Lumora.Engine.Rendering.Sprite.Create(new Lumora.Engine.Rendering.Texture(2, 2));
        AssetBundles.Register(new FakeBundle("ui", new Dictionary<string, object> { ["ui/body.png"] = body, ["ui/plain.png"] = plain }));
        // Only the child with skin 1 has a logo in set 4, and only under femaleGender. The set ids
        // 9 and 4 are picked by school id as an index: school 1 gives set 4, school 0 gives the
        // missing set 9, and school 5 lies past the end.
        var db = Install("""
            "equipmentSet": [{ "id": 4, "femaleGender": { "equipmentSetChildren": [{ "skin": 0 }, { "skin": 1, "dlogo": { "assetPath": "ui/body.png" } }] } }],
            "equipment": [{ "id": 1, "equipmentType": 0, "dlogo": { "assetPath": "ui/plain.png" },
                            "equipable": { "type": 0, "isSchoolBase": true, "equipmentSet_ids": [9, 4] } }]
            """);
        var armor = db.equipments.Item(1)!;
        Assert.Same(plain, armor.logo);  // no local player
        var player = new Character { school_id = 1, gender_id = 1 };
        // The delegate returns the same player object on each call, so the later changes to
        // school_id are seen without setting it again. The logo must therefore be worked out on
        // each read and not remembered from the first.
        Equipment.LocalCharacter = () => player;
        Assert.Same(body, armor.logo);
        player.school_id = 0;             // set 9 does not exist
        Assert.Same(plain, armor.logo);
        player.school_id = 5;             // no entry at that school
        Assert.Same(plain, armor.logo);
    }

    /// <summary>
    /// Four linked maps with gaps on purpose: bus stop 5 and quest 77 do not exist, map 3 has no
    /// portal, and one spawn has no positions. The monster levels 9, 10, 20 and 21 sit on and just
    /// outside the loot band of 10 to 20. The multiplier list is empty, so no band raises the
    /// monsters here.
    /// </summary>
    private const string World = """
        "quest": [{ "id": 1 }, { "id": 2 }],
        "busStop": [{ "id": 1 }],
        "buff": [{ "id": 2 }],
        "map": [
          { "id": 1, "position": { "x": 100, "y": 0, "z": 0 }, "busStop_ids": [1, 5], "buff_ids": [2],
            "portal": [{ "map_id": 2, "position": { "x": 1, "y": 2, "z": 3 } }, { "map_id": 3 }],
            "disabledItem": [9, 9, 10], "npc": [{ "npc_id": 1, "position": { "x": 4, "y": 0, "z": 5 } }],
            "spawnMobs": [{ "mob_id": 1, "positions": [{ "x": 7, "y": 0, "z": 8 }, { "x": 9, "y": 0, "z": 9 }] }, { "mob_id": 2 }] },
          { "id": 2, "portal": [{ "map_id": 3 }, { "map_id": 1 }, { "map_id": 1 }],
            "mapRequirements": [{ "type": 2, "level": 30 }] },
          { "id": 3, "mapRequirements": [{ "type": 1, "quest_id": 1 }, { "type": 0, "quest_id": 2 }] },
          { "id": 4, "mapRequirements": [{ "type": 0, "quest_id": 77 }] } ],
        "npc": [{ "id": 1 }],
        "mob": [{ "id": 1, "level": 9 }, { "id": 2, "level": 10 }, { "id": 3, "level": 20, "isDeleted": true }, { "id": 4, "level": 21 }],
        "lootParent": [{ "id": 1, "min": 10, "max": 20, "loots": [{ "equipment_id": 5, "percentage": 0.5 }] }],
        "mobStatsMultipliers": []
        """;

    [Fact]
    public void Maps_resolve_portals_stops_buffs_and_placements()
    {
        var db = Install(World);
        var one = db.maps.Item(1)!;
        var two = db.maps.Item(2)!;
        Assert.All(one.portal, p => Assert.Same(one, p.previousMap));
        Assert.Equal(new Vector3(1, 2, 3), one.portal[0].position);
        Assert.Same(two, one.portal[0].map);
        // The counterpart is searched for in the target map, among the portals that lead back to
        // this one. Map 2 lists portals to 3, 1 and 1, so index 0 is passed over and index 1 is
        // taken before the equal match at index 2.
        Assert.Same(two.portal[1], one.portal[0].next);  // the first way back
        Assert.Equal(new short?[] { 1, null }, one.busStops.Select(b => b?.id));
        Assert.Equal(2, Assert.Single(one.buffs)!.id);
        // The repeated 9 is kept once. Sorting makes the check independent of the order in which
        // the collection yields its entries.
        Assert.Equal(new[] { EquipableType.Vehicle, EquipableType.Pet }, one.disabledItem.OrderBy(t => t));

        Assert.True(one.npc[0].Found(db.nPCs.Item(1)));
        // Monster 1 and npc 1 share an id, so a match must also consider the kind of record.
        Assert.False(one.npc[0].Found(db.mobs.Item(1)));
        Assert.Equal(new Vector3(4, 0, 5), one.npc[0].Founded());
        Assert.True(one.spawnMobs[0].Found(db.mobs.Item(1)));
        // Of several positions the first is returned; with none, the result is the zero vector and
        // not an exception.
        Assert.Equal(new Vector3(7, 0, 8), one.spawnMobs[0].Founded());
        Assert.Equal(Vector3.Zero, one.spawnMobs[1].Founded());
        Assert.Equal(Vector3.Zero, new MapObject().Founded());
    }

    [Fact]
    public void A_portal_without_a_way_back_is_searched_again_next_time()
    {
        var db = Install(World);
        var toThree = db.maps.Item(1)!.portal[1];
        // Map 3 has no portals yet, so the first search finds nothing. That miss must not be
        // remembered, or the portal added below would stay unseen.
        Assert.Null(toThree.next);
        var back = new Portal { map_id = 1 };
        db.maps.Item(3)!.portal.Add(back);
        Assert.Same(back, toThree.next);
    }

    [Fact]
    public void Entry_requirements_admit_by_level_quest_state_or_game_master()
    {
        // Map 1 has no requirements and admits anyone. Map 2 asks for level 30, inclusive. Map 3
        // has two requirements that must both hold: quest 1 under way and quest 2 done.
        var db = Install(World);
        Assert.True(db.maps.Item(1)!.CanEnter(new Character { level = 1 }));
        var two = db.maps.Item(2)!;
        Assert.False(two.CanEnter(new Character { level = 29 }));
        Assert.True(two.CanEnter(new Character { level = 29, isGm = true }));
        Assert.True(two.CanEnter(new Character { level = 30 }));

        var three = db.maps.Item(3)!;
        Character With(CharacterQuestType one, CharacterQuestType two) => new()
        {
            quests = { new CharacterQuest { quest_id = 1, characterQuestType = one }, new CharacterQuest { quest_id = 2, characterQuestType = two } },
        };
        Assert.True(three.CanEnter(With(CharacterQuestType.OnGoing, CharacterQuestType.Done)));
        Assert.False(three.CanEnter(With(CharacterQuestType.Done, CharacterQuestType.Done)));       // current quest already done
        Assert.False(three.CanEnter(With(CharacterQuestType.OnGoing, CharacterQuestType.OnGoing))); // finish quest still going
        Assert.False(db.maps.Item(4)!.CanEnter(new Character()));                                  // a quest not in the table
    }

    [Fact]
    public void Loot_tables_reach_the_monsters_of_their_level_band_deleted_ones_included()
    {
        var db = Install(World);
        // Both ends of the band count: levels 10 and 20 get the loot, 9 and 21 do not. The level
        // 20 monster is deleted and still receives it, so the deletion flag plays no part in
        // handing out loot.
        Assert.Equal(new[] { 0, 1, 1, 0 }, db.mob.Select(m => m.loots.Count));
        Assert.Equal(5, db.mobs.Item(2)!.loots[0].equipment_id);
    }

    /// <summary>
    /// The chosen row adds level times its rate: 10 × 1.5 = 15 strength, 25 × 5 = 125 vit, 99 × 1 =
    /// 99 strength. The other summands grow with the level and are added even to stats the row does
    /// not name. Fractions are cut when stored, so 7 + 6.1 gives 13.
    /// </summary>
    [Theory]
    [InlineData(10, 23, 62, 13, 3)]    // 5 + (15 + 3), 20 + 42, 7 + 6.1, 0 + 3
    [InlineData(25, 5 + 7, 20 + 125 + 105, 7 + 15, 0 + 7)]  // the second row: vit 5
    [InlineData(99, 5 + 99 + 29, 20 + 415, 7 + 60, 0 + 29)] // above every row: the last (strength 1)
    public void Monsters_are_raised_once_by_their_level_band(short level, short strength, short vit, short agility, short intelligence)
    {
        // With two dollar signs, only doubled braces insert a value, and the single braces of the
        // JSON stay literal.
        var db = Install($$"""
            "mobStatsMultipliers": [
              { "min": 1, "max": 20, "multiplier": { "strength": 1.5 } },
              { "min": 15, "max": 30, "multiplier": { "vit": 5.0 } },
              { "min": 31, "max": 40, "multiplier": { "strength": 1.0 } } ],
            "mob": [{ "id": 1, "level": {{level}}, "strength": 5, "vit": 20, "agility": 7, "intelligence": 0 }]
            """);
        var mob = db.mobs.Item(1)!;
        Assert.Equal((strength, vit, agility, intelligence), (mob.strength, mob.vit, mob.agility, mob.intelligence));
    }

    [Fact]
    public void Two_bands_covering_a_level_use_the_earlier_and_no_band_leaves_the_stats()
    {
        var db = Install("""
            "mobStatsMultipliers": [{ "min": 1, "max": 30, "multiplier": { "strength": 1.0 } }, { "min": 1, "max": 30, "multiplier": { "strength": 9.0 } }],
            "mob": [{ "id": 1, "level": 10, "strength": 5 }]
            """);
        // The first row gives 10 × 1 + 3 = 13. Had the second been used, the gain would be 93.
        Assert.Equal(5 + 13, db.mobs.Item(1)!.strength);
        // Without any rows even the part that depends on level alone is left out, so the strength
        // stays at 5.
        Assert.Equal(5, Install(""" "mob": [{ "id": 1, "level": 10, "strength": 5 }] """).mobs.Item(1)!.strength);
    }

    [Fact]
    public void A_spawned_monster_starts_at_full_health_with_the_records_values()
    {
        var db = Install(Animations + """
            ,"mob": [{ "id": 1, "name": "Boar", "level": 10, "vit": 20, "range": 2.5, "walkSpeed": 1.5, "runningSpeed": 4,
                       "mainAnimation": { "Idle_id": 1 } }]
            """);
        var d = db.mobs.Item(1)!.Initialize();
        Assert.Equal(("Boar", (short)10, (short)20, 2.5f, 1.5f, 4f), (d.name, d.level, d.vit, d.Range, d.walkSpeed, d.runningSpeed));
        // The fraction is cut: 105.4 becomes 105. No multiplier rows are installed, so vit is
        // still the 20 from the document.
        Assert.Equal(105, d.health);  // (42 + 20) × 1.7 = 105.4
        Assert.Equal(d.health, d.current_health);
        Assert.Equal(1, d.animations.Idle!.id);
    }

    [Theory]
    [InlineData("2026-05-01 12:00:00", true)]
    [InlineData("2026-06-01 12:00:00", false)]
    public void Event_monsters_and_npcs_show_only_within_their_event(string now, bool valid)
    {
        // Besides the event that exists, the rows cover an event id with no record, an event flag
        // with no id, no event at all, and a deleted monster. An event that cannot be found hides
        // its record.
        var db = Install("""
            "gameEvent": [{ "id": 3, "eventType": 1, "schedule": { "start": "2026-05-01 00:00:00", "end": "2026-05-31 00:00:00" } }],
            "mob": [{ "id": 1, "isEvent": true, "event_id": 3 }, { "id": 2, "isEvent": true, "event_id": 8 }, { "id": 3 }, { "id": 4, "isDeleted": true }],
            "npc": [{ "id": 1, "isEvent": true, "event_id": 3 }, { "id": 2, "isEvent": true }, { "id": 3 }]
            """);
        // The clock is replaced after the install, so validity has to be judged when isValid is
        // read, not while loading. The invariant culture keeps the parsing independent of the
        // machine's settings.
        GameClock.Source = () => DateTime.Parse(now, CultureInfo.InvariantCulture);
        Assert.Equal(new[] { valid, false, true, false }, db.mob.Select(m => m.isValid));
        Assert.Equal(new[] { valid, false, true }, db.npc.Select(n => n.isValid));
    }

    [Fact]
    public void The_light_model_needs_the_developer_setting()
    {
        AssetBundles.Register(new FakeBundle("mobs", new Dictionary<string, object> { ["mobs/light.glb"] = new Lumora.Engine.Template(_ => null!) }));
        // The record's flag and the developer setting must both be on. The test switches off one
        // at a time while the model stays registered, so each false result has a single cause.
        var mob = new Mob { isOptimized = true, optimizedDgameObject = new DataAsset<Lumora.Engine.ITemplate>("mobs/light.glb") };
        Device.Settings.instance = new Device.Settings();
        Device.Settings.instance.developerSettings.optimized = false;
        Assert.False(mob.GetIsOptimized());
        Device.Settings.instance.developerSettings.optimized = true;
        Assert.True(mob.GetIsOptimized());
        mob.isOptimized = false;
        Assert.False(mob.GetIsOptimized());
    }
}

public class CharacterLookTests : RecordsTest
{
    public override void Dispose()
    {
        // The current scene is static and would otherwise carry over into later tests. It is
        // cleared before the base class disposes the environment.
        Lumora.Engine.Scene.Current = null;
        base.Dispose();
    }

    [Fact]
    public void The_body_of_the_gender_gets_the_face_material_of_the_face_style()
    {
        Lumora.Engine.Scene.Current = new Lumora.Engine.Scene();
        var face = new Lumora.Engine.Rendering.Material("Standard");
        // The renderer sits on a child and not on the root, so the face material arrives only if
        // the search goes down through the children.
        var body = new Lumora.Engine.Template(parent =>
        {
            var root = new Lumora.Engine.SceneObject("body", parent);
            new Lumora.Engine.SceneObject("head", root.Transform).AddComponent<Lumora.Engine.Rendering.SkinnedMeshRenderer>();
            return root;
        });
        AssetBundles.Register(new FakeBundle("looks", new Dictionary<string, object> { ["models/female.glb"] = body, ["faces/f2.mat"] = face }));
        Install("""
            "male": { "genderType": 0 }, "female": { "genderType": 1, "dGameObject": { "assetPath": "models/female.glb" } },
            "faceStyle": [{ "id": 2, "female": { "material": { "assetPath": "faces/f2.mat" } } }]
            """);
        var go = new Character { gender_id = 1, faceId = 2 }.Instantiate()!;
        Assert.Equal("body", go.Name);
        Assert.Same(face, Assert.Single(go.GetComponentsInChildren<Lumora.Engine.Rendering.SkinnedMeshRenderer>()).Material);
        // The male record has no dGameObject, so there is nothing to build and the result is null.
        Assert.Null(new Character { gender_id = 0 }.Instantiate());  // the male body has no model here
    }
}
