using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// The premium market: its tabs filled from the static database each time it is shown, entries on a running
/// sale as rows of their own on the sale tab (and nowhere else). A purchase goes through the bank's
/// <see cref="BankManager.Buy"/>. Nothing is kept between showings.
/// </summary>
public class MarketManager : DraggedPanel
{
    /// <summary>The eight containers, by <see cref="MarketTab"/>.</summary>
    public readonly Transform?[] containers = new Transform?[8];
    public ITemplate? equipmentImage;
    public ITemplate? saleItem;
    /// <summary>The sale tab's button, shown only while a sale runs.</summary>
    public SceneObject? saleTab;
    public SkillHeader? menus;
    /// <summary>The entry widgets made by the last build, for the price colours.</summary>
    public readonly List<EquipmentImage> entries = new();
    public readonly List<MarketSaleItem> saleRows = new();

    public MarketManager() => panelType = EquipmentPanelType.Market;

    /// <summary>The kind tab of an entry's item, beside All; None when it fits none.</summary>
    public static MarketTab TabOf(Equipment? item)
    {
        switch (item?.equipmentType)
        {
            case EquipmentType.Scroll or EquipmentType.Card: return MarketTab.Cards;
            case EquipmentType.Box: return MarketTab.Boxes;
            case EquipmentType.Bundle: return MarketTab.Bundles;
            case EquipmentType.Costume: return MarketTab.Costumes;
            case EquipmentType.Equipable:
                return item.equipable?.type switch
                {
                    EquipableType.Vehicle => MarketTab.Vehicles,
                    EquipableType.Pet => MarketTab.Pets,
                    _ => MarketTab.None,
                };
            case EquipmentType.Food:
                return item.food?.IsVehicle() == true ? MarketTab.Vehicles : MarketTab.Pets;
            default: return MarketTab.None;
        }
    }

    /// <summary>The entries of running sales, in sale and list order (each once per sale that lists it), and the ids they take out of the other tabs.</summary>
    public static List<(SaleEquipment Sale, CoinEquipment Entry)> RunningSales(Database db, HashSet<short> onSale)
    {
        var rows = new List<(SaleEquipment, CoinEquipment)>();
        foreach (var sale in db.saleEquipments.All)
        {
            if (sale == null || !sale.isValid) continue;
            if (sale.CoinEquipment_ids != null) onSale.UnionWith(sale.CoinEquipment_ids);
            foreach (var entry in sale.CoinEquipments)
                if (entry is { isValid: true }) rows.Add((sale, entry));
        }
        return rows;
    }

    /// <summary>
    /// The entry's price on a sale running now, 0 when none lists it. What the tables wrote at load is only true
    /// until the market is built, so a tooltip outside the market asks here.
    /// </summary>
    public static int SalePriceNow(Database? db, CoinEquipment entry)
    {
        if (db == null) return 0;
        foreach (var sale in db.saleEquipments.All)
            if (sale != null && sale.isValid && sale.CoinEquipment_ids != null && sale.CoinEquipment_ids.Contains(entry.id))
                return SaleEquipment.SalePrice(entry.price, sale.percentage);
        return 0;
    }

    // The balance may have changed elsewhere (a grant): it is read again each time the market shows.
    protected override void OnEnable()
    {
        Build();
        Profile.instance?.RefreshOrvel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EquipmentDetails.Instance?.HideAll();
        Clear();
    }

    private void Clear()
    {
        foreach (var c in containers)
            if (c != null)
                for (int i = c.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(c.GetChild(i).SceneObject);
        entries.Clear();
        saleRows.Clear();
    }

    /// <summary>Fills the tabs: sale rows first, then every valid entry not on a running sale in All and its kind tab.</summary>
    public void Build()
    {
        var db = Database.Instance;
        if (db == null) return;
        Clear();
        var onSale = new HashSet<short>();
        var sales = RunningSales(db, onSale);
        foreach (var (sale, entry) in sales)
        {
            if (containers[(int)MarketTab.Sale] is not { } parent || saleItem == null) break;
            var row = saleItem.Instantiate(parent).GetComponent<MarketSaleItem>();
            if (row == null) continue;
            row.SetSaleItem(sale, entry, this);
            saleRows.Add(row);
        }
        saleTab?.SetActive(sales.Count > 0);
        foreach (var entry in db.coinEquipments.All)
        {
            if (entry == null || entry.isDeleted || onSale.Contains(entry.id)) continue;
            entry.salePrice = 0;
            Place(entry, MarketTab.All);
            if (TabOf(entry.equipment) is var tab and not MarketTab.None) Place(entry, tab);
        }
        menus?.ChangeTab(0);
    }

    private void Place(CoinEquipment entry, MarketTab tab)
    {
        if (!entry.isValid || containers[(int)tab] is not { } parent || equipmentImage == null) return;
        var slot = equipmentImage.Instantiate(parent).GetComponent<EquipmentImage>();
        if (slot == null) return;
        slot.Reset();
        if (entry.equipment != null) slot.Show(entry, this);
        entries.Add(slot);
    }

    /// <summary>The balance changed: every entry's price is coloured again; sale rows keep theirs.</summary>
    public void Refresh()
    {
        foreach (var e in entries)
            if (e.IsAlive && e.coinEquipment != null) e.SetPrice();
    }
}
