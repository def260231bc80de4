using Lumora.Engine;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// The equipment window's hub: it hands the local player to every item panel, opens and closes the window,
/// and is the one place the server's item confirmations are applied (equip 18, unequip 21 and 107, removal 28).
/// Without its panels (a scene built without the window) the confirmations still change the player's model.
/// </summary>
public class EquipmentManager : Component
{
    /// <summary>The player whose items change; the in-world hub's local player when unset.</summary>
    public MoveController? player;

    /// <summary>The window shown and hidden; its panels live under it.</summary>
    public SceneObject? window;
    public EquipedManager? equipedManager;
    public EquipedManager? costumeManager;
    public Backpack? backpack;
    public Backpack? costumeBackpack;
    public InventoryPageManager? pageNextManager;
    public InventoryPageManager? pageBackManager;
    /// <summary>The backpack shown last.</summary>
    public Backpack? currentBackpack;
    /// <summary>The window's tab header; its index is the <see cref="EquipmentPanelType"/>.</summary>
    public SkillHeader? skillHeader;
    /// <summary>The window's selection highlight, kept by <see cref="actions"/>.</summary>
    public ITemplate? selected;
    public ActionManager? actions;
    /// <summary>The details popup of the window.</summary>
    public EquipmentDetails? details;
    /// <summary>The item-use check behind the popup's use button and the quick-use slots.</summary>
    public UseManager? useManager;
    /// <summary>The drop area: the popup's drop button asks it.</summary>
    public DropManager? dropManager;
    /// <summary>The Upgrade tab.</summary>
    public UpgradeManager? upgradeManager;
    /// <summary>The Store tab.</summary>
    public StoreManager? storeManager;
    /// <summary>The quick-use slots.</summary>
    public PotionManager? potionManager;
    /// <summary>The Trade tab.</summary>
    public TradeManager? tradeManager;
    /// <summary>The Trade tab's button, shown while a trade is open.</summary>
    public SceneObject? tradeTab;
    /// <summary>The Vendor tab (player stalls) and its button, shown while a stall is.</summary>
    public VendorManager? vendorManager;
    public SceneObject? vendorTab;
    /// <summary>The account bank's tab and the premium market's twin of it.</summary>
    public BankManager? bankManager;
    public BankManager? marketBankManager;
    public MarketManager? marketManager;
    /// <summary>The account's locker.</summary>
    public LockerManager? lockerManager;
    public VehicleManager? vehicleManager;
    public PetManager? petManager;
    /// <summary>The appearance panel of the style cards.</summary>
    public Action<int>? openStyles;

    /// <summary>Actions of the panels later features add; none until they do, and the popup then offers no such button.</summary>
    public Action<int>? drop;
    public Action<int>? useItem;
    public Action? openTopRanks;
    /// <summary>Whether the player has locked a trade offer: no item action starts from the popup then.</summary>
    public Func<bool>? tradeLocked;

    internal MoveController? Player => player ?? InGameController.Instance?.moveController;

    /// <summary>The key of a costume slot: "Costume_Armor" for the costume armour.</summary>
    public static string CostumeKey(EquipableType slot) => EquipmentType.Costume + "_" + slot;

    /// <summary>The local player, handed to every panel (the in-world hub sets it on entering the world).</summary>
    public MoveController? character
    {
        get => Player;
        set
        {
            player = value;
            if (equipedManager != null) equipedManager.character = value;
            if (costumeManager != null) costumeManager.character = value;
            if (backpack != null) backpack.character = value;
            if (costumeBackpack != null) costumeBackpack.character = value;
            if (pageNextManager != null) pageNextManager.character = value;
            if (pageBackManager != null) pageBackManager.character = value;
            if (useManager != null) useManager.character = value;
            if (dropManager != null) dropManager.character = value;
            if (potionManager != null) potionManager.character = value;
            if (storeManager != null) storeManager.character = value;
            if (upgradeManager != null) upgradeManager.character = value;
            if (lockerManager != null) lockerManager.character = value;
            if (vehicleManager != null) vehicleManager.character = value;
            if (petManager != null) petManager.character = value;
            if (bankManager != null) bankManager.character = value;
        }
    }

    public Backpack? GetProperBackpack(EquipmentType type) => type == EquipmentType.Costume ? costumeBackpack : backpack;

    public EquipmentPanelType GetCurrentTab() => (EquipmentPanelType)(skillHeader?.currentIndex ?? 0);

    // ---------- the window ----------

    public bool IsOpen => window is { ActiveSelf: true };

