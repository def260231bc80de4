using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// A backpack of the equipment window (the main one or the costume one): a paged grid of slots, one a slot
/// index, and a drop panel. The server owns the items; the client owns where each sits, kept on the device.
/// Every slot carries a plain drop panel of its own, so that on the Inventory tab an item dropped on a slot
/// moves there; on the other tabs only the backpack takes drops, for that tab's action.
/// </summary>
public class Backpack : DraggedPanel
{
    /// <summary>The tabs on which the details popup offers no buttons for backpack items.</summary>
    public static readonly EquipmentPanelType[] DisabledButtons =
        { EquipmentPanelType.Bank, EquipmentPanelType.Upgrade, EquipmentPanelType.Pet, EquipmentPanelType.Vehicle };

    public const string FullText = "Inventory Is Full!";
    public const string NoPageText = "No page available.";

    /// <summary>The slot template, copied once a slot.</summary>
    public ITemplate? equipmentImage;
    public Text? gold;
    public LumoraUIPagination? pager;
    public BackpackType backpackType;
    /// <summary>The grid whose children are the slots, child n being slot n.</summary>
    public Transform? backPack;
    /// <summary>The window's current tab, as last reported.</summary>
    public int page;
    public EquipmentManager? hub;
    public readonly List<EquipmentImage> slots = new();

    private readonly List<DraggedPanel> _slotPanels = new();
    private MoveController? _character;
    private Multiplayer.Client? _watched;
    private int _shownGold = int.MinValue;

    public MoveController? character
    {
        get => _character;
        set
        {
            _character = value;
            Refresh();
            var client = Multiplayer.Client.Instance;
            if (_watched != null) _watched.OnDisconnect -= CleanUp;
            _watched = client;
            if (client != null) client.OnDisconnect += CleanUp;
        }
    }

    private Model.Character? Model => _character?.Character;

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    public static int PageSize => Database.Instance?.backpackSize is > 0 and var s ? s : 48;

    /// <summary>The kind this backpack keeps: Costume for the costume backpack, Equipable for the main one.</summary>
    public EquipmentType Kind => backpackType == BackpackType.Costume ? EquipmentType.Costume : EquipmentType.Equipable;

    public bool ShouldPopulateSlot(CharacterEquipment item) => ItemRecords.IsCostume(item) == (backpackType == BackpackType.Costume);

    public List<CharacterEquipment> GetEquipments() => Model?.equipments ?? new List<CharacterEquipment>();

    public int GetUpgradeStoneCounts()
    {
        int n = 0;
        foreach (var e in GetEquipments())
            if (e != null && ItemRecords.Of(e)?.equipmentType == EquipmentType.Upgrade) n++;
        return n;
    }

    /// <summary>False on the tabs whose panels act on backpack items by drag only.</summary>
    public static bool CanShowButtons(EquipmentPanelType tab) => Array.IndexOf(DisabledButtons, tab) < 0;

    public static bool CanShowButtons() =>
        CanShowButtons(InGameController.Instance?.equipmentManager?.GetCurrentTab() ?? EquipmentPanelType.Inventory);

    // ---------- drawing ----------

    /// <summary>Rebuilds the grid: one page of slots a backpack page, each emptied, then every item of this kind in its slot.</summary>
    public void Refresh()
    {
        var model = Model;
        if (model == null) return;
        int size = PageSize;
        int pages = Math.Max(1, (int)model.backPackSize);
        while (slots.Count < pages * size) CreatePage(slots.Count);
        for (int i = 0; i < slots.Count; i++) slots[i].Reset();
        PlaceSlotless();
        foreach (var item in GetEquipments())
            if (item != null) DoRefresh(item);
        if (pager != null)
        {
            pager.items.Clear();
            foreach (var s in slots) pager.items.Add(s.SceneObject);
            pager.limit = size;
            pager.SetInit();
        }
    }

