/*
 * Fixes how JSON text becomes game data through LumoraJson and Database.Read. The small Probe
 * class isolates the naming, default, list and date rules, and the later tests repeat them on a
 * real Database. Two rules matter most to the rest of the game: members built by a constructor are
 * filled in place or kept when the document says null, and a malformed document raises a
 * JsonException. The tests work on text and objects alone and need no scene or store.
 */
using Newtonsoft.Json;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class ReadingRulesTests
{
    public class Probe
    {
        /// <summary>
        /// The two names differ only in letter case, so a case shows which of them a key has
        /// reached.
        /// </summary>
        public int mode;
        public int Mode;
        public int level = 7;
        /// <summary>
        /// Starts with an entry so that a read shows whether it appends or replaces: 1 followed by
        /// a read of 2 and 3 gives 1, 2, 3.
        /// </summary>
        public List<int> xs = new() { 1 };
        public DataAsset<string> icon = new();
        public Scheduler window = new();
        public DateTime when;
    }

    public static TheoryData<string, Func<Probe, object?>, object?> Cases => new()
    {
        // exact name first, then any letter case
        { """{"Mode":5}""", p => (p.mode, p.Mode), (0, 5) },
        { """{"mode":5}""", p => (p.mode, p.Mode), (5, 0) },
        { """{"LEVEL":3}""", p => p.level, 3 },
        // absent keys keep defaults, unknown keys are ignored
        { """{"nothing":{"deep":[1,2]}}""", p => p.level, 7 },
        // constructed lists keep their entries
        { """{"xs":[2,3]}""", p => string.Join(",", p.xs), "1,2,3" },
        // date texts stay as written
        { """{"window":{"start":"2026-03-01T10:00:00Z","end":"03/01/2026 11:00"}}""", p => p.window.startText + "|" + p.window.endText, "2026-03-01T10:00:00Z|03/01/2026 11:00" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Members_are_read_by_the_rules(string json, Func<Probe, object?> pick, object? expected)
    {
        var p = LumoraJson.Deserialize<Probe>(json)!;
        Assert.Equal(expected, pick(p));
    }

    [Fact]
    public void Times_round_trip_in_invariant_form()
    {
        // The 789 milliseconds make the test fail if the written form drops fractions of a second.
        var p = new Probe { when = new DateTime(2026, 2, 3, 4, 5, 6, 789) };
        var json = LumoraJson.Serialize(p);
        Assert.Contains("2026-02-03T04:05:06.789", json);
        Assert.Equal(p.when, LumoraJson.Deserialize<Probe>(json)!.when);
    }

    [Fact]
    public void Asset_references_survive_nulls_and_odd_letter_case()
    {
        var p = LumoraJson.Deserialize<Probe>("""{"icon":null}""")!;
        Assert.NotNull(p.icon);
        Assert.Null(p.icon.AssetPath);
        // The exact spelling wins even though ASSETPATH comes first, and the unknown array has to
        // be skipped whole for the reader to stay in step.
        Assert.Equal("a/b.png", LumoraJson.Deserialize<Probe>("""{"icon":{"ASSETPATH":"x","assetPath":"a/b.png","extra":[1]}}""")!.icon.AssetPath);
        Assert.Equal("x", LumoraJson.Deserialize<Probe>("""{"icon":{"AssetPath":"x"}}""")!.icon.AssetPath);
        Assert.Equal("""{"assetPath":"a/b.png"}""", LumoraJson.Serialize(new DataAsset<string>("a/b.png")));
        // A reference must be an object; a bare path text is refused rather than taken as the
        // path.
        Assert.ThrowsAny<JsonException>(() => LumoraJson.Deserialize<Probe>("""{"icon":"a/b.png"}"""));
    }

    [Fact]
    public void Constructed_sub_objects_are_filled_in_place_keeping_their_kind()
    {
        var db = new Database();
        var before = db.spawnIndicator;
        JsonConvert.PopulateObject("""{"spawnIndicator":{"assetPath":"FX/Spawn.prefab"},"levelupEffect":{"assetPath":"fx/up"}}""", db, LumoraJson.Settings);
        // The same object is filled, so code that took the reference before the read sees the new
        // path.
        Assert.Same(before, db.spawnIndicator);
        Assert.Equal("FX/Spawn.prefab", db.spawnIndicator.AssetPath);

        var read = Database.Read("""{"selection":{"assetPath":"scenes/Sel.prefab"}}""");
        Assert.IsType<DataAsset<Lumora.Engine.ITemplate>>(read.selection);
        // The name comes from the path without folder and extension: scenes/Sel.prefab gives Sel.
        Assert.Equal("Sel", read.selection.name);
        Assert.Equal(48, read.backpackSize);
    }

    [Fact]
    public void Null_values_in_the_document_keep_the_constructed_members()
    {
        var db = Database.Read("""
            {"backpackSize":null,"equipment":[
              {"id":1,"equipmentType":1,"equipable":null,"pots":{"hp":5},"dlogo":null,"description":null},
              {"id":2,"equipmentType":0,"equipable":{"requiredLevel":10,"equipmentSet_ids":null},"pots":null}],
             "hero":[{"id":1,"mainAnimation":null,"statsName":null}]}
            """);
        Assert.Equal(48, db.backpackSize);
        // Both entries send null for a sub-object, and the checks below use those members without
        // a null test, as game code may.
        var (pot, sword) = (db.equipment[0], db.equipment[1]);
        Assert.NotNull(pot.equipable);
        // The document's description is null, so the text is built from the pots, here hp 5.
        Assert.Equal("\nHP Recovery: 5", pot.Description);
        Assert.NotNull(pot.dlogo);
        Assert.Equal((250, 62), (sword.Price, sword.sellingPrice));
        Assert.Empty(sword.equipable.equipmentSet_ids);
        Assert.NotNull(sword.pots);
        Assert.NotNull(db.hero[0].mainAnimation);
    }

    /// <summary>
    /// The cases in order: text for an object, text for a number, an object where a list belongs, a
    /// number too large for its member, a document cut short, and a second root value after the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("""{"vendor":"not an object"}""")]
    [InlineData("""{"hero":[{"id":"seven"}]}""")]
    [InlineData("""{"skill":{"id":1}}""")]
    [InlineData("""{"maxLvl":300}""")]
    [InlineData("""{"map":[{"id":1}""")]
    [InlineData("""{"id":1} {"id":2}""")]
    public void A_bad_document_is_a_read_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Database.Read(json));
    }
}
