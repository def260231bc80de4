using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The Store tab: an NPC's wares on four pages (items, weapons, other equipment, scrolls), bought through the
/// server (20) after the quantity dialog or a question, and owned items sold to it (22) after a question. The
/// server decides every sale and purchase; gold and items change through its ordinary messages.
/// </summary>
public class StoreManager : DraggedPanel
{
    public const int SlotsPerPage = 48;
    public const string NotEnoughGold = "Not enough gold.";

    public ITemplate? slotTemplate;
    /// <summary>The four pages' slot parents and their tab buttons, in page order.</summary>
    public readonly Transform?[] pages = new Transform?[4];
    public readonly SceneObject?[] tabButtons = new SceneObject?[4];
    public readonly List<EquipmentImage>[] slots = { new(), new(), new(), new() };
    public SkillHeader? header;
    public QuantityManager? quantityManager;
    public Lumora.Game.NPC? currentNpc;
    public bool isStoreOpen;
    public bool isStarted;

    private MoveController? _character;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set
        {
            _character = value;
            if (quantityManager != null) quantityManager.character = value?.Character;
        }
    }

    public StoreManager() => panelType = EquipmentPanelType.Store;

    /// <summary>The page of a ware: potions, stones, cards and the rest on 0; weapons 1; other wearables 2; scrolls 3.</summary>
    public static int PageOf(Equipment? record) => record?.equipmentType switch
    {
        EquipmentType.Equipable => record.equipable.type == EquipableType.Weapon ? 1 : 2,
        EquipmentType.Scroll => 3,
        _ => 0,
    };

    private void Start_()
    {
        if (isStarted || slotTemplate == null) return;
        isStarted = true;
        for (int p = 0; p < pages.Length; p++)
            for (int i = 0; i < SlotsPerPage; i++) AddSlot(p);
    }

    private EquipmentImage? AddSlot(int p)
    {
        if (pages[p] is not { } parent || slotTemplate == null) return null;
        var slot = slotTemplate.Instantiate(parent).GetComponent<EquipmentImage>()!;
        slot.Reset();
        slots[p].Add(slot);
        return slot;
    }

    /// <summary>Fills the store with the NPC's wares: each on its page at its index; a page without wares hides its tab.</summary>
    public void Show(Lumora.Game.NPC npc)
    {
        Start_();
        currentNpc = npc;
        foreach (var b in tabButtons) b?.SetActive(false);
        int first = -1;
        IEnumerable<NPCEquipment> wares = npc.equipments;
        if (npc.npcType == NPCType.Gm && Database.Instance is { } db && character?.Character is { } me)
            wares = npc.equipments.Concat(StaffWares.For(db, me.hero_id));
        foreach (var ware in wares)
        {
            if (ware?.equipment is not { } record) continue;
            int p = PageOf(record);
            while (slots[p].Count <= ware.index && AddSlot(p) != null) { }
            if (ware.index >= slots[p].Count) continue;
            slots[p][ware.index].Show(ware, this);
            tabButtons[p]?.SetActive(true);
            if (first < 0 || p < first) first = p;
        }
        if (header != null && first >= 0) header.ChangeTab(first);
    }

    /// <summary>The tab is shown or hidden: hidden, the dialog goes and every slot empties.</summary>
    public void SetOpen(bool open)
    {
        isStoreOpen = open;
        if (open) return;
        quantityManager?.Hide();
        foreach (var page in slots)
            foreach (var s in page) s.Reset();
    }

    /// <summary>Buys the ware with catalogue id <paramref name="id"/>: the gold for one is checked; potions and stones ask how many.</summary>
    public void Buy(int id)
    {
        var record = Database.Instance?.equipments.Item((short)id);
        var ch = character?.Character;
        if (record == null || ch == null || currentNpc == null) return;
        var dialogs = StaticItems.Instance?.confirmationPanel;
        if (ch.gold < record.Price)
        {
            dialogs?.ShowError(NotEnoughGold, "Okay", null);
            return;
        }
        if (record.equipmentType is EquipmentType.Pots or EquipmentType.Upgrade && quantityManager != null)
        {
            quantityManager.character = ch;
            quantityManager.Show(record, n => Counted(record, n), CalculatorType.Quantity, 0, true);
            return;
        }
        BackpackUtil.DoFullBackpack(record.equipmentType, ch, () => Confirm(record, 1), true);
    }

    // The count chosen: a potion that joins an owned stack needs no free slot; anything else does.
    private void Counted(Equipment record, int n)
    {
        var ch = character?.Character;
        if (ch == null || n <= 0) return;
        if (record.equipmentType == EquipmentType.Pots)
            foreach (var e in ch.equipments)
                if (e != null && e.equipment_id == record.id && e.expiration == 0 && e.quantity + n < 256)
                {
                    Confirm(record, n);
                    return;
                }
        BackpackUtil.DoFullBackpack(record.equipmentType, ch, () => Confirm(record, n), true);
    }

    private void Confirm(Equipment record, int count)
    {
        short id = record.id;
        StaticItems.Instance?.confirmationPanel?.Show("Do you want to buy " + record.name + "?", "BUY", () =>
        {
            if (currentNpc is { } npc)
                Client.Instance?.Send(MessageTypes.buy, new ByteShortShortMessage((byte)Math.Clamp(count, 1, QuantityManager.MaxCount), id, npc.id), true);
        }, "Cancel", null, ConfirmationType.None);
    }

    /// <summary>Sells an owned item after a question; one that must stay (worn, listed, not droppable) is not offered.</summary>
    public void Sell(int id)
    {
        var item = ItemRecords.Find(character?.Character, id);
        if (item == null || !EquipmentDetails.MayLeave(item) || InGameController.Instance?.equipmentManager?.IsItemLocked(id) == true) return;
        StaticItems.Instance?.confirmationPanel?.Show("Do you want to sell " + ItemRecords.Of(item)!.name + "?", "Sell",
            () => Client.Instance?.Send(MessageTypes.sell, new IntMessage(id), true), "Cancel", null, ConfirmationType.None);
    }

    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        Sell(id);
        base.OnDrop(id);
    }
}
