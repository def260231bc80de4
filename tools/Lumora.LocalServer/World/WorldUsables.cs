using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>What using an owned item does, as the stand-in reads it from the catalogue: potions' amounts, bundles' contents, the kind and whether it may be used at all.</summary>
public sealed record UsableItem(short Id, int Kind, bool Usable, short Hp, short Mp, IReadOnlyList<(short ItemId, byte Count)> Contents, int CardType, int SellingPrice, int Price, bool NonDrop);

/// <summary>The catalogue's items as using, buying, selling and dropping them read it.</summary>
public sealed class WorldUsables
{
    public const int PotsKind = 1, ScrollKind = 2, UpgradeKind = 3, CardKind = 4, BoxKind = 5, BundleKind = 8;

    private readonly Dictionary<short, UsableItem> _items = new();

    public WorldUsables(JObject doc)
    {
        foreach (var e in doc["equipment"] as JArray ?? new JArray())
        {
            short id = (short)(int)e["id"]!;
            var contents = new List<(short, byte)>();
            foreach (var b in e["bundle"]?["equipments"] as JArray ?? new JArray())
                contents.Add(((short)((int?)b["equipment_id"] ?? 0), (byte)Math.Clamp((int?)b["equipmentCount"] ?? 1, 1, 255)));
            int price = Math.Max(0, (int?)e["price"] ?? 0);
            _items.TryAdd(id, new UsableItem(id, (int?)e["equipmentType"] ?? 0, ((bool?)e["canEquipUsable"] ?? false) && !((bool?)e["isDeleted"] ?? false),
                (short)((int?)e["pots"]?["hp"] ?? 0), (short)((int?)e["pots"]?["mp"] ?? 0), contents,
                (int?)e["card"]?["cardType"] ?? -1, price / 2, price, (bool?)e["isNonDrop"] ?? false));
        }
    }

    public UsableItem? Item(short id) => _items.GetValueOrDefault(id);
}