    public void Open()
    {
        if (window == null || window.ActiveSelf) return;
        window.SetActive(true);
        if (actions != null) actions.selected = selected;
    }

    public void Close()
    {
        if (window == null || !window.ActiveSelf) return;
        // The tab header returns to the Inventory tab, except while a tutorial shows the window.
        if (skillHeader != null) skillHeader.dontReset = TutorialTriggers.IsOnGoing;
        window.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>The tab header's change: the backpacks and the worn slots follow the tab.</summary>
    public void TabChanged(int tab)
    {
        var kind = (EquipmentPanelType)tab;
        if (storeManager != null)
        {
            storeManager.SceneObject.SetActive(kind == EquipmentPanelType.Store);
            storeManager.SetOpen(kind == EquipmentPanelType.Store);
            // The store's tab shows only while a store is open.
            if (kind != EquipmentPanelType.Store && storeTab != null) storeTab.SetActive(false);
        }
        if (upgradeManager != null && upgradeManager.SceneObject.ActiveSelf != (kind == EquipmentPanelType.Upgrade))
        {
            // The upgrade tab needs its feature; without it the window goes back to the backpack.
            if (kind == EquipmentPanelType.Upgrade && StaticItems.Instance is { } flags && !flags.CheckFeature("Upgrade", true))
            {
                skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
                return;
            }
            upgradeManager.SceneObject.SetActive(kind == EquipmentPanelType.Upgrade);
        }
        if (tradeManager != null && tradeManager.SceneObject.ActiveSelf != (kind == EquipmentPanelType.Trade))
            tradeManager.SceneObject.SetActive(kind == EquipmentPanelType.Trade);
        if (vendorManager != null && vendorManager.SceneObject.ActiveSelf != (kind == EquipmentPanelType.Vendor))
        {
            // The stalls come with their feature; without it the window goes back to the backpack.
            if (kind == EquipmentPanelType.Vendor && StaticItems.Instance is { } stalls && !stalls.CheckFeature("Vendor", true))
            {
                skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
                return;
            }
            vendorManager.SceneObject.SetActive(kind == EquipmentPanelType.Vendor);
            if (kind != EquipmentPanelType.Vendor) vendorTab?.SetActive(false);
        }
        // The account's panels and the ride and pet panels stand in the worn slots' place on their tabs.
        Show(bankManager, kind == EquipmentPanelType.Bank);
        Show(marketManager, kind == EquipmentPanelType.Market);
        Show(lockerManager, kind == EquipmentPanelType.Locker);
        Show(vehicleManager, kind == EquipmentPanelType.Vehicle);
        Show(petManager, kind == EquipmentPanelType.Pet);
        if (kind != EquipmentPanelType.Locker && lockerTab != null) lockerTab.SetActive(false);
        if (kind != EquipmentPanelType.Vehicle && vehicleTab != null) vehicleTab.SetActive(false);
        if (kind != EquipmentPanelType.Pet && petTab != null) petTab.SetActive(false);
        ShowWorn(kind == EquipmentPanelType.Inventory);
        backpack?.ChangePage(tab);
        costumeBackpack?.ChangePage(tab);
        equipedManager?.ChangePage(tab);
        costumeManager?.ChangePage(tab);
    }

    private static void Show(Lumora.Engine.Component? panel, bool on)
    {
        if (panel != null && panel.SceneObject.ActiveSelf != on) panel.SceneObject.SetActive(on);
    }

    /// <summary>The Locker tab's button, shown while the locker is open; the ride's and the pet's while the menu opened them.</summary>
    public SceneObject? lockerTab;
    public SceneObject? vehicleTab;
    public SceneObject? petTab;

    /// <summary>A locker keeper or a locker card: the window opens on the Locker tab and the locker is fetched.</summary>
    public void ShowLocker()
    {
        if (lockerManager == null || skillHeader == null) return;
        Open();
        lockerTab?.SetActive(true);
        skillHeader.ChangeTab((int)EquipmentPanelType.Locker);
        if (lockerManager.SceneObject.ActiveInHierarchy) lockerManager.Show();
    }

    /// <summary>The window on one of its tabs (the menu's Vehicle and Pet entries).</summary>
    public void OpenOn(EquipmentPanelType tab)
    {
        if (skillHeader == null) return;
        Open();
        (tab == EquipmentPanelType.Vehicle ? vehicleTab : tab == EquipmentPanelType.Pet ? petTab : null)?.SetActive(true);
        skillHeader.ChangeTab((int)tab);
    }

    /// <summary>The Store tab's button, shown while a store is open.</summary>
    public SceneObject? storeTab;

    /// <summary>
    /// Whether an owned item must stay where it is for now: it is offered in an open trade. Selling, dropping,
    /// depositing, listing, using and upgrading ask this before they act.
    /// </summary>
    public bool IsItemLocked(int id) => tradeManager?.IsOffered(id) == true;

    /// <summary>The server opened a trade with <paramref name="partner"/>: the window shows its Trade tab.</summary>
    public void TradeInit(MoveController partner)
    {
        if (tradeManager == null || skillHeader == null) return;
        Open();
        tradeTab?.SetActive(true);
        skillHeader.ChangeTab((int)EquipmentPanelType.Trade);
        tradeManager.TradeInit(partner);
        ChatManager.Instance?.DoClose();
    }

    /// <summary>A stall's list came for the window: it shows the Vendor tab.</summary>
    public void ShowVendor(VendorManager panel)
    {
        if (skillHeader == null) return;
        Open();
        vendorTab?.SetActive(true);
        if (GetCurrentTab() != EquipmentPanelType.Vendor) skillHeader.ChangeTab((int)EquipmentPanelType.Vendor);
        ChatManager.Instance?.DoClose();
    }

    /// <summary>The stall shown closed: the window returns to the backpack and the tab goes.</summary>
    public void EndVendor()
    {
        if (GetCurrentTab() == EquipmentPanelType.Vendor) skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
        vendorTab?.SetActive(false);
    }

    /// <summary>The trade ended: the window returns to the backpack and the tab goes.</summary>
    public void EndTrade()
    {
        if (GetCurrentTab() == EquipmentPanelType.Trade) skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
        tradeTab?.SetActive(false);
    }
    /// <summary>The equipment or costume view's header, which the worn slots follow on the Inventory tab.</summary>
    public SkillHeader? views;

    // The worn slots stand only on the Inventory tab; the other tabs' panels take their place.
    private void ShowWorn(bool on)
    {
        if (on)
        {
            if (views != null && views.SceneObject.ActiveInHierarchy) views.ChangeTab(views.currentIndex);
            return;
        }
        equipedManager?.SceneObject.SetActive(false);
        costumeManager?.SceneObject.SetActive(false);
    }

    /// <summary>Talking to an NPC with wares: the window opens on its Store tab with them ("TradeItems" must be on).</summary>
    public void ShowStore(Lumora.Game.NPC npc)
    {
        if (storeManager == null || skillHeader == null) return;
        // A locker keeper keeps a locker, not a store; the locker comes with its own feature.
        if (npc.npcType == NPCType.Locker)
        {
            if (lockerManager != null) ShowLocker();
            else StaticItems.Instance?.confirmationPanel?.ShowSingle(NPCManager.NotOpenYet, "Okay", null, ConfirmationType.None);
            return;
        }
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("TradeItems", true)) return;
        Open();
        storeTab?.SetActive(true);
        storeManager.SceneObject.SetActive(true);
        storeManager.Show(npc);
        skillHeader.ChangeTab((int)EquipmentPanelType.Store);
        ChatManager.Instance?.DoClose();
    }

