using System.Diagnostics;
using Lumora.Engine;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// Throwing an item from the backpack on the ground: after "Do you want to drop ...?" it asks the server (23:
/// the instance id and the loot lifetime); the item leaves when the server's 28 arrives, the loot shows by 23.
/// </summary>
public class DropManager : DraggedPanel
{
    public const int LootSeconds = 30;

    private MoveController? _character;
    private long _lastDrop = long.MinValue;
    private int _lastLifetime = LootSeconds;

    public EquipmentManager? hub;

    /// <summary>Real time in stopwatch ticks; the stopwatch unless a test steps it.</summary>
    public Func<long>? clock;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set => _character = value;
    }

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    /// <summary>The markers while another panel's item that is not worn nor marked non-drop is dragged; a listed one still lights them (its drop does nothing).</summary>
    public override void OnDrag(int id)
    {
        var ch = character?.Character;
        if (ch == null || Hub?.GetCurrentTab() is not (null or EquipmentPanelType.Inventory)) return;
        var item = ItemRecords.Find(ch, id);
        if (item == null || item.isEquiped || item.isNonDrop || ItemRecords.Of(item) is not { isNonDrop: false }) return;
        ShowHighlights(true);
    }

    /// <summary>An item dropped on the area asks to be thrown away, as the popup's button does.</summary>
    public override void OnDrop(int id) => Drop(id);

    /// <summary>Whether the item may be thrown away: not worn, not listed in the own stall, droppable by its catalogue entry and by itself.</summary>
    public static bool MayDrop(CharacterEquipment item) =>
        !item.isEquiped && !item.isVendSell && !item.isNonDrop && ItemRecords.Of(item) is { isNonDrop: false } && !EquipmentDetails.ListedInOwnStall(item);

    /// <summary>The drop request for an owned item (the popup's drop button); silent for one that must stay.</summary>
    public void Drop(int id)
    {
        var p = character;
        var hub = Hub;
        if (p?.Character == null || (hub != null && hub.GetCurrentTab() != EquipmentPanelType.Inventory)) return;
        var item = ItemRecords.Find(p.Character, id);
        if (item == null || !MayDrop(item) || hub?.IsItemLocked(id) == true) return;
        var name = ItemRecords.Of(item)!.name;
        StaticItems.Instance?.confirmationPanel?.Show("Do you want to drop " + name + "?", "Drop",
            () => Client.Instance?.Send(MessageTypes.drop, new IntIntMessage(item.id, GetLootTimer()), true), "Cancel", null, ConfirmationType.None);
    }

    /// <summary>
    /// The loot lifetime asked for: 30 s, or a quarter of the last one (at least 2) for a drop less than 1/6 s after
    /// the last, so that a burst of drops does not litter the ground for long. The server holds it to its own limit.
    /// </summary>
    public int GetLootTimer()
    {
        long now = clock?.Invoke() ?? Stopwatch.GetTimestamp();
        bool burst = _lastDrop != long.MinValue && now - _lastDrop < Stopwatch.Frequency / 6;
        int lifetime = !burst ? LootSeconds : _lastLifetime <= 2 ? 2 : _lastLifetime / 4;
        _lastDrop = now;
        _lastLifetime = lifetime;
        return lifetime;
    }
}