    private void CreatePage(int start)
    {
        if (equipmentImage == null || backPack == null) return;
        for (int i = 0; i < PageSize; i++)
        {
            int index = start + i;
            var o = equipmentImage.Instantiate(backPack);
            o.Name = "Slot" + (index + 1).ToString(CultureInfo.InvariantCulture);
            var slot = o.GetComponent<EquipmentImage>() ?? o.AddComponent<EquipmentImage>();
            slot.Reset();
            var panel = o.AddComponent<DraggedPanel>();
            panel.OnDropped.AddListener(id => SlotMove(index, id));
            panel.Switch(page == (int)EquipmentPanelType.Inventory);
            slots.Add(slot);
            _slotPanels.Add(panel);
            bool visible = pager == null || (index >= pager.offset - pager.limit && index < pager.offset);
            if (o.ActiveSelf != visible) o.SetActive(visible);
        }
    }

    /// <summary>Empties slot <paramref name="index"/>.</summary>
    public void Refresh(int index)
    {
        if ((uint)index < (uint)slots.Count) slots[index].Reset();
    }

    public void DoRefresh(CharacterEquipment item)
    {
        if (ShouldPopulateSlot(item)) Refresh(item);
    }

    /// <summary>Redraws one item's slot. A worn item, or one listed in the own stall, is shown without dragging.</summary>
    public void Refresh(CharacterEquipment item)
    {
        int index = item.index;
        if (index < 0) return;
        if (index >= slots.Count)
        {
            Lumora.Game.Debug.LogError("Backpack slot " + index + " of item " + item.id + " is past the grid of " + slots.Count);
            return;
        }
        var slot = slots[index];
        DraggedPanel panel = page == (int)EquipmentPanelType.Inventory ? _slotPanels[index] : this;
        slot.Reset();
        bool listed = EquipmentDetails.ListedInOwnStall(item);
        if (item.isEquiped || listed) slot.Show(item, panel);
        else slot.Show(item, panel, true);
        if (listed) slot.SetVendor();
        // A worn item stays where it is: it can be taken off, never sold, deposited, listed or traded.
        else if (!item.isEquiped) slot.SetUnSell();
        if (item.isEquiped) slot.SetEquiped();
        else slot.SetUnequiped();
    }

    /// <summary>The window's tab changed: on the Inventory tab the slots take drops; elsewhere only the backpack does.</summary>
    public void ChangePage(int tab)
    {
        page = tab;
        bool inventory = tab == (int)EquipmentPanelType.Inventory;
        for (int i = 0; i < _slotPanels.Count; i++) _slotPanels[i].Switch(inventory);
        foreach (var item in GetEquipments())
        {
            if (item == null || !ShouldPopulateSlot(item) || (uint)item.index >= (uint)slots.Count) continue;
            var slot = slots[item.index];
            if (item.isEquiped || EquipmentDetails.ListedInOwnStall(item)) slot.Show(item, this);
            else slot.Show(item, this, true);
        }
    }

    // ---------- drops ----------

    public override void OnDrop(int id) => Use(id);

    /// <summary>What an item dropped on the backpack does on the current tab.</summary>
    public void Use(int id)
    {
        switch ((EquipmentPanelType)page)
        {
            case EquipmentPanelType.Inventory:
            {
                var item = ItemRecords.Find(Model, id);
                if (item == null || !item.isEquiped) return;
                TakeOff(item);
                return;
            }
            // An item of the upgrade's slots dropped back on the backpack comes out of them.
            case EquipmentPanelType.Upgrade:
                Hub?.upgradeManager?.Remove(id);
                return;
            // A bank item moves into the character, a locker item comes back, a market entry is bought.
            case EquipmentPanelType.Bank:
                Hub?.bankManager?.Open(id);
                return;
            case EquipmentPanelType.Locker:
                Hub?.lockerManager?.WithdrawSend(id);
                return;
            case EquipmentPanelType.Market:
                (Hub?.marketBankManager ?? Hub?.bankManager)?.Buy(id);
                return;
            // The other tabs' panels (store, trade, stall) act on their own entries.
            default:
                return;
        }
    }