    /// <summary>The NPC menu closed: the window goes with the store it showed.</summary>
    public void CloseStore()
    {
        if (GetCurrentTab() is EquipmentPanelType.Store or EquipmentPanelType.Locker) Close();
    }

    /// <summary>The arrangement kept on the device changed (a slot or page move, a new item's slot): it is kept at once.</summary>
    public void LayoutChanged() => InGameController.Instance?.SaveLocal();

    // ---------- the server's confirmations ----------

    /// <summary>The server wore the item (18): what its slot held comes off first, then the item goes on and its backpack slot shows it worn.</summary>
    public void Equip(int id)
    {
        var p = Player;
        var item = ItemRecords.Find(p?.Character, id);
        var record = ItemRecords.Of(item);
        if (p == null || item == null || record == null || !record.IsEquipable()) return;
        var slot = ItemRecords.Slot(record);
        bool costume = record.equipmentType == EquipmentType.Costume;
        var group = costume ? EquipmentType.Costume : EquipmentType.Equipable;
        var panel = costume ? costumeManager : equipedManager;
        bool drawn = panel != null && panel.character == p;
        // What the slot held comes off first; the model is dressed once, by the wear.
        var freed = drawn ? panel!.UnEquip(slot, group, false) : Free(p, group, slot, false);
        if (freed != null) GetProperBackpack(record.equipmentType)?.Refresh(freed);
        if (drawn) panel!.Equip(item);
        else Wear(p, item, record);
        // A ride or a pet becomes the selection once the server wore it.
        EnergyPanel.Worn(p, item);
        if (EquipedManager.IsRide(record)) VehicleManager.Equipped(record.equipable, p);
        GetProperBackpack(record.equipmentType)?.Refresh(item);
    }

