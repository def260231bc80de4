using Lumora.ContentBuilder;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.Game.Tests.Data;

/// <summary>
/// The binary read form of a database: what it rebuilds must be the database the text reads to, field by
/// field (private fields included), before the install steps and after them; what it cannot capture it
/// refuses to write, and what does not decode it refuses to read.
/// </summary>
public sealed class DatabaseSnapshotTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    // Records of every kind with their members away from the defaults, nulls in lists, a map's vectors and sets.
    private static string Crafted() => new JObject
    {
        ["hero"] = new JArray(new JObject { ["id"] = 1, ["equipment_ids"] = new JArray(7) }),
        ["equipment"] = new JArray(FastPathReadingTests.FullItem(), JValue.CreateNull(), new JObject { ["id"] = 8 }),
        ["mob"] = JArray.Parse("[" + FastPathReadingTests.FullRecord("mob") + ",null]"),
        ["quest"] = JArray.Parse("[" + FastPathReadingTests.FullRecord("quest") + "]"),
        ["map"] = JArray.Parse("""
            [{"id": 3, "name": "Shore", "position": {"x": 1.5, "y": -2, "z": 3e2}, "spawnVendor": {"X": 4}, "noConsequence": true, "zoneType": 2,
              "dgo": {"assetPath": "maps/shore"}, "useSkybox": true, "portal": [{"position": {"z": 1}, "map_id": 4}, null],
              "busStop_ids": [1, 2], "spawnMobs": [{"mob_id": 4, "positions": [{"x": 1}, {"y": 2}]}], "npc": [{"npc_id": 2, "rotation": {"y": 90}}],
              "BuffMaps": [{"scale": {"x": 2, "y": 2, "z": 2}, "buff_ids": [5]}], "disabledItem": [3, 1, 3], "mapRequirements": [{"type": 2, "level": 10}]},
             null]
            """),
    }.ToString(Formatting.None);

    public static TheoryData<string> Documents => new() { "small", "large", "crafted" };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_snapshot_rebuilds_the_database_the_text_reads_to_before_and_after_the_install_steps(string which)
    {
        var json = which switch
        {
            "small" => DatabaseDocument.Build(DocumentSize.Small),
            "large" => DatabaseDocument.Build(DocumentSize.Large),
            _ => Crafted(),
        };
        var read = Database.Read(json);
        var rebuilt = DatabaseSnapshot.Read(DatabaseSnapshot.Write(read));
        FastPathReadingTests.AssertSameDatabase(read, rebuilt);
        Database.Prepare(read);
        Database.Prepare(rebuilt);
        FastPathReadingTests.AssertSameDatabase(read, rebuilt);
    }

    private sealed class LaterMap : Map
    {
    }

    [Fact]
    public void A_record_of_another_class_than_its_table_declares_is_not_captured()
    {
        // Rebuilt as the declared class it would silently lose what the other class is.
        var db = Database.Read(Crafted());
        db.map.Add(new LaterMap());
        Assert.Throws<NotSupportedException>(() => DatabaseSnapshot.Write(db));
    }

    [Fact]
    public void A_cut_or_lengthened_payload_does_not_decode()
    {
        var payload = DatabaseSnapshot.Write(Database.Read(Crafted()));
        Assert.Throws<InvalidDataException>(() => DatabaseSnapshot.Read(Array.Empty<byte>()));
        Assert.Throws<InvalidDataException>(() => DatabaseSnapshot.Read(payload.Append((byte)0).ToArray()));
        for (var cut = 1; cut < payload.Length; cut += Math.Max(1, payload.Length / 23))
            Assert.Throws<InvalidDataException>(() => DatabaseSnapshot.Read(payload[..cut]));
    }
    // Tables long enough to be written in pieces, odd records handed to the general reader among them, the
    // database's own parts and scalars, a key in another case, a null table and unknown members.
    private static string Long()
    {
        var items = new JArray();
        for (var i = 1; i <= 100; i++) items.Add(i == 40 ? FastPathReadingTests.FullItem() : new JObject { ["id"] = i, ["name"] = "item " + i, ["price"] = i * 3 });
        var mobs = new JArray();
        for (var i = 1; i <= 70; i++) mobs.Add(i == 33 ? JValue.CreateNull() : new JObject { ["id"] = i, ["name"] = "mob " + i });
        var text = new JObject
        {
            ["zzBefore"] = new JObject { ["equipment"] = new JArray(1, 2) },
            ["hero"] = new JArray(new JObject { ["id"] = 1 }),
            ["EQUIPMENT"] = items,
            ["map"] = JValue.CreateNull(),
            ["backpackSize"] = 60,
            ["gold"] = new JObject { ["id"] = 5, ["name"] = "Gold" },
            ["levelupEffect"] = new JObject { ["assetPath"] = "fx/level" },
            ["mob"] = mobs,
            ["upgrades"] = new JArray(3, 1, 3),
            ["zzAfter"] = 1,
        }.ToString(Formatting.None);
        // One item that is not plain JSON, read by the general reader in the middle of the table.
        return text.Replace("{\"id\":41,", "{'id':41,", StringComparison.Ordinal);
    }

    public static TheoryData<string> StreamedDocuments => new() { "small", "large", "crafted", "long" };

    [Theory]
    [MemberData(nameof(StreamedDocuments))]
    public void The_read_form_written_straight_from_the_text_rebuilds_the_database_the_text_reads_to(string which)
    {
        var json = which switch
        {
            "small" => DatabaseDocument.Build(DocumentSize.Small),
            "large" => DatabaseDocument.Build(DocumentSize.Large),
            "long" => Long(),
            _ => Crafted(),
        };
        using var payload = new MemoryStream();
        Assert.True(DatabaseSnapshot.TryWriteFromText(new StringReader(json), payload));
        var read = Database.Read(json);
        FastPathReadingTests.AssertSameDatabase(read, DatabaseSnapshot.Read(payload.ToArray()));
    }

    [Theory]
    [InlineData("{\"hero\":[{\"id\":1}],\"equipment\":[{\"id\":1}],\"Equipment\":[{\"id\":2}]}")]
    [InlineData("{\"backpackSize\":60,\"hero\":[],\"backpackSize\":48}")]
    [InlineData("{\"gold\":{\"id\":5},\"GOLD\":{\"name\":\"x\"}}")]
    public void A_document_that_fills_a_member_twice_is_not_written_member_by_member(string json)
    {
        // The reader merges the two values (a list gets both, a part both sets of members, a scalar the last).
        Assert.False(DatabaseSnapshot.TryWriteFromText(new StringReader(json), new MemoryStream()));
    }
}
