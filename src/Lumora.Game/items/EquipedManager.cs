using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The worn slots of one kind (ordinary equipment or costumes), one a worn position, over the self-portrait.
/// An item dropped here is checked and asked for (18); the server's echoes fill and free the slots through the
/// hub. Unequip requests (21, 107) come from the backpacks.
/// </summary>
public class EquipedManager : DraggedPanel
{
    public const string CommunityServiceEquip = "You cannot equip an item, You need to do a community service.";
    public const string CommunityServiceUnequip = "You cannot unequip an item, You need to do a community service.";
    public const string MapBan = "You cannot equip this item in this map";
    public const string LevelTooLow = "Your level is too low to equip this item.";

    /// <summary>Slot widgets by <see cref="EquipableType"/> value; none where this kind has no such slot.</summary>
    public readonly List<EquipmentImage?> equipmentImages = new();
    public EquipmentType equipedType = EquipmentType.Equipable;
    public EquipmentManager? hub;
    /// <summary>The self-portrait between the slots.</summary>
    public SelfPortrait? selfPortrait;

    private MoveController? _character;

    public MoveController? character
    {
        get => _character;
        set
        {
            _character = value;
            if (selfPortrait != null) selfPortrait.character = value;
            value?.ComputeStats();
            Refresh();
        }
    }

    private Model.Character? Model => _character?.Character;

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    private EquipmentImage? SlotOf(EquipableType type) => (int)type < equipmentImages.Count ? equipmentImages[(int)type] : null;

    private bool OfKind(Equipment? record) => record != null && record.equipmentType == equipedType;

    // Worn items are dragged back to the backpack only on the Inventory tab; no other tab's panel may take one.
    private bool WornDraggable => Hub?.GetCurrentTab() is null or EquipmentPanelType.Inventory;

    // ---------- drawing ----------

    public void Refresh()
    {
        foreach (var slot in equipmentImages) slot?.Reset();
        var model = Model;
        if (model?.equipments == null) return;
        foreach (var item in model.equipments)
        {
            if (item == null || !item.isEquiped) continue;
            var record = ItemRecords.Of(item);
            if (record == null || record.canEquipUsable || !OfKind(record)) continue;
            Refresh(item);
        }
    }

    public void Refresh(CharacterEquipment item)
    {
        var record = ItemRecords.Of(item);
        if (!OfKind(record)) return;
        var slot = SlotOf(ItemRecords.Slot(record));
        if (slot == null) return;
        if (item.isEquiped) slot.Show(item, this, WornDraggable);
        // Only the item this slot shows leaves it: another worn one of the slot stays drawn.
        else if (slot.characterEquipment == null || ReferenceEquals(slot.characterEquipment, item)) slot.Reset();
    }

    /// <summary>The window's tab changed: worn items are draggable on the Inventory tab only.</summary>
    public void ChangePage(int tab)
    {
        var model = Model;
        if (model?.equipments == null) return;
        foreach (var item in model.equipments)
            if (item != null && item.isEquiped && OfKind(ItemRecords.Of(item))) Refresh(item);
    }

    // ---------- requests ----------

    public override void OnDrop(int id) => Equip(id);

    /// <summary>The equip request for a dropped item: checked here as the server checks it, then sent (18).</summary>
    public void Equip(int id)
    {
        var model = Model;
        var item = ItemRecords.Find(model, id);
        if (model == null || item == null) return;
        var record = ItemRecords.Of(item);
        if (record == null) return;
        if (model.GetMeritStatus() == MeritStatus.Punished && !IsCommunityServiceReward(item))
        {
            Refuse(CommunityServiceEquip);
            return;
        }
        if (!OfKind(record)) return;
        var equipable = record.equipable;
        if (equipable.hero is { } hero && hero.id != model.hero_id) return;
        if (model.level < equipable.requiredLevel)
        {
            Refuse(LevelTooLow);
            return;
        }
        var map = InGameController.Instance?.mapManager?.map;
        if (map != null && map.disabledItem.Contains(equipable.type))
        {
            Refuse(MapBan);
            return;
        }
        if (EnergyPanel.WhyNotWear(item) is { } drained)
        {
            Refuse(drained);
            return;
        }
        if (equipable.type == EquipableType.Vehicle && _character != null) VehicleManager.Pose(_character);
        Client.Instance?.Send(MessageTypes.equip, new IntMessage(item.id), true);
    }

    /// <summary>The one item a punished character may wear: the last reward item of the community-service quest.</summary>
    public static bool IsCommunityServiceReward(CharacterEquipment item)
    {
        var quest = Database.Instance?.GetCommunityService();
        short? last = null;
        if (quest?.quests != null)
            foreach (var step in quest.quests)
            {
                if (step?.reward?.equipments == null) continue;
                foreach (var r in step.reward.equipments)
                    if (r != null) last = r.equipment_id;
            }
        return last is { } reward && reward == item.equipment_id;
    }

