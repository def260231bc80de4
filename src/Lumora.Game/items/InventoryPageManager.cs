using Lumora.Game;
using UI;

namespace InGame;

/// <summary>A drop area that moves a dragged backpack item to the next (or, with <see cref="isPrevious"/>, the previous) page, once the player confirms.</summary>
public class InventoryPageManager : DraggedPanel
{
    public bool isPrevious;
    public EquipmentManager? hub;

    private MoveController? _character;

    public MoveController? character
    {
        get => _character;
        set => _character = value;
    }

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    private bool OnInventoryTab => Hub?.GetCurrentTab() is null or EquipmentPanelType.Inventory;

    public override void OnDrag(int id)
    {
        var item = ItemRecords.Find(_character?.Character, id);
        if (item == null || item.isEquiped || !OnInventoryTab) return;
        base.OnDrag(id);
    }

    public override void OnDrop(int id) => Drop(id);

    public void Drop(int id)
    {
        var item = ItemRecords.Find(_character?.Character, id);
        if (item == null || !OnInventoryTab) return;
        var name = ItemRecords.Of(item)?.name ?? "";
        var backpack = Hub?.currentBackpack;
        StaticItems.Instance?.confirmationPanel?.Show("Do you want to move " + name + "?", "Move", () =>
        {
            // The backpack of the item's own kind: a costume never lands in the main grid.
            var target = Hub?.GetProperBackpack(ItemRecords.Of(item)?.equipmentType ?? EquipmentType.Equipable) ?? backpack;
            target?.PageMove(isPrevious, item);
        }, "Cancel", null, ConfirmationType.None);
    }
}
