/*
 * Generates the game's static database as a single JSON object. WriteTo calls BuildUtf8, which
 * calls Build, which calls Write, and Write emits the document in one forward pass. The helpers
 * share its JsonTextWriter, so each has to close what it opens, and properties come out in call
 * order. For the keys in TableKeys, CountFor sets the number of records, and Name and WriteFields
 * derive their values from the record number. A size equal to Small takes part of its content from
 * SampleWorld and SampleEvents instead. References between tables are computed from counts, so the
 * formulas in WriteFields and the counts in CountFor must change together.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Lumora.ContentBuilder;

/// <summary>How many records of the bulk tables a generated document holds.</summary>
public sealed record DocumentSize(int Items, int Maps, int Mobs, int Quests, int Skills, int Others)
{
    /// <summary>A few records per table: the sample content of the local server and the tests.</summary>
    public static readonly DocumentSize Small = new(8, 3, 4, 4, 4, 3);

    /// <summary>About 20 MB: thousands of items, hundreds of maps, monsters and quests.</summary>
    public static readonly DocumentSize Large = new(22000, 800, 2000, 1800, 1200, 100);
}

/// <summary>
/// Writes a valid static database document from code, the same bytes for the same size: every table
/// present, ids from 1 in each, cross references that resolve, one deleted record per table.
/// </summary>
public static class DatabaseDocument
{
    public const string FileName = "database.json";

    /// <summary>The table keys in install order.</summary>
    public static readonly string[] TableKeys =
    {
        "animation", "buff", "busStop", "coinEquipment", "dance", "emote", "equipment", "equipmentSet",
        "hero", "map", "meshEffect", "mob", "npc", "powerUp", "quest", "school", "skill", "lootParent",
        "announcement", "mailDescription", "tutorial", "narrator", "mobSkill", "gameEvent", "saleEquipment",
        "pet", "petSkill", "vehicle", "vehicleGear", "hairStyle", "faceStyle", "weaponType",
    };

    /// <summary>
    /// Builds the whole document in memory. A null size means Small, which can't be the parameter's
    /// default itself because it is an object and not a compile-time constant.
    /// </summary>
    public static string Build(DocumentSize? size = null)
    {
        // Starts at 65,536 characters to spare the first regrowths; the builder still grows as far
        // as a larger document needs.
        var sb = new StringBuilder(1 << 16);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture)) Write(sw, size ?? DocumentSize.Small);
        return sb.ToString();
    }

    /// <summary>
    /// The bytes carry no byte order mark, so the file starts directly with the opening brace.
    /// </summary>
    public static byte[] BuildUtf8(DocumentSize? size = null) => new UTF8Encoding(false).GetBytes(Build(size));

    /// <summary>Writes database.json into <paramref name="folder"/> and returns its path.</summary>
    public static string WriteTo(string folder, DocumentSize? size = null)
    {
        // Does nothing when the folder already exists. The write below then replaces an earlier
        // database.json completely.
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        File.WriteAllBytes(path, BuildUtf8(size));
        return path;
    }

    /// <summary>
    /// Writes the document to a writer that the caller owns and must close.
    /// </summary>
    public static void Write(TextWriter text, DocumentSize size)
    {
        // CloseOutput is off because disposing the JSON writer would otherwise close the caller's
        // writer too. The invariant culture keeps number formatting independent of the machine.
        using var w = new JsonTextWriter(text) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture, CloseOutput = false };
        w.WriteStartObject();
        Prop(w, "id", 0);
        Prop(w, "name", "Sample");
        Prop(w, "isDeleted", false);
        Prop(w, "backpackSize", 48);
        Prop(w, "maxLvl", 60);
        Prop(w, "communityServiceId", 1);

        // Records compare by value, so a separately built DocumentSize with the same six numbers
        // as Small also selects the sample content.
        var sample = size == DocumentSize.Small;
        foreach (var key in TableKeys)
        {
            // The jump skips the property name as well as the records, so WriteTable has to write
            // both for the keys that Writes accepts.
            if (sample && SampleWorld.Writes(key)) { SampleWorld.WriteTable(w, key); continue; }
            var count = CountFor(key, size);
            w.WritePropertyName(key);
            w.WriteStartArray();
            for (var i = 1; i <= count; i++)
            {
                w.WriteStartObject();
                Prop(w, "id", i);
                Prop(w, "name", Name(key, i));
                // The last record is marked deleted but stays in the array, so ids have no gap.
                // With 800 maps that is id 800; a table of one or two records keeps them all live.
                Prop(w, "isDeleted", i == count && count > 2);
                WriteFields(w, key, i, size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        // The sample world has the features its windows ask for switched on, after the numbered ones.
        string[] named = sample ? ["Quest", "Chat", "Upgrade", "Tutorial", "PrivateMessage", "Party", "Friend", "Guild", "Duel", "Trade", "TradeItems", "Emote", "Bank", "Market", "Locker", "Mmr", "Vendor", "Mailbox", "Announcement"] : [];
        // Ids run on through both groups. The sample has 3 numbered features and 19 named ones, so
        // ids 1 to 3 are Feature1 to Feature3, id 4 is Quest and id 22 is Announcement.
        Array(w, "feature", size.Others + named.Length, (i) =>
        {
            bool numbered = i <= size.Others;
            Prop(w, "id", i);
            Prop(w, "name", numbered ? "Feature" + i : named[i - size.Others - 1]);
            // Numbered features alternate, odd ones on and even ones off, so both states occur;
            // named ones are on.
            Prop(w, "isOn", !numbered || i % 2 == 1);
        });
        // The sample's words are mild ones a player may try, with the digits that stand for letters.
        string[] words = ["badword1", "darn", "heck"];
        // The length check lets the list be shorter than the table: past its end, records fall
        // back to a numbered word such as badword4.
        Array(w, "badWord", size.Others, (i) => { Prop(w, "id", i); Prop(w, "name", sample && i <= words.Length ? words[i - 1] : "badword" + i); });
        string[] from = ["4", "3", "0"], to = ["a", "e", "o"];
        // Outside the sample the pairs are computed from the character codes: 1 becomes b, 2
        // becomes c and 3 becomes d.
        Array(w, "badWordLetter", 3, (i) => { Prop(w, "id", i); Prop(w, "name", sample ? from[i - 1] : ((char)('0' + i)).ToString()); Prop(w, "toLetter", sample ? to[i - 1] : ((char)('a' + i)).ToString()); });
        Array(w, "InGameEvents", 7, (i) =>
        {
            // Types count from 0 while records count from 1, so the seven events have types 0 to
            // 6. VenuesOf below takes the same zero-based number.
            Prop(w, "type", i - 1);
            Prop(w, "reward_id", 1);
            w.WritePropertyName("Schedules");
            w.WriteStartArray();
            WriteSchedule(w, "2026-01-01 20:00:00", "2026-01-01 20:30:00", i == 1 ? 1 : 3);
            w.WriteEndArray();
            Asset(w, "dbanner", "ui/events/banner" + i + ".png");
            // The calendar shows each event's icon in its day cells and its day view.
            if (sample) Asset(w, "dlogo", "ui/events/icon" + i + ".png");
            if (sample)
            {
                w.WritePropertyName("Maps");
                w.WriteStartArray();
                foreach (var map in SampleEvents.VenuesOf(i - 1))
                {
                    w.WriteStartObject();
                    Prop(w, "map_id", map);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
        });
        // The bands join without gap or overlap: 1 to 20, 21 to 40 and 41 to 60. Together they
        // cover the levels that WriteFields gives mobs, so a higher level cap needs another band.
        if (!sample) Array(w, "mobStatsMultipliers", 3, (i) => { Prop(w, "min", (i - 1) * 20 + 1); Prop(w, "max", i * 20); });
        w.WritePropertyName("loadingScreens");
        w.WriteStartArray();
        for (var i = 1; i <= 3; i++) { w.WriteStartObject(); Prop(w, "assetPath", "ui/loading/screen" + i + ".png"); w.WriteEndObject(); }
        w.WriteEndArray();
        // Positions are numbered from 0 to 6 in both the text and the image path. These records
        // have no id, so their place in the array is what tells them apart.
        Array(w, "guildDetails", 7, (i) => { Prop(w, "description", "Guild position " + (i - 1)); Asset(w, "guildImage", "ui/guild/position" + (i - 1) + ".png"); });
        Array(w, "mmrDetails", 4, (i) => { Prop(w, "description", "Tier " + i); Prop(w, "maxRank", i * 1000); });
        Numbers(w, "upgrades", 3);
        Numbers(w, "freeDances", 2);

        // Either branch writes properties straight into the root object, not into a table.
        if (sample) SampleWorld.WriteSingles(w);
        else
        {
            w.WritePropertyName("male"); w.WriteStartObject(); Prop(w, "genderType", 0); Asset(w, "dGameObject", "models/body/male.glb"); w.WriteEndObject();
            w.WritePropertyName("female"); w.WriteStartObject(); Prop(w, "genderType", 1); Asset(w, "dGameObject", "models/body/female.glb"); w.WriteEndObject();
            w.WritePropertyName("vendor"); w.WriteStartObject(); Prop(w, "map_id", 1); Prop(w, "npc_id", 1); w.WriteEndObject();
            w.WritePropertyName("equipmentLevel"); w.WriteStartObject(); Asset(w, "texture", "ui/upgrade/levels.png"); w.WriteEndObject();
            w.WritePropertyName("presetAnimations"); w.WriteStartObject(); Prop(w, "idle", 1); Prop(w, "walk", 2); Prop(w, "run", 3); w.WriteEndObject();
        }

        // These keys are written for both kinds of document, so WriteSingles must not write them
        // too: the JSON writer doesn't reject a repeated property name.
        foreach (var (key, path) in new[]
                 {
                     ("levelupEffect", "effects/levelup.prefab"), ("defaultAttackEffect", "effects/hit.prefab"),
                     ("attackEffectIndicator", "effects/target.prefab"), ("spawnIndicator", "effects/spawn.prefab"),
                     ("bossSpawnIndicator", "effects/bossspawn.prefab"), ("mapIndicator", "effects/ground.prefab"),
                     ("portalIndicator", "effects/portal.prefab"), ("home", "scenes/home.prefab"),
                     ("selection", "scenes/selection.prefab"), ("selectionm", "materials/selection.mat"),
                     ("duelCage", "effects/duelcage.prefab"), ("presetData", "presets/environment.asset"),
                 })
            Asset(w, key, path);

        w.WriteEndObject();
        // Pushes buffered text through to the caller's writer, which stays open after this method.
        w.Flush();
    }

    /// <summary>
    /// Gives the record count of a table; keys without a case get Others. The floor of 3 matters
    /// for small sizes, where integer division gives 0 (8 items / 20), and it also leaves room for
    /// a deleted record. For Large, coinEquipment gets 22000 / 20 = 1100 and lootParent 2000 / 30 =
    /// 66.
    /// </summary>
    private static int CountFor(string key, DocumentSize s) => key switch
    {
        "equipment" => s.Items,
        "coinEquipment" or "saleEquipment" => Math.Max(3, s.Items / 20),
        "map" or "npc" or "busStop" => key == "npc" ? s.Maps * 2 : s.Maps,
        "mob" or "lootParent" or "mobSkill" => key == "lootParent" ? Math.Max(3, s.Mobs / 30) : s.Mobs,
        "quest" or "tutorial" => key == "tutorial" ? Math.Max(3, s.Quests / 10) : s.Quests,
        "skill" or "petSkill" => s.Skills,
        "school" => 4,
        "hero" => 4,
        "weaponType" => 5,
        _ => s.Others,
    };

    /// <summary>
    /// Raises just the first letter, so busStop with 3 gives "BusStop 3".
    /// </summary>
    private static string Name(string key, int i) => char.ToUpperInvariant(key[0]) + key.Substring(1) + " " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the fields particular to one table, after the id, name and isDeleted that Write has put
    /// into the open object. Each case must leave that object open, since Write closes it.
    /// </summary>
    private static void WriteFields(JsonTextWriter w, string key, int i, DocumentSize s)
    {
        switch (key)
        {
            case "buff":
                // Buffs 1 to 4 get the element of their own number, and later ones get 0.
                Prop(w, "elementType", i <= 4 ? i : 0);
                Prop(w, "buffType", i % 6);
                Asset(w, "dthumbnail", "ui/buffs/buff" + i + ".png");
                w.WritePropertyName("buffLevels");
                w.WriteStartArray();
                for (var l = 0; l < 3; l++) { w.WriteStartObject(); Prop(w, "ttl", 10 + l * 5); w.WriteEndObject(); }
                w.WriteEndArray();
                break;
            case "equipment":
                Prop(w, "description", "A sturdy piece of gear, number " + i + ", made for long journeys across the islands.");
                Prop(w, "type", i % 12);
                // Multiplication and remainder come before the addition, so prices lie between 10
                // and 5009: item 1 costs 17 and item 1000 costs 10 + 7000 % 5000 = 2010.
                Prop(w, "price", 10 + i * 7 % 5000);
                Prop(w, "requiredLvl", i % 60);
                // Weights run from 0 to 4 in quarter steps, which a double holds exactly, so they
                // print without rounding digits.
                Prop(w, "weight", (i % 17) * 0.25);
                Asset(w, "dthumbnail", "ui/items/item" + i + ".png");
                Asset(w, "dgameObject", "models/items/item" + i + ".glb");
                w.WritePropertyName("stats");
                w.WriteStartObject();
                Prop(w, "str", i % 9); Prop(w, "agi", i % 7); Prop(w, "int", i % 5); Prop(w, "vit", i % 3);
                Prop(w, "damage", i % 200); Prop(w, "armor", i % 150);
                w.WriteEndObject();
                // Writes an empty array, so the property is present even though the item belongs
                // to no set.
                Numbers(w, "equipmentSet_ids", 0);
                w.WritePropertyName("upgrade");
                w.WriteStartObject(); Prop(w, "upgradeType", i % 3); Prop(w, "elementType", i % 5); Prop(w, "level", 1); w.WriteEndObject();
                w.WritePropertyName("weaponObjects");
                w.WriteStartArray();
                for (var o = 0; o < 2; o++)
                {
                    w.WriteStartObject();
                    Asset(w, "dgameObject", "models/items/item" + i + "_part" + o + ".glb");
                    Prop(w, "bone", o);
                    w.WritePropertyName("position"); Vector(w, o * 0.125, 0.5, -0.25);
                    w.WritePropertyName("rotation"); Vector(w, 0, 90 * o, 0);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case "hero":
                w.WritePropertyName("equipment_ids");
                w.WriteStartArray();
                // Hero 1 starts with items 1 and 3, hero 4 with items 1 and 6. The cap keeps the
                // second id inside the equipment table when there are few items.
                w.WriteValue(1); w.WriteValue(Math.Min(s.Items, 2 + i));
                w.WriteEndArray();
                Prop(w, "instructor_id", 1);
                Prop(w, "strGrowthRate", 1.5); Prop(w, "agiGrowthRate", 1.25); Prop(w, "intGrowthRate", 1.0); Prop(w, "vitGrowthRate", 2.0);
                break;
            case "map":
                Prop(w, "description", "Map " + i + " of the sample world.");
                Asset(w, "dscene", "maps/map" + i + ".prefab");
                Asset(w, "dminimap", "ui/maps/map" + i + ".png");
                w.WritePropertyName("portals");
                w.WriteStartArray();
                for (var p = 0; p < 4; p++)
                {
                    w.WriteStartObject();
                    // Leads to the next four maps and wraps at the end: with 800 maps, map 798
                    // leads to 799, 800, 1 and 2. With fewer than four maps, targets repeat and
                    // include the map itself.
                    Prop(w, "toMap_id", (i + p) % s.Maps + 1);
                    w.WritePropertyName("position"); Vector(w, p * 10.5, 0, p * -3.25);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case "mob":
                Prop(w, "level", i % 60 + 1);
                Prop(w, "health", 100 + i * 13 % 9000);
                Prop(w, "walkSpeed", 2.5); Prop(w, "runningSpeed", 5.0);
                Asset(w, "dgameObject", "models/mobs/mob" + i + ".glb");
                w.WritePropertyName("loots");
                w.WriteStartArray();
                // Three neighbouring items, wrapped to stay within 1 to s.Items: mob 1 drops items
                // 2, 3 and 4. A size with mobs needs at least one item, because the item count is
                // the divisor.
                for (var l = 0; l < 3; l++) { w.WriteStartObject(); Prop(w, "equipment_id", (i + l) % s.Items + 1); Prop(w, "chance", 0.05 * (l + 1)); w.WriteEndObject(); }
                w.WriteEndArray();
                break;
            case "quest":
                // Chains the quests, each requiring the one before it. The first gets 0, which
                // matches no record because ids start at 1.
                Prop(w, "required_id", i > 1 ? i - 1 : 0);
                Prop(w, "requiredLvl", i % 60);
                Prop(w, "shouldShowOnPreview", i % 3 == 0);
                Prop(w, "event_id", -1);
                w.WritePropertyName("quests");
                w.WriteStartArray();
                for (var q = 0; q < 3; q++)
                {
                    w.WriteStartObject();
                    Prop(w, "questType", q % 2);
                    Prop(w, "description", "Step " + q + " of quest " + i + ": talk to the keeper, then bring back what was asked.");
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case "tutorial":
                Prop(w, "triggerMessage", i);
                Prop(w, "hasTriggerMessage", i % 2 == 1);
                // Even records, which have no trigger message, get a custom type; odd ones get an
                // explicit JSON null, so the property is still there.
                Prop(w, "customType", i % 2 == 1 ? null : "custom" + i);
                Prop(w, "next_id", i + 1);
                break;
            case "gameEvent":
                Prop(w, "eventType", i % 2);
                Prop(w, "quest_id", 1);
                w.WritePropertyName("schedule");
                // Odd events end with January and even ones run to the end of the year.
                WriteSchedule(w, "2026-01-01 00:00:00", i % 2 == 1 ? "2026-01-31 23:59:59" : "2026-12-31 23:59:59", 0);
                w.WritePropertyName("dailyLogin"); w.WriteStartObject(); Prop(w, "numDays", 7);
                // One reward a day: potions, more each day, and some gold.
                w.WritePropertyName("rewards");
                w.WriteStartArray();
                // Day 1 gives one item and 50 gold, day 7 seven items and 350 gold. The item is id
                // 14, or the last id when there are fewer items.
                for (var d = 0; d < 7; d++) WriteReward(w, Math.Min(s.Items, 14), d + 1, 50 * (d + 1));
                w.WriteEndArray();
                w.WriteEndObject();
                break;
            case "announcement":
                // Current in January 2026 only: the first is the daily login's, the second the quest event's.
                Prop(w, "description", i switch { 1 => "Log in every day this week: each day brings a reward.", 2 => "A new quest is open at the campus gate.", _ => "Campus news " + i + ": the library stays open late." });
                Prop(w, "announcementType", i <= 2 ? 1 : 0);
                // The numbers cross over: announcement 1 points to game event 2 and announcement 2
                // to game event 1. The rest carry 0, which is no event's id.
                Prop(w, "gameEvent_id", i switch { 1 => 2, 2 => 1, _ => 0 });
                w.WritePropertyName("normalAnnouncement");
                w.WriteStartObject();
                w.WritePropertyName("scheduler");
                // Going by this scheduler alone, number 3 is the one that is current in January
                // 2026; the others get a single day in 2025.
                if (i == 3) WriteSchedule(w, "2026-01-01 00:00:00", "2026-01-31 23:59:59", 0);
                else WriteSchedule(w, "2025-01-01 00:00:00", "2025-01-02 00:00:00", 0);
                w.WritePropertyName("reward");
                WriteReward(w, Math.Min(s.Items, 14), 1, 500);
                w.WriteEndObject();
                Asset(w, "background", "ui/announcement/" + i + ".png");
                break;
            case "mailDescription":
                Prop(w, "message", "Mail " + i + ": a gift from the campus office.");
                w.WritePropertyName("reward");
                WriteReward(w, Math.Min(s.Items, 14), 3, 100);
                Asset(w, "dlogo", "ui/mail/" + i + ".png");
                break;
            case "saleEquipment":
                // Lists ids 1 and 2, which exist at any size because CountFor gives coinEquipment
                // at least three records.
                Numbers(w, "CoinEquipment_ids", 2);
                Prop(w, "percentage", 10 + i % 50);
                w.WritePropertyName("schedule");
                WriteSchedule(w, "2026-01-01 00:00:00", "2026-02-01 00:00:00", 0);
                break;
            case "school":
                Numbers(w, "defaultEquipment_ids", 2);
                Prop(w, "defaultMap_id", 1);
                // School 1 takes the first colour, and the remainder starts the list again if
                // there are more schools than colours.
                Prop(w, "Scolor", SampleCharacters.SchoolColours[(i - 1 + SampleCharacters.SchoolColours.Length) % SampleCharacters.SchoolColours.Length]);
                Asset(w, "dEmblem", "ui/schools/emblem" + i + ".png");
                Asset(w, "dIcon", "ui/schools/icon" + i + ".png");
                break;
            case "skill":
                // Spreads skills over hero ids 1 to 4, so skill 1 goes to hero 2 and skill 4 to
                // hero 1. The 4 must match the hero count in CountFor.
                Prop(w, "hero_id", i % 4 + 1);
                Prop(w, "description", "Skill " + i + " strikes the target with a burst of light.");
                Asset(w, "dicon", "ui/skills/skill" + i + ".png");
                break;
            // Tables without a case get just a thumbnail, in a folder named after the lower-cased
            // key, such as ui/busstop/3.png.
            default:
                Asset(w, "dthumbnail", "ui/" + key.ToLowerInvariant() + "/" + i + ".png");
                break;
        }
    }

    /// <summary>
    /// Writes the reward object as the current value, so the caller must first write a property
    /// name or be inside an array. The equipment list holds a single entry.
    /// </summary>
    private static void WriteReward(JsonTextWriter w, int item, int count, int gold)
    {
        w.WriteStartObject();
        w.WritePropertyName("equipments");
        w.WriteStartArray();
        w.WriteStartObject(); Prop(w, "equipment_id", item); Prop(w, "equipmentCount", count); Prop(w, "ttl", 0); Prop(w, "isExpiration", false); w.WriteEndObject();
        w.WriteEndArray();
        Prop(w, "exp", 0);
        Prop(w, "gold", gold);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the dates as the plain text given, without parsing them, so callers must keep to the
    /// same date format.
    /// </summary>
    private static void WriteSchedule(JsonTextWriter w, string start, string end, int repeat)
    {
        w.WriteStartObject();
        Prop(w, "start", start);
        Prop(w, "end", end);
        Prop(w, "repeatType", repeat);
        w.WriteEndObject();
    }

    private static void Vector(JsonTextWriter w, double x, double y, double z)
    {
        w.WriteStartObject(); Prop(w, "x", x); Prop(w, "y", y); Prop(w, "z", z); w.WriteEndObject();
    }

    /// <summary>
    /// Writes an array of count objects and calls body with 1 up to count. The braces are handled
    /// here, so body writes properties only; a count of 0 gives an empty array.
    /// </summary>
    private static void Array(JsonTextWriter w, string key, int count, Action<int> body)
    {
        w.WritePropertyName(key);
        w.WriteStartArray();
        for (var i = 1; i <= count; i++) { w.WriteStartObject(); body(i); w.WriteEndObject(); }
        w.WriteEndArray();
    }

    private static void Numbers(JsonTextWriter w, string key, int count)
    {
        w.WritePropertyName(key);
        w.WriteStartArray();
        for (var i = 1; i <= count; i++) w.WriteValue(i);
        w.WriteEndArray();
    }

    /// <summary>
    /// Wraps a path in an object with one assetPath property. Nothing here checks that the asset
    /// exists.
    /// </summary>
    private static void Asset(JsonTextWriter w, string key, string path)
    {
        w.WritePropertyName(key);
        w.WriteStartObject();
        Prop(w, "assetPath", path);
        w.WriteEndObject();
    }

    /// <summary>
    /// Takes any simple value as an object, and the writer picks the JSON form from its runtime
    /// type: null becomes a JSON null, and a whole double keeps its decimal, as in 5.0. An object
    /// that is not a simple value makes the writer throw.
    /// </summary>
    private static void Prop(JsonTextWriter w, string key, object? value)
    {
        w.WritePropertyName(key);
        w.WriteValue(value);
    }
}
