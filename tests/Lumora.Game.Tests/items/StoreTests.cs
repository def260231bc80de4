using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The NPC store: the page of each ware, the stepper's maxima, the purchase and the sale to the wire, and what is never offered.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Equipment Record(EquipmentType type, EquipableType slot = EquipableType.Armor)
    {
        var e = new Equipment { equipmentType = type };
        e.equipable.type = slot;
        return e;
    }

    public static TheoryData<EquipmentType, EquipableType, int> Pages => new()
    {
        { EquipmentType.Pots, EquipableType.Armor, 0 }, { EquipmentType.Upgrade, EquipableType.Armor, 0 }, { EquipmentType.Card, EquipableType.Armor, 0 },
        { EquipmentType.Equipable, EquipableType.Weapon, 1 }, { EquipmentType.Equipable, EquipableType.Ring, 2 }, { EquipmentType.Scroll, EquipableType.Armor, 3 },
        { EquipmentType.Box, EquipableType.Armor, 0 }, { EquipmentType.Costume, EquipableType.Weapon, 0 }, { EquipmentType.Bundle, EquipableType.Armor, 0 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_ware_goes_on_the_page_of_its_kind(EquipmentType type, EquipableType slot, int page) => Assert.Equal(page, StoreManager.PageOf(Record(type, slot)));

    [Theory]
    [InlineData(CalculatorType.Quantity, 1000, 3, 255)]
    [InlineData(CalculatorType.Quantity, 1000, 7, 142)]
    [InlineData(CalculatorType.Quantity, 1000, 0, 0)]
    [InlineData(CalculatorType.Quantity, 5, 7, 0)]
    [InlineData(CalculatorType.Price, 0, 7, int.MaxValue)]
    public void The_stepper_stops_where_the_gold_or_the_message_does(CalculatorType mode, long gold, int price, int max) => Assert.Equal(max, QuantityManager.MaxFor(mode, gold, price));

    private Lumora.Game.NPC Ilo() => new()
    {
        id = 7, name = "Ilo",
        equipments = { new NPCEquipment { equipment_id = ItemWorld.Potion, index = 0 }, new NPCEquipment { equipment_id = ItemWorld.Sword, index = 48 }, new NPCEquipment { equipment_id = ItemWorld.Scroll, index = 1 } },
    };

    [Fact]
    public async Task Buying_potions_asks_how_many_shows_the_price_and_sends_the_count_the_ware_and_the_npc()
    {
        await _w.Connect();
        _w.Db.equipments.Item(ItemWorld.Potion)!.price = 7;
        _w.Enter();
        var store = _w.Equipment.storeManager!;
        _w.Equipment.ShowStore(Ilo());
        _w.Step(2);
        Assert.Equal(EquipmentPanelType.Store, _w.Equipment.GetCurrentTab());
        Assert.True(store.isStoreOpen);
        // Index 48 on a page of 48 adds a 49th slot; the empty page hides its tab.
        Assert.Equal(49, store.slots[1].Count);
        Assert.True(store.slots[1][48].hasItem);
        Assert.Equal([true, true, false, true], store.tabButtons.Select(b => b!.ActiveSelf));
        Assert.False(_w.Equipment.equipedManager!.SceneObject.ActiveSelf);

        _w.Tap(store.slots[0][0].SceneObject);
        Assert.Equal("BUY", _w.Window.Details.UseCaption);
        _w.Window.Details.useButton!.OnClick.Invoke();
        var q = store.quantityManager!;
        Assert.True(q.IsShown);
        Assert.Equal(("Do you want to buy this item?", "Price", 142), (q.header!.Value, q.calcTypeName!.Value, q.inputNumberField!.max));
        q.inputNumberField.inputField!.Text = "12";
        Assert.Equal("84", q.gold!.Value);
        q.Confirm();
        Assert.Equal("Do you want to buy Potion?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Assert.Equal([[7, MessageTypes.buy, 12, (byte)ItemWorld.Potion, 0, 7, 0]], _w.Sent());

        // Too poor for one: the error, nothing sent.
        _w.Record.gold = 3;
        store.Buy(ItemWorld.Potion);
        Assert.Contains(StoreManager.NotEnoughGold, _w.Dialog.text!.Value);
        Assert.False(q.IsShown);
        _w.Dialog.PressFirst();
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task Selling_asks_first_and_a_worn_or_listed_item_is_not_sold()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(0x11223344, ItemWorld.Ring), ItemWorld.Owned(52, ItemWorld.Shirt, worn: true), ItemWorld.Owned(53, ItemWorld.Boots));
        var store = _w.Equipment.storeManager!;
        _w.Equipment.ShowStore(Ilo());
        _w.Step(2);
        _w.Tap(_w.Equipment.backpack!.slots[_w.Held(0x11223344).index].SceneObject);
        Assert.Equal("SELL", _w.Window.Details.UseCaption);
        _w.Window.Details.useButton!.OnClick.Invoke();
        Assert.Equal("Do you want to sell Ring?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Assert.Equal([[6, MessageTypes.sell, 0x44, 0x33, 0x22, 0x11]], _w.Sent());
        _w.Held(53).isNonDrop = true;
        store.Sell(52);
        store.Sell(53);
        Assert.False(_w.Dialog.IsOpen);
        Assert.Empty(_w.Sent());
        // Leaving the tab empties the store and brings the worn slots back.
        _w.Equipment.skillHeader!.ChangeTab(0);
        Assert.False(store.isStoreOpen);
        Assert.False(store.slots[0][0].hasItem);
        Assert.True(_w.Equipment.equipedManager!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_price_form_asks_a_sell_question()
    {
        _w.Enter();
        var q = _w.Equipment.storeManager!.quantityManager!;
        q.Show(_w.Db.equipments.Item(ItemWorld.Ring)!, null, CalculatorType.Price, 4, false);
        Assert.Equal(("Do you want to sell this item?", "Quantity", "4"), (q.header!.Value, q.calcTypeName!.Value, q.gold!.Value));
    }
}
