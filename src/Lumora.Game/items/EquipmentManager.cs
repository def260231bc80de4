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

    /// <summary>Actions of the panels later features add; none until they do, and the popup then offers no such button.</summary>
    public Action<int>? drop;
    public Action<int>? useItem;
    public Action? openTopRanks;
    /// <summary>Whether the player has locked a trade offer: no item action starts from the popup then.</summary>
    public Func<bool>? tradeLocked;

    private MoveController? Player => player ?? InGameController.Instance?.moveController;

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
        backpack?.ChangePage(tab);
        costumeBackpack?.ChangePage(tab);
        equipedManager?.ChangePage(tab);
        costumeManager?.ChangePage(tab);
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

    /// <summary>The server's item record (26): merged into the backpack of its kind, or into the model when there is no backpack.</summary>
    public CharacterEquipment? UpdateEquipment(CharacterEquipment record)
    {
        var kind = ItemRecords.Of(record)?.equipmentType ?? EquipmentType.Equipable;
        var backpackOf = GetProperBackpack(kind);
        var p = Player;
        if (backpackOf != null && p != null && backpackOf.character == p) return backpackOf.UpdateEquipment(record);
        var model = p?.Character;
        if (model == null) return null;
        var stored = Backpack.Merge(model, record, out _);
        if (stored is { isEquiped: true }) p!.ComputeStats();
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
