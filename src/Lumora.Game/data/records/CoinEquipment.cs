using System.Globalization;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum CoinEquipmentType { Time = 0, Usable = 1 }

/// <summary>An entry of the premium-currency market (<c>Database.coinEquipments</c>).</summary>
public class CoinEquipment : GenericObject
{
    public const string TableName = "coinEquipment";

    public CoinEquipmentType coinEquipmentType;
    public int price;
    public short equipment_id;
    /// <summary>Hours the item lasts; 0 for quantity entries.</summary>
    public float ttl;
    public int quantity;
    public bool isEvent;
    public short event_id = -1;

    /// <summary>Discounted price, written by the sale entries and cleared by the market for entries not on sale.</summary>
    [JsonIgnore] public int salePrice;

    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(event_id);

    /// <summary>An event entry is sold only while its event's window holds the game clock, bounds included.</summary>
    [JsonIgnore]
    public bool isValid => EventWindow.IsValid(isDeleted, isEvent, gameEvent);

    /// <summary>The market label: the quantity, hours ("12H") or days ("1.5D").</summary>
    public string GetTime()
    {
        if (ttl == 0) return quantity.ToString(CultureInfo.InvariantCulture);
        if (ttl < 24) return ttl.ToString("G7", CultureInfo.InvariantCulture) + "H";
        return (ttl / 24f).ToString("G7", CultureInfo.InvariantCulture) + "D";
    }
}
