/*
 * Checks one item slot on its own: the text it writes for counts, lifetimes and prices, and its
 * drag and tap state after it is filled, listed or emptied. Slot makes a fresh slot from the
 * theme's template, a Show overload fills it from an owned item, a reward or a store ware, and the
 * test reads the slot's public parts. No frames are stepped by the tests and nothing is sent.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game.Scenes;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The item slot: quantities, durations and prices as it writes them, and what an emptied slot still offers.</summary>
public sealed class ItemSlotTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The slot hangs under the equipment window but belongs to none of its panels, so what it
    /// shows comes only from the calls a test makes on it.
    /// </summary>
    private EquipmentImage Slot() => Theme.ItemSlotTemplate().Instantiate(_w.Window.Window.Transform).GetComponent<EquipmentImage>()!;

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(2, "2")]
    [InlineData(37, "37")]
    [InlineData(255, "255")]
    public void A_count_shows_from_two_up(byte quantity, string shown)
    {
        // The formatter and the filled slot are held to the same text, so one cannot change
        // without the other. Both 0 and 1 give an empty text.
        Assert.Equal(shown, EquipmentImage.QuantityText(quantity));
        var slot = Slot();
        slot.Show(ItemWorld.Owned(1, ItemWorld.Potion, quantity: quantity), null, true);
        Assert.Equal(shown, slot.quantityText!.Value);
    }

    [Fact]
    public void A_timed_item_shows_no_count_in_its_backpack_slot_but_the_plain_forms_do()
    {
        var timed = ItemWorld.Owned(1, ItemWorld.Potion, quantity: 5);
        // The expiration lies three hours ahead of the real clock, so the item has not lapsed
        // while the test runs.
        timed.expiration = DateTime.UtcNow.AddHours(3).Ticks;
        var slot = Slot();
        slot.Show(timed, null, true);
        Assert.Equal("", slot.quantityText!.Value);
        // The overload without a panel writes the count over the same text, even though the item
        // is still timed.
        slot.Show(timed);
        Assert.Equal("5", slot.quantityText.Value);
    }

    /// <summary>
    /// Untimed rewards show their count and ignore ttl. Timed ones read ttl as hours: below 24 they
    /// show hours, from there days and the rest, so 30 = 24 + 6 gives 1D&amp;6H. A rest of one hour
    /// is dropped: 49 gives 2D, while 50 gives 2D&amp;2H.
    /// </summary>
    [Theory]
    [InlineData(false, (short)0, (byte)3, "3")]
    [InlineData(false, (short)0, (byte)1, "")]
    [InlineData(true, (short)5, (byte)1, "5H")]
    [InlineData(true, (short)0, (byte)1, "0H")]
    [InlineData(true, (short)23, (byte)1, "23H")]
    [InlineData(true, (short)24, (byte)1, "1D")]
    [InlineData(true, (short)30, (byte)1, "1D&6H")]
    [InlineData(true, (short)48, (byte)1, "2D")]
    [InlineData(true, (short)49, (byte)1, "2D")]
    [InlineData(true, (short)50, (byte)1, "2D&2H")]
    [InlineData(true, (short)72, (byte)1, "3D")]
    [InlineData(true, (short)73, (byte)1, "3D")]
    [InlineData(true, (short)74, (byte)1, "3D&2H")]
    public void A_reward_shows_its_count_or_its_lifetime(bool timed, short ttl, byte count, string shown)
    {
        var slot = Slot();
        slot.Show(new Lumora.Game.RewardEquipment { equipment_id = ItemWorld.Potion, equipmentCount = count, ttl = ttl, isExpiration = timed });
        Assert.Equal(shown, slot.quantityText!.Value);
    }

    [Theory]
    [InlineData(1500, 1500, true, "\n1500")]
    [InlineData(1500, 1499, true, "\n<color=\"red\">1500</color>")]
    [InlineData(900, 1000, false, "\n900")]
    [InlineData(1001, 1000, false, "\n<color=\"red\">1001</color>")]
    public void A_price_is_red_only_below_the_balance(int price, int balance, bool premium, string text)
    {
        _w.Enter();
        // Both balances get the same number, so the row's balance applies whichever one the
        // premium flag selects. A price equal to the balance stays plain; one more turns it red.
        _w.Record.gold = balance;
        Profile.instance = new Profile { orvel = balance };
        Assert.Equal(text, EquipmentImage.GetPrice(price, premium));
    }

    [Fact]
    public void An_emptied_slot_holds_nothing_cannot_be_dragged_and_a_tap_does_nothing()
    {
        var slot = Slot();
        slot.Show(ItemWorld.Owned(1, ItemWorld.Sword), null, true);
        Assert.True(slot.hasItem);
        Assert.True(slot.dragInventory.draggable);
        slot.Reset();
        Assert.False(slot.hasItem);
        Assert.False(slot.dragInventory.draggable);
        // Without a click trigger there is nothing for a tap to run.
        Assert.Null(slot.dragInventory.clickTrigger);
        Assert.False(slot.image!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_listed_item_cannot_be_dragged_and_unlisted_it_can_again_with_the_same_panel()
    {
        var slot = Slot();
        var panel = _w.Equipment.backpack!;
        slot.Show(ItemWorld.Owned(1, ItemWorld.Sword), panel, true);
        // Listing must switch dragging off without forgetting the panel, since unlisting takes no
        // panel argument and the same one is expected back.
        slot.SetVendor();
        Assert.False(slot.dragInventory.draggable);
        Assert.True(slot.vendorImage!.ActiveSelf);
        slot.SetUnSell();
        Assert.True(slot.dragInventory.draggable);
        Assert.Same(panel, slot.dragInventory.draggedPanel);
        Assert.False(slot.vendorImage.ActiveSelf);
    }

    [Fact]
    public void A_store_ware_is_draggable_by_its_catalogue_id_and_shows_no_count()
    {
        var slot = Slot();
        slot.Show(new Lumora.Game.NPCEquipment { equipment_id = ItemWorld.Potion }, _w.Equipment.backpack);
        Assert.Equal("", slot.quantityText!.Value);
        Assert.True(slot.dragInventory.draggable);
        // A ware on sale has no instance id, so the drag carries the catalogue id instead.
        Assert.Equal(ItemWorld.Potion, slot.dragInventory.id);
    }
}
