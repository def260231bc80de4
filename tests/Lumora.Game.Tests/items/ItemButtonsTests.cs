/*
 * Checks what the details popup offers for an item, first as a decision and then as live buttons.
 * The table test calls Plan directly with a panel, a tab and an item state, and compares the use
 * label, the drop flag and the rank flag. The second test goes through the window: it taps
 * backpack slots, reads the captions, invokes the button and compares the frames that reached the
 * loopback peer. Both take their world from ItemWorld, and a character must have entered before
 * either can look at items.
 */
using InGame;
using Lumora.Engine;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The details popup's buttons: which label the use button gets, and whether the drop and view-rank buttons show,
/// by the panel tapped in, the window's tab, the item's kind and state. Then the buttons the game can act on.
/// </summary>
public sealed class ItemButtonsTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Item 0 means that there is no owned item, as for bank, store and market entries. A null
    /// label means that no use action is offered. The same sword shows how the tab decides: EQUIP
    /// on the inventory tab, SELL at the store, DEPOSIT at the locker and nothing at the bank.
    /// </summary>
    public static TheoryData<string, EquipmentPanelType, EquipmentPanelType, short, bool, bool, bool, string?, bool, bool> Cases => new()
    {
        // name, panel, tab, item, worn, own non-drop flag, listed in the own stall → use label, drop, rank
        { "wearable", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Sword, false, false, false, "EQUIP", true, false },
        { "worn", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Sword, true, false, false, "UNEQUIP", false, false },
        { "costume", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Robe, false, false, false, "EQUIP", true, false },
        { "wearable at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Sword, false, false, false, "SELL", false, false },
        { "worn at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Sword, true, false, false, null, false, false },
        { "worn at the bank", EquipmentPanelType.Inventory, EquipmentPanelType.Bank, ItemWorld.Sword, true, false, false, null, false, false },
        { "wearable at the bank", EquipmentPanelType.Inventory, EquipmentPanelType.Bank, ItemWorld.Sword, false, false, false, null, false, false },
        { "wearable at the locker", EquipmentPanelType.Inventory, EquipmentPanelType.Locker, ItemWorld.Sword, false, false, false, "DEPOSIT", false, false },
        { "wearable in a trade", EquipmentPanelType.Inventory, EquipmentPanelType.Trade, ItemWorld.Sword, false, false, false, "ADD ITEM", false, false },
        { "wearable at the own stall", EquipmentPanelType.Inventory, EquipmentPanelType.Vendor, ItemWorld.Sword, false, false, false, "SELL", false, false },
        { "worn in a trade", EquipmentPanelType.Inventory, EquipmentPanelType.Trade, ItemWorld.Sword, true, false, false, null, false, false },
        { "own non-drop flag", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Sword, false, true, false, "EQUIP", false, false },
        { "own non-drop flag at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Sword, false, true, false, null, false, false },
        { "own non-drop flag in a trade", EquipmentPanelType.Inventory, EquipmentPanelType.Trade, ItemWorld.Sword, false, true, false, null, false, false },
        { "catalogue non-drop", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Key, false, false, false, "EQUIP", false, false },
        { "catalogue non-drop at the locker", EquipmentPanelType.Inventory, EquipmentPanelType.Locker, ItemWorld.Key, false, false, false, null, false, false },
        { "listed", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Sword, false, false, true, null, false, false },
        { "listed at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Sword, false, false, true, null, false, false },
        { "quick-use potion", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Potion, false, false, false, "USE", true, false },
        { "potion at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Potion, false, false, false, "SELL", false, false },
        { "stone", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Stone, false, false, false, null, false, false },
        { "stone at the store", EquipmentPanelType.Inventory, EquipmentPanelType.Store, ItemWorld.Stone, false, false, false, "SELL", false, false },
        { "scroll", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Scroll, false, false, false, "LEARN", true, false },
        { "own non-drop scroll in a trade", EquipmentPanelType.Inventory, EquipmentPanelType.Trade, ItemWorld.Scroll, false, true, false, null, false, false },
        { "ranked ticket", EquipmentPanelType.Inventory, EquipmentPanelType.Inventory, ItemWorld.Ticket, false, false, false, "FIND MATCH", false, true },
        { "ranked ticket from the use flow", EquipmentPanelType.None, EquipmentPanelType.Inventory, ItemWorld.Ticket, false, false, false, null, false, true },
        { "bank entry", EquipmentPanelType.Bank, EquipmentPanelType.Bank, 0, false, false, false, "TRANSFER", false, false },
        { "store entry", EquipmentPanelType.Store, EquipmentPanelType.Store, 0, false, false, false, "BUY", false, false },
        { "market entry", EquipmentPanelType.Market, EquipmentPanelType.Market, 0, false, false, false, "BUY", false, false },
        { "locker entry", EquipmentPanelType.Locker, EquipmentPanelType.Locker, 0, false, false, false, "TRANSFER", false, false },
        { "another's stall", EquipmentPanelType.Vendor, EquipmentPanelType.Vendor, 0, false, false, false, "BUY", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_buttons_follow_the_panel_the_tab_and_the_item(string name, EquipmentPanelType panel, EquipmentPanelType tab, short equipmentId,
        bool worn, bool ownNonDrop, bool listed, string? use, bool drop, bool rank)
    {
        // Id 50 is the same id that is handed to Plan below. For item 0 the variable stays null,
        // so Plan has only the panel to decide from.
        var item = equipmentId == 0 ? null : new CharacterEquipment { id = 50, equipment_id = equipmentId, isEquiped = worn, isNonDrop = ownNonDrop };
        _w.Enter(item == null ? [] : [item]);
        if (listed)
        {
            // The stall is registered under player 1, the id Enter gives the character, which
            // makes it the player's own. Rows with the listed flag need a real item, since the
            // price is written to it and the stall keys it by its id.
            var stall = new SceneObject(_w.Scene, "Stall").AddComponent<VendorController>();
            item!.vendor_price = 100;
            // The stall holds the same object as the backpack, not a second one with an equal id.
            stall.vendor = new Model.Vendor { player_id = 1, vendorItems = { [item.id] = item } };
            _w.Client.vendors[1] = stall;
        }
        // The tab is set by index alone, without opening the window or tapping a header. It has to
        // be in place before Plan is called, because Plan takes no tab argument.
        _w.Equipment.skillHeader!.currentIndex = (int)tab;
        var plan = _w.Window.Details.Plan(50, panel, item);
        // One tuple comparison covers all three results, and the message names the row and prints
        // the whole plan, so a failing row can be told from the rest.
        Assert.True((use, drop, rank) == (plan.Use, plan.Drop, plan.Rank), name + ": " + plan);
    }

    [Fact]
    public async Task The_popup_shows_the_buttons_it_can_act_on_and_each_sends_and_closes()
    {
        // The connection is needed because the buttons send real frames, which are read back at
        // the end.
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(21, ItemWorld.Sword), ItemWorld.Owned(22, ItemWorld.Shirt, worn: true), ItemWorld.Owned(23, ItemWorld.Scroll));
        _w.OpenWindow();
        var details = _w.Window.Details;
        var main = _w.Equipment.backpack!;
        // The slot is found through the index kept on the held item, so the test does not depend
        // on the order in which the backpack was filled.
        _w.Tap(main.slots[_w.Held(21).index].SceneObject);
        Assert.True(details.IsShown);
        Assert.Equal(21, details.id);
        Assert.Equal("EQUIP", details.UseCaption);
        // A droppable item in the backpack offers the drop beside its use.
        Assert.True(details.dropButton!.SceneObject.ActiveSelf);
        // Invoking the event runs the button's handlers without a pointer. Equipping asks no
        // question, so the popup closes at once and the request is already on its way.
        details.useButton!.OnClick.Invoke();
        Assert.False(details.IsShown);
        // The worn shirt still has a backpack slot to tap, and its popup offers the opposite
        // action.
        _w.Tap(main.slots[_w.Held(22).index].SceneObject);
        Assert.Equal("UNEQUIP", details.UseCaption);
        details.useButton.OnClick.Invoke();
        // A scroll is learned through the use check.
        _w.Tap(main.slots[_w.Held(23).index].SceneObject);
        // The planned label and the caption on the button are both read, so a plan that never
        // reached the button would be noticed. The button is not pressed here, which is why no
        // third frame is expected.
        Assert.Equal("LEARN", details.Buttons.Use);
        Assert.Equal("LEARN", details.UseCaption);
        // In each frame the first byte is the length including itself and the second is the
        // message type. The equip request has length 6 = 1 + 1 + 4, with id 21 as a little-endian
        // int32; the unequip request carries a single byte after its type.
        Assert.Equal([[6, MessageTypes.equip, 21, 0, 0, 0], new byte[] { 3, MessageTypes.unequip, 0 }], _w.Sent());
    }
}
