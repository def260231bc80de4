using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine.Navigation;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>
/// What the world server reads of the static database it serves: maps with their portals, spawns and
/// requirements, the classes' and monsters' speeds. The walkable meshes come from the sample maps,
/// matched by the mesh asset each map names.
/// </summary>
public sealed class WorldCatalogue
{
    /// <summary>Speeds of a class or monster, in units a second.</summary>
    public readonly record struct Speeds(float Walk, float Run);

    private static readonly Lazy<IReadOnlyDictionary<string, NavMeshData>> SampleMeshes = new(BuildSampleMeshes);

    /// <summary>The walkable meshes of the sample maps, by the path each map names.</summary>
    public static IReadOnlyDictionary<string, NavMeshData> BuildSampleMeshes() =>
        SampleMaps.All().ToDictionary(m => m.NavigationPath, m => m.BuildNavigation(SampleMaps.Navigation), StringComparer.Ordinal);

    private readonly Dictionary<short, WorldMap> _maps = new();
    private readonly Dictionary<int, Speeds> _heroes = new();
    private readonly Dictionary<int, Speeds> _mobs = new();
    private readonly Dictionary<int, (short Vit, float Rate)> _heroVit = new();
    private readonly Dictionary<short, CatalogueCategory> _items = new();
    private readonly Dictionary<short, (int RequiredLevel, int HeroId)> _wear = new();
    private readonly Dictionary<int, short[]> _heroItems = new();
    private readonly Dictionary<int, short[]> _schoolItems = new();
    private readonly Dictionary<int, short> _schoolMaps = new();

    public IReadOnlyCollection<WorldMap> Maps => _maps.Values;
    /// <summary>Which items are pets, and the pets' skills.</summary>
    public WorldPets Pets { get; }

    /// <summary>What fights read of the same document.</summary>
    public WorldRules Rules { get; }
    /// <summary>Quests, NPC placements, bus stops and schools.</summary>
    public WorldQuests Quests { get; }
    /// <summary>Learning and levelling skills.</summary>
    public SkillBook SkillBook { get; }
    /// <summary>The recurring events and their venues.</summary>
    public WorldEvents Events { get; }
    /// <summary>What a mail of a template gives: its items and gold.</summary>
    public sealed record MailReward(List<(short Item, byte Count)> Items, int Gold);
    private readonly Dictionary<short, MailReward> _mailRewards = new();
    public MailReward? MailRewardOf(short descriptionId) => _mailRewards.GetValueOrDefault(descriptionId);
    /// <summary>A daily-login event: the day it starts, how many days it runs, one reward a day.</summary>
    public sealed record Attendance(DateTime Start, int Days, List<MailReward> Rewards);
    private readonly Dictionary<short, Attendance> _attendance = new();
    public Attendance? AttendanceOf(short eventId) => _attendance.GetValueOrDefault(eventId);

    private static MailReward ReadReward(JToken? reward)
    {
        var items = (reward?["equipments"] as JArray ?? new JArray())
            .Select(r => ((short)((int?)r["equipment_id"] ?? 0), (byte)((int?)r["equipmentCount"] ?? 0))).ToList();
        return new MailReward(items, (int?)reward?["gold"] ?? 0);
    }

    /// <summary>Scrolls and oblivion cards, for the class instructors' trades.</summary>
    public WorldInstructors Instructors { get; }

    /// <summary>What using, dropping and selling an item reads.</summary>
    public WorldUsables Usables { get; }

    /// <summary>The premium market's entries and sales.</summary>
    public WorldMarket Market { get; }

    /// <summary>The styles the style cards offer.</summary>
    public WorldStyles Styles { get; }

    /// <summary>What charges a ride or feeds a pet.</summary>
    public WorldFood Food { get; }

    /// <summary>The fallback for a class the database does not list.</summary>
    public static readonly Speeds DefaultSpeeds = new(2.5f, 6f);

