using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The Vendor tab: a stall's title and owner, its ten slots with their prices, and buying from another player's
/// stall. The server keeps the stalls; this asks for a stall's list (122), buys (123) and applies what the server
/// sends (120 opened, 121 closed, 122 the list, 123 sold). A sale in a stall changes only that stall: the panel
/// keeps showing what it showed.
/// </summary>
public sealed class VendorManager : DraggedPanel
{
    public const string CannotFind = "Cannot find vendor.";
    public const string NotEnoughGold = "Not enough gold.";

    public Text? vendorTitle, vendorID;
    public readonly List<EquipmentImage> slots = new();
    public readonly List<Text?> priceTexts = new();
    public EquipmentManager? hub;
    /// <summary>The next sale list opens the window on this tab.</summary>
    public bool doOpenShop;
    /// <summary>The stall the panel shows, or none.</summary>
    public VendorController? currentVendor;
    /// <summary>Stalls the player has visited while the game runs.</summary>
    public readonly HashSet<int> openedVendors = new();
    /// <summary>The items shown and their slots.</summary>
    public readonly Dictionary<int, int> eqSlot = new();

    public VendorManager() => panelType = EquipmentPanelType.Vendor;

    private MoveController? Me => hub?.character ?? InGameController.Instance?.moveController;

    /// <summary>Whether the panel shows the player's own stall (or none).</summary>
    public bool IsMe => currentVendor == null || currentVendor.ownerId == Me?.CharacterId;

    public static string PriceText(int price) => price.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>A stall tapped in the world: its list is asked for, and shown when it comes.</summary>
    public void OpenVendor(VendorController? stall)
    {
        var client = Client.Instance;
        if (stall?.vendor is not { } v || client == null || !client.vendors.ContainsKey(v.player_id))
        {
            ChatManager.Instance?.PushChat(ChatType.System, CannotFind, SubChatType.Error);
            return;
        }
        doOpenShop = true;
        VendorSale(v.player_id);
    }

    public static void VendorSale(int ownerId) => Client.Instance?.Send(MessageTypes.vendorsale, new IntMessage(ownerId), true);

    /// <summary>A stall's list (122 in): its tables are replaced; asked for from the world, the window shows it.</summary>
    public void SaleList(VendorSaleMessage message)
    {
        var client = Client.Instance;
        if (client == null) return;
        var fresh = new Model.Vendor(message);
        if (client.vendors.TryGetValue(message.vendorID, out var stall) && stall != null && stall.IsAlive)
        {
            if (stall.vendor == null) stall.vendor = fresh;
            else
            {
                stall.vendor.title = fresh.title;
                stall.vendor.prices = fresh.prices;
                stall.vendor.vendorItems = fresh.vendorItems;
            }
        }
        else if (message.vendorID == Me?.CharacterId && Me is { } me)
        {
            stall = me.SceneObject.GetComponent<VendorController>() ?? me.SceneObject.AddComponent<VendorController>();
            stall.vendor = fresh;
            stall.ownerId = fresh.player_id;
            client.vendors[fresh.player_id] = stall;
        }
        else return;
        if (!doOpenShop) return;
        doOpenShop = false;
        hub?.ShowVendor(this);
        Show(stall);
    }

    /// <summary>Shows a stall: its title, owner, and each item in its slot with its price.</summary>
    public void Show(VendorController stall)
    {
        currentVendor = stall;
        var v = stall.vendor!;
        if (vendorID != null) vendorID.Value = "(" + v.player_id.ToString(CultureInfo.InvariantCulture) + ")";
        if (vendorTitle != null) vendorTitle.Value = RichText.Escape(v.title);
        openedVendors.Add(v.player_id);
        Redraw();
    }

    private void Redraw()
    {
        eqSlot.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Reset();
            if (i < priceTexts.Count && priceTexts[i] is { } t) t.Value = "";
        }
        if (currentVendor?.vendor is not { } v) return;
        int k = 0;
        foreach (var (id, item) in v.vendorItems)
        {
            if (k >= slots.Count) break;
            item.vendor_price = v.prices.TryGetValue(id, out var p) ? p : item.vendor_price;
            slots[k].Show(item, this);
            slots[k].SetVendor();
            if (k < priceTexts.Count && priceTexts[k] is { } t) t.Value = PriceText(item.vendor_price);
            eqSlot[id] = k;
            k++;
        }
    }

    /// <summary>Buys an item of the stall shown: enough gold and room first; no question, as at the stall.</summary>
    public void Buy(int id)
    {
        var me = Me?.Character;
        if (me == null || currentVendor?.vendor is not { } v || IsMe || !v.vendorItems.TryGetValue(id, out var item)) return;
        int price = v.prices.TryGetValue(id, out var p) ? p : item.vendor_price;
        // A price the server sent that is not a price buys nothing.
        if (price <= 0) return;
        if (me.gold < price)
        {
            StaticItems.Instance?.confirmationPanel?.ShowSingle(NotEnoughGold, "Okay", null, ConfirmationType.None);
            return;
        }
        var kind = ItemRecords.Of(item)?.equipmentType ?? EquipmentType.Equipable;
        int owner = v.player_id;
        BackpackUtil.DoFullBackpack(kind, me, () => Client.Instance?.Send(MessageTypes.vendorbuy, new IntIntMessage(id, owner), true), true);
    }

    /// <summary>An item of a stall was sold (123 in): it leaves that stall, and the player's items when the stall is the player's.</summary>
    public void Sold(int ownerId, int itemId)
    {
        var client = Client.Instance;
        if (client != null && client.vendors.TryGetValue(ownerId, out var stall) && stall != null) stall.RemoveSell(itemId);
        if (ownerId == Me?.CharacterId) hub?.DestroyEquipment(itemId);
        if (currentVendor != null && currentVendor.ownerId == ownerId) Redraw();
    }

    /// <summary>The own stall opened (120 in): it is known as the stall on the player's own figure.</summary>
    public void Opened(VendorSaleMessage message)
    {
        var me = Me;
        var client = Client.Instance;
        if (me == null || client == null || message.vendorID != me.CharacterId) return;
        var stall = me.SceneObject.GetComponent<VendorController>() ?? me.SceneObject.AddComponent<VendorController>();
        stall.vendor = new Model.Vendor(message);
        stall.ownerId = me.CharacterId;
        client.vendors[me.CharacterId] = stall;
        foreach (var id in stall.vendor.vendorItems.Keys)
            if (ItemRecords.Find(me.Character, id) is { } owned) owned.vendor_price = stall.vendor.prices[id];
    }

    /// <summary>A stall closed (121 in): it leaves the registry (another player's object goes); shown here, the window returns to the backpack.</summary>
    public void Closed(int ownerId)
    {
        var client = Client.Instance;
        if (client == null || !client.vendors.Remove(ownerId, out var stall)) return;
        var me = Me;
        if (ownerId == me?.CharacterId && me.Character != null)
            foreach (var e in me.Character.equipments) if (e != null) e.vendor_price = 0;
        bool shown = currentVendor == stall;
        if (stall != null && stall.IsAlive && stall.SceneObject != me?.SceneObject) Destroy(stall.SceneObject);
        if (!shown) return;
        currentVendor = null;
        Redraw();
        hub?.EndVendor();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        currentVendor = null;
        eqSlot.Clear();
        foreach (var s in slots) s.Reset();
    }
}
