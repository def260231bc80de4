using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>
/// What the vehicle and the pet panels share: two slots filled by dropping an item on the panel (the ride or
/// pet, and its food), the charge button (112) usable with both slots filled and the charge below full, and
/// the button that rides or summons the selected one. The selection changes only when the server wears the
/// item (18), never before.
/// </summary>
public abstract class EnergyPanel : DraggedPanel
{
    /// <summary>A charge at or above this is full; the charge is 16-bit.</summary>
    public const int FullCharge = 0xFFFC;

    public CharacterEquipmentEnergy? item;
    public CharacterEquipment? charge;
    public EquipmentImage? itemImg;
    public EquipmentImage? chargeImg;
    public Button? spawner;
    public Button? chargeButton;
    /// <summary>The charge of the item shown ("Charge 1234 / 65535"), when the scene gives a label.</summary>
    public Text? energyLabel;

    private MoveController? _character;

    /// <summary>The worn slot this panel serves.</summary>
    protected abstract EquipableType Slot { get; }

    /// <summary>Whether the food feeds what this panel serves.</summary>
    protected abstract bool Feeds(Food food);

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set
        {
            _character = value;
            ShowSpawner();
            Empty();
        }
    }

    /// <summary>The character's selection for this panel (its ride or its pet).</summary>
    public abstract LocalEquipment? Selection { get; }

    protected override void OnEnable()
    {
        ShowSpawner();
        Empty();
    }

    public void ShowSpawner()
    {
        bool on = Selection?.equipment != null;
        if (spawner != null && spawner.SceneObject.ActiveSelf != on) spawner.SceneObject.SetActive(on);
    }

    public void Empty()
    {
        item = null;
        charge = null;
        Redraw();
    }

    /// <summary>The charge button's rule: both slots filled and the charge below full.</summary>
    public static bool CanCharge(CharacterEquipmentEnergy? item, CharacterEquipment? charge) => item != null && charge != null && item.energy < FullCharge;

    public virtual void Redraw()
    {
        if (chargeButton != null) chargeButton.Interactable = false;
        itemImg?.Reset();
        chargeImg?.Reset();
        var ch = character?.Character;
        if (item != null && ItemRecords.Find(ch, item.id) == item) itemImg?.Show(item, this, false);
        if (charge != null && ItemRecords.Find(ch, charge.id) == charge) chargeImg?.Show(charge, this, false);
        if (chargeButton != null) chargeButton.Interactable = CanCharge(item, charge) && ItemRecords.Find(ch, item!.id) == item && ItemRecords.Find(ch, charge!.id) == charge;
        if (energyLabel != null) energyLabel.Value = EnergyText(item ?? Selection?.equipment as CharacterEquipmentEnergy, item == null);
    }

    /// <summary>The charge shown: of the slotted item, else of the selection (worn or not); nothing without either.</summary>
    public static string EnergyText(CharacterEquipmentEnergy? shown, bool isSelection)
    {
        if (shown == null) return "";
        string charge = "Charge " + shown.energy.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / 65535";
        if (!isSelection) return charge;
        return (ItemRecords.Of(shown)?.name ?? "") + (shown.isEquiped ? " (in use): " : ": ") + charge;
    }

    /// <summary>Which slot a dropped item takes: 0 the ride or pet, 1 the food, -1 none (another kind, or worn).</summary>
    public int SlotOf(CharacterEquipment? owned)
    {
        var record = ItemRecords.Of(owned);
        if (owned == null || record == null || owned.isEquiped) return -1;
        if (record.equipmentType == EquipmentType.Equipable && record.equipable.type == Slot && owned is CharacterEquipmentEnergy) return 0;
        if (record.equipmentType == EquipmentType.Food && Feeds(record.food)) return 1;
        return -1;
    }

    /// <summary>An item dropped on the panel takes its slot.</summary>
    public void Add(int id)
    {
        var owned = ItemRecords.Find(character?.Character, id);
        switch (SlotOf(owned))
        {
            case 0: item = (CharacterEquipmentEnergy)owned!; break;
            case 1: charge = owned; break;
            default: return;
        }
        Redraw();
    }

    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        Add(id);
        base.OnDrop(id);
    }

    public override void OnDrag(int id)
    {
        int slot = SlotOf(ItemRecords.Find(character?.Character, id));
        ShowHighlight(0, slot == 0);
        ShowHighlight(1, slot == 1);
    }

    /// <summary>
    /// After a server item update: the panel's own item shows its details again (a charge answer), and either slot
    /// redraws. A worn one is only redrawn: the server tells a worn item's charge now and then, unasked.
    /// </summary>
    public void Refresh(CharacterEquipment updated)
    {
        if (updated == item)
        {
            if (!updated.isEquiped) EquipmentDetails.Instance?.Show(updated);
            Redraw();
        }
        else if (updated == charge) Redraw();
    }

    /// <summary>Charges the ride or feeds the pet with the food (112); the food slot empties for the next redraw.</summary>
    public void StartCharging()
    {
        if (chargeButton != null) chargeButton.Interactable = false;
        if (item == null || charge == null) return;
        Client.Instance?.Send(MessageTypes.charging, new IntIntMessage(item.id, charge.id), true);
        charge = null;
    }

    /// <summary>The equip pre-check: a drained ride or a starving pet is not put on; the text says why.</summary>
    public static string? WhyNotWear(CharacterEquipment owned)
    {
        if (owned is not CharacterEquipmentEnergy energy || energy.energy != 0) return null;
        return ItemRecords.Slot(ItemRecords.Of(owned)!) == EquipableType.Pet ? "Pet is starving." : "Vehicle battery drained.";
    }

    /// <summary>The server wore the item (18): a ride or a pet becomes the character's selection, kept on the device.</summary>
    public static void Worn(MoveController player, CharacterEquipment owned)
    {
        var record = ItemRecords.Of(owned);
        var ch = player.Character;
        if (record == null || ch == null || record.equipmentType != EquipmentType.Equipable) return;
        switch (record.equipable.type)
        {
            case EquipableType.Vehicle: (ch.localVehicleEquipment ??= new LocalEquipment()).equipment = owned; break;
            case EquipableType.Pet: (ch.localPetEquipment ??= new LocalEquipment()).equipment = owned; break;
            default: return;
        }
        var hub = InGameController.Instance?.equipmentManager;
        hub?.vehicleManager?.ShowSpawner();
        hub?.petManager?.ShowSpawner();
    }

    /// <summary>Wears or takes off the selection through the worn-slot panel's own request.</summary>
    protected void ToggleSelection()
    {
        var selected = Selection?.equipment;
        var worn = InGameController.Instance?.equipmentManager?.equipedManager;
        if (selected == null || worn == null) return;
        if (selected.isEquiped) worn.Unequip(selected.id);
        else worn.Equip(selected.id);
    }
}