    /// <summary>The unequip request (21, or 107 for a costume) with the item's worn slot.</summary>
    public void Unequip(int id)
    {
        var model = Model;
        if (model == null) return;
        var item = ItemRecords.Find(model, id);
        var record = ItemRecords.Of(item);
        // Community service keeps a punished player's gear on, but never keeps it on a ride.
        if (model.GetMeritStatus() == MeritStatus.Punished && !IsRide(record))
        {
            Refuse(CommunityServiceUnequip);
            return;
        }
        if (record == null || !record.IsEquipable()) return;
        byte slot = (byte)ItemRecords.Slot(record);
        Client.Instance?.Send(record.equipmentType == EquipmentType.Costume ? MessageTypes.unequipcostume : MessageTypes.unequip, new ByteMessage(slot), true);
    }

    /// <summary>A ride in the worn vehicle slot (not a costume).</summary>
    public static bool IsRide(Equipment? record) => record is { equipmentType: EquipmentType.Equipable } && record.equipable.type == EquipableType.Vehicle;

    private static void Refuse(string text) => ChatManager.Instance?.PushChat(ChatType.System, text, SubChatType.Error);

    // ---------- the server's echoes ----------

    /// <summary>
    /// Frees a slot on the unequip echo (a costume slot when a key is given). The client's own worn flag decides,
    /// not what the model happens to show: a model still loading must not leave an item worn that the server took off.
    /// </summary>
    public CharacterEquipment? Unequip(EquipableType equipable, string? key) =>
        UnEquip(equipable, key != null ? EquipmentType.Costume : EquipmentType.Equipable);

    /// <summary>Marks what the character wears of that kind in that slot as not worn; the last such item, or none.</summary>
    public CharacterEquipment? UnEquip(EquipableType equipableType, EquipmentType equipmentType) => UnEquip(equipableType, equipmentType, true);

    /// <summary>As <see cref="UnEquip(EquipableType, EquipmentType)"/>; without <paramref name="notify"/> the model is left to the wear that follows.</summary>
    public CharacterEquipment? UnEquip(EquipableType equipableType, EquipmentType equipmentType, bool notify)
    {
        var model = Model;
        if (model?.equipments == null) return null;
        try
        {
            CharacterEquipment? freed = null;
            foreach (var e in model.equipments)
            {
                if (e == null || !e.isEquiped) continue;
                var r = ItemRecords.Of(e);
                if (r == null || r.equipmentType != equipmentType || ItemRecords.Slot(r) != equipableType) continue;
                e.isEquiped = false;
                freed = e;
            }
            if (freed == null) return null;
            if (notify)
            {
                _character?.ComputeStats();
                _character?.WornFlagsChanged();
            }
            SlotOf(equipableType)?.Reset();
            return freed;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            Lumora.Game.Debug.LogError("Unequip error " + e.Message);
            return null;
        }
    }

    /// <summary>Wears an item on the equip echo: the model shows it, the stats follow, its slot draws it.</summary>
    public void Equip(CharacterEquipment item)
    {
        var record = ItemRecords.Of(item);
        if (record == null || !record.IsEquipable()) return;
        item.isEquiped = true;
        if (_character != null)
        {
            if (record.equipable.type == EquipableType.Weapon) _character.equipedCtr = 2f;
            _character.ComputeStats();
            _character.WornFlagsChanged();
        }
        Refresh(item);
        selfPortrait?.RefreshLayers();
    }

    /// <summary>The item left the player: its worn slot is emptied.</summary>
    public void DestroyEquipment(int id)
    {
        var item = ItemRecords.Find(Model, id);
        var record = ItemRecords.Of(item);
        if (item == null || !item.isEquiped || !OfKind(record)) return;
        SlotOf(ItemRecords.Slot(record))?.Reset();
    }

    public static bool IsAccessories(EquipableType type) => type is EquipableType.Necklace or EquipableType.Ring or EquipableType.Earing;

    // ---------- highlights ----------

    public override void OnDrag(int id)
    {
        var record = ItemRecords.Of(ItemRecords.Find(Model, id));
        if (record == null) return;
        if (OfKind(record)) ShowHighlight((int)ItemRecords.Slot(record), true);
    }

    public override void NonDrag() => ShowHighlights(false);

    protected override void OnEnable()
    {
        TutorialTriggers.Fire(TutorialTriggers.NavigateInventories);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EquipmentDetails.Instance?.HideAll();
    }

    protected override void Update() => DragStep();
}