    public WorldCatalogue(string databaseDocument, IReadOnlyDictionary<string, NavMeshData>? meshes = null)
    {
        meshes ??= SampleMeshes.Value;
        var doc = JObject.Parse(databaseDocument);
        Rules = new WorldRules(doc);
        Quests = new WorldQuests(doc);
        Instructors = new WorldInstructors(doc);
        Usables = new WorldUsables(doc);
        Market = new WorldMarket(doc);
        Styles = new WorldStyles(doc);
        Food = new WorldFood(doc);
        SkillBook = new SkillBook(doc, Rules, Quests);
        Events = new WorldEvents(doc["InGameEvents"]);
        foreach (var g in Table(doc, "gameEvent"))
        {
            if (((int?)g["eventType"] ?? -1) != 0) continue;
            var rewards = (g["dailyLogin"]?["rewards"] as JArray ?? new JArray()).Select(ReadReward).ToList();
            var start = DateTime.TryParse((string?)g["schedule"]?["start"], System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t) ? DateTime.SpecifyKind(t, DateTimeKind.Unspecified) : DateTime.MinValue;
            _attendance.TryAdd((short)((int?)g["id"] ?? 0), new Attendance(start.Date, (int?)g["dailyLogin"]?["numDays"] ?? 0, rewards));
        }
        foreach (var d in Table(doc, "mailDescription"))
        {
            _mailRewards.TryAdd((short)((int?)d["id"] ?? 0), ReadReward(d["reward"]));
        }
        foreach (var m in Table(doc, "map"))
        {
            short id = (short)(int)m["id"]!;
            var at = Vector(m["position"]);
            var meshPath = (string?)m["dnavMeshData"]?["assetPath"] ?? "";
            var map = new WorldMap
            {
                Id = id,
                Name = (string?)m["name"] ?? "",
                Deleted = (bool?)m["isDeleted"] ?? false,
                Position = at,
                Portals = Table(m, "portal").Select(p => new WorldPortal(at + Vector(p["position"]), (short)((int?)p["map_id"] ?? 0))).ToList(),
                Spawns = Table(m, "spawnMobs").Select(s => new WorldSpawn((short)((int?)s["mob_id"] ?? 0),
                    Table(s, "positions").Select(p => at + Vector(p)).ToArray())).ToList(),
                Requirements = Table(m, "mapRequirements").Select(r => new WorldRequirement((int?)r["type"] ?? 0, (int?)r["level"] ?? 0, (int?)r["quest_id"] ?? 0)).ToList(),
                Mesh = meshes.TryGetValue(meshPath, out var mesh) ? mesh : null,
                BannedSlots = Table(m, "disabledItem").Select(t => (byte)(int)t).ToHashSet(),
                ZoneType = (byte)Math.Clamp((int?)m["zoneType"] ?? 0, 0, 255),
            };
            _maps.TryAdd(id, map);
        }
        foreach (var h in Table(doc, "hero"))
        {
            _heroes.TryAdd((int)h["id"]!, ReadSpeeds(h));
            _heroItems.TryAdd((int)h["id"]!, Table(h, "equipment_ids").Select(i => (short)(int)i).ToArray());
            _heroVit.TryAdd((int)h["id"]!, ((short)((int?)h["vit"] ?? 0), (float?)h["vitGrowthRate"] ?? 0f));
        }
        foreach (var e in Table(doc, "equipment"))
        {
            _items.TryAdd((short)(int)e["id"]!, new CatalogueCategory((byte)((int?)e["equipmentType"] ?? 0), (byte)((int?)e["equipable"]?["type"] ?? 0)));
            _wear.TryAdd((short)(int)e["id"]!, ((int?)e["equipable"]?["requiredLevel"] ?? 0, (int?)e["equipable"]?["hero_id"] ?? 0));
        }
        CommunityServiceReward = LastRewardItem(doc, (int?)doc["communityServiceId"] ?? 0);
        foreach (var b in Table(doc, "mob")) _mobs.TryAdd((int)b["id"]!, ReadSpeeds(b));
        foreach (var s in Table(doc, "school"))
        {
            _schoolItems.TryAdd((int)s["id"]!, Table(s, "defaultEquipment_ids").Select(i => (short)(int)i).ToArray());
            _schoolMaps.TryAdd((int)s["id"]!, (short)((int?)s["defaultMap_id"] ?? 0));
            _schoolNames.Add((string?)s["name"] ?? "");
        }
        SlotsPerPage = (int?)doc["backpackSize"] ?? 48;
        Pets = new WorldPets(doc);
        foreach (var e in Table(doc, "emote"))
            if (!((bool?)e["isDeleted"] ?? false)) _emotes.Add((short)(int)e["id"]!);
    }

    private readonly List<short> _emotes = new();

    private readonly List<string> _schoolNames = new();

    /// <summary>The schools' names in the document's order: a school on the wire is its place in this list.</summary>
    public IReadOnlyList<string> SchoolNames => _schoolNames;

    /// <summary>The emotes of the catalogue that are not deleted: every character owns them from the start.</summary>
    public IReadOnlyList<short> StartingEmotes() => _emotes;

    /// <summary>What wearing an item asks: the level, and the class (0 for any).</summary>
    public (int RequiredLevel, int HeroId)? Wear(short equipmentId) => _wear.TryGetValue(equipmentId, out var w) ? w : null;

    /// <summary>The one item a punished character may wear: the last reward item of the community-service quest; 0 for none.</summary>
    public short CommunityServiceReward { get; }

    private static short LastRewardItem(JObject doc, int questId)
    {
        short last = 0;
        foreach (var q in Table(doc, "quest"))
        {
            if ((int?)q["id"] != questId) continue;
            foreach (var step in Table(q, "quests"))
                foreach (var r in Table(step["reward"] ?? new JObject(), "equipments"))
                    last = (short)((int?)r["equipment_id"] ?? last);
        }
        return last;
    }

    /// <summary>Slots of one backpack page.</summary>
    public int SlotsPerPage { get; }