    /// <summary>The server took off what the slot held (a costume slot when a key is given); the freed item, or none.</summary>
    public CharacterEquipment? UnEquip(EquipableType type, string? key)
    {
        var p = Player;
        if (p == null) return null;
        var panel = key != null ? costumeManager : equipedManager;
        var freed = panel != null && panel.character == p
            ? panel.Unequip(type, key)
            : Free(p, key != null ? EquipmentType.Costume : EquipmentType.Equipable, type, true);
        if (freed == null) return null;
        GetProperBackpack(key != null ? EquipmentType.Costume : EquipmentType.Equipable)?.Refresh(freed);
        return freed;
    }

    /// <summary>The item left the player (used up, traded, expired): its worn slot empties, a worn one comes off, its backpack lets it go.</summary>
    public void DestroyEquipment(int id)
    {
        var p = Player;
        var item = ItemRecords.Find(p?.Character, id);
        if (p == null || item == null) return;
        // The quick-use slots and the upgrade look at the item while it is still in the list.
        potionManager?.DestroyEquipment(id);
        upgradeManager?.Remove(id);
        equipedManager?.DestroyEquipment(id);
        costumeManager?.DestroyEquipment(id);
        var record = ItemRecords.Of(item);
        var backpackOf = GetProperBackpack(record?.equipmentType ?? EquipmentType.Equipable);
        if (backpackOf != null && backpackOf.character == p)
        {
            backpackOf.DestroyEquipment(id);
            return;
        }
        p.Character!.equipments.Remove(item);
        if (!item.isEquiped) return;
        item.isEquiped = false;
        p.ComputeStats();
        p.WornFlagsChanged();
    }

    /// <summary>The server confirmed a use (27): the item's own effect (a scroll teaches its skill, a card does what it is for); a stack's change comes as 26 or 28.</summary>
    public void Use(int id)
    {
        var item = ItemRecords.Find(Player?.Character, id);
        if (item != null && ItemRecords.Of(item) is { equipmentType: EquipmentType.Card } record && CardEffects.Apply(this, item, record.card)) return;
        InGameController.Instance?.ItemUsed(id);
    }

    /// <summary>The server's item record (26): merged into the backpack of its kind, or into the model when there is no backpack.</summary>
    public CharacterEquipment? UpdateEquipment(CharacterEquipment record)
    {
        var kind = ItemRecords.Of(record)?.equipmentType ?? EquipmentType.Equipable;
        var backpackOf = GetProperBackpack(kind);
        var p = Player;
        CharacterEquipment? stored;
        if (backpackOf != null && p != null && backpackOf.character == p) stored = backpackOf.UpdateEquipment(record);
        else
        {
            var model = p?.Character;
            if (model == null) return null;
            stored = Backpack.Merge(model, record, out _);
            if (stored is { isEquiped: true } && ItemRecords.Of(stored)?.canEquipUsable != true) p!.ComputeStats();
        }
        if (stored != null)
        {
            potionManager?.Refresh(stored);
            upgradeManager?.Refresh(stored);
            vehicleManager?.Refresh(stored);
            petManager?.Refresh(stored);
        }
        return stored;
    }

    // The model's side of a wear, for a scene without the worn-slot panel.
    private static void Wear(MoveController p, CharacterEquipment item, Equipment record)
    {
        item.isEquiped = true;
        if (ItemRecords.Slot(record) == EquipableType.Weapon) p.equipedCtr = 2f;
        p.ComputeStats();
        p.WornFlagsChanged();
    }

    // Every worn item of the group and slot comes off (a starting set may hold two); the last is returned.
    private static CharacterEquipment? Free(MoveController p, EquipmentType group, EquipableType slot, bool notify)
    {
        var list = p.Character?.equipments;
        if (list == null) return null;
        CharacterEquipment? freed = null;
        foreach (var e in list)
        {
            if (e == null || !e.isEquiped) continue;
            var r = ItemRecords.Of(e);
            if (r == null || r.equipmentType != group || ItemRecords.Slot(r) != slot) continue;
            e.isEquiped = false;
            freed = e;
        }
        if (freed == null || !notify) return freed;
        p.ComputeStats();
        p.WornFlagsChanged();
        return freed;
    }
}
