/*
 * Plays whole mouse drags on an open item window and checks them in two places: the frames in
 * Sent() and the items' slots. Enter connects, loads six known items and makes sure nothing has
 * been sent yet; SlotOf and WornSlot find where to press, and Frame builds the expected bytes.
 * Wearing and taking off only ask the server, so the items stay as they are until an echo, while
 * moves between slots happen on the client and send nothing. The running drag lives in static
 * state on DraggedPanel, which must be clear once a drag ends.
 */
using InGame;
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// Drag and drop with the mouse through the engine's input: where an item is dragged from and to, on which tab,
/// and what that asks the server (or changes only on the client). One drag for items and skills.
/// </summary>
public sealed class DragTests : IDisposable
{
    /// <summary>
    /// Instance ids of the owned items; the ItemWorld constants passed along with them in Enter are
    /// the kinds.
    /// </summary>
    private const int SwordId = 11, ShirtId = 12, PotionId = 13, RobeId = 14, HatId = 15, StaffId = 16;
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private async Task Enter()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(SwordId, ItemWorld.Sword), ItemWorld.Owned(ShirtId, ItemWorld.Shirt, worn: true), ItemWorld.Owned(PotionId, ItemWorld.Potion, quantity: 4),
            ItemWorld.Owned(RobeId, ItemWorld.Robe), ItemWorld.Owned(HatId, ItemWorld.Hat, worn: true), ItemWorld.Owned(StaffId, ItemWorld.Staff));
        _w.OpenWindow();
        Assert.Empty(_w.Sent());
    }

    private Backpack Main => _w.Equipment.backpack!;
    private Backpack Costumes => _w.Equipment.costumeBackpack!;
    private EquipedManager Worn => _w.Equipment.equipedManager!;
    private EquipedManager WornCostumes => _w.Equipment.costumeManager!;

    /// <summary>
    /// Found through the item's present index, so it must be called again after a move: an earlier
    /// result would still point at the slot the item left.
    /// </summary>
    private SceneObject SlotOf(Backpack b, int id) => b.slots[_w.Held(id).index].SceneObject;

    private SceneObject WornSlot(EquipedManager m, Lumora.Game.EquipableType t) => m.equipmentImages[(int)t]!.SceneObject;

    /// <summary>
    /// The length byte counts itself and the id as well, so a four-byte payload gives 6.
    /// </summary>
    private static byte[] Frame(byte id, params byte[] payload) => [(byte)(payload.Length + 2), id, .. payload];

    private static byte[] Int(int v) => BitConverter.GetBytes(v);

    // The costume view, by a click on its tab.
    private void ShowCostumes()
    {
        _w.Tap(_w.Window.Views.images[1].SceneObject);
        Assert.True(Costumes.SceneObject.ActiveInHierarchy);
        Assert.False(Main.SceneObject.ActiveInHierarchy);
    }

    // A tab of a panel that is not built yet, as its own feature will switch to it.
    private void OnTab(EquipmentPanelType tab)
    {
        // Makes both halves of a tab switch by hand: the header's index, then the notice to the
        // equipment panel.
        _w.Equipment.skillHeader!.currentIndex = (int)tab;
        _w.Equipment.TabChanged((int)tab);
        _w.Step();
    }

    [Fact]
    public async Task A_backpack_item_dropped_on_the_worn_slots_asks_to_wear_it()
    {
        await Enter();
        _w.Drag(SlotOf(Main, SwordId), Worn.SceneObject);
        Assert.Equal([Frame(MessageTypes.equip, Int(SwordId))], _w.Sent());
        Assert.False(_w.Held(SwordId).isEquiped);   // nothing changes before the echo
        Assert.Null(DraggedPanel.dragInstance);
    }

    [Fact]
    public async Task A_costume_goes_to_the_costume_slots_and_never_to_the_equipment_slots()
    {
        await Enter();
        // Hands a costume straight to the equipment slots, which turn it away before a frame is
        // made.
        Worn.Equip(RobeId);
        Assert.Empty(_w.Sent());
        ShowCostumes();
        _w.Drag(SlotOf(Costumes, RobeId), WornCostumes.SceneObject);
        Assert.Equal([Frame(MessageTypes.equip, Int(RobeId))], _w.Sent());
    }

    [Fact]
    public async Task A_worn_item_dragged_from_its_slot_to_the_backpack_asks_to_take_it_off()
    {
        await Enter();
        // Onto the ground between the slots, and onto a slot: both take it off.
        _w.Drag(WornSlot(Worn, Lumora.Game.EquipableType.Armor), Main.slots[30].SceneObject);
        _w.Drag(WornSlot(Worn, Lumora.Game.EquipableType.Armor), Main.SceneObject);
        Assert.Equal([Frame(MessageTypes.unequip, 0), Frame(MessageTypes.unequip, 0)], _w.Sent());
        ShowCostumes();
        _w.Drag(WornSlot(WornCostumes, Lumora.Game.EquipableType.Style), Costumes.slots[20].SceneObject);
        Assert.Equal([Frame(MessageTypes.unequipcostume, (byte)Lumora.Game.EquipableType.Style)], _w.Sent());
    }

    [Fact]
    public async Task Items_move_between_slots_on_the_client_alone_swapping_with_what_was_there()
    {
        await Enter();
        int sword = _w.Held(SwordId).index, potion = _w.Held(PotionId).index;
        _w.Drag(SlotOf(Main, SwordId), Main.slots[20].SceneObject);
        Assert.Equal(20, _w.Held(SwordId).index);
        Assert.False(Main.slots[sword].hasItem);
        // Slot 20 holds the sword by now, so this drop swaps: the potion takes 20 and the sword
        // goes to the potion's old slot, not back to its own first one.
        _w.Drag(SlotOf(Main, PotionId), Main.slots[20].SceneObject);
        Assert.Equal((20, potion), (_w.Held(PotionId).index, _w.Held(SwordId).index));
        Assert.Same(_w.Held(PotionId), Main.slots[20].characterEquipment);
        Assert.Same(_w.Held(SwordId), Main.slots[potion].characterEquipment);
        Assert.Empty(_w.Sent());
        // The device keeps the new arrangement at once.
        Assert.Contains("\"" + SwordId + "\":" + potion, _w.Store.GetString(LumoraPref.Name(LumoraPrefKey.Equipments, 1)));
    }

    [Fact]
    public async Task A_worn_item_in_the_backpack_is_not_dragged_on_any_tab()
    {
        await Enter();
        int shirt = _w.Held(ShirtId).index;
        foreach (var tab in new[] { EquipmentPanelType.Inventory, EquipmentPanelType.Store, EquipmentPanelType.Locker, EquipmentPanelType.Trade, EquipmentPanelType.Vendor })
        {
            OnTab(tab);
            Assert.False(Main.slots[shirt].dragInventory.draggable, tab + ": the worn shirt can be dragged");
            // The sword serves as a control: a tab that froze the whole backpack would pass the
            // shirt's check too.
            Assert.True(Main.slots[_w.Held(SwordId).index].dragInventory.draggable, tab + ": the sword cannot be dragged");
            _w.Drag(Main.slots[shirt].SceneObject, Main.slots[40].SceneObject);
            Assert.Equal(shirt, _w.Held(ShirtId).index);
            // A redraw on that tab (an echo, an update) keeps it so.
            Main.Refresh(_w.Held(ShirtId));
            Assert.False(Main.slots[shirt].dragInventory.draggable, tab + ": a redraw made the shirt draggable");
        }
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task On_another_tab_the_slots_take_no_drop_and_the_worn_slots_are_not_dragged()
    {
        await Enter();
        OnTab(EquipmentPanelType.Store);
        int sword = _w.Held(SwordId).index;
        // The sword can still be picked up on the Store tab; it is the slots that take no drop
        // there, so its index stays.
        _w.Drag(SlotOf(Main, SwordId), Main.slots[25].SceneObject);
        Assert.Equal(sword, _w.Held(SwordId).index);
        Assert.False(Worn.equipmentImages[(int)Lumora.Game.EquipableType.Armor]!.dragInventory.draggable);
        OnTab(EquipmentPanelType.Inventory);
        Assert.True(Worn.equipmentImages[(int)Lumora.Game.EquipableType.Armor]!.dragInventory.draggable);
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task A_tab_change_or_a_closing_panel_abandons_the_drag_and_the_drop_does_nothing()
    {
        await Enter();
        // The callback runs in mid-drag, before the drop, as the NotNull check confirms. The
        // release still comes over the worn slots, so an empty Sent() shows that the drag was
        // given up and not just aimed elsewhere.
        _w.Drag(ItemWorld.Centre(SlotOf(Main, SwordId)), ItemWorld.Centre(Worn.SceneObject), () =>
        {
            Assert.NotNull(DraggedPanel.dragInstance);
            _w.Equipment.skillHeader!.ChangeTab(0);
        });
        Assert.Empty(_w.Sent());
        _w.Drag(ItemWorld.Centre(SlotOf(Main, SwordId)), ItemWorld.Centre(Worn.SceneObject), () =>
        {
            // Off and on again: the panel is back by the time of the drop, yet the drag must not
            // revive with it.
            _w.Equipment.pageNextManager!.SceneObject.SetActive(false);
            _w.Equipment.pageNextManager.SceneObject.SetActive(true);
        });
        Assert.Empty(_w.Sent());
        Assert.Null(DraggedPanel.dragInstance);
    }

    [Fact]
    public async Task A_drop_back_on_its_own_panel_or_on_nothing_does_nothing()
    {
        await Enter();
        _w.Drag(WornSlot(Worn, Lumora.Game.EquipableType.Armor), Worn.SceneObject);
        _w.Drag(ItemWorld.Centre(SlotOf(Main, SwordId)), new System.Numerics.Vector2(1270f, 700f));
        Assert.Empty(_w.Sent());
        Assert.Null(DraggedPanel.dragInstance);
        Assert.False(DraggedPanel.isDragging);
    }

    [Fact]
    public async Task While_a_tutorial_runs_no_item_is_dragged_or_tapped()
    {
        await Enter();
        var narrator = _w.Hub.SceneObject.AddComponent<NarratorManager>();
        _w.Hub.narratorManager = narrator;
        // This flag is all that differs between the two taps on the sword: while it is set neither
        // drag nor tap works, and the last tap shows that the slot itself was live.
        narrator.isOnGoing = true;
        _w.Drag(SlotOf(Main, SwordId), Worn.SceneObject);
        _w.Tap(SlotOf(Main, SwordId));
        Assert.Empty(_w.Sent());
        Assert.False(_w.Window.Details.IsShown);
        narrator.isOnGoing = false;
        _w.Tap(SlotOf(Main, SwordId));
        Assert.True(_w.Window.Details.IsShown);
    }

    [Fact]
    public async Task The_worn_slots_light_the_slot_of_the_dragged_items_position_only()
    {
        await Enter();
        // Named armour, but this is the highlight of the Weapon position, where the sword belongs;
        // the Armor one is checked to stay dark.
        var armour = Worn.highlightObjects[(int)Lumora.Game.EquipableType.Weapon];
        // Noted in mid-drag, because the light is out again after the drop. Asserting it outside
        // also fails the test if the callback never ran.
        bool lit = false;
        _w.Drag(ItemWorld.Centre(SlotOf(Main, SwordId)), ItemWorld.Centre(Main.slots[40].SceneObject), () =>
        {
            lit = armour.ActiveSelf;
            Assert.False(Worn.highlightObjects[(int)Lumora.Game.EquipableType.Armor].ActiveSelf);
        });
        Assert.True(lit);
        _w.Step();
        Assert.False(armour.ActiveSelf);
    }

    [Fact]
    public async Task An_item_dropped_on_a_skill_place_and_a_skill_dropped_on_the_backpack_do_nothing()
    {
        await Enter();
        var skillPlace = Lumora.Game.Scenes.Theme.Box(_w.Window.Window.Transform, "SkillPlace", Lumora.Game.Scenes.Theme.Card).SceneObject;
        Lumora.Game.Scenes.Theme.Place(skillPlace, Lumora.Game.Scenes.Theme.BottomRight, new System.Numerics.Vector2(60f, 60f), new System.Numerics.Vector2(-10f, 10f));
        short? dropped = null;
        skillPlace.AddComponent<SkillDropPanel>().OnDropped = id => dropped = id;
        _w.Step();
        _w.Drag(SlotOf(Main, SwordId), skillPlace);
        Assert.Null(dropped);

        // A skill icon whose id is an item's instance id: the backpack leaves it alone, a skill place takes it.
        var icon = Lumora.Game.Scenes.Theme.Box(_w.Window.Window.Transform, "SkillIcon", Lumora.Game.Scenes.Theme.Card);
        Lumora.Game.Scenes.Theme.Place(icon.SceneObject, Lumora.Game.Scenes.Theme.BottomLeft, new System.Numerics.Vector2(60f, 60f), new System.Numerics.Vector2(10f, 10f));
        var skill = icon.SceneObject.AddComponent<SkillDrag>();
        // The skill borrows the shirt's instance id, 12, so a backpack or worn slot going by the
        // number alone would take it for the shirt. Both drops must send nothing, and only the
        // skill place reports 12.
        skill.id = (short)ShirtId;
        skill.icon = icon;
        skill.draggable = true;
        _w.Step();
        _w.Drag(icon.SceneObject, Main.slots[_w.Held(ShirtId).index].SceneObject);
        _w.Drag(icon.SceneObject, Worn.SceneObject);
        Assert.Empty(_w.Sent());
        _w.Drag(icon.SceneObject, skillPlace);
        Assert.Equal((short)ShirtId, dropped);
    }
}
