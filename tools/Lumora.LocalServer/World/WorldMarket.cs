using Lumora.Game;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>One premium-market entry as the stand-in reads it.</summary>
public sealed record MarketEntry(short Id, string Name, int Price, short EquipmentId, float Ttl, int Quantity, bool Deleted, bool IsEvent, short EventId);

/// <summary>
/// The premium market of the static database: its entries, the timed sales and the events some entries are
/// bound to. What an entry costs is decided here, at the moment of the purchase: the sale price while a
/// running sale lists it, else its normal price.
/// </summary>
public sealed class WorldMarket
{
    private readonly Dictionary<short, MarketEntry> _entries = new();
    private readonly List<(bool Deleted, int Percentage, HashSet<short> Ids, DateTime Start, DateTime End)> _sales = new();
    private readonly Dictionary<short, (DateTime Start, DateTime End)> _events = new();

    public WorldMarket(JObject doc)
    {
        foreach (var e in doc["coinEquipment"] as JArray ?? new JArray())
        {
            var id = (short)((int?)e["id"] ?? 0);
            _entries.TryAdd(id, new MarketEntry(id, (string?)e["name"] ?? "", (int?)e["price"] ?? 0, (short)((int?)e["equipment_id"] ?? 0),
                (float?)e["ttl"] ?? 0f, (int?)e["quantity"] ?? 1, (bool?)e["isDeleted"] ?? false, (bool?)e["isEvent"] ?? false, (short)((int?)e["event_id"] ?? -1)));
        }
        foreach (var s in doc["saleEquipment"] as JArray ?? new JArray())
        {
            var ids = (s["CoinEquipment_ids"] as JArray ?? new JArray()).Select(i => (short)(int)i).ToHashSet();
            _sales.Add(((bool?)s["isDeleted"] ?? false, (int?)s["percentage"] ?? 0, ids,
                Scheduler.Parse((string?)s["schedule"]?["start"]), Scheduler.Parse((string?)s["schedule"]?["end"])));
        }
        foreach (var g in doc["gameEvent"] as JArray ?? new JArray())
        {
            if ((bool?)g["isDeleted"] == true) continue;
            var start = Scheduler.Parse((string?)g["schedule"]?["start"]);
            var end = Scheduler.Parse((string?)g["schedule"]?["end"]);
            // A daily-login event lasts its number of days, as the client reads it.
            if ((int?)g["eventType"] == (int)GameEventType.DailyLogin && (int?)g["dailyLogin"]?["numDays"] is { } days)
                end = (DateTime.MaxValue - start).TotalDays < days ? DateTime.MaxValue : start.AddDays(days);
            _events[(short)((int?)g["id"] ?? 0)] = (start, end);
        }
    }

    public MarketEntry? Entry(short id) => _entries.GetValueOrDefault(id);

    /// <summary>Sold now: not deleted, and an event's entry only while its event runs.</summary>
    public bool IsValid(MarketEntry entry, DateTime now)
    {
        if (entry.Deleted) return false;
        if (!entry.IsEvent) return true;
        return _events.TryGetValue(entry.EventId, out var w) && w.Start <= now && now <= w.End;
    }

    /// <summary>The price now: that of the first running sale that lists the entry, else the normal one.</summary>
    public int PriceAt(MarketEntry entry, DateTime now)
    {
        foreach (var s in _sales)
            if (!s.Deleted && s.Ids.Contains(entry.Id) && s.Start <= now && now <= s.End)
                return SaleEquipment.SalePrice(entry.Price, s.Percentage);
        return entry.Price;
    }
}
