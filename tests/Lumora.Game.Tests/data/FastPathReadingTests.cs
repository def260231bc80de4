/*
 * Holds the fast readers of the item, monster, quest and map tables to the results of the general
 * JSON reader. Most tests build a document as text, often with a deliberately odd record, and pass
 * it to AssertSameBothWays, which reads it both ways and walks the two databases with Same. Sample
 * records with their members filled in feed the variants, and ChunkedReader cuts the text into
 * small pieces so that values straddle buffer edges. Further tests look by reflection at the
 * readers' member tables to find members without a setter. A few documents are refused by the fast
 * path alone, and those tests call Read directly.
 */
using System.Collections;
using System.Reflection;
using Lumora.ContentBuilder;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.Game.Tests.Data;

/// <summary>
/// The item table's fast path against the general reader: the same documents read both ways must give
/// the same database, field by field (every field of every object, private ones included), or both
/// must refuse the document.
/// </summary>
public sealed class FastPathReadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own
    /// environment, disposed after it.
    /// </summary>
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static Database Read(string json, bool fast, int chunk = 0)
    {
        // A chunk of 0 means the whole text at once; a positive one limits how many characters
        // each read hands over.
        TextReader text = chunk > 0 ? new ChunkedReader(json, chunk) : new StringReader(json);
        return Database.Read(text, fast);
    }

    /// <summary>Reads both ways and compares; when the general reader refuses, the fast path must refuse too.</summary>
    private static void AssertSameBothWays(string json, int chunk = 0)
    {
        Database general;
        try
        {
            // The general reader sets the expected result and gets the text whole, so chunking can
            // only affect the fast side.
            general = Read(json, fast: false);
        }
        catch (JsonException)
        {
            // Any JsonException will do: the two readers must agree on refusing, not on the
            // message or the exact type. An exception of another kind from the general reader is
            // not caught and fails the test.
            Assert.ThrowsAny<JsonException>(() => Read(json, fast: true, chunk));
            return;
        }
        var fast = Read(json, fast: true, chunk);
        // The set of visited pairs starts empty for each comparison and is handed down through the
        // whole walk.
        Same(general, fast, "database", new HashSet<(object, object)>(ReferencePairs.Instance));
    }

    [Fact]
    public void The_sample_documents_read_the_same_both_ways_in_every_table()
    {
        AssertSameBothWays(DatabaseDocument.Build(DocumentSize.Small));
        AssertSameBothWays(DatabaseDocument.Build(DocumentSize.Large));
        // Text handed over a few characters at a time: every value and key meets a buffer's edge somewhere.
        AssertSameBothWays(DatabaseDocument.Build(DocumentSize.Small), chunk: 7);
    }

    // One item with every member the general reader writes set away from its default, nested parts included.
    internal static JObject FullItem() => JObject.Parse("""
        {
          "id": 7, "isDeleted": false, "name": "Blade \"7\" \u00e9\ud83d\ude00", "equipmentType": 0, "price": 1234,
          "isNonDrop": true, "description": "line\nnext\t\\ \/", "canEquipUsable": true,
          "dlogo": {"assetPath": "UI/Items/Blade.png"}, "dFlogo": {"assetPath": "ui/items/bladeF.png"},
          "equipable": {
            "damage": -12, "energy": 3, "armor": 4, "hitRate": 5, "critRate": 6, "movementSpeed": 1.25, "attackSpeed": 2,
            "expMultipler": 0.1, "magicDefense": 1e2, "evasion": -0.5, "requiredLevel": 40, "statsType": 2, "type": 6,
            "isSchoolBase": true, "hero_id": 3, "equipmentSet_ids": [0, 4, 0, 7], "equipmentSet_id": 9, "foreign_id": 11,
            "equipmentStyle": {"isGender": true, "dgameObject": {"assetPath": "m/a.glb"}, "dgameObjectF": {"assetPath": "m/b.glb"}},
            "equipableWeapon": {"dprojectile": {"assetPath": "fx/arrow"}, "weaponTypeId": 2, "range": 3.5, "animationIndex": 4,
              "overrideAnimation": true, "weaponObjects": [{"isGender": true, "dgameObject": {"assetPath": "w/1"}, "dgameObjectF": {"assetPath": "w/2"}, "equipedLocation": 18}, null]},
            "equipableAccessories": {"manaRegen": 1.5, "healthRegen": 2, "critRate": 3, "hitRate": 4.25, "evasion": 5, "health": 600, "magicResistance": 0.75}
          },
          "pots": {"hp": 50, "mp": 60}, "scroll": {"skill_id": 12}, "card": {"cardType": 11, "oblivion": {"oblivionType": 4}, "inGameEventType": 5},
          "box": {"powerUp_id": 3}, "upgrade": {"upgradeType": 2, "elementType": 4, "level": 200},
          "bundle": {"equipments": [{"isExpiration": true, "ttl": 30, "equipment_id": 8, "equipmentCount": 250}, null]}, "food": {"foodType": 3}
        }
        """);

    /// <summary>
    /// Builds a document with a hero table ahead of the items, so the fast path has to start in the
    /// middle of a document. A null argument becomes a JSON null. The same token may be passed
    /// twice, because Json.NET copies a token that already has a parent.
    /// </summary>
    private static string Document(params JToken?[] items) => new JObject
    {
        ["hero"] = new JArray(new JObject { ["id"] = 1, ["equipment_ids"] = new JArray(7) }),
        ["equipment"] = new JArray(items),
    }.ToString(Formatting.None);

    // Every object of the item, the item included, gathered before any is changed.
    private static void EachObject(JObject item, Action<JObject> action)
    {
        // ToList takes the snapshot before the first action runs; adding or replacing members
        // while walking the tree would upset the enumeration.
        foreach (var o in item.DescendantsAndSelf().OfType<JObject>().ToList()) action(o);
    }

    public static TheoryData<string> Variants => new() { "plain", "upper case keys", "lower case keys", "nulls", "unknown members", "repeated keys", "empty parts", "deleted", "null record" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_member_of_an_item_reads_by_the_same_rules(string variant)
    {
        var item = FullItem();
        // The plain variant has no case and passes through unchanged. Cases that change the item
        // in place break out to the shared check at the end, while those that need a document of
        // their own check it and return.
        switch (variant)
        {
            case "upper case keys":
            case "lower case keys":
                EachObject(item, o =>
                {
                    foreach (var p in o.Properties().ToList())
                        p.Replace(new JProperty(variant.StartsWith("upper", StringComparison.Ordinal) ? p.Name.ToUpperInvariant() : p.Name.ToLowerInvariant(), p.Value));
                });
                break;
            case "nulls":
                // Only the leaves turn null; objects and lists keep their shape, so [0,4,0,7]
                // becomes four nulls.
                foreach (var v in item.Descendants().OfType<JValue>().ToList()) v.Value = null;
                break;
            case "unknown members":
                // The added value nests arrays and objects and holds an escaped quote, so skipping
                // it takes proper tracking of depth and of where a string ends.
                EachObject(item, o => o["zzUnknown"] = JToken.Parse("""{"a":[1,{"b":null},-2.5e-3,"x\"y"],"c":true}"""));
                break;
            case "repeated keys":
                // The later key counts for plain members; parts and lists are filled twice.
                var text = item.ToString(Formatting.None);
                // The patterns must match the compact text of FullItem exactly. If a value there
                // changes, say the price, Replace finds nothing and the case silently loses its
                // repeated key. Here price ends up three times, as 1234, 99 and 5.
                var again = text.Replace("\"price\":1234", "\"price\":1234,\"PRICE\":99,\"price\":5")
                    .Replace("\"pots\":{", "\"pots\":{\"hp\":1},\"Pots\":{")
                    .Replace("\"equipmentSet_ids\":[0,4,0,7]", "\"equipmentSet_ids\":[0,4,0,7],\"equipmentSet_ids\":[5]")
                    .Replace("\"manaRegen\":1.5", "\"MANAREGEN\":9,\"manaRegen\":1.5,\"HealthRegen\":8");
                // The text is spliced into the place of an empty object, because a JObject cannot
                // hold the same key twice.
                AssertSameBothWays(Document(JToken.Parse("{}"), null).Replace("{}", again));
                return;
            case "empty parts":
                EachObject(item, o =>
                {
                    // Emptying an outer part drops all that was nested in it, so equipable becomes
                    // {} as a whole. Objects that sit in a list are not property values and stay.
                    foreach (var p in o.Properties().Where(p => p.Value is JObject).ToList()) p.Value = new JObject();
                });
                break;
            case "deleted":
                item["isDeleted"] = true;
                break;
            case "null record":
                // Puts both a C# null and a JSON null between two full items, so the reader has to
                // carry on correctly after an empty place.
                AssertSameBothWays(Document(item, null, JValue.CreateNull(), item));
                return;
        }
        // Two copies in one table, so anything carried over from the first record would show in
        // the second.
        AssertSameBothWays(Document(item, item));
    }

    /// <summary>Values of another shape than their member's, and syntax beyond plain JSON: the general reader decides.</summary>
    public static TheoryData<string, string> Odd => new()
    {
        { "single quotes", "{'id':3,'name':'x'}" },
        { "bare names", "{id:3,name:\"x\"}" },
        { "comment inside", "{\"id\":3/*c*/,\"name\":\"x\"}" },
        { "trailing comma", "{\"id\":3,}" },
        { "fraction into a whole member", "{\"id\":3.0,\"price\":1.5}" },
        { "exponent into a whole member", "{\"price\":1e3}" },
        { "text into a number", "{\"price\":\"12\"}" },
        { "number into text", "{\"name\":12}" },
        { "bool into a number", "{\"price\":true}" },
        { "number into a bool", "{\"isNonDrop\":1}" },
        { "out of range", "{\"id\":40000}" },
        { "byte out of range", "{\"upgrade\":{\"level\":256}}" },
        { "huge", "{\"price\":123456789012345678901234567890}" },
        { "enum by name", "{\"equipmentType\":\"Scroll\"}" },
        { "enum out of declared values", "{\"equipmentType\":77}" },
        { "leading zero", "{\"price\":012}" },
        { "hex", "{\"price\":0x1F}" },
        { "minus zero", "{\"equipable\":{\"range\":-0,\"evasion\":-0.0}}" },
        { "NaN", "{\"equipable\":{\"evasion\":NaN}}" },
        { "a part as an array", "{\"pots\":[1]}" },
        { "a list as an object", "{\"equipable\":{\"equipmentSet_ids\":{}}}" },
        { "a null in a number list", "{\"equipable\":{\"equipmentSet_ids\":[1,null]}}" },
        { "asset as text", "{\"dlogo\":\"a.png\"}" },
        { "asset path as a number", "{\"dlogo\":{\"assetPath\":5}}" },
        { "asset path loose then exact", "{\"dlogo\":{\"ASSETPATH\":\"x\",\"assetPath\":null}}" },
        { "asset path only loose", "{\"dlogo\":{\"AssetPath\":\"x\",\"assetpath\":\"y\"}}" },
        { "accessory as text", "{\"equipable\":{\"equipableAccessories\":{\"manaRegen\":\"1.5\",\"health\":3}}}" },
        { "accessory out of range", "{\"equipable\":{\"equipableAccessories\":{\"health\":70000,\"critRate\":-40000,\"evasion\":2}}}" },
        { "accessory fraction into whole", "{\"equipable\":{\"equipableAccessories\":{\"health\":2.5}}}" },
        { "accessory null", "{\"equipable\":{\"equipableAccessories\":{\"health\":null,\"evasion\":1}}}" },
        { "accessory two loose spellings", "{\"equipable\":{\"equipableAccessories\":{\"HEALTH\":1,\"Health\":2}}}" },
        { "accessories as an array", "{\"equipable\":{\"equipableAccessories\":[]}}" },
        { "an animation override", "{\"equipable\":{\"equipableWeapon\":{\"animationOverride\":{\"animationName\":\"x\"}}}}" },
        { "escaped key", "{\"na\\u006de\":\"x\"}" },
        { "control character in text", "{\"name\":\"a\u0001b\"}" },
        { "bad escape", "{\"name\":\"a\\qb\"}" },
        { "deep unknown", "{\"zz\":" + new string('[', 70) + new string(']', 70) + "}" },
        { "a number record", "5" },
        { "a text record", "\"item\"" },
        { "truncated literal", "{\"isNonDrop\":tru}" },
        { "word after a number", "{\"price\":12x}" },
    };

    [Theory]
    [MemberData(nameof(Odd))]
    public void A_record_of_another_shape_reads_as_the_general_reader_reads_it(string what, string record)
    {
        Assert.NotNull(what);
        // The record goes in as raw text, since many of these are not valid JSON and could not
        // pass through a JToken. For the record 5 the table reads [5,null].
        var json = Document(JToken.Parse("{}"), null).Replace("{}", record);
        if (what == "single quotes") json = json.Replace("[{'", "[{'");
        AssertSameBothWays(json);
        // The same record amid plain ones: those before and after still take the fast path.
        var plain = FullItem().ToString(Formatting.None);
        // Pieces of five characters also split the odd record itself, so the switch to the general
        // reader must work when the record is only partly in the buffer.
        AssertSameBothWays(Document(JToken.Parse("{}"), null).Replace("{}", plain + "," + record + "," + plain), chunk: 5);
    }

    [Fact]
    public void A_table_that_is_not_an_array_goes_to_the_general_reader_whole()
    {
        // Each of these passes either when both readers give the same database or when both refuse
        // it.
        AssertSameBothWays("""{"equipment":{"id":1}}""");
        AssertSameBothWays("""{"equipment":5}""");
        AssertSameBothWays("""{"equipment":null,"hero":[]}""");
        // Two spellings of the table's name, neither of them the exact one, so the match that
        // ignores case and the handling of a repeated table are tested together.
        AssertSameBothWays("""{"Equipment":[{"id":1}],"EQUIPMENT":[{"id":2}]}""");
    }

    /// <summary>
    /// Calls Read directly, because AssertSameBothWays would fail here: it expects agreement, and
    /// this is a case where the two readers differ on purpose.
    /// </summary>
    [Fact]
    public void A_table_with_more_than_plain_JSON_between_its_records_is_refused()
    {
        // The general reader takes these; the fast path reports the document as unusable rather than guessing.
        Assert.ThrowsAny<JsonException>(() => Read("""{"equipment":[{"id":1} /* note */ ,{"id":2}]}""", fast: true));
        Assert.ThrowsAny<JsonException>(() => Read("""{"equipment":[{"id":1},]}""", fast: true));
    }

    [Fact]
    public void The_fast_path_has_a_setter_for_every_member_the_general_reader_writes_but_the_animation_override()
    {
        // Collects the reader's non-public static fields of type DocumentMemberTable, one for each
        // kind of object it fills. A table kept in a public field or in another holder would
        // escape this search.
        var tables = typeof(EquipmentTableReader).GetFields(BindingFlags.Static | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(DocumentMemberTable)).Select(f => (DocumentMemberTable)f.GetValue(null)!).ToList();
        // A new or removed member table must be matched by a change of this number, so none slips
        // out of the search unnoticed.
        Assert.Equal(14, tables.Count);
        var missing = tables.SelectMany(t => t.Missing().Select(m => t.Type.Name + "." + m)).ToList();
        // The animation override is the one accepted gap. A record that carries it is among the
        // Odd cases, which check that it still reads as the general reader reads it.
        Assert.Equal(new[] { "EquipableWeapon.animationOverride" }, missing);
    }

    // ---------- the monster and quest tables ----------

    // One record of each with every member the general reader writes set away from its default.
    private const string FullMob = """
        {"id": 4, "isDeleted": false, "name": "Crab \u00e9", "range": 2.5, "strength": 10, "agility": -3, "intelligence": 7, "vit": 30000,
         "level": 12, "walkSpeed": 1.5, "runningSpeed": 4, "dgameObject": {"assetPath": "mobs/crab"}, "isOptimized": true,
         "optimizedDgameObject": {"AssetPath": "mobs/crab_opt"}, "dprojectile": {"assetPath": "fx/bubble"}, "dlogo": {"assetPath": "ui/crab.png"},
         "loots": [{"equipment_id": 3, "percentage": 0.25}, null, {"equipment_id": 9}], "aggressiveType": 2, "isBoss": true, "boss_id": 8,
         "isEvent": true, "event_id": 5,
         "mainAnimation": {"Idle_id": 1, "Walk_id": 2, "Run_id": 3, "Dying_id": 4, "Idle2_id": 5, "Walk2_id": 6, "Run2_id": 7,
           "Victory_id": 8, "Loser_id": 9, "Idle_Selection_id": 10, "Attack_ids": [11, 12]},
         "mainShaderAnimation": {"Idle": {"assetPath": "v/i"}, "Walk": {"assetPath": "v/w"}, "Run": {"assetPath": "v/r"}, "Dying": {"assetPath": "v/d"},
           "Idle2": {"assetPath": "v/i2"}, "Walk2": {"assetPath": "v/w2"}, "Run2": {"assetPath": "v/r2"}, "Victory": {"assetPath": "v/v"},
           "Loser": {"assetPath": "v/l"}, "Idle_Selection": {"assetPath": "v/s"}, "Attacks": [{"assetPath": "v/a1"}, {}]}}
        """;

    /// <summary>
    /// Covers a kill step, a null step and a talk step, so both step types and a gap between them
    /// are read in one list. The equipment count of 250 stays just within a byte, while a case
    /// further down tries 256.
    /// </summary>
    private const string FullQuest = """
        {"id": 9, "isDeleted": true, "name": "Shells", "required_id": 8, "requiredLvl": 12, "shouldShowOnPreview": true, "isEvent": true,
         "event_id": 3, "isTemporary": true,
         "quests": [
           {"questType": 0, "name": "Hunt", "skillPoints": 2, "description": "not read",
            "questKill": {"count": 5, "mob_id": 4, "isCollect": true, "percentage": 0.5, "dtoCollect": {"assetPath": "ui/shell.png"}},
            "reward": {"exp": 100, "gold": 50, "equipments": [{"equipment_id": 7, "equipmentCount": 250, "ttl": 30, "isExpiration": true}, null]}},
           null,
           {"questType": 1, "questTalk": {"npc_id": 2, "dialouge": "Hello\nthere", "stories": [null], "isHandOver": true,
            "questTalkCollects": [{"dtoCollect": {"assetPath": "ui/pearl.png"}, "count": 3}, null]}}]}
        """;

    /// <summary>
    /// Vectors appear with lower and upper case parts and with some parts left out, as in {"z": 1},
    /// so parts that are not given must come out alike on both sides. The excluded items repeat the
    /// 3 to show how duplicates are treated.
    /// </summary>
    private const string FullMap = """
        {"id": 3, "isDeleted": true, "name": "Shore", "position": {"x": 1.5, "y": -2, "z": 3e2}, "spawnVendor": {"X": 4, "Y": 0.25, "Z": -1},
         "noConsequence": true, "zoneType": 2, "dgo": {"assetPath": "maps/shore"}, "dmapImage": {"assetPath": "ui/map.png"},
         "dloadingImage": {"assetPath": "ui/load.png"}, "useSkybox": true, "customSkybox": true, "skybox": {"assetPath": "sky/dusk"},
         "dnavMeshData": {"assetPath": "nav/shore"}, "portal": [{"position": {"z": 1}, "map_id": 4}, null],
         "busStop_ids": [1, 2], "spawnMobs": [{"mob_id": 4, "positions": [{"x": 1}, {"y": 2, "z": 3}]}, null],
         "npc": [{"npc_id": 2, "position": {"x": 5}, "rotation": {"y": 90}}],
         "BuffMaps": [{"position": {"x": 1}, "scale": {"x": 2, "y": 2, "z": 2}, "rotation": {"z": 45}, "buff_ids": [5]}],
         "buff_ids": [6, 7], "disabledItem": [3, 1, 3], "mapRequirements": [{"type": 2, "level": 10, "quest_id": 9}, null]}
        """;

    /// <summary>
    /// Joins strings instead of building a JObject, so that records may be malformed or repeat
    /// their keys. With mob and 5 it gives {"hero":[{"id":1}],"mob":[5]}.
    /// </summary>
    private static string TableDocument(string table, string records) => "{\"hero\":[{\"id\":1}],\"" + table + "\":[" + records + "]}";

    /// <summary>
    /// Parsing and printing again removes the layout of the constants. Any name other than mob or
    /// map gives the quest record, so a new table needs an arm of its own here.
    /// </summary>
    internal static string FullRecord(string table) => JObject.Parse(table switch { "mob" => FullMob, "map" => FullMap, _ => FullQuest }).ToString(Formatting.None);

    /// <summary>Plain records in every spelling, and records of other shapes that only the general reader may decide.</summary>
    public static TheoryData<string, string, string> TableRecords()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var table in new[] { "mob", "quest", "map" })
        {
            var full = JObject.Parse(FullRecord(table));
            // Each variant works on its own deep copy, as the changes below are made in place and
            // would otherwise pile up in one record.
            var upper = (JObject)full.DeepClone();
            var nulls = (JObject)full.DeepClone();
            var unknown = (JObject)full.DeepClone();
            var empty = (JObject)full.DeepClone();
            EachObject(upper, o => { foreach (var p in o.Properties().ToList()) p.Replace(new JProperty(p.Name.ToUpperInvariant(), p.Value)); });
            // As with the item, lists keep their length and only their leaves become null.
            foreach (var v in nulls.Descendants().OfType<JValue>().ToList()) v.Value = null;
            EachObject(unknown, o => o["zzUnknown"] = JToken.Parse("""{"a":[1,{"b":null}],"c":"x"}"""));
            EachObject(empty, o => { foreach (var p in o.Properties().Where(p => p.Value is JObject).ToList()) p.Value = new JObject(); });
            data.Add(table, "plain", full.ToString(Formatting.None));
            data.Add(table, "upper case keys", upper.ToString(Formatting.None));
            data.Add(table, "nulls", nulls.ToString(Formatting.None));
            data.Add(table, "unknown members", unknown.ToString(Formatting.None));
            data.Add(table, "empty parts", empty.ToString(Formatting.None));
            data.Add(table, "null record", "null");
            data.Add(table, "single quotes", "{'id':3}");
            data.Add(table, "a number record", "5");
            data.Add(table, "out of range", "{\"id\":40000}");
        }
        // The level is repeated in another case and the animation part in the same case, so both a
        // plain value and a list inside a part are met twice.
        data.Add("mob", "repeated keys", "{\"level\":1,\"LEVEL\":2,\"mainAnimation\":{\"Attack_ids\":[1]},\"mainAnimation\":{\"Attack_ids\":[2]}}");
        data.Add("mob", "enum by name", "{\"aggressiveType\":\"Always\"}");
        data.Add("mob", "fraction into a whole member", "{\"level\":1.5}");
        data.Add("mob", "text into a number", "{\"vit\":\"3\"}");
        // Puts a null ahead of a real clip, so the list must keep its places in step and not
        // merely skip the gap.
        data.Add("mob", "a null attack clip", "{\"mainShaderAnimation\":{\"Attacks\":[null,{\"assetPath\":\"a\"}]}}");
        data.Add("mob", "a null attack id", "{\"mainAnimation\":{\"Attack_ids\":[1,null]}}");
        data.Add("mob", "a part as an array", "{\"mainAnimation\":[]}");
        data.Add("mob", "a list as an object", "{\"loots\":{}}");
        data.Add("mob", "asset as text", "{\"dlogo\":\"a.png\"}");
        data.Add("quest", "a story", "{\"quests\":[{\"questTalk\":{\"stories\":[{\"id\":1}]}}]}");
        // 256 is one more than a byte can hold, and it sits three levels down, so the trouble
        // shows only after much of the record has been read.
        data.Add("quest", "byte out of range", "{\"quests\":[{\"reward\":{\"equipments\":[{\"equipmentCount\":256}]}}]}");
        data.Add("quest", "repeated steps", "{\"quests\":[{\"name\":\"a\"}],\"QUESTS\":[{\"name\":\"b\"}]}");
        data.Add("quest", "enum by name", "{\"quests\":[{\"questType\":\"Talk\"}]}");
        data.Add("quest", "a step as an array", "{\"quests\":[[]]}");
        // The first position gives only x and the second only y, so the result tells whether a
        // repeated vector is merged with the earlier one or starts afresh. The repeated
        // disabledItem lists ask the same of a collection.
        data.Add("map", "repeated vectors", "{\"position\":{\"x\":1},\"POSITION\":{\"y\":2},\"disabledItem\":[1],\"disabledItem\":[2,1]}");
        data.Add("map", "a null in a vector", "{\"position\":{\"x\":null,\"y\":2}}");
        data.Add("map", "a null spawn point", "{\"spawnMobs\":[{\"positions\":[null]}]}");
        data.Add("map", "a null excluded slot", "{\"disabledItem\":[null]}");
        data.Add("map", "a vector as an array", "{\"position\":[1,2,3]}");
        data.Add("map", "a vector part as text", "{\"position\":{\"x\":\"1\"}}");
        // An unknown part ahead of a known one must be passed over without losing the x that
        // follows.
        data.Add("map", "an unknown vector part", "{\"position\":{\"w\":1,\"x\":2}}");
        data.Add("map", "enum by name", "{\"zoneType\":\"Safe\"}");
        return data;
    }

    [Theory]
    [MemberData(nameof(TableRecords))]
    public void Every_monster_quest_and_map_record_reads_as_the_general_reader_reads_it(string table, string what, string record)
    {
        // The label only names the case in the test output; this line is its one use in the body.
        Assert.NotNull(what);
        AssertSameBothWays(TableDocument(table, record));
        // Amid plain records, handed over a few characters at a time.
        var plain = FullRecord(table);
        // If the general reader refuses the odd record, it refuses the whole document, and then
        // the fast path must do so too, in spite of the good records around it.
        AssertSameBothWays(TableDocument(table, plain + "," + record + "," + plain), chunk: 5);
    }

    [Theory]
    [InlineData("mob")]
    [InlineData("quest")]
    [InlineData("map")]
    public void A_monster_or_quest_table_that_is_not_a_plain_array_goes_to_the_general_reader_or_is_refused(string table)
    {
        AssertSameBothWays("{\"" + table + "\":{\"id\":1}}");
        // Raises the first letter only, so mob becomes Mob, and the next line adds MOB as a second
        // table under a name that differs only in case.
        var upper = char.ToUpperInvariant(table[0]) + table[1..];
        AssertSameBothWays("{\"" + upper + "\":[{\"id\":1}],\"" + table.ToUpperInvariant() + "\":[{\"id\":2}]}");
        // Read is called directly because only the fast side is held to refusing the trailing
        // comma.
        Assert.ThrowsAny<JsonException>(() => Read("{\"" + table + "\":[{\"id\":1},]}", fast: true));
    }

    /// <summary>
    /// The number beside each reader is how many member tables it holds. When a reader gains or
    /// loses one, change it here as well.
    /// </summary>
    [Theory]
    [InlineData(typeof(MobTableReader), 4)]
    [InlineData(typeof(QuestTableReader), 7)]
    [InlineData(typeof(MapTableReader), 7)]
    public void The_monster_quest_and_map_fast_paths_have_a_setter_for_every_member_the_general_reader_writes(Type reader, int parts)
    {
        var tables = reader.GetFields(BindingFlags.Static | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(DocumentMemberTable)).Select(f => (DocumentMemberTable)f.GetValue(null)!).ToList();
        // Without this count the next check would prove nothing if the search found no tables,
        // since an empty list has no missing members.
        Assert.Equal(parts, tables.Count);
        Assert.Empty(tables.SelectMany(t => t.Missing().Select(m => t.Type.Name + "." + m)));
    }

    // ---------- comparing two read databases ----------

    /// <summary>Every field of two databases alike, private ones included, or the first difference reported.</summary>
    internal static void AssertSameDatabase(Database a, Database b) => Same(a, b, "database", new HashSet<(object, object)>(ReferencePairs.Instance));

    /// <summary>
    /// The order of the checks matters: each branch settles one kind of value and returns, and only
    /// what is left is walked field by field. The path grows on the way down, for example
    /// database.equipment[0].price, so a failure names the exact spot.
    /// </summary>
    private static void Same(object? a, object? b, string path, HashSet<(object, object)> seen)
    {
        if (a == null || b == null)
        {
            // Reached when at least one side is null, so it passes only if both are.
            Assert.True(a == null && b == null, path + ": one side is null");
            return;
        }
        var type = a.GetType();
        Assert.True(type == b.GetType(), path + ": " + type.Name + " against " + b.GetType().Name);
        // Strings must be caught here, or they would be walked as lists of characters further
        // down; decimal is named because it is not a primitive type.
        if (type.IsPrimitive || type.IsEnum || a is string or decimal)
        {
            // Equals compares the boxed values, where == on objects would compare references. It
            // also treats NaN as equal to NaN, which the NaN case relies on.
            Assert.True(a.Equals(b), path + ": " + a + " against " + b);
            return;
        }
        // Stops endless recursion on objects that refer back to each other, and spares shared ones
        // a second walk. Value types are left out because reflection boxes them anew on each read,
        // so their references would never match.
        if (!type.IsValueType && !seen.Add((a, b))) return;
        // Delegates count as alike once their types match; their targets are not followed.
        if (a is Delegate) return;
        // Must come before the general enumerable branch, since values are matched by key here and
        // the order of entries does not matter.
        if (a is IDictionary da)
        {
            var db = (IDictionary)b;
            Assert.True(da.Count == db.Count, path + ": sizes differ");
            foreach (DictionaryEntry e in da) Same(e.Value, db[e.Key], path + "[" + e.Key + "]", seen);
            return;
        }
        // Collections are compared by their elements in order and never by their own fields, so
        // spare capacity in a list is no difference. JToken is enumerable too and is kept out for
        // its own comparison below.
        if (a is IEnumerable ea && a is not JToken)
        {
            var la = ea.Cast<object?>().ToList();
            var lb = ((IEnumerable)b).Cast<object?>().ToList();
            Assert.True(la.Count == lb.Count, path + ": " + la.Count + " items against " + lb.Count);
            for (var i = 0; i < la.Count; i++) Same(la[i], lb[i], path + "[" + i + "]", seen);
            return;
        }
        if (a is JToken ja)
        {
            Assert.True(JToken.DeepEquals(ja, (JToken)b), path + ": the JSON differs");
            return;
        }
        // Beyond the game's and the engine's own types only the value counts (dates, vectors).
        if (type.Assembly != typeof(Database).Assembly && type.Assembly != typeof(Lumora.Engine.Scene).Assembly)
        {
            Assert.True(a.Equals(b), path + ": " + a + " against " + b);
            return;
        }
        // GetFields does not return the private fields of base classes, so the loop climbs the
        // hierarchy. DeclaredOnly makes each field turn up just once, at the class that declares
        // it.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Same(f.GetValue(a), f.GetValue(b), path + "." + f.Name, seen);
    }

    /// <summary>
    /// Compares pairs by identity. With the default comparer, a type that overrides Equals could
    /// make two different objects look already visited, and their differences would go unseen.
    /// </summary>
    private sealed class ReferencePairs : IEqualityComparer<(object, object)>
    {
        public static readonly ReferencePairs Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        /// <summary>
        /// RuntimeHelpers.GetHashCode ignores overrides, so the hash fits the reference comparison
        /// and stays the same even if an object's content changes.
        /// </summary>
        public int GetHashCode((object, object) p) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2));
    }

    /// <summary>Hands the text over a few characters at a time, as a slow network would.</summary>
    internal sealed class ChunkedReader(string text, int chunk) : TextReader
    {
        /// <summary>
        /// Position of the next character, shared by all the read methods, so calls of different
        /// kinds can be mixed without losing or repeating text.
        /// </summary>
        private int _at;

        /// <summary>
        /// Passes on to the span version, so the chunk limit holds for array reads as well.
        /// </summary>
        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> destination)
        {
            // The smallest of chunk, room and remaining text wins. With a chunk of 7 and 20
            // characters, a large buffer gets 7, 7, 6 and then 0, which a caller takes as the end
            // of the text. The chunk must be above zero, or the first read would already signal
            // the end.
            var n = Math.Min(Math.Min(chunk, destination.Length), text.Length - _at);
            text.AsSpan(_at, n).CopyTo(destination);
            _at += n;
            return n;
        }

        /// <summary>
        /// Gives -1 at the end, as TextReader prescribes, and does not move the position.
        /// </summary>
        public override int Peek() => _at < text.Length ? text[_at] : -1;

        public override int Read() => _at < text.Length ? text[_at++] : -1;
    }
}
