using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The account's locker, opened by a locker keeper or a locker card: its items fetched over REST, deposits (76)
/// and withdrawals (77) decided by the server. A worn, quick-slotted, listed or non-droppable item never goes
/// in; the backpack lets a deposited item go when the server says so (28); a withdrawn costume goes back to the
/// costume backpack. More items than slots are paged.
/// </summary>
public class LockerManager : DraggedPanel
{
    public const string LockerFull = "Locker is full.";
    public const string NonDroppable = "Cannot deposit non droppable item.";

    public ITemplate? template;
    public Transform? equipmentContents;
    public Text? pageLabel;
    public readonly List<EquipmentImage> slots = new();
    public readonly List<CharacterEquipment> lockerEquipments = new();
    /// <summary>Where each item is drawn: a withdrawal's place stays empty for the next deposit.</summary>
    public readonly LockerSlots places = new();
    public int page;
    /// <summary>Whether the locker's content came (a fetch answered since the tab was last shown).</summary>
    public bool loaded;

    private MoveController? _character;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set => _character = value;
    }

    public LockerManager() => panelType = EquipmentPanelType.Locker;

    private static int Capacity => Math.Max(1, (int)(Database.Instance?.backpackSize ?? 48));

    public int PageCount => Math.Max(1, (places.Count + Capacity - 1) / Capacity);

    /// <summary>The place (over all pages) that the next deposited item takes.</summary>
    public int nextAvailableSlot => places.NextFree();

    protected override void OnEnable()
    {
        ChatManager.Instance?.DoClose();
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("Locker", true))
        {
            InGameController.Instance?.equipmentManager?.skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
            return;
        }
        MakeSlots();
        Redraw();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list goes with the slots: what shows and what counts stay the same until the next fetch.
        lockerEquipments.Clear();
        places.Clear();
        loaded = false;
        page = 0;
        foreach (var s in slots) s.Reset();
        EquipmentDetails.Instance?.HideAll();
    }

    private void MakeSlots()
    {
        if (equipmentContents == null || template == null) return;
        for (int i = slots.Count; i < Capacity; i++)
        {
            var slot = template.Instantiate(equipmentContents).GetComponent<EquipmentImage>()!;
            slot.Reset();
            slots.Add(slot);
        }
    }

    /// <summary>Fetches the account's locker; an error is a system chat line.</summary>
    public void Show()
    {
        var profileId = character?.Character?.profile_id ?? Profile.instance?.id ?? 0;
        if (Service.GenericDataService.Instance == null) return;
        CharacterEquipment.GetLocker(profileId, (error, list) =>
        {
            if (error != null)
            {
                ChatManager.Instance?.PushChat(ChatType.System, (error.message.Length > 0 ? error.message : "The locker could not be opened."), SubChatType.Error);
                return;
            }
            lockerEquipments.Clear();
            if (list != null)
                foreach (var item in list)
                    if (item != null) lockerEquipments.Add(item);
            places.Fill(lockerEquipments);
            loaded = true;
            page = 0;
            Redraw();
        });
    }

    /// <summary>Draws the page shown; the slot widgets stay, only what they show changes.</summary>
    public void Redraw()
    {
        MakeSlots();
        page = Math.Clamp(page, 0, PageCount - 1);
        int first = page * Capacity;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Reset();
            if (places.At(first + i) is { } item) slots[i].Show(item, this, true);
        }
        if (pageLabel != null) pageLabel.Value = BankManager.PageText(page, PageCount);
    }

    public void Turn(int step)
    {
        int next = Math.Clamp(page + step, 0, PageCount - 1);
        if (next == page) return;
        page = next;
        Redraw();
    }

    /// <summary>Why the item may not be deposited: a text for the player, "" for a silent refusal, none when it may go.</summary>
    public static string? WhyNotDeposit(CharacterEquipment? item, int lockerCount, int capacity, bool listed)
    {
        if (item == null) return "";
        if (listed) return "";
        if (lockerCount >= capacity) return LockerFull;
        // A worn item or a quick-use stack (both carry the worn flag) stays where it is: taking it off is its own request.
        if (item.isEquiped) return "";
        if (item.isNonDrop || ItemRecords.Of(item)?.isNonDrop == true) return NonDroppable;
        return null;
    }

    /// <summary>Deposits an owned item (76); the locker shows it when the server answers.</summary>
    public void Deposit(int id)
    {
        var ch = character?.Character;
        var item = ItemRecords.Find(ch, id);
        // An item offered in an open trade stays put, as a listed one does.
        bool listed = item != null && (EquipmentDetails.ListedInOwnStall(item) || InGameController.Instance?.equipmentManager?.IsItemLocked(id) == true);
        switch (WhyNotDeposit(item, lockerEquipments.Count, Capacity, listed))
        {
            case null:
                // The spinner goes with the server's answer: the deposit (76) or the refusal (109).
                StaticItems.Instance?.spinner?.SetActive(true);
                Client.Instance?.Send(MessageTypes.putlocker, new IntMessage(id), true);
                return;
            case LockerFull:
                ChatManager.Instance?.PushChat(ChatType.System, LockerFull, SubChatType.Error);
                return;
            case NonDroppable:
                StaticItems.Instance?.confirmationPanel?.ShowError(NonDroppable, "Okay",
                    () => ChatManager.Instance?.PushChat(ChatType.System, NonDroppable, SubChatType.Error));
                return;
        }
    }

    /// <summary>The server took the item in (76): the locker lists it; the backpack lets it go on the server's 28.</summary>
    public void Deposit(CharacterEquipment item)
    {
        StaticItems.Instance?.spinner?.SetActive(false);
        if (lockerEquipments.Exists(e => e.id == item.id)) return;
        item.isEquiped = false;
        lockerEquipments.Add(item);
        places.Place(item);
        Redraw();
    }

    /// <summary>Why a withdrawal is refused before asking: the backpack of the item's kind is full.</summary>
    public static bool CanWithdraw(CharacterEquipment item, Model.Character ch)
        => ItemRecords.IsCostume(item) ? !ch.IsCostumeBackpackFull(1) : !ch.IsBackPackFull(1);

    /// <summary>Asks for a locker item back (77) when the backpack of its kind has room.</summary>
    public void WithdrawSend(int id)
    {
        var ch = character?.Character;
        var item = lockerEquipments.Find(e => e.id == id);
        if (ch == null || item == null) return;
        if (!CanWithdraw(item, ch))
        {
            BackpackUtil.IsBackpackFull(true);
            return;
        }
        StaticItems.Instance?.spinner?.SetActive(true);
        Client.Instance?.Send(MessageTypes.getlocker, new IntMessage(id), true);
    }

    /// <summary>The server gave the item back (77): it leaves the locker for the backpack of its kind.</summary>
    public void Withdraw(int id)
    {
        StaticItems.Instance?.spinner?.SetActive(false);
        var item = lockerEquipments.Find(e => e.id == id);
        if (item == null) return;
        lockerEquipments.Remove(item);
        places.Free(id);
        item.isEquiped = false;
        InGameController.Instance?.narratorManager?.StartEquipUsableTutorial(item);
        var hub = InGameController.Instance?.equipmentManager;
        var kind = ItemRecords.IsCostume(item) ? EquipmentType.Costume : EquipmentType.Equipable;
        if (hub?.GetProperBackpack(kind) is { } backpack && backpack.character?.Character == character?.Character) backpack.AddEquipment(item);
        else if (character?.Character is { } ch && ItemRecords.Find(ch, id) == null)
        {
            item.index = ch.GetAvailableEquipmentIndex(kind);
            ch.equipments.Add(item);
        }
        hub?.potionManager?.Refresh(item);
        Redraw();
    }

    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        Deposit(id);
        base.OnDrop(id);
    }
}
