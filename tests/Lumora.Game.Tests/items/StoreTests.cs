/*
 * Drives the NPC store through an ItemWorld, a running client with a player, windows and a record
 * of sent frames. Some tests call the pure parts directly: the page of a ware, the stepper's
 * maximum and the generated staff wares. The others open the store on an NPC, step the host so the
 * panels fill, tap slots and buttons as a player would, then compare the dialogs and the bytes
 * sent. Tests that read sent frames connect first and enter the world afterwards.
 */
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The NPC store: the page of each ware, the stepper's maxima, the purchase and the sale to the wire, and what is never offered.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case works in its own world,
    /// which Dispose ends.
    /// </summary>
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a bare record holding just the two values PageOf is tested on; the slot matters for
    /// the Equipable kind alone.
    /// </summary>
    private static Equipment Record(EquipmentType type, EquipableType slot = EquipableType.Armor)
    {
        var e = new Equipment { equipmentType = type };
        e.equipable.type = slot;
        return e;
    }

    /// <summary>
    /// Equipable wares split by slot, weapons on page 1 and a ring on page 2. Scrolls have page 3
    /// and the other kinds listed share page 0. The costume row has a weapon slot and still goes to
    /// page 0, so the kind is decided before the slot.
    /// </summary>
    public static TheoryData<EquipmentType, EquipableType, int> Pages => new()
    {
        { EquipmentType.Pots, EquipableType.Armor, 0 }, { EquipmentType.Upgrade, EquipableType.Armor, 0 }, { EquipmentType.Card, EquipableType.Armor, 0 },
        { EquipmentType.Equipable, EquipableType.Weapon, 1 }, { EquipmentType.Equipable, EquipableType.Ring, 2 }, { EquipmentType.Scroll, EquipableType.Armor, 3 },
        { EquipmentType.Box, EquipableType.Armor, 0 }, { EquipmentType.Costume, EquipableType.Weapon, 0 }, { EquipmentType.Bundle, EquipableType.Armor, 0 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_ware_goes_on_the_page_of_its_kind(EquipmentType type, EquipableType slot, int page) => Assert.Equal(page, StoreManager.PageOf(Record(type, slot)));

    /// <summary>
    /// For a quantity the maximum is gold divided by price, rounded down and capped at 255, the
    /// most the count's single byte in the buy message can hold: 1000 / 3 = 333 becomes 255, 1000 /
    /// 7 = 142. A price of 0 gives 0 instead of a division by zero. When a price is being entered,
    /// gold plays no part.
    /// </summary>
    [Theory]
    [InlineData(CalculatorType.Quantity, 1000, 3, 255)]
    [InlineData(CalculatorType.Quantity, 1000, 7, 142)]
    [InlineData(CalculatorType.Quantity, 1000, 0, 0)]
    [InlineData(CalculatorType.Quantity, 5, 7, 0)]
    [InlineData(CalculatorType.Price, 0, 7, int.MaxValue)]
    public void The_stepper_stops_where_the_gold_or_the_message_does(CalculatorType mode, long gold, int price, int max) => Assert.Equal(max, QuantityManager.MaxFor(mode, gold, price));

    /// <summary>
    /// The index is a ware's slot within its own page, so the sword at 48 sits on the weapon page
    /// and does not follow the potion at 0. The id 7 comes back in the buy frame.
    /// </summary>
    private Lumora.Game.NPC Ilo() => new()
    {
        id = 7, name = "Ilo",
        equipments = { new NPCEquipment { equipment_id = ItemWorld.Potion, index = 0 }, new NPCEquipment { equipment_id = ItemWorld.Sword, index = 48 }, new NPCEquipment { equipment_id = ItemWorld.Scroll, index = 1 } },
    };

    [Fact]
    public async Task Buying_potions_asks_how_many_shows_the_price_and_sends_the_count_the_ware_and_the_npc()
    {
        await _w.Connect();
        // The price is set before the store is shown. At 7 each the stepper's maximum below is
        // 142, since 142 × 7 = 994 and one more would cost 1001.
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
        // Typing a count recalculates the total at once: 12 × 7 = 84.
        q.inputNumberField.inputField!.Text = "12";
        Assert.Equal("84", q.gold!.Value);
        // Confirming the form does not send yet; it opens a second question, and the frame leaves
        // when that is answered.
        q.Confirm();
        Assert.Equal("Do you want to buy Potion?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        // Frame layout: the length of the whole frame, the message id, the count in one byte, then
        // the ware and the NPC in two bytes each, low byte first. Sent hands over the frames
        // gathered since its last call, so the later check for an empty list covers the refused
        // purchase alone.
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
        // The four bytes of 0x11223344 all differ, so the expected sell frame proves their order,
        // lowest first.
        _w.Enter(ItemWorld.Owned(0x11223344, ItemWorld.Ring), ItemWorld.Owned(52, ItemWorld.Shirt, worn: true), ItemWorld.Owned(53, ItemWorld.Boots));
        var store = _w.Equipment.storeManager!;
        _w.Equipment.ShowStore(Ilo());
        _w.Step(2);
        // The backpack slot is found through the item's own index, because entering the world
        // decides where it is placed.
        _w.Tap(_w.Equipment.backpack!.slots[_w.Held(0x11223344).index].SceneObject);
        Assert.Equal("SELL", _w.Window.Details.UseCaption);
        _w.Window.Details.useButton!.OnClick.Invoke();
        Assert.Equal("Do you want to sell Ring?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Assert.Equal([[6, MessageTypes.sell, 0x44, 0x33, 0x22, 0x11]], _w.Sent());
        // Item 52 is worn and 53 is now marked non-droppable. Both calls must stop before the
        // question is asked, so neither a dialog nor a frame may appear.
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
        // In price mode the two fields change roles: the player enters the price, while the field
        // that otherwise shows the total shows the fixed count, here 4, under the caption
        // "Quantity".
        q.Show(_w.Db.equipments.Item(ItemWorld.Ring)!, null, CalculatorType.Price, 4, false);
        Assert.Equal(("Do you want to sell this item?", "Quantity", "4"), (q.header!.Value, q.calcTypeName!.Value, q.gold!.Value));
    }

    [Fact]
    public void A_staff_store_adds_every_upgrade_then_the_high_weapons_of_the_class_other_high_gear_and_the_class_s_high_scrolls_by_level()
    {
        var db = new Database();
        // Adds an item to the catalogue and returns it, so a caller can still set isNonDrop or
        // isDeleted on the stored record.
        Equipment Gear(short id, EquipmentType type, EquipableType slot = EquipableType.Armor, int level = 0, short hero = 0, short skill = 0)
        {
            var e = new Equipment { id = id, name = "i" + id, equipmentType = type };
            e.equipable.type = slot;
            e.equipable.requiredLevel = level;
            e.equipable.hero_id = hero;
            e.scroll.skill_id = skill;
            db.equipment.Add(e);
            return e;
        }
        // Adds a skill whose first level needs the given character level; that number decides
        // whether its scroll is offered.
        Skill Learned(short id, short hero, short firstLevel)
        {
            var k = new Skill { id = id, hero_id = hero };
            k.skillLevels.Add(new SkillLevel { requiredLevel = firstLevel });
            db.skills.Add(k);
            return k;
        }
        // Skills 1 to 3 belong to class 1, with 48 and 47 on either side of the scroll limit.
        // Skill 4 is high enough but belongs to class 2.
        Learned(1, 1, 60); Learned(2, 1, 48); Learned(3, 1, 47); Learned(4, 2, 80);
        Gear(10, EquipmentType.Equipable, EquipableType.Weapon, 70, hero: 1);
        Gear(11, EquipmentType.Equipable, EquipableType.Weapon, 61, hero: 1);
        Gear(12, EquipmentType.Equipable, EquipableType.Weapon, 90, hero: 2);   // another class's weapon
        Gear(13, EquipmentType.Equipable, EquipableType.Weapon, 60, hero: 1);   // below the level
        Gear(14, EquipmentType.Equipable, EquipableType.Armor, 65, hero: 2);    // any class's armour
        Gear(15, EquipmentType.Equipable, EquipableType.Ring, 61);
        Gear(16, EquipmentType.Upgrade);
        Gear(17, EquipmentType.Upgrade).isNonDrop = true;
        Gear(18, EquipmentType.Upgrade).isDeleted = true;
        Gear(19, EquipmentType.Upgrade);
        Gear(20, EquipmentType.Scroll, skill: 1);
        Gear(21, EquipmentType.Scroll, skill: 2);
        Gear(22, EquipmentType.Scroll, skill: 3);                                // first level 47
        Gear(23, EquipmentType.Scroll, skill: 4);                                // another class's skill
        Gear(24, EquipmentType.Costume, EquipableType.Armor, 80);

        var wares = StaffWares.For(db, heroId: 1);
        // Upgrades come first, without the non-droppable and the deleted one. Gear needs a level
        // above 60, so 61 is in and 60 is out; scrolls need a first level of at least 48. Weapons,
        // other gear and scrolls are sorted by that level, and the index starts again at 0 for
        // each page. The costume is left out in spite of its level.
        Assert.Equal(new (short, byte)[] { (16, 0), (19, 1), (11, 0), (10, 1), (15, 0), (14, 1), (21, 0), (20, 1) }, wares.Select(w => (w.equipment_id, w.index)));
        // A second call must give the same list, so the result may not depend on anything the
        // first call left behind.
        Assert.Equal(wares.Select(w => (w.equipment_id, w.index)), StaffWares.For(db, 1).Select(w => (w.equipment_id, w.index)));
    }

    [Fact]
    public void A_staff_npc_shows_its_own_wares_and_the_generated_ones_the_same_each_time()
    {
        _w.Enter();
        var store = _w.Equipment.storeManager!;
        var staff = new Lumora.Game.NPC { id = 9, name = "Staff", npcType = NPCType.Gm, equipments = { new NPCEquipment { equipment_id = ItemWorld.Potion, index = 47 } } };
        // Lists each filled slot as page:slot:item, for example "0:47:" and the potion's id, so
        // one comparison covers both which wares are shown and where.
        string[] Shown() => store.slots.SelectMany((page, p) => page.Select((s, i) => s.hasItem ? p + ":" + i + ":" + s.equipment?.id : null)).OfType<string>().ToArray();
        _w.Equipment.ShowStore(staff);
        _w.Step(2);
        var first = Shown();
        Assert.Contains("0:47:" + ItemWorld.Potion, first);
        Assert.True(first.Length > 1, "no generated wares: " + string.Join(", ", first));
        // Leaving the tab empties the store. Opening it again has to fill the same slots, without
        // adding the generated wares twice or moving them.
        _w.Equipment.skillHeader!.ChangeTab(0);
        _w.Equipment.ShowStore(staff);
        _w.Step(2);
        Assert.Equal(first, Shown());
    }
}
