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
    /// <summary>The own stall's controls: open (or send again), rename, close.</summary>
    public Button? openVendor, editVendorName, closeVendor;
    public QuantityManager? quantityManager;
    /// <summary>The own stall's title as typed (filtered).</summary>
    public string title = "";
    /// <summary>The own stall's preparation: the items listed and their prices, in slot order.</summary>
    public readonly List<(CharacterEquipment Item, int Price)> listing = new();
    private bool _wired;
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
        stall.SetOpened();
        Redraw();
        ShowControls();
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

    /// <summary>Whether the local player's stall is open (known to the client).</summary>
    public bool IsOpen => Me is { } me && Client.Instance?.vendors.ContainsKey(me.CharacterId) == true;

    /// <summary>The menu's Stall entry: the own stall, open or being prepared.</summary>
    public void OpenShop()
    {
        Wire();
        var me = Me;
        var client = Client.Instance;
        if (me == null) return;
        currentVendor = null;
        if (title.Length == 0) title = StallRules.Title(me.Character?.name);
        hub?.ShowVendor(this);
        if (client != null && client.vendors.TryGetValue(me.CharacterId, out var own) && own?.vendor != null) Show(own);
        else ShowListing();
    }

    // The preparation, before the stall opens: the listed items with their prices.
    private void ShowListing()
    {
        if (vendorID != null) vendorID.Value = "(" + (Me?.CharacterId ?? 0).ToString(CultureInfo.InvariantCulture) + ")";
        if (vendorTitle != null) vendorTitle.Value = RichText.Escape(title);
        eqSlot.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Reset();
            if (i < priceTexts.Count && priceTexts[i] is { } t) t.Value = "";
            if (i >= listing.Count) continue;
            slots[i].Show(listing[i].Item, this);
            if (i < priceTexts.Count && priceTexts[i] is { } p) p.Value = PriceText(listing[i].Price);
            eqSlot[listing[i].Item.id] = i;
        }
        ShowControls();
    }

    private void ShowControls()
    {
        bool mine = IsMe, open = IsOpen;
        openVendor?.SceneObject.SetActive(mine && !open);
        editVendorName?.SceneObject.SetActive(mine);
        closeVendor?.SceneObject.SetActive(mine && open);
        if (openVendor != null) openVendor.Interactable = StallRules.CanOpen(Me?.Character?.gold ?? 0);
    }

    private static void Say(string line) => StaticItems.Instance?.confirmationPanel?.ShowSingle(line, "Okay", null, ConfirmationType.None);

    /// <summary>Lists an owned item in the own stall: the rules first, then its price in the quantity dialog.</summary>
    public void AddSell(int id)
    {
        var me = Me?.Character;
        var item = ItemRecords.Find(me, id);
        var record = ItemRecords.Of(item);
        if (me == null || item == null || record == null) return;
        int already = listing.FindIndex(l => l.Item.id == id);
        if (StallRules.WhyNotList(!IsMe, already >= 0 ? listing.Count - 1 : listing.Count, IsOpen, record.isNonDrop, item.isNonDrop, item.quantity, item.isEquiped,
                hub?.IsItemLocked(id) == true) is { } why)
        {
            Say(why);
            return;
        }
        if (quantityManager == null) return;
        quantityManager.character = me;
        quantityManager.Show(record, price => Priced(item, price), CalculatorType.Price, item.quantity, false);
    }

    private void Priced(CharacterEquipment item, int price)
    {
        // The item's own earlier price does not count twice when it is listed again.
        var others = listing.Where(l => l.Item.id != item.id).Select(l => l.Price);
        if (StallRules.WhyNotPrice(price, Me?.Character?.gold ?? 0, others, IsOpen) is { } why)
        {
            Say(why);
            return;
        }
        listing.RemoveAll(l => l.Item.id == item.id);
        listing.Add((item, price));
        item.vendor_price = price;
        MarkListed(item, true);
        ShowListing();
    }

    // The backpack shows a listed item with the for-sale mark and keeps it from being dragged elsewhere.
    private void MarkListed(CharacterEquipment item, bool listed)
    {
        var backpack = hub?.GetProperBackpack(ItemRecords.Of(item)?.equipmentType ?? EquipmentType.Equipable);
        if (backpack == null) return;
        if (listed) backpack.SetVendor(item);
        else backpack.SetUnSell(item);
    }

    // Prepared items go back to the backpack unmarked.
    private void ReturnListing()
    {
        foreach (var (item, _) in listing)
        {
            item.vendor_price = 0;
            MarkListed(item, false);
        }
        listing.Clear();
    }

    /// <summary>Withdraws an item from the preparation.</summary>
    public void RemoveSell(int id)
    {
        if (IsOpen) return;
        int at = listing.FindIndex(l => l.Item.id == id);
        if (at < 0) return;
        var item = listing[at].Item;
        listing.RemoveAt(at);
        item.vendor_price = 0;
        MarkListed(item, false);
        ShowListing();
    }

    /// <summary>Opens the own stall (120), or sends it again after a rename.</summary>
    public void Open()
    {
        DraggedPanel.CancelDrag();
        var me = Me;
        if (me?.Character == null) return;
        var listed = listing;
        if (IsOpen && Client.Instance?.vendors[me.CharacterId]?.vendor is { } open)
            listed = open.vendorItems.Select(kv => (kv.Value, open.prices.TryGetValue(kv.Key, out var p) ? p : kv.Value.vendor_price)).ToList();
        if (StallRules.WhyNotOpen(title, listed.Count) is { } why)
        {
            Say(why);
            return;
        }
        Client.Instance?.Send(MessageTypes.vendoropen, new VendorMessage
        {
            vendorTitle = title, playerId = me.CharacterId, equipmentSize = (byte)listed.Count, gold = me.Character.gold,
            eqPrices = listed.Select(l => l.Price).ToArray(), charEquipmentIds = listed.Select(l => l.Item.id).ToArray(),
        }, true);
    }

    public void Close() => Client.Instance?.Send(MessageTypes.vendorclose, new GenericClass(), true);

    public const string AlreadyOpen = "Vendor already opened.";

    /// <summary>A stall card's use was confirmed: the title is asked for (the character's name first), then the own stall shows.</summary>
    public void CardUsed()
    {
        hub?.Open();
        var dialog = StaticItems.Instance?.confirmationPanel;
        if (IsOpen)
        {
            dialog?.ShowSingle(AlreadyOpen, "Okay", null, ConfirmationType.None);
            return;
        }
        if (dialog == null) return;
        dialog.ShowInput(Me?.Character?.name ?? "", () =>
        {
            var typed = StallRules.Title(dialog.input?.Text);
            if (typed.Length == 0) { Say(StallRules.NoTitle); return; }
            if (StallRules.WhyNotTitle(typed) is { } why) { Say(why); return; }
            title = typed;
            OpenShop();
        }, ConfirmationType.None);
    }

    /// <summary>Renames the stall: the typed title keeps letters, digits and spaces, and must fit the opening message.</summary>
    public void Rename()
    {
        var dialog = StaticItems.Instance?.confirmationPanel;
        if (dialog == null) return;
        dialog.ShowInput(title, () => Renamed(dialog.input?.Text), ConfirmationType.None);
    }

    public void Renamed(string? typed)
    {
        var filtered = StallRules.Title(typed);
        if (StallRules.WhyNotTitle(filtered) is { } why)
        {
            Say(why);
            return;
        }
        title = filtered;
        if (vendorTitle != null && IsMe) vendorTitle.Value = RichText.Escape(title);
        if (IsOpen) Open();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        openVendor?.OnClick.AddListener(Open);
        closeVendor?.OnClick.AddListener(Close);
        editVendorName?.OnClick.AddListener(Rename);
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
        listing.Clear();
        if (SceneObject.ActiveInHierarchy) Show(stall);
    }

    /// <summary>A stall closed (121 in): it leaves the registry (another player's object goes); shown here, the window returns to the backpack.</summary>
    public void Closed(int ownerId)
    {
        var client = Client.Instance;
        if (client == null || !client.vendors.Remove(ownerId, out var stall)) return;
        var me = Me;
        if (ownerId == me?.CharacterId && me.Character != null)
        {
            foreach (var e in me.Character.equipments) if (e != null) e.vendor_price = 0;
            if (stall?.vendor != null)
                foreach (var id in stall.vendor.vendorItems.Keys)
                    if (ItemRecords.Find(me.Character, id) is { } owned) MarkListed(owned, false);
        }
        bool shown = currentVendor == stall;
        if (stall != null && stall.IsAlive && stall.SceneObject != me?.SceneObject) Destroy(stall.SceneObject);
        if (!shown) return;
        currentVendor = null;
        Redraw();
        hub?.EndVendor();
    }

    /// <summary>An item dropped on the own stall's panel is listed.</summary>
    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        if (IsMe) AddSell(id);
        base.OnDrop(id);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Leaving the tab before opening gives the prepared items back.
        if (!IsOpen) ReturnListing();
        currentVendor = null;
        eqSlot.Clear();
        foreach (var s in slots) s.Reset();
    }
}
