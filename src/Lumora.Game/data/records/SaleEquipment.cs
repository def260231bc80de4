using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "saleEquipment" table (<c>Database.saleEquipments</c>): a timed cash-shop sale.</summary>
public class SaleEquipment : GenericObject
{
    public const string TableName = "saleEquipment";

    public List<short>? CoinEquipment_ids = new();
    /// <summary>The discount in percent.</summary>
    public short percentage;
    public Scheduler schedule = new();

    [JsonIgnore] public List<CoinEquipment> CoinEquipments = new();

    /// <summary>A deleted sale never runs; otherwise while its schedule holds the game clock.</summary>
    [JsonIgnore] public bool isValid => !isDeleted && (schedule?.IsDateInside() ?? false);

    /// <summary>Writes the sale price into each listed cash-shop record; an id the table lacks is passed over.</summary>
    public override void OnLoaded()
    {
        CoinEquipments.Clear();
        if (CoinEquipment_ids == null) return;
        var table = Database.Instance?.coinEquipments;
        foreach (var id in CoinEquipment_ids)
        {
            var entry = table?.Item(id);
            if (entry == null) continue;
            entry.salePrice = SalePrice(entry.price, percentage);
            CoinEquipments.Add(entry);
        }
    }

    /// <summary>price × (100 − percent) / 100, cut toward zero.</summary>
    public static int SalePrice(int price, int percentage) => (int)((long)price * (100 - percentage) / 100);
}
