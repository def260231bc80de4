/*
 * Reads the quest, NPC, map, bus stop, school and card records of one JSON document into lookup
 * tables. The constructor does all the parsing, and the query methods then only read what it
 * stored. Map positions are added to NPC and stop positions, so both come out in world units. Most
 * missing fields take a default, but a quest, map, stop, school, card item or live NPC without an
 * id makes construction throw.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>One quest step as the server decides with it.</summary>
public sealed record WorldQuestStep(int Type, short NpcId, short MobId, int Count, bool IsCollect, double Chance, int Exp, int Gold, int SkillPoints,
    IReadOnlyList<(short Item, int Count)> Items);

public sealed record WorldQuest(short Id, string Name, int RequiredLevel, short RequiredId, bool Temporary, IReadOnlyList<WorldQuestStep> Steps);

/// <summary>Where an NPC stands (world units), its type and class; and the bus stops.</summary>
public sealed record WorldNpc(short Id, string Name, int Type, short HeroId, short MapId, Vector3 Position);

/// <summary>
/// Deleted stops are kept with this flag set, unlike deleted quests, so a caller of Stop must check
/// it.
/// </summary>
public sealed record WorldBusStop(short Id, string Name, short MapId, Vector3 Position, bool Deleted);

/// <summary>The quests, NPC placements, bus stops and schools of the database document.</summary>
public sealed class WorldQuests
{
    /// <summary>
    /// Values of a step's Type; a step without a questType reads as 0, hence Kill.
    /// </summary>
    public const int Kill = 0, Talk = 1;

    private readonly Dictionary<short, WorldQuest> _quests = new();
    private readonly List<WorldNpc> _npcs = new();
    private readonly Dictionary<short, WorldBusStop> _stops = new();
    private readonly HashSet<byte> _schools = new();
    private readonly Dictionary<short, int> _cards = new();

    public WorldQuests(JObject doc)
    {
        foreach (var q in Table(doc, "quest"))
        {
            if ((bool?)q["isDeleted"] == true) continue;
            var steps = Table(q, "quests").Select(s =>
            {
                // A step normally fills only one of these; an absent or null part stays null here,
                // and its fields fall to 0 or false below.
                var kill = s["questKill"] as JObject;
                var talk = s["questTalk"] as JObject;
                var reward = s["reward"] as JObject;
                return new WorldQuestStep((int?)s["questType"] ?? 0, (short)((int?)talk?["npc_id"] ?? 0), (short)((int?)kill?["mob_id"] ?? 0),
                    (int?)kill?["count"] ?? 0, (bool?)kill?["isCollect"] ?? false, (double?)kill?["percentage"] ?? 0,
                    (int?)reward?["exp"] ?? 0, (int?)reward?["gold"] ?? 0, (int?)s["skillPoints"] ?? 0,
                    Table(reward, "equipments").Select(e => ((short)((int?)e["equipment_id"] ?? 0), (int?)e["equipmentCount"] ?? 0)).ToList());
            }).ToList();
            var id = (short)(int)q["id"]!;
            // The indexer lets a later quest with the same id replace the earlier one.
            _quests[id] = new WorldQuest(id, (string?)q["name"] ?? "", (int?)q["requiredLvl"] ?? 0, (short)((int?)q["required_id"] ?? 0),
                (bool?)q["isTemporary"] ?? false, steps);
        }
        // Deleted NPCs are filtered out first because ToDictionary throws on a duplicate id; a
        // deleted record may thus share its id with a live one.
        var npcs = Table(doc, "npc").Where(n => (bool?)n["isDeleted"] != true)
            .ToDictionary(n => (short)(int)n["id"]!, n => ((string?)n["name"] ?? "", (int?)n["npcType"] ?? 0, (short)((int?)n["hero_id"] ?? 0)));
        foreach (var m in Table(doc, "map"))
        {
            if ((bool?)m["isDeleted"] == true) continue;
            var at = Vector(m["position"]);
            foreach (var p in Table(m, "npc"))
            {
                var id = (short)((int?)p["npc_id"] ?? 0);
                // A placement of an unknown or deleted NPC is dropped, while one NPC placed twice
                // gives two entries. With the map at x 100 and the placement at x 5, the NPC
                // stands at x 105.
                if (npcs.TryGetValue(id, out var n)) _npcs.Add(new WorldNpc(id, n.Item1, n.Item2, n.Item3, (short)(int)m["id"]!, at + Vector(p["position"])));
            }
        }
        // Deleted maps count here, so their stops still get the map's offset; a stop on an unknown
        // map gets a zero offset.
        var mapAt = Table(doc, "map").ToDictionary(m => (short)(int)m["id"]!, m => Vector(m["position"]));
        foreach (var b in Table(doc, "busStop"))
        {
            var mapId = (short)((int?)b["map_id"] ?? 0);
            var id = (short)(int)b["id"]!;
            _stops[id] = new WorldBusStop(id, (string?)b["name"] ?? "", mapId, mapAt.GetValueOrDefault(mapId) + Vector(b["position"]), (bool?)b["isDeleted"] ?? false);
        }
        foreach (var s in Table(doc, "school")) _schools.Add((byte)(int)s["id"]!);
        foreach (var e in Table(doc, "equipment"))
            if ((int?)e["equipmentType"] == 4) _cards[(short)(int)e["id"]!] = (int?)e["card"]?["cardType"] ?? -1;
    }

    public WorldQuest? Quest(short id) => _quests.GetValueOrDefault(id);
    public IReadOnlyList<WorldNpc> Npcs => _npcs;
    public WorldBusStop? Stop(short id) => _stops.GetValueOrDefault(id);
    public bool HasSchool(byte id) => _schools.Contains(id);
    /// <summary>The card type of a card item; -1 for anything else.</summary>
    public int CardType(short equipmentId) => _cards.GetValueOrDefault(equipmentId, -1);

    /// <summary>The first card of a card type in the catalogue, by id; none when there is no such card.</summary>
    public short? FirstCard(int cardType)
    {
        // Scans for the lowest id because dictionary order is not guaranteed: cards 12, 7 and 9 of
        // one type give 7.
        short? first = null;
        foreach (var (id, type) in _cards)
            if (type == cardType && (first == null || id < first)) first = id;
        return first;
    }

    /// <summary>
    /// A missing or non-array value gives an empty sequence, and entries that are not objects are
    /// skipped.
    /// </summary>
    private static IEnumerable<JObject> Table(JToken? o, string key) => o?[key] is JArray a ? a.OfType<JObject>() : [];

    private static Vector3 Vector(JToken? t) => t is JObject v ? new Vector3((float?)v["x"] ?? 0, (float?)v["y"] ?? 0, (float?)v["z"] ?? 0) : Vector3.Zero;
}
