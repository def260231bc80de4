/*
 * Exercises the two steps that bring a database into use: Database.Read parses the JSON, then
 * Database.Set runs the post-load steps and publishes the result as Database.Instance. The tests
 * look at filled tables, defaults, links between records, duplicate keys and expanded event
 * windows. Instance, Buff.ElementBuffs, the merit status callback and Scene.Current are static and
 * outlive a single install, so the order of installs within a test matters and Dispose cleans up
 * after each one.
 */
using Lumora.ContentBuilder;
using Lumora.Engine;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class DatabaseInstallTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        // The scheduler test puts a scene here, and an install uses the event manager it finds in
        // it, so it must not carry over into another test.
        Scene.Current = null;
    }

    /// <summary>
    /// Reads and installs in one go. When Set throws, the caller gets no database back, so a test
    /// that must tell a failed read from a failed install calls the two steps itself.
    /// </summary>
    private static Database Install(string json)
    {
        var db = Database.Read(json);
        Database.Set(db);
        return db;
    }

    [Fact]
    public void The_sample_document_fills_every_table_in_document_order()
    {
        var bytes = DatabaseDocument.BuildUtf8();
        // Two builds must agree byte for byte, which keeps the sample document repeatable.
        Assert.Equal(bytes, DatabaseDocument.BuildUtf8());

        var db = Database.Read(new MemoryStream(bytes));
        Database.Set(db);
        Assert.Same(db, Database.Instance);

        var tables = new Dictionary<string, int>
        {
            ["animation"] = db.animations.Count, ["buff"] = db.buffs.Count, ["busStop"] = db.busStops.Count,
            ["coinEquipment"] = db.coinEquipments.Count, ["dance"] = db.dances.Count, ["emote"] = db.emotes.Count,
            ["equipment"] = db.equipments.Count, ["equipmentSet"] = db.equipmentSets.Count, ["hero"] = db.heroes.Count,
            ["map"] = db.maps.Count, ["meshEffect"] = db.meshEffects.Count, ["mob"] = db.mobs.Count, ["npc"] = db.nPCs.Count,
            ["powerUp"] = db.powerUps.Count, ["quest"] = db.quests.Count, ["school"] = db.schools.Count,
            ["skill"] = db.skills.Count, ["lootParent"] = db.loots.Count, ["announcement"] = db.announcements.Count,
            ["mailDescription"] = db.mailDescriptions.Count, ["tutorial"] = db.tutorials.Count, ["narrator"] = db.narrators.Count,
            ["mobSkill"] = db.mobSkills.Count, ["gameEvent"] = db.gameEvents.Count, ["saleEquipment"] = db.saleEquipments.Count,
            ["pet"] = db.pets.Count, ["petSkill"] = db.petSkills.Count, ["vehicle"] = db.vehicles.Count,
            ["vehicleGear"] = db.vehicleGears.Count, ["hairStyle"] = db.hairStyles.Count, ["faceStyle"] = db.faceStyles.Count,
            ["weaponType"] = db.weaponTypes.Count,
        };
        // Fails when the builder writes a table that the list above lacks, or the reverse. The
        // entries above follow the builder's key order, so a new table has to be added at the same
        // place in both.
        Assert.Equal(DatabaseDocument.TableKeys, tables.Keys);
        Assert.All(tables, kv => Assert.True(kv.Value >= 3, kv.Key));
        // The plain list and the table built from it must hold the same records in the same order.
        Assert.Equal(db.equipment.Select(e => e.id), db.equipments.All.Select(e => e.id));
        Assert.Equal(7, db.InGameEventsDict.Count);
        Assert.True(db.features.Item("Feature1")!.isOn);
        Assert.Equal("******** ", db.badWord[0].asterisk + " ");
        Assert.NotNull(db.GetCommunityService());
        Assert.Equal("ui/loading/screen1.png", db.loadingScreens[0].AssetPath);
        Assert.Equal(Buff.ElementBuffs[ElementType.Fire], db.buffs.Item(1));
    }

    [Fact]
    public void Absent_arrays_and_values_leave_empty_tables_and_defaults()
    {
        // A null array and an absent one end alike, as an empty table, and a scalar that is not
        // given keeps its default, such as 48 for backpackSize.
        var db = Install("""{"skill":[{"id":1}],"petSkill":null}""");
        Assert.Equal(0, db.petSkills.Count);
        Assert.Equal(1, db.skills.Count);
        Assert.Equal(48, db.backpackSize);
        Assert.Null(db.GetCommunityService());
    }

    [Fact]
    public void Post_load_steps_see_every_table_of_the_new_database_including_deleted_records()
    {
        // This first install has an equipment 5 of its own, so a hero linked to the previous
        // database would show the name "old".
        Install("""{"equipment":[{"id":5,"name":"old"}]}""");
        var db = Install("""
            {"hero":[{"id":1,"equipment_ids":[5,9]}],
             "gameEvent":[{"id":2,"isDeleted":true,"eventType":0,"dailyLogin":{"numDays":7},
                           "schedule":{"start":"2026-05-01 00:00:00","end":"2020-01-01 00:00:00"}}],
             "equipment":[{"id":9,"name":"late"},{"id":5,"name":"new"}]}
            """);
        var hero = db.heroes.Item(1)!;
        // The links follow equipment_ids (5, then 9) and not the equipment table, which comes
        // later in the text and lists 9 first.
        Assert.Equal(new[] { "new", "late" }, hero.equipments.Select(e => e!.name));

        var ev = db.gameEvents.Item(2)!;
        Assert.True(ev.isDeleted);
        // The end is worked out from the start plus numDays, 1 May plus 7 days giving 8 May, and
        // replaces the 2020 date in the text, even for a deleted event.
        Assert.Equal(new DateTime(2026, 5, 8), ev.schedule.end);
    }

    [Fact]
    public void Bad_word_masks_exist_and_keep_a_given_asterisk_prefix()
    {
        var db = Install("""{"badWord":[{"name":"abc"},{"name":"hello","asterisk":"#"}]}""");
        Assert.Equal((3, "***"), (db.badWord[0].length, db.badWord[0].asterisk));
        // The mask is the given prefix followed by one star per letter: "#" and five stars for
        // "hello".
        Assert.Equal("#*****", db.badWord[1].asterisk);
    }

    /// <summary>
    /// Each row holds the document, the table and the key that the exception must name. Enum keys
    /// appear by name, so type 3 is reported as UniversityClash. In the last row the ids differ and
    /// only the element clashes, so ElementBuffs is named instead of buff.
    /// </summary>
    public static TheoryData<string, string, string> Duplicates => new()
    {
        { """{"skill":[{"id":1},{"id":1}]}""", "skill", "1" },
        { """{"feature":[{"name":"Trade"},{"name":"Trade"}]}""", "feature", "Trade" },
        { """{"InGameEvents":[{"type":3},{"type":3}]}""", "InGameEvents", "UniversityClash" },
        { """{"buff":[{"id":1,"elementType":1},{"id":2,"elementType":1}]}""", "ElementBuffs", "Fire" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_repeated_key_stops_the_install_and_keeps_the_previous_database(string json, string table, string key)
    {
        var good = Install("""{"buff":[{"id":7,"elementType":1}]}""");
        // Reading accepts the repeated key; it is Set that refuses it.
        var bad = Database.Read(json);
        var e = Assert.Throws<DuplicateRecordException>(() => Database.Set(bad));
        Assert.Equal((table, key), (e.Table, e.Key));
        Assert.Same(good, Database.Instance);
        // The static element map must still point into the previous database, so a failed install
        // may not leave it half replaced.
        Assert.Same(good.buffs.Item(7), Buff.ElementBuffs[ElementType.Fire]);
    }

    [Fact]
    public void A_retry_after_a_failed_install_succeeds()
    {
        var failing = """{"buff":[{"id":1,"elementType":1},{"id":2,"elementType":1}],"skill":[{"id":4}]}""";
        Assert.Throws<DuplicateRecordException>(() => Install(failing));
        // Nothing was installed before the failure, so there is no earlier database to fall back
        // on.
        Assert.Null(Database.Instance);

        var db = Install("""{"buff":[{"id":1,"elementType":1,"buffLevels":[{"ttl":5}]},{"id":2,"elementType":2}],"skill":[{"id":4}]}""");
        Assert.Same(db, Database.Instance);
        Assert.Same(db.buffs.Item(1), Buff.ElementBuffs[ElementType.Fire]);
        Assert.False(Buff.ElementBuffs.ContainsKey(ElementType.None));
        // The install gives each buff level a link back to the buff that owns it.
        Assert.Same(db.buffs.Item(1), db.buffs.Item(1)!.buffLevels[0].buff);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(MeritStatus.Normal, false)]
    [InlineData(MeritStatus.Punished, true)]
    [InlineData(MeritStatus.Average, true)]
    public void The_community_service_quest_shows_only_for_a_local_player_of_some_merit(MeritStatus? status, bool shown)
    {
        var db = Install("""{"communityServiceId":3,"quest":[{"id":3}]}""");
        MeritStatus? current = null;
        // The callback captures the variable, not its value, and the status is set only
        // afterwards, so CanShow has to ask at the time of the call.
        Database.LocalPlayerMeritStatus = () => current;
        current = status;
        Assert.Equal(shown, db.GetCommunityService()!.CanShow());
        // A quest that is not the one named by communityServiceId stays hidden, even with a status
        // that shows the other.
        Assert.False(new Quest().CanShow());
    }

    [Fact]
    public void The_event_scheduler_in_the_scene_expands_hourly_windows_at_install()
    {
        Scene.Current = new Scene();
        var holder = new SceneObject("events");
        holder.AddComponent<InGameEventManager>();
        // The holder is switched off, and the install must find its manager all the same.
        holder.SetActive(false);

        var db = Install("""
            {"InGameEvents":[{"type":0,"Schedules":[
                {"start":"2026-01-01 10:00:00","end":"2026-01-01 10:30:00","repeatType":2},
                {"start":"2026-01-01 20:00:00","end":"2026-01-01 21:00:00","repeatType":3}]}]}
            """);
        var windows = db.InGameEventsDict[InGameEventType.Pk].Schedules;
        // The window itself stands for its own hour: eleven copies, not a twelfth at offset 0.
        Assert.Equal(2 + 11, windows.Count);
        // The last copy starts 22 hours after 10:00, which is eleven steps of two hours, and keeps
        // the half-hour length. The window with repeatType 3 adds no copies.
        Assert.Equal(new DateTime(2026, 1, 2, 8, 0, 0), windows[^1].start);
        Assert.Equal(new DateTime(2026, 1, 2, 8, 30, 0), windows[^1].end);
    }
}