    // A worn wearable is taken off by request; the quick-use bar keeps its own items.
    private void TakeOff(CharacterEquipment item)
    {
        var record = ItemRecords.Of(item);
        if (record?.IsEquipable() == true) Hub?.equipedManager?.Unequip(item.id);
        else if (record?.canEquipUsable == true) Hub?.potionManager?.Unequip(item.id);
    }

    /// <summary>An item dropped on slot <paramref name="n"/>: a worn one is taken off; any other moves there, swapping with what held it.</summary>
    public void SlotMove(int n, int id)
    {
        var item = ItemRecords.Find(Model, id);
        if (item == null || !ShouldPopulateSlot(item)) return;
        if (item.isEquiped)
        {
            TakeOff(item);
            return;
        }
        int old = item.index;
        var other = Occupant(n, item);
        if (other != null)
        {
            other.index = old;
            Refresh(other);
        }
        else Refresh(old);
        item.index = n;
        Refresh(item);
        Hub?.LayoutChanged();
    }

    // The item of this backpack's kind whose slot is n, other than the one moving.
    private CharacterEquipment? Occupant(int n, CharacterEquipment moving)
    {
        foreach (var e in GetEquipments())
            if (e != null && !ReferenceEquals(e, moving) && e.index == n && ShouldPopulateSlot(e)) return e;
        return null;
    }

    /// <summary>Moves an item to the first free slot of the next (or previous) page; onto a full page it swaps with that page's first slot.</summary>
    public void PageMove(bool goBack, CharacterEquipment item)
    {
        int limit = pager?.limit > 0 ? pager.limit : PageSize;
        int target = (pager?.currentPage ?? 1) + (goBack ? -1 : 1);
        int min = target * limit - limit, max = target * limit;
        if (min < 0 || min >= slots.Count)
        {
            StaticItems.Instance?.confirmationPanel?.ShowSingle(NoPageText, "Okay", null, ConfirmationType.None);
            return;
        }
        int destination = min;
        for (int i = min; i < max && i < slots.Count; i++)
            if (!slots[i].hasItem) { destination = i; break; }
        int old = item.index;
        var other = Occupant(destination, item);
        if (other != null)
        {
            other.index = old;
            Refresh(other);
        }
        else Refresh(old);
        item.index = destination;
        Refresh(item);
        Hub?.LayoutChanged();
    }

    /// <summary>One more page of slots after the last, the character's page count having grown.</summary>
    public void Expand()
    {
        int pages = Math.Max(1, (int)(Model?.backPackSize ?? 1));
        while (slots.Count < pages * PageSize) CreatePage(slots.Count);
        if (PlaceSlotless()) foreach (var item in GetEquipments()) if (item != null && ShouldPopulateSlot(item)) Refresh(item);
        if (pager != null)
        {
            pager.items.Clear();
            foreach (var s in slots) pager.items.Add(s.SceneObject);
        }
    }

    // Items that came while the backpack was full (or whose slot lies past the grid) take the free slots, in list order.
    private bool PlaceSlotless()
    {
        var model = Model;
        if (model == null) return false;
        bool placed = false;
        foreach (var e in GetEquipments())
        {
            if (e == null || !ShouldPopulateSlot(e) || (e.index >= 0 && e.index < slots.Count)) continue;
            e.index = -1;
            int free = model.GetAvailableEquipmentIndex(Kind);
            if (free < 0 || free >= slots.Count) break;
            e.index = free;
            placed = true;
        }
        return placed;
    }

    // ---------- the server's item changes ----------

    /// <summary>
    /// Merges a server item record (26): a held item takes over its values, keeping its slot, worn flag and stall
    /// price; a new one takes the first free slot of its kind, or none while the backpack is full.
    /// </summary>
    public CharacterEquipment? UpdateEquipment(CharacterEquipment record)
    {
        var model = Model;
        if (model == null) return null;
        var stored = Merge(model, record, out _);
        if (stored == null) return null;
        (GameContext.Current?.Find<UINotificationManager>())?.ToggleNotifcation(UINotificationPanel.Backpack, model.equipments.Count);
        if (stored.isEquiped) _character?.ComputeStats();
        Refresh(stored);
        Hub?.LayoutChanged();
        return stored;
    }

