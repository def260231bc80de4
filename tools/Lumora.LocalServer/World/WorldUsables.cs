using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>What using an owned item does, as the stand-in reads it from the catalogue: potions' amounts, bundles' contents, the kind and whether it may be used at all.</summary>
public sealed record UsableItem(short Id, int Kind, bool Usable, short Hp, short Mp, IReadOnlyList<(short ItemId, byte Count)> Contents, int CardType, int SellingPrice, int Price, bool NonDrop,
    int Slot = 0, int UpgradeType = -1, int ElementType = 0, byte UpgradeLevel = 0, int OblivionType = -1)
{
    /// <summary>Whether a purchase may add to a stack already owned.</summary>
    public bool Stacks => Kind == WorldUsables.PotsKind;
}

/// <summary>The catalogue's items as using, buying, selling and dropping them read it.</summary>
public sealed class WorldUsables
{
    public const int PotsKind = 1, ScrollKind = 2, UpgradeKind = 3, CardKind = 4, BoxKind = 5, BundleKind = 8;

    private readonly Dictionary<short, UsableItem> _items = new();
    private readonly Dictionary<short, HashSet<short>> _wares = new();
    private readonly Dictionary<short, int> _npcTypes = new();

    /// <summary>The NPC type of the staff store: its wares are for staff only.</summary>
    public const int GmNpcType = 16;

    public WorldUsables(JObject doc)
    {
        var firstLevels = new Dictionary<short, int>();
        foreach (var k in doc["skill"] as JArray ?? new JArray())
            firstLevels[(short)(int)k["id"]!] = (int?)(k["skillLevels"] as JArray)?.FirstOrDefault()?["requiredLevel"] ?? 0;
        foreach (var n in doc["npc"] as JArray ?? new JArray())
        {
            if ((bool?)n["isDeleted"] == true) continue;
            short id = (short)(int)n["id"]!;
            _npcTypes[id] = (int?)n["npcType"] ?? 0;
            _wares[id] = (n["equipments"] as JArray ?? new JArray()).Select(w => (short)((int?)w["equipment_id"] ?? 0)).ToHashSet();
        }
        foreach (var e in doc["equipment"] as JArray ?? new JArray())
        {
            short id = (short)(int)e["id"]!;
            var contents = new List<(short, byte)>();
            foreach (var b in e["bundle"]?["equipments"] as JArray ?? new JArray())
                contents.Add(((short)((int?)b["equipment_id"] ?? 0), (byte)Math.Clamp((int?)b["equipmentCount"] ?? 1, 1, 255)));
            int kind = (int?)e["equipmentType"] ?? 0;
            int level = (int?)e["equipable"]?["requiredLevel"] ?? 0;
            int scrollLevel = firstLevels.GetValueOrDefault((short)((int?)e["scroll"]?["skill_id"] ?? 0));
            // The buy price as the client shows it: wearables and scrolls by their level, the rest as listed.
            long price = kind switch
            {
                0 => FiftyTimes(2f * MathF.Pow(2.5f, level / 10f)),
                ScrollKind => FiftyTimes(MathF.Pow(5f, ((scrollLevel + 3) / 10 + 1) * 0.5f)),
                _ => Math.Max(0, (int?)e["price"] ?? 0),
            };
            long divisor = kind switch { 0 => 2L * (level / 10) + 2, ScrollKind => 2L * (scrollLevel / 10 + 1), _ => 5 };
            _items.TryAdd(id, new UsableItem(id, kind, ((bool?)e["canEquipUsable"] ?? false) && !((bool?)e["isDeleted"] ?? false),
                (short)((int?)e["pots"]?["hp"] ?? 0), (short)((int?)e["pots"]?["mp"] ?? 0), contents,
                (int?)e["card"]?["cardType"] ?? -1, (int)(price / divisor), (int)price, (bool?)e["isNonDrop"] ?? false,
                (int?)e["equipable"]?["type"] ?? 0, kind == UpgradeKind ? (int?)e["upgrade"]?["upgradeType"] ?? -1 : -1,
                (int?)e["upgrade"]?["elementType"] ?? 0, (byte)Math.Clamp((int?)e["upgrade"]?["level"] ?? 0, 0, 255),
                (int?)e["card"]?["oblivion"]?["oblivionType"] ?? -1));
        }
    }

    private static long FiftyTimes(float value) => float.IsNaN(value) ? 0 : (long)Math.Clamp(50d * Math.Truncate((double)value), 0, int.MaxValue);

    /// <summary>Whether the NPC sells the ware (a store of its own list); the staff store is for staff, the server does not make up its list.</summary>
    public bool Sells(short npcId, short equipmentId) => _wares.TryGetValue(npcId, out var w) && w.Contains(equipmentId);

    public bool HasWares(short npcId) => _wares.TryGetValue(npcId, out var w) && w.Count > 0;

    public int NpcType(short npcId) => _npcTypes.GetValueOrDefault(npcId, -1);

    public UsableItem? Item(short id) => _items.GetValueOrDefault(id);
}
