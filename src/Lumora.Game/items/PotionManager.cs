using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// The quick-use slots: usable items dropped on the window's slots are used with one tap (or key) on their HUD
/// button, which then cools down for half a second. The slots are paged; the window and the HUD show the same
/// page. Which stack sits where lives on the owned items (the quick-use flag and index), kept on the device.
/// One kind a slot and one slot a kind; the slot shows the first slotted stack of its kind and the total of all
/// its stacks; items listed in the own stall are never slotted nor counted.
/// </summary>
public class PotionManager : Component
{
    public const float Cooldown = 0.5f;

    public int maxPage = 2;
    public int maxPotionPage = 2;
    /// <summary>The window's slots and the HUD's buttons, one each per slot index (page × <see cref="maxPotionPage"/> + position).</summary>
    public readonly List<EquipmentImage> potionSlots = new();
    public readonly List<EquipmentImage> potionClicks = new();
    public readonly List<CooldownEffect> cooldowns = new();
    /// <summary>Each page's window part and HUD part.</summary>
    public readonly List<(SceneObject? Window, SceneObject? Hud)> pages = new();
    public readonly List<Text> pageTexts = new();
    public UseManager? useManager;
    public int page = -1;

    private MoveController? _character;

    private Model.Character? Model => character?.Character;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set
        {
            _character = value;
            if (page < 0) NextPotion();
            LoadPotions();
        }
    }

    /// <summary>Every slot emptied, then each slotted usable item shown, in list order.</summary>
    public void LoadPotions()
    {
        for (int i = 0; i < potionSlots.Count; i++) ResetPots(i);
        var model = Model;
        if (model?.equipments == null) return;
        foreach (var e in model.equipments)
            if (e != null && e.isEquiped && IsUsable(e)) Refresh(e);
    }

    /// <summary>The next page (after the last, the first), in the window and on the HUD at once.</summary>
    public void NextPotion()
    {
        page = page + 1 < maxPage ? page + 1 : 0;
        for (int i = 0; i < pages.Count; i++)
        {
            bool on = i == page;
            if (pages[i].Window is { } w && w.ActiveSelf != on) w.SetActive(on);
            if (pages[i].Hud is { } h && h.ActiveSelf != on) h.SetActive(on);
        }
        var label = (page + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var t in pageTexts) t.Value = label;
    }

    /// <summary>An item dropped on slot <paramref name="x"/>: slotted there unless it cannot be, its kind is shown already, or it is listed.</summary>
    public void EquipPotion(CharacterEquipment item, int x)
    {
        var model = Model;
        if (model?.equipments == null || (uint)x >= (uint)potionSlots.Count) return;
        if (EquipmentDetails.ListedInOwnStall(item) || !IsUsable(item)) return;
        foreach (var s in potionSlots)
            if (s.characterEquipment != null && s.characterEquipment.equipment_id == item.equipment_id) return;
        if (item.isEquiped && item.equipIndex >= 0) ResetPots(item.equipIndex);
        if (Occupant(x) is { } occupant && occupant != item)
        {
            occupant.isEquiped = false;
            Backpack()?.Refresh(occupant);
        }
        item.isEquiped = true;
        item.equipIndex = x;
        Refresh(item);
        Backpack()?.Refresh(item);
        InGameController.Instance?.equipmentManager?.LayoutChanged();
    }

    /// <summary>Redraws the slot of the item's kind: its first slotted stack, with the total of the kind when above 1.</summary>
    public void Refresh(CharacterEquipment item)
    {
        if (!IsUsable(item)) return;
        var shown = Shown(item.equipment_id);
        if (shown == null || (uint)shown.equipIndex >= (uint)potionSlots.Count) return;
        int total = Total(item.equipment_id, skipId: null);
        int x = shown.equipIndex;
        potionClicks[x].Reset();
        potionClicks[x].Show(shown, null, false);
        potionClicks[x].clickTrigger = Tap(x);
        potionSlots[x].Reset();
        potionSlots[x].Show(shown, SlotPanel(x), true);
        if (total > 1) SetCount(x, total.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Empties both widgets of slot <paramref name="x"/>.</summary>
    public void ResetPots(int x)
    {
        if ((uint)x < (uint)potionSlots.Count) potionSlots[x].Reset();
        if ((uint)x < (uint)potionClicks.Count) potionClicks[x].Reset();
    }

    /// <summary>Takes the stack out of its slot (dropped back on the backpack); its index stays.</summary>
    public void Unequip(int id)
    {
        var item = ItemRecords.Find(Model, id);
        if (item == null || !item.isEquiped || !IsUsable(item)) return;
        item.isEquiped = false;
        ResetPots(item.equipIndex);
        // Another stack of the kind may still be slotted elsewhere: none is, by the one-slot-a-kind rule.
        Backpack()?.Refresh(item);
        InGameController.Instance?.equipmentManager?.LayoutChanged();
    }

    /// <summary>
    /// A stack leaves (used up, dropped, sold, expired), still in the list: a slotted one gives its slot to the last
    /// other stack of its kind, or the slot empties; the kind's total is written again without it.
    /// </summary>
    public void DestroyEquipment(int id)
    {
        var model = Model;
        var removed = ItemRecords.Find(model, id);
        if (model?.equipments == null || removed == null || !IsUsable(removed)) return;
        if (removed.isEquiped && removed.equipIndex >= 0)
        {
            int x = removed.equipIndex;
            ResetPots(x);
            CharacterEquipment? next = null;
            foreach (var e in model.equipments)
                if (e != null && e != removed && e.equipment_id == removed.equipment_id && !e.isEquiped && e.quantity != 0 && !EquipmentDetails.ListedInOwnStall(e))
                    next = e;
            removed.isEquiped = false;
            if (next != null) EquipPotion(next, x);
            else ResetPots(x);
        }
        var shown = Shown(removed.equipment_id);
        if (shown == null || (uint)shown.equipIndex >= (uint)potionSlots.Count) return;
        int total = Total(removed.equipment_id, skipId: id);
        SetCount(shown.equipIndex, total > 1 ? total.ToString(CultureInfo.InvariantCulture) : "");
    }

    /// <summary>
    /// The HUD's tap (or key) on slot <paramref name="x"/> of all slots: the shown stack is used without asking; the
    /// cooldown starts only when the use went ahead. Nothing while it cools down, nor a potion during a duel.
    /// </summary>
    public bool UseSlot(int x)
    {
        if ((uint)x >= (uint)potionClicks.Count) return false;
        var item = potionClicks[x].characterEquipment;
        if (item == null || ItemRecords.Of(item) is not { } record) return false;
        var world = InGameController.Instance;
        bool duel = world != null && (world.duelEnemies.Count > 0 || world.duelManager?.onDuelInitiated == true || world.rankedEnemyId > 0);
        if (duel && record.equipmentType == EquipmentType.Pots) return false;
        var cooldown = x < cooldowns.Count ? cooldowns[x] : null;
        if (cooldown != null && cooldown.IsRunning) return false;
        var use = useManager ?? InGameController.Instance?.equipmentManager?.useManager;
        if (use == null || !use.Use(item, false)) return false;
        cooldown?.StartCooldown(Cooldown);
        return true;
    }

    /// <summary>Position <paramref name="n"/> of the page shown.</summary>
    public bool UseShown(int n) => n >= 0 && n < maxPotionPage && UseSlot(Math.Max(0, page) * maxPotionPage + n);

    /// <summary>The drop on window slot <paramref name="x"/>.</summary>
    public void Dropped(int x, int id)
    {
        if (ItemRecords.Find(Model, id) is { } item) EquipPotion(item, x);
    }

    private readonly List<Action> _taps = new();

    // The HUD button's tap on slot x, made once a slot.
    private Action Tap(int x)
    {
        while (_taps.Count <= x)
        {
            int n = _taps.Count;
            _taps.Add(() => UseSlot(n));
        }
        return _taps[x];
    }

    private static bool IsUsable(CharacterEquipment item) => ItemRecords.Of(item)?.canEquipUsable == true;

    private CharacterEquipment? Shown(short equipmentId)
    {
        var list = Model?.equipments;
        if (list == null) return null;
        foreach (var e in list)
            if (e != null && e.isEquiped && e.equipment_id == equipmentId) return e;
        return null;
    }

    private CharacterEquipment? Occupant(int x)
    {
        var list = Model?.equipments;
        if (list == null) return null;
        foreach (var e in list)
            if (e != null && e.isEquiped && e.equipIndex == x && IsUsable(e)) return e;
        return null;
    }

    private int Total(short equipmentId, int? skipId)
    {
        var list = Model?.equipments;
        if (list == null) return 0;
        int total = 0;
        foreach (var e in list)
            if (e != null && e.equipment_id == equipmentId && e.id != skipId && !EquipmentDetails.ListedInOwnStall(e)) total += e.quantity;
        return total;
    }

    private void SetCount(int x, string text)
    {
        potionSlots[x].SetQuantityText(text);
        potionClicks[x].SetQuantityText(text);
    }

    private DraggedPanel? SlotPanel(int x) => potionSlots[x].GetComponent<DraggedPanel>();

    private static Backpack? Backpack() => InGameController.Instance?.equipmentManager?.backpack;
}