    /// <summary>The model's side of the merge, with the gain line; <paramref name="added"/> tells a new item.</summary>
    public static CharacterEquipment? Merge(Model.Character model, CharacterEquipment record, out bool added)
    {
        added = false;
        var definition = ItemRecords.Of(record);
        if (definition == null) return null;
        model.equipments ??= new List<CharacterEquipment>();
        var held = ItemRecords.Find(model, record.id);
        if (held != null)
        {
            if (record.quantity > held.quantity) Acquired(record.quantity - held.quantity, definition);
            held.Replace(record);
            return held;
        }
        record.index = model.GetAvailableEquipmentIndex(definition.equipmentType == EquipmentType.Costume ? EquipmentType.Costume : EquipmentType.Equipable);
        if (record.quantity == 0) record.quantity = 1;
        model.equipments.Add(record);
        Acquired(record.quantity, definition);
        added = true;
        return record;
    }

    private static void Acquired(int count, Equipment definition) =>
        ChatManager.Instance?.PushChat(ChatType.System, "You acquired x" + count.ToString(CultureInfo.InvariantCulture) + " " + definition.name + ".", SubChatType.Success);

    /// <summary>An item withdrawn from the locker: the first free slot of its kind, unless already held.</summary>
    public void AddEquipment(CharacterEquipment item)
    {
        var model = Model;
        if (model == null || ItemRecords.Find(model, item.id) != null) return;
        item.index = model.GetAvailableEquipmentIndex(ItemRecords.IsCostume(item) ? EquipmentType.Costume : EquipmentType.Equipable);
        model.equipments.Add(item);
        DoRefresh(item);
        Hub?.LayoutChanged();
    }

    /// <summary>An item leaves the player: a worn one comes off first (stats and model follow), then it leaves its slot.</summary>
    public void DestroyEquipment(int id)
    {
        var model = Model;
        var item = ItemRecords.Find(model, id);
        if (model == null || item == null) return;
        if (item.isEquiped && ItemRecords.Of(item)?.IsEquipable() == true)
        {
            item.isEquiped = false;
            _character?.ComputeStats();
            _character?.WornFlagsChanged();
        }
        model.equipments.Remove(item);
        int old = item.index;
        if (ShouldPopulateSlot(item)) Refresh(old);
        // A slot came free: an item that found none takes it.
        if (PlaceSlotless()) foreach (var e in GetEquipments()) if (e != null && ShouldPopulateSlot(e) && e.index == old) Refresh(e);
        Hub?.LayoutChanged();
    }

    /// <summary>Marks a listed item's slot and shows it without dragging.</summary>
    public void SetVendor(CharacterEquipment item)
    {
        if ((uint)item.index >= (uint)slots.Count) return;
        slots[item.index].SetVendor();
    }

    /// <summary>Takes the for-sale mark off an item's slot and lets it be dragged again.</summary>
    public void SetUnSell(CharacterEquipment item)
    {
        if ((uint)item.index >= (uint)slots.Count || slots[item.index].characterEquipment?.id != item.id) return;
        slots[item.index].SetUnSell();
    }

    /// <summary>Destroys every slot (after a disconnection).</summary>
    public void CleanUp()
    {
        foreach (var s in slots)
            if (s.IsAlive) Destroy(s.SceneObject);
        slots.Clear();
        _slotPanels.Clear();
        pager?.items.Clear();
    }

    protected override void OnEnable()
    {
        var h = Hub;
        if (h != null) h.currentBackpack = this;
        (GameContext.Current?.Find<UINotificationManager>())?.ToggleNotifcation(UINotificationPanel.Backpack, 0);
    }

    protected override void Update()
    {
        DragStep();
        var model = Model;
        if (gold == null || model == null || model.gold == _shownGold) return;
        _shownGold = model.gold;
        gold.Value = model.gold.ToString("#,##0", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.OnDisconnect -= CleanUp;
    }
}