    /// <summary>
    /// What a new character wears: its class's items, then its school's, those the catalogue lacks left out. A
    /// character wears one item per slot, so a school item for a slot its class already filled (a second weapon
    /// over a mage's staff) is left out too.
    /// </summary>
    public List<short> StartingItems(int heroId, int schoolId)
    {
        var items = new List<short>();
        var slots = new HashSet<CatalogueCategory>();
        foreach (var id in _heroItems.GetValueOrDefault(heroId, []).Concat(_schoolItems.GetValueOrDefault(schoolId, [])))
        {
            if (!_items.TryGetValue(id, out var c)) continue;
            bool wearable = c.equipmentType is CatalogueCategory.Equipable or CostumeType;
            if (wearable && !slots.Add(c)) continue;
            items.Add(id);
        }
        return items;
    }

    /// <summary>What a new character carries in its backpack: a bus card, so that the bus can be tried from the start.</summary>
    public List<short> StartingBackpack()
    {
        var items = new List<short>();
        if (Quests.FirstCard(BusCardType) is { } bus && _items.ContainsKey(bus)) items.Add(bus);
        return items;
    }

    private const int BusCardType = 0;

    /// <summary>Costume items have a backpack of their own.</summary>
    public bool IsCostume(short equipmentId) => _items.TryGetValue(equipmentId, out var c) && c.equipmentType == CostumeType;

    private const byte CostumeType = 7;

    public WorldMap? Map(short id) => _maps.GetValueOrDefault(id);

    /// <summary>A school's home map, where its campus card takes a player; none when the school names no live map.</summary>
    public WorldMap? SchoolMap(int schoolId) => Map(_schoolMaps.GetValueOrDefault(schoolId)) is { Deleted: false, Mesh: not null } m ? m : null;

    /// <summary>The first map, in the database's order, whose box holds the point; none outside every map.</summary>
    public WorldMap? MapAt(Vector3 p)
    {
        foreach (var m in _maps.Values)
            if (!m.Deleted && m.Contains(p)) return m;
        return null;
    }

    /// <summary>
    /// A character's full health as the client derives it: the class's vitality grown to the level its
    /// experience gives, times 1.7 (the local server keeps no own points or items that would add to it).
    /// </summary>
    public ushort FullHealth(int heroId, long exp)
    {
        var (vit, rate) = _heroVit.GetValueOrDefault(heroId);
        var c = new Model.Character();
        c.SetLevel((int)Math.Clamp(exp, 0, int.MaxValue));
        return unchecked((ushort)(int)(Lumora.Game.Hero.Grow(rate, c.level, vit) * 1.7f));
    }

    public Speeds HeroSpeeds(int heroId) => _heroes.GetValueOrDefault(heroId, DefaultSpeeds);

    public Speeds MobSpeeds(int mobId) => _mobs.GetValueOrDefault(mobId, new Speeds(1.5f, 4f));

    public bool HasMob(int mobId) => _mobs.ContainsKey(mobId);

    /// <summary>The category of a catalogue item, as the client's readers resolve it; none for an id the catalogue lacks.</summary>
    public CatalogueCategory? Category(short equipmentId) => _items.TryGetValue(equipmentId, out var c) ? c : null;

    /// <summary>
    /// A class's own items as another player wears them, in the short form's kinds, at an upgrade level
    /// (0..15). Items the catalogue lacks are left out: the client could not read past them.
    /// </summary>
    public List<CharacterEquipment> WornItems(int heroId, byte level)
    {
        var worn = new List<CharacterEquipment>();
        foreach (var id in _heroItems.GetValueOrDefault(heroId, []))
            if (WornItem(id, level) is { } item) worn.Add(item);
        return worn;
    }

    /// <summary>One item as another player wears it (the short form's kind); none for an id the catalogue lacks.</summary>
    public CharacterEquipment? WornItem(short equipmentId, byte level)
    {
        if (Category(equipmentId) is not { } c) return null;
        CharacterEquipment item = StaticRecords.KindOf(c) switch
        {
            CharacterEquipmentKind.Weapon => new CharacterEquipmentWeapon { level = (byte)(level & 15) },
            CharacterEquipmentKind.Energy => new CharacterEquipmentEnergy(),
            _ when c.equipmentType == CatalogueCategory.Equipable => new CharacterEquipmentEquipableStats { level = (byte)(level & 15) },
            _ => new CharacterEquipment(),
        };
        item.equipment_id = equipmentId;
        return item;
    }

    private static Speeds ReadSpeeds(JToken t) => new((float?)t["walkSpeed"] ?? DefaultSpeeds.Walk, (float?)t["runningSpeed"] ?? DefaultSpeeds.Run);

    private static IEnumerable<JToken> Table(JToken t, string key) => t[key] as JArray ?? new JArray();

    private static Vector3 Vector(JToken? t) => t == null || t.Type != JTokenType.Object
        ? Vector3.Zero
        : new Vector3((float?)t["x"] ?? 0, (float?)t["y"] ?? 0, (float?)t["z"] ?? 0);
}
