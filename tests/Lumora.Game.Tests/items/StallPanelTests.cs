/*
 * Follows the player's own stall from the first listed item to its opening and closing. Prices go
 * in through the quantity dialog's callback, refusals are read from the text the dialog shows, and
 * the opening is checked byte by byte in the sent frame. A listing also shows on the backpack slot
 * and the item's vendor_price, so both must be cleared when the listing ends. The tests that open
 * the tab switch the Vendor feature on before entering and step the world after OpenShop, before
 * they look at the tab.
 */
using InGame;
using Lumora.Game.Scenes;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The own stall's preparation on the Vendor tab: listing with a price, the refusals the player reads, and the opening message on the wire.</summary>
public sealed class StallPanelTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private VendorManager Stall => _w.Equipment.vendorManager!;

    /// <summary>
    /// Inactive children are fetched too and then filtered by what is active in the hierarchy, so
    /// text left in hidden parts of the dialog does not count as shown.
    /// </summary>
    private string DialogText() => string.Join("|", _w.Dialog.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>(true).Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Value));

    /// <summary>
    /// Lists an item as the dialog would: AddSell must leave a callback waiting for the price,
    /// which is then called directly. Items refused before any price never get that far, so the
    /// tests call AddSell themselves for those.
    /// </summary>
    private void Price(int id, int price)
    {
        Stall.AddSell(id);
        Assert.NotNull(Stall.quantityManager!.action);
        Stall.quantityManager.action!(price);
        _w.Step();
    }

    [Fact]
    public async Task Items_priced_in_the_dialog_open_the_stall_with_its_title_prices_and_ids_in_one_message()
    {
        await _w.Connect();
        _w.Db.features.Add("Vendor", new Feature { id = 9, name = "Vendor", isOn = true });
        _w.Enter(ItemWorld.Owned(0x11, ItemWorld.Shirt), ItemWorld.Owned(0x22, ItemWorld.Ring), ItemWorld.Owned(0x33, ItemWorld.Key), ItemWorld.Owned(0x44, ItemWorld.Sword, worn: true));
        _w.Record.gold = 20_000;
        Stall.OpenShop();
        _w.Step(2);
        Assert.Equal(EquipmentPanelType.Vendor, _w.Equipment.GetCurrentTab());
        Assert.True(Stall.openVendor!.SceneObject.ActiveSelf && Stall.openVendor.Interactable);

        // 1000 is refused; 1001 is taken. A non-droppable key and a worn sword are refused before any price.
        Price(0x11, 1000);
        Assert.Contains(StallRules.PriceTooLow, DialogText());
        _w.Dialog.okay!.OnClick.Invoke();
        Price(0x11, 1001);
        Assert.True(Stall.slots[0].hasItem);
        Assert.Equal("1,001", Stall.priceTexts[0]!.Value);
        Stall.AddSell(0x33);
        Assert.Contains(StallRules.NonDrop, DialogText());
        _w.Dialog.okay!.OnClick.Invoke();
        Stall.AddSell(0x44);
        Assert.Contains(StallRules.Worn, DialogText());
        _w.Dialog.okay!.OnClick.Invoke();
        // Listing an item again replaces its price instead of counting it twice.
        Price(0x22, 0x0102_0304);
        // The new price 0x0A0B replaces 0x01020304, and the frame below carries only the later
        // one.
        Price(0x22, 0x0A0B);
        Assert.Equal(2, Stall.listing.Count);

        // The exclamation mark is filtered out, which leaves the seven characters of "My Shop".
        // Renaming stays on the client; the title travels only with the opening.
        Stall.Renamed("My Shop!");
        Assert.Empty(_w.Sent());
        Stall.Open();
        var frame = Assert.Single(_w.Sent());
        // The length sum comes to 36 bytes and counts the two leading bytes as well. Numbers go
        // low byte first: the 20,000 gold is 0x4E20 and travels as 20 4E 00 00, and the price 1001
        // is 0x03E9. Each pair is a price followed by its item id, four bytes each.
        byte[] expected =
        [
            (byte)(2 + 1 + 7 + 4 + 1 + 1 + 4 + 16), MessageTypes.vendoropen, 7, (byte)'M', (byte)'y', (byte)' ', (byte)'S', (byte)'h', (byte)'o', (byte)'p',
            1, 0, 0, 0, 2, 0, 0x20, 0x4E, 0, 0,
            // The pairs travel from the last item to the first.
            0x0B, 0x0A, 0, 0, 0x22, 0, 0, 0, 0xE9, 0x03, 0, 0, 0x11, 0, 0, 0,
        ];
        Assert.Equal(expected, frame);
    }

    [Fact]
    public async Task A_stall_with_no_items_or_no_title_does_not_open_and_a_title_too_long_for_the_frame_is_refused_at_the_input()
    {
        await _w.Connect();
        _w.Db.features.Add("Vendor", new Feature { id = 9, name = "Vendor", isOn = true });
        _w.Enter(ItemWorld.Owned(0x11, ItemWorld.Shirt));
        _w.Record.gold = 9_999;
        Stall.OpenShop();
        _w.Step(2);
        // With 9,999 gold the button is off, while the 20,000 of the test above turns it on even
        // before an item is listed.
        Assert.False(Stall.openVendor!.Interactable);
        // Called directly, past the disabled button, so Open has to do its own checks.
        Stall.Open();
        Assert.Contains(StallRules.NoItems, DialogText());
        _w.Dialog.okay!.OnClick.Invoke();
        Stall.Renamed(new string('a', 162));
        Assert.Contains(StallRules.TitleTooLong, DialogText());
        // A refused title leaves the earlier one in place instead of being cut to fit.
        Assert.Equal("Me", Stall.title);
        _w.Dialog.okay!.OnClick.Invoke();
        Stall.Renamed("!!!");
        // Gold and a listed item are supplied now, so the missing title is the only reason left to
        // refuse.
        _w.Record.gold = 20_000;
        Price(0x11, 5_000);
        Stall.Open();
        Assert.Contains(StallRules.NoTitle, DialogText());
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public void A_stall_cards_use_asks_for_the_title_filters_it_and_shows_the_own_stall()
    {
        _w.Db.features.Add("Vendor", new Feature { id = 9, name = "Vendor", isOn = true });
        _w.Enter();
        Stall.CardUsed();
        Assert.True(_w.Dialog.IsOpen);
        // The input starts with the current title, so confirming it unchanged keeps the name.
        Assert.Equal("Me", _w.Dialog.input!.Text);
        _w.Dialog.input.Text = "Bazaar #1!";
        _w.Dialog.okay!.OnClick.Invoke();
        _w.Step(2);
        // Filtering drops the # and the ! but keeps letters, digits and the space.
        Assert.Equal("Bazaar 1", Stall.title);
        Assert.Equal(EquipmentPanelType.Vendor, _w.Equipment.GetCurrentTab());
        // Nothing but punctuation leaves no title.
        Stall.CardUsed();
        _w.Dialog.input.Text = "***";
        _w.Dialog.okay!.OnClick.Invoke();
        Assert.Contains(StallRules.NoTitle, DialogText());
    }

    [Fact]
    public void A_listed_item_is_marked_in_the_backpack_and_undragged_until_withdrawn_the_tab_left_or_the_stall_closed()
    {
        _w.Db.features.Add("Vendor", new Feature { id = 9, name = "Vendor", isOn = true });
        _w.Enter(ItemWorld.Owned(0x11, ItemWorld.Shirt), ItemWorld.Owned(0x22, ItemWorld.Ring));
        _w.Record.gold = 20_000;
        var pack = _w.Equipment.backpack!;
        // Looked up in the record on every call, so the checks read the item held now and not a
        // reference taken before the stall changed.
        Model.CharacterEquipment Item(int id) => _w.Record.equipments.First(e => e.id == id);
        (bool Marked, bool Draggable, int Price) Looks(int id)
        {
            var slot = pack.slots[Item(id).index];
            return (slot.vendorImage!.ActiveSelf, slot.isDrag, Item(id).vendor_price);
        }

        Stall.OpenShop();
        _w.Step(2);
        Price(0x11, 5_000);
        Price(0x22, 7_000);
        Assert.Equal((true, false, 5_000), Looks(0x11));
        Assert.Equal((true, false, 7_000), Looks(0x22));
        // Withdrawing one item must clear its own mark, drag lock and price and leave the other
        // listing as it was.
        Stall.RemoveSell(0x11);
        Assert.Equal((false, true, 0), Looks(0x11));
        Assert.Equal((true, false, 7_000), Looks(0x22));
        // Leaving the tab before opening gives the rest back.
        _w.Equipment.skillHeader!.ChangeTab((int)EquipmentPanelType.Inventory);
        _w.Step(2);
        Assert.Equal((false, true, 0), Looks(0x22));
        Assert.Empty(Stall.listing);

        // Opened on the server's word and closed again: the marks go with the stall.
        Stall.OpenShop();
        _w.Step(2);
        Price(0x22, 7_000);
        // Stands for the server's answer to the opening. The item and its price are held in two
        // tables under the same id, and vendorID is the player's own, which makes this the own
        // stall.
        var sale = new VendorSaleMessage { title = "Me", vendorID = _w.Record.id, n = 1 };
        sale.characterEquipments[0x22] = ItemWorld.Owned(0x22, ItemWorld.Ring);
        sale.eqPrices[0x22] = 7_000;
        Stall.Opened(sale);
        Assert.Equal((true, false, 7_000), Looks(0x22));
        // Closing goes by the owner's id; with the player's own id it releases the item and resets
        // its price to 0.
        Stall.Closed(_w.Record.id);
        Assert.Equal((false, true, 0), Looks(0x22));
    }
}
