/*
 * Tests the account-side panels in two ways. Theories call static rules such as WhyNotBuy,
 * WhyNotDeposit, TabOf and Labels directly, with plain values and no connection. Facts drive the
 * panels through the ItemWorld fixture: Connect comes before Enter where frames are checked, then
 * the panel is asked, the dialog's first button is pressed and Sent() is compared. Sent() hands
 * over only what has gone out since its last call, so a later Assert.Empty covers just the steps
 * after it. Profile.instance is static, so a test that reads the bank sets its own first.
 */
using InGame;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The bank's, the market's and the locker's refusals and placements, the history's rows, the appearance
/// panel's preview that never outlives the panel, and the ride and pet panels' charge button.
/// </summary>
public sealed class AccountPanelsTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    // ---------- purchase ----------

    [Theory]
    [InlineData(0, 48, 100, 100, null)]
    [InlineData(0, 48, 101, 100, BankManager.NotEnoughCoin)]
    // A full bank is said first, whatever the balance.
    [InlineData(48, 48, 10, 1000, BankManager.BankFull)]
    [InlineData(48, 48, 10, 0, BankManager.BankFull)]
    [InlineData(47, 48, 10, 10, null)]
    [InlineData(0, 48, 0, 0, null)]
    public void A_purchase_is_refused_for_a_full_bank_then_for_a_short_balance(int items, int capacity, int price, int balance, string? why)
        => Assert.Equal(why, BankManager.WhyNotBuy(items, capacity, price, balance));

    /// <summary>
    /// A salePrice of 0 means no sale, and PriceOf then falls back to price: at 100 with a sale
    /// price of 80 a balance of 80 is enough, while with a sale price of 0 a balance of 99 is
    /// refused. The bank is kept empty (0 of 48) so that only the price can decide.
    /// </summary>
    [Theory]
    [InlineData(100, 80, 80, null)]
    [InlineData(100, 80, 79, BankManager.NotEnoughCoin)]
    [InlineData(100, 0, 99, BankManager.NotEnoughCoin)]
    [InlineData(100, 0, 100, null)]
    public void An_entry_on_sale_costs_its_sale_price(int price, int salePrice, int balance, string? why)
    {
        var entry = new CoinEquipment { price = price, salePrice = salePrice };
        Assert.Equal(why, BankManager.WhyNotBuy(0, 48, BankManager.PriceOf(entry), balance));
    }

    /// <summary>
    /// Buy only opens a dialog; the frame leaves when the first button is pressed. A balance of 100
    /// buys entry 1 and 99 does not, which puts the boundary at the entry's price.
    /// </summary>
    [Fact]
    public async Task Buying_asks_and_sends_the_entry_and_a_short_balance_sends_nothing()
    {
        await _w.Connect();
        _w.Enter();
        Profile.instance = new Profile { id = 3, orvel = 100, profileEquipments = new() };
        var bank = _w.Equipment.bankManager!;
        bank.Buy(1);
        Assert.Equal("Do you want to buy Robe", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        // The frame is its length, the message type and the entry id in two little-endian bytes:
        // the leading 4 counts all four bytes, and 1, 0 is entry 1.
        Assert.Equal([[4, MessageTypes.buyiapitem, 1, 0]], _w.Sent());
        Profile.instance.orvel = 99;
        bank.Buy(1);
        Assert.Contains(BankManager.NotEnoughCoin, _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        Profile.instance.orvel = 1000;
        // Fills all 48 places while the balance is ample, so only the full bank can stop this
        // purchase.
        for (int i = 0; i < 48; i++) Profile.instance.profileEquipments.Add(new ProfileEquipment { id = i + 1, coin_equipment_id = 2 });
        bank.Buy(2);
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public void A_bank_longer_than_its_slots_pages_instead_of_drawing_past_them()
    {
        _w.Enter();
        var items = new List<ProfileEquipment>();
        // Ids run from 1 to 50, so page one takes 1 to 48 and page two is left with 49 and 50;
        // less 48, these are the 1 and 2 expected after the turn.
        for (int i = 0; i < 50; i++) items.Add(new ProfileEquipment { id = i + 1, coin_equipment_id = 2 });
        Profile.instance = new Profile { id = 3, profileEquipments = items };
        var bank = _w.Equipment.bankManager!;
        bank.RefreshUI();
        Assert.Equal((48, 2), (bank.slots.Count, bank.PageCount));
        bank.Turn(1);
        Assert.Equal([1, 2], bank.slots.Where(s => s.profileEquipment != null && s.hasItem).Select(s => s.profileEquipment!.id - 48));
    }

    // ---------- transfer and withdrawal ----------

    [Theory]
    // What is full and what moves: a costume needs room in the costume backpack, anything else in the main one.
    [InlineData(true, false, ItemWorld.Robe, true)]
    [InlineData(true, false, ItemWorld.Potion, false)]
    [InlineData(false, true, ItemWorld.Robe, false)]
    [InlineData(false, true, ItemWorld.Potion, true)]
    [InlineData(false, false, ItemWorld.Ring, true)]
    public void A_bank_or_locker_item_moves_only_into_a_backpack_of_its_kind_with_room(bool mainFull, bool costumesFull, short kind, bool moves)
    {
        var items = new List<CharacterEquipment>();
        int id = 100;
        // With backPackSize 1 a backpack has one page of 48, so 48 rings fill the main one and 48
        // hats the costume one. Only the fill of the item's own kind may stop it: a potion is held
        // back by mainFull, a robe by costumesFull.
        if (mainFull) for (int i = 0; i < 48; i++) items.Add(ItemWorld.Owned(id++, ItemWorld.Ring));
        if (costumesFull) for (int i = 0; i < 48; i++) items.Add(ItemWorld.Owned(id++, ItemWorld.Hat));
        _w.Enter(items.ToArray());
        _w.Record.backPackSize = 1;
        Assert.Equal(moves, LockerManager.CanWithdraw(ItemWorld.Owned(1, kind), _w.Record));
    }

    // ---------- deposit ----------

    [Theory]
    [InlineData("plain", 0, false, null)]
    [InlineData("plain", 48, false, LockerManager.LockerFull)]
    [InlineData("worn", 0, false, "")]
    [InlineData("quick-use", 0, false, "")]
    [InlineData("listed", 0, true, "")]
    [InlineData("non-drop by its kind", 0, false, LockerManager.NonDroppable)]
    [InlineData("non-drop by itself", 0, false, LockerManager.NonDroppable)]
    [InlineData("none", 0, false, "")]
    public void A_deposit_is_refused_for_what_must_stay_and_for_a_full_locker(string what, int inLocker, bool listed, string? why)
    {
        _w.Enter();
        // "plain" and "listed" both fall to the last arm and get the same ring; they differ only
        // by the listed flag passed on below. An expected null lets the deposit go. The capacity
        // is 48, so 48 items already in the locker leave no room.
        CharacterEquipment? item = what switch
        {
            "worn" => ItemWorld.Owned(1, ItemWorld.Shirt, worn: true),
            "quick-use" => ItemWorld.Owned(1, ItemWorld.Potion, worn: true),
            "non-drop by its kind" => ItemWorld.Owned(1, ItemWorld.Key),
            "non-drop by itself" => new CharacterEquipment { id = 1, equipment_id = ItemWorld.Ring, isNonDrop = true },
            "none" => null,
            _ => ItemWorld.Owned(1, ItemWorld.Ring),
        };
        Assert.Equal(why, LockerManager.WhyNotDeposit(item, inLocker, 48, listed));
    }

    /// <summary>
    /// The two Deposit overloads play two roles: given an id it asks the server, given an item it
    /// files what the server has sent. WithdrawSend and Withdraw split in the same way, so the test
    /// plays the server by calling the second of each pair.
    /// </summary>
    [Fact]
    public async Task The_locker_keeps_a_deposit_on_the_servers_word_and_gives_a_costume_back_to_the_costume_backpack()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(11, ItemWorld.Ring), ItemWorld.Owned(12, ItemWorld.Shirt, worn: true));
        _w.OpenWindow();
        _w.Equipment.lockerTab!.SetActive(true);
        _w.Equipment.skillHeader!.ChangeTab((int)EquipmentPanelType.Locker);
        _w.Step(2);
        var locker = _w.Equipment.lockerManager!;
        locker.Deposit(12);
        Assert.Empty(_w.Sent());
        locker.Deposit(11);
        // Six bytes: length, type and the item's id in four little-endian bytes, so 11 is followed
        // by three zeros. The worn shirt, 12, was turned away before any frame was made.
        Assert.Equal([[6, MessageTypes.putlocker, 11, 0, 0, 0]], _w.Sent());
        // Until the server's 28 the ring stays in the backpack; the locker shows what the server sent.
        locker.Deposit(new CharacterEquipment { id = 11, equipment_id = ItemWorld.Ring });
        Assert.Contains(_w.Record.equipments, e => e.id == 11);
        Assert.True(locker.slots[0].hasItem);
        _w.Equipment.DestroyEquipment(11);
        Assert.DoesNotContain(_w.Record.equipments, e => e.id == 11);

        locker.Deposit(new CharacterEquipment { id = 21, equipment_id = ItemWorld.Robe });
        locker.WithdrawSend(21);
        Assert.Equal([[6, MessageTypes.getlocker, 21, 0, 0, 0]], _w.Sent());
        // Plays the server's answer to the request above. The robe is a costume and must land in
        // the costume backpack, which leaves the ring as the one item in the locker.
        locker.Withdraw(21);
        var robe = _w.Held(21);
        Assert.Contains(_w.Equipment.costumeBackpack!.slots, s => s.characterEquipment == robe);
        Assert.DoesNotContain(_w.Equipment.backpack!.slots, s => s.characterEquipment == robe);
        Assert.Single(locker.lockerEquipments);

        // Leaving the tab forgets the list with the slots: an empty-looking locker is never "full".
        _w.Equipment.skillHeader.ChangeTab((int)EquipmentPanelType.Inventory);
        _w.Step();
        Assert.Empty(locker.lockerEquipments);
    }

    /// <summary>
    /// Using the card opens the locker without using the card up: item 5 is still held afterwards.
    /// The keeper goes through ShowStore, yet his npcType brings up the locker tab, and CloseStore
    /// closes the whole window.
    /// </summary>
    [Fact]
    public void The_locker_card_and_the_locker_keeper_open_the_locker_tab()
    {
        // The fetch goes to a data service with no server behind it: the tab opens all the same.
        new Lumora.Engine.SceneObject(_w.Scene, "services").AddComponent<Service.GenericDataService>();
        _w.Enter(ItemWorld.Owned(5, ItemWorld.LockerCard));
        _w.Equipment.Use(5);
        _w.Step(2);
        Assert.Equal(EquipmentPanelType.Locker, _w.Equipment.GetCurrentTab());
        Assert.True(_w.Equipment.lockerManager!.SceneObject.ActiveInHierarchy);
        Assert.Contains(_w.Record.equipments, e => e.id == 5);
        _w.Equipment.Close();
        _w.Equipment.ShowStore(new Lumora.Game.NPC { id = 7, name = "Keeper", npcType = NPCType.Locker });
        _w.Step(2);
        Assert.Equal(EquipmentPanelType.Locker, _w.Equipment.GetCurrentTab());
        _w.Equipment.CloseStore();
        Assert.False(_w.Equipment.IsOpen);
    }

    // ---------- the market ----------

    private static Equipment Kind(EquipmentType type, EquipableType slot = EquipableType.Armor, FoodType food = FoodType.Battery)
    {
        // Slot and food are filled in whatever the type, so a Scroll also carries Armor and
        // Battery. TabOf must therefore go by equipmentType first: judged by its food alone, that
        // scroll would land in Vehicles instead of Cards.
        var e = new Equipment { equipmentType = type };
        e.equipable.type = slot;
        e.food.foodType = food;
        return e;
    }

    public static TheoryData<Equipment, MarketTab> Placements => new()
    {
        { Kind(EquipmentType.Scroll), MarketTab.Cards }, { Kind(EquipmentType.Card), MarketTab.Cards }, { Kind(EquipmentType.Box), MarketTab.Boxes },
        { Kind(EquipmentType.Bundle), MarketTab.Bundles }, { Kind(EquipmentType.Costume), MarketTab.Costumes },
        { Kind(EquipmentType.Equipable, EquipableType.Vehicle), MarketTab.Vehicles }, { Kind(EquipmentType.Equipable, EquipableType.Pet), MarketTab.Pets },
        { Kind(EquipmentType.Food, food: FoodType.Battery), MarketTab.Vehicles }, { Kind(EquipmentType.Food, food: FoodType.Gear), MarketTab.Vehicles },
        { Kind(EquipmentType.Food, food: FoodType.Food), MarketTab.Pets }, { Kind(EquipmentType.Food, food: FoodType.Skill), MarketTab.Pets },
        { Kind(EquipmentType.Equipable, EquipableType.Weapon), MarketTab.None }, { Kind(EquipmentType.Pots), MarketTab.None },
        { Kind(EquipmentType.Upgrade), MarketTab.None },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_entry_goes_in_the_kind_tab_of_its_item(Equipment item, MarketTab tab) => Assert.Equal(tab, MarketManager.TabOf(item));

    [Fact]
    public void Entries_on_a_running_sale_show_only_as_sale_rows_and_the_sale_tab_only_while_one_runs()
    {
        _w.Enter();
        var sale = new SaleEquipment { id = 1, percentage = 20, CoinEquipment_ids = new() { 1 } };
        // A schedule from the earliest to the latest possible time is running whenever the test
        // runs.
        sale.schedule.start = DateTime.MinValue;
        sale.schedule.end = DateTime.MaxValue;
        _w.Db.saleEquipments.Add(sale);
        var robe = _w.Db.coinEquipments.Item(1)!;
        // At 150 a discount of 20% takes off 30, which gives the 120 in the sale row.
        robe.price = 150;
        sale.OnLoaded();
        _w.OpenWindow();
        _w.Equipment.skillHeader!.ChangeTab((int)EquipmentPanelType.Market);
        _w.Step(2);
        var market = _w.Equipment.marketManager!;
        var row = Assert.Single(market.saleRows);
        Assert.Equal(("150", "120", "20%"), (row.beforePrice!.Value, row.salePrice!.Value, row.percentage!.Value));
        // The robe is on sale: neither in All nor in Costumes; the potions are in All only.
        Assert.Equal([2], market.entries.Select(e => (int)e.coinEquipment!.id));
        Assert.True(market.saleTab!.ActiveSelf);

        // With its start at the far end of time the sale no longer runs. The market is left and
        // entered again because the new visit is what must drop the row, hide the sale tab and put
        // salePrice back to 0. The robe is then listed twice, under All and under Costumes.
        sale.schedule.start = DateTime.MaxValue;
        _w.Equipment.skillHeader.ChangeTab((int)EquipmentPanelType.Inventory);
        _w.Equipment.skillHeader.ChangeTab((int)EquipmentPanelType.Market);
        _w.Step(2);
        Assert.Empty(market.saleRows);
        Assert.False(market.saleTab.ActiveSelf);
        Assert.Equal(0, robe.salePrice);
        Assert.Equal([1, 1, 2], market.entries.Select(e => (int)e.coinEquipment!.id));
    }

    // ---------- the market's own bank ----------

    [Theory]
    [InlineData(EquipmentPanelType.Bank, "Bank")]
    [InlineData(EquipmentPanelType.Market, "Market")]
    public void A_bank_or_market_tab_whose_feature_is_off_goes_back_to_the_backpack_and_says_why(EquipmentPanelType tab, string feature)
    {
        _w.Enter();
        _w.OpenWindow();
        _w.Equipment.skillHeader!.ChangeTab((int)tab);
        _w.Step(2);
        Assert.Equal(tab, _w.Equipment.GetCurrentTab());
        Assert.False(_w.Dialog.IsOpen);

        // Leaves the tab before the feature goes off, so that choosing it again is a real change
        // of tab. The first visit, with the feature on, shows that the later return to Inventory
        // comes from the switch alone.
        _w.Equipment.skillHeader.ChangeTab((int)EquipmentPanelType.Inventory);
        _w.Db.feature.First(f => f.name == feature).isOn = false;
        _w.Equipment.skillHeader.ChangeTab((int)tab);
        _w.Step(2);
        Assert.Equal(EquipmentPanelType.Inventory, _w.Equipment.GetCurrentTab());
        Assert.True(_w.Dialog.IsOpen);
        Assert.Contains(feature + " is disabled", _w.Dialog.text!.Value);
    }

    /// <summary>
    /// The two BankManagers point at each other through otherBankManager and read the same profile,
    /// but each pages it by its own slot count: 9 items make two pages of 8 here and a single page
    /// of 48 on the bank tab.
    /// </summary>
    [Fact]
    public void The_markets_bank_is_the_bank_tabs_twin_and_shows_a_row_a_page()
    {
        _w.Enter();
        Profile.instance = new Profile { id = 3, profileEquipments = new() };
        for (int i = 0; i < 9; i++) Profile.instance.profileEquipments.Add(new ProfileEquipment { id = i + 1, coin_equipment_id = 2 });
        var twin = _w.Equipment.marketBankManager!;
        Assert.Same(twin, _w.Equipment.bankManager!.otherBankManager);
        Assert.Same(_w.Equipment.bankManager, twin.otherBankManager);
        twin.RefreshUI();
        Assert.Equal(8, twin.slots.Count);
        Assert.All(twin.slots, slot => Assert.True(slot.hasItem));
        Assert.Equal("1/2", twin.pageLabel!.Value);
        twin.Turn(1);
        Assert.Equal([true, false], twin.slots.Take(2).Select(slot => slot.hasItem));
        Assert.Equal("2/2", twin.pageLabel.Value);
        // The bank tab's panel keeps one backpack page a page.
        _w.Equipment.bankManager.RefreshUI();
        Assert.Equal(48, _w.Equipment.bankManager.slots.Count);
        Assert.Equal("1/1", _w.Equipment.bankManager.pageLabel!.Value);
    }

    // ---------- the history ----------

    public static TheoryData<PaymentType, string?, string?, string?> Rows => new()
    {
        { PaymentType.Reward, null, TransactionPrefab.RewardName, "Reward" },
        { PaymentType.Debit, """{"type":"CoinEquipment","id":1}""", "You bought A robe for a week", "CoinEquipment" },
        // An entry the market no longer has still names the purchase.
        { PaymentType.Debit, """{"type":"CoinEquipment","id":99999}""", "You bought a orvel item", "CoinEquipment" },
        { PaymentType.Debit, """{"type":"Guild fee","id":0}""", "Guild fee", "Guild fee" },
        { PaymentType.Debit, null, "You bought a orvel item", TransactionPrefab.TopUp },
        { PaymentType.Credit, "\"Grant\"", "T7", TransactionPrefab.TopUp },
        { PaymentType.None, null, null, null },
    };

    /// <summary>
    /// The columns are payment type, payload as JSON text, expected name and expected kind. A Debit
    /// is named from its payload: a CoinEquipment by its entry, another type by the type's own
    /// text. A Credit is named by its transaction id, T7 here, and not by its payload; None gives
    /// neither name nor kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_history_row_names_the_entry_by_its_payment_type(PaymentType type, string? payload, string? name, string? kind)
    {
        // A missing payload must stay null, since JToken.Parse throws when given null.
        var t = new CoinTransaction { id = "T7", amount = 5, paymentType = type, payload = payload == null ? null : JToken.Parse(payload) };
        Assert.Equal((name, kind), TransactionPrefab.Labels(t));
    }

    [Fact]
    public void The_history_shows_the_last_received_first_a_page_at_a_time()
    {
        var history = new Lumora.Engine.SceneObject(_w.Scene, "History").AddComponent<TransactionManager>();
        // The list arrives as T1 to T25 and Set turns it round, so ct begins with T25. Four pages
        // for 25 rows means 7 or 8 rows a page: 6 would need five pages and 9 only three.
        var list = Enumerable.Range(1, 25).Select(i => new CoinTransaction { id = "T" + i, amount = i, paymentType = PaymentType.Credit }).ToList();
        history.Set(list);
        Assert.Equal(("T25", "T1", 4), (history.ct[0].id, history.ct[24].id, history.PageCount));
    }

    // ---------- the appearance panel ----------

    public static TheoryData<string> WaysOut => new() { "close", "window hidden", "another card", "no answer then close" };

    /// <summary>
    /// Each way out ends in the same check: no preview left, and face 1 and hair 2 still in the
    /// record. The strings are matched in the switch below, so a new one needs its own arm; without
    /// it nothing would end the preview and previewing would still be 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_preview_never_changes_the_record_and_every_way_out_shows_the_records_look(string way)
    {
        var me = _w.Enter(ItemWorld.Owned(5, ItemWorld.FaceCard), ItemWorld.Owned(6, ItemWorld.HairCard));
        _w.Record.faceId = 1;
        _w.Record.hairStyleId = 2;
        _w.OpenWindow();
        _w.Equipment.openStyles!(5);
        _w.Step();
        var style = _w.Window.Window.GetComponentInChildren<StyleManager>(true)!;
        Assert.True(style.IsOpen);
        // The current face is marked and cannot be chosen.
        Assert.False(style.buttons.Single(b => b.Id == 1).Button.Interactable);
        foreach (short face in new short[] { 2, 3, 4 }) style.selectStyle(face);
        Assert.Equal((short?)4, style.previewing);
        Assert.Equal((1, 2), (_w.Record.faceId, _w.Record.hairStyleId));
        switch (way)
        {
            case "close": style.Close(); break;
            case "window hidden": style.SceneObject.SetActive(false); break;
            case "another card": _w.Equipment.openStyles(6); break;
            // The choice is confirmed but no answer arrives before the panel closes, so the record
            // must still hold the old look.
            case "no answer then close": style.confirmSelectedStyle(); _w.Dialog.PressFirst(); style.Close(); break;
        }
        Assert.Null(style.previewing);
        Assert.Equal((1, 2), (_w.Record.faceId, _w.Record.hairStyleId));
    }

    [Fact]
    public void Style_ids_a_byte_cannot_carry_are_neither_offered_nor_sent()
    {
        _w.Enter(ItemWorld.Owned(6, ItemWorld.HairCard));
        var big = new HairStyle { id = 300, name = "Too big" };
        Assert.Null(_w.Db.hairStyles.Item(300));
        _w.Equipment.openStyles!(6);
        var style = _w.Window.Window.GetComponentInChildren<StyleManager>(true)!;
        Assert.DoesNotContain(style.Choices(), c => c.Id == big.id);
        Assert.Equal([1, 2, 3, 4], style.Choices().Select(c => (int)c.Id));
    }

    // ---------- the ride and pet panels ----------

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(65531, true, true)]
    [InlineData(65532, true, false)]
    [InlineData(65535, true, false)]
    [InlineData(100, false, false)]
    public void The_charge_button_needs_both_slots_and_a_charge_below_full(int energy, bool withFood, bool usable)
    {
        // The line lies between 65531, which may still be charged, and 65532, which counts as full
        // although a ushort goes up to 65535. The case at 100 fails only for want of the battery.
        var ride = new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = (ushort)energy };
        Assert.Equal(usable, EnergyPanel.CanCharge(ride, withFood ? ItemWorld.Owned(2, ItemWorld.Battery) : null));
    }

    [Fact]
    public async Task Dropped_items_take_their_slot_only_on_their_own_panel_and_charging_sends_both_ids()
    {
        await _w.Connect();
        var ride = new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 100 };
        var pup = new CharacterEquipmentEnergy { id = 3, equipment_id = ItemWorld.Pup, energy = 0 };
        _w.Enter(ride, ItemWorld.Owned(2, ItemWorld.Battery), pup, ItemWorld.Owned(4, ItemWorld.Treat));
        var vehicle = _w.Equipment.vehicleManager!;
        var pet = _w.Equipment.petManager!;
        // 4 is the pet's treat and 2 the ride's battery, each offered to the wrong panel, so all
        // four slots stay null.
        vehicle.Add(4);
        pet.Add(2);
        Assert.Equal((null, null, null, null), (vehicle.item, vehicle.charge, pet.item, pet.charge));
        vehicle.Add(1);
        vehicle.Add(2);
        Assert.True(vehicle.chargeButton!.Interactable);
        vehicle.StartCharging();
        // Ten bytes: length, type, then the ride's id 1 and the battery's id 2 in four
        // little-endian bytes each. Sending empties the charge slot without waiting for an answer,
        // which turns the button off again.
        Assert.Equal([[10, MessageTypes.charging, 1, 0, 0, 0, 2, 0, 0, 0]], _w.Sent());
        Assert.False(vehicle.chargeButton.Interactable);
        Assert.Null(vehicle.charge);
        // A starving pet is not put on; the selection changes only when the server wears an item.
        Assert.Equal("Pet is starving.", EnergyPanel.WhyNotWear(pup));
        _w.Equipment.equipedManager!.Equip(3);
        Assert.Empty(_w.Sent());
        Assert.Null(_w.Record.localVehicleEquipment?.equipment);
        // Plays the server's word, unlike equipedManager.Equip above, which only asks and stops at
        // a pet with energy 0. Only now does localVehicleEquipment hold the ride.
        _w.Equipment.Equip(1);
        Assert.Same(ride, _w.Record.localVehicleEquipment!.equipment);
    }

    [Theory]
    // A free skill never shows its lock; another shows it until the pet has learned it.
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void A_pet_skill_is_locked_unless_free_or_learned(bool free, bool learned, bool locked)
    {
        // What is learned is kept on the owned pet (gearLearned), what is free on the pet's record
        // (freeSkills). Either one unlocks skill 7, so the lock shows only when both lack it.
        var pet = new CharacterEquipmentEnergy { id = 1 };
        var record = new Pet { freeSkills = free ? new() { 7 } : new() };
        if (learned) pet.gearLearned.Add(7);
        Assert.Equal(locked, PetSkillItem.Locked(pet, record, new PetSkill { id = 7 }));
    }

    /// <summary>
    /// The clock must have passed the timer: 5.0 against 4.0 goes, 3.9 does not. Running does not
    /// stop the button. The Walk case is refused for its AttackState.Attack, while the Attack and
    /// Generic animations refuse even with AttackState.None.
    /// </summary>
    [Theory]
    [InlineData(5.0, 4.0, AnimationStates.Idle, AttackState.None, true)]
    [InlineData(3.9, 4.0, AnimationStates.Idle, AttackState.None, false)]
    [InlineData(5.0, 4.0, AnimationStates.Attack, AttackState.None, false)]
    [InlineData(5.0, 4.0, AnimationStates.Generic, AttackState.None, false)]
    [InlineData(5.0, 4.0, AnimationStates.Walk, AttackState.Attack, false)]
    [InlineData(5.0, 4.0, AnimationStates.Running, AttackState.None, true)]
    public void The_ride_button_waits_for_its_cooldown_and_for_attacks(double now, double timer, AnimationStates state, AttackState attack, bool goes)
        => Assert.Equal(goes, VehicleManager.MayToggle(now, timer, state, attack));
}
