/*
 * Checks what riding, the locker, the bank tooltip and a refused request do to the player's state
 * and screen. The ride tests enter with a scooter and go two ways: through the managers, where the
 * outcome is a request on the wire, or through Equip, UnEquip and LootDrops.UpdateOwned, which
 * stand for the server's word. The locker tests follow item places through withdrawals and
 * deposits, first in the panel and then in LockerSlots alone. Time passes only when the world is
 * stepped, so the number of steps decides which clip or charge a test sees.
 */
using InGame;
using Lumora.Engine;
using Model;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// Getting on a ride (the pose, the ride's idle clip, a punished player getting off), the charge the server
/// tells, the locker's emptied places, a bank tooltip before the market was built, and the server's refusal (109).
/// </summary>
public sealed class RideLockerAndRefusalTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds the scooter as the energy-carrying type, since the charge tests cast the held item to
    /// it.
    /// </summary>
    private static CharacterEquipmentEnergy Ride(int id, ushort energy, bool worn = false) =>
        new() { id = id, equipment_id = ItemWorld.Scooter, energy = energy, isEquiped = worn };

    // ---------- the ride ----------

    /// <summary>A living player standing still (the sample knight enters with no health of its own).</summary>
    private MoveController Standing(MoveController me)
    {
        // Health comes first, so that the idle call is made on a living player.
        _w.Record.currentHealth = 100;
        me.Idle();
        return me;
    }

    /// <summary>
    /// A skill pose counts as standing still and gives way to idle, while walking and running are
    /// kept. The last value tells whether the equip stance is checked; for the moving cases it is
    /// not looked at.
    /// </summary>
    [Theory]
    [InlineData(AnimationStates.Idle, AnimationStates.Idle, true)]
    [InlineData(AnimationStates.Skill, AnimationStates.Idle, true)]
    [InlineData(AnimationStates.Walk, AnimationStates.Walk, false)]
    [InlineData(AnimationStates.Running, AnimationStates.Running, false)]
    public async Task Getting_on_a_ride_stands_a_still_player_in_the_ride_stance_and_leaves_a_moving_one(AnimationStates before, AnimationStates after, bool stance)
    {
        await _w.Connect();
        var me = Standing(_w.Enter(Ride(1, 100)));
        // Cleared beforehand so that a true value at the end can only come from getting on the
        // ride.
        if (me.defaultAnimation != null) me.defaultAnimation.IsEquip = false;
        me.animationState = before;
        _w.Equipment.equipedManager!.Equip(1);
        // The request is six bytes: length, type and the item's id in four. No answer has come
        // from the server by now, so the pose checked next is set on the client's side at the
        // request.
        Assert.Equal([[6, MessageTypes.equip, 1, 0, 0, 0]], _w.Sent());
        Assert.Equal(after, me.animationState);
        if (stance) Assert.True(me.defaultAnimation!.IsEquip);
    }

    [Fact]
    public void The_servers_wear_plays_the_rides_idle_clip_once_and_a_ride_without_one_plays_nothing()
    {
        var me = Standing(_w.Enter(Ride(1, 100)));
        // The scooter has no vehicle entry with a clip at this point, so wearing it leaves the
        // plain idle state.
        _w.Equipment.Equip(1);
        Assert.Equal(AnimationStates.Idle, me.animationState);

        _w.Db.animations.Add(new Lumora.Game.Animation { id = 40, name = "ride idle", frameLength = 0.5f });
        var set = new CharacterAnimationDescription { Idle_Selection_id = 40 };
        _w.Db.vehicles.Add(new Vehicle { id = 3, animationOverride = set });
        // The clip is found through a chain: the scooter's foreign_id leads to vehicle 3, whose
        // override names animation 40. With any link missing, the second wear would play nothing,
        // like the first.
        _w.Db.equipments.Item(ItemWorld.Scooter)!.equipable.foreign_id = 3;
        // The ride is taken off first so that the next Equip is a fresh wear and not a repeat on a
        // ride already on.
        _w.Equipment.UnEquip(EquipableType.Vehicle, null);
        Standing(me);
        _w.Equipment.Equip(1);
        _w.Step();
        Assert.Equal(AnimationStates.Generic, me.animationState);
        _w.Record.currentHealth = 100; // wearing recomputed the sample's stats
        // Thirty steps outlast the clip of 0.5, after which the player falls back to idle; a
        // looping clip would still show the generic state.
        _w.Step(30);
        Assert.Equal(AnimationStates.Idle, me.animationState);
    }

    [Fact]
    public async Task A_punished_player_gets_off_its_ride_but_keeps_its_gear_on()
    {
        await _w.Connect();
        var me = _w.Enter(Ride(1, 100, worn: true), ItemWorld.Owned(2, ItemWorld.Shirt, worn: true));
        _w.Record.localVehicleEquipment = new LocalEquipment { equipment = _w.Held(1) };
        // A life_points value of 15 is enough for the punished status; the next line confirms it
        // before the gear rules are tried.
        _w.Record.life_points = 15;
        Assert.Equal(MeritStatus.Punished, _w.Record.GetMeritStatus());
        _w.Equipment.equipedManager!.Unequip(2);
        Assert.Empty(_w.Sent());
        // The same status that blocked the shirt lets the ride off. This frame names the equipment
        // type and not an item id, so it is only three bytes long.
        _w.Equipment.vehicleManager!.Toggle();
        Assert.Equal([[3, MessageTypes.unequip, (byte)EquipableType.Vehicle]], _w.Sent());
        Assert.True(me.IsAlive);
    }

    [Fact]
    public void A_worn_rides_charge_counts_down_from_the_figure_the_server_last_told()
    {
        _w.Enter(Ride(1, 1000, worn: true));
        var ride = (CharacterEquipmentEnergy)_w.Held(1);
        _w.Step(300);
        // The charge falls by about one for every 30 steps: 300 steps take 10 from 1000, and the
        // range allows one more for rounding.
        Assert.InRange(ride.energy, 989, 990);
        // The server drained a little less: its figure is the charge now, not at the time the ride went on.
        LootDrops.UpdateOwned(new EquipmentMessage(new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 995 }));
        Assert.Equal(995, ride.energy);
        _w.Step(60);
        // Counted from 995, 60 steps take 2 or 3, giving 993 or 992. Counting on from the original
        // 1000 would give about 988 and fail here.
        Assert.InRange(ride.energy, 992, 993);
        // Taken off, the charge stays what the server says.
        _w.Equipment.UnEquip(EquipableType.Vehicle, null);
        LootDrops.UpdateOwned(new EquipmentMessage(new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 992 }));
        // These 60 steps would take at least 2 more from a ride still counting, so an unchanged
        // 992 shows that the countdown stopped.
        _w.Step(60);
        Assert.Equal(992, ride.energy);
    }

    [Fact]
    public void A_told_charge_of_a_worn_ride_on_the_panel_redraws_it_without_popping_its_details()
    {
        _w.Enter(Ride(1, 1000));
        _w.OpenWindow();
        var vehicle = _w.Equipment.vehicleManager!;
        vehicle.Add(1);
        _w.Equipment.Equip(1);
        var details = EquipmentDetails.Instance!;
        // Hidden first, so that details shown afterwards can only have been opened by the charge
        // message.
        details.HideAll();
        LootDrops.UpdateOwned(new EquipmentMessage(new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 900 }));
        Assert.False(details.IsShown);
        // Off again, a charge answer shows the ride's details as before.
        _w.Equipment.UnEquip(EquipableType.Vehicle, null);
        LootDrops.UpdateOwned(new EquipmentMessage(new CharacterEquipmentEnergy { id = 1, equipment_id = ItemWorld.Scooter, energy = 950 }));
        Assert.True(details.IsShown);
    }

    // ---------- the locker ----------

    [Fact]
    public void The_next_deposit_takes_the_place_a_withdrawal_emptied()
    {
        _w.Enter();
        _w.OpenWindow();
        _w.Equipment.lockerTab!.SetActive(true);
        _w.Equipment.skillHeader!.ChangeTab((int)EquipmentPanelType.Locker);
        _w.Step(2);
        var locker = _w.Equipment.lockerManager!;
        // Ids 21 to 25 fill places 0 to 4, so withdrawing 23 empties place 2 and the other items
        // must not shift.
        for (int id = 21; id <= 25; id++) locker.Deposit(new CharacterEquipment { id = id, equipment_id = ItemWorld.Ring });
        locker.Withdraw(23);
        Assert.False(locker.slots[2].hasItem);
        Assert.Equal(25, locker.slots[4].characterEquipment!.id);
        Assert.Equal(2, locker.nextAvailableSlot);
        locker.Deposit(new CharacterEquipment { id = 26, equipment_id = ItemWorld.Ring });
        Assert.Equal(26, locker.slots[2].characterEquipment!.id);
        Assert.Equal(25, locker.slots[4].characterEquipment!.id);
        // The list keeps the order of deposit, so 26 comes last here although it lies in place 2.
        // Code that needs an item's place must not take it from its position in this list.
        Assert.Equal([21, 22, 24, 25, 26], locker.lockerEquipments.Select(e => e.id));
        Assert.Equal(5, locker.nextAvailableSlot);
        // The last place emptied leaves no gap behind it; leaving the tab starts again from the first place.
        locker.Withdraw(25);
        Assert.Equal(4, locker.nextAvailableSlot);
        _w.Equipment.skillHeader.ChangeTab((int)EquipmentPanelType.Inventory);
        _w.Step();
        Assert.Equal(0, locker.nextAvailableSlot);
    }

    [Fact]
    public void Places_past_one_page_stay_put_and_the_pager_counts_to_the_last_item()
    {
        var places = new LockerSlots();
        places.Fill(Enumerable.Range(1, 50).Select(i => new CharacterEquipment { id = i }));
        // Ids 1 to 50 lie in places 0 to 49, so id 3 frees place 2. Count stays at 50 because it
        // reaches to the last occupied place and does not subtract gaps; freeing id 50 at the end
        // does lower it to 49.
        Assert.Equal(2, places.Free(3));
        Assert.Equal(-1, places.Free(3));
        Assert.Equal(50, places.Count);
        Assert.Equal(2, places.Place(new CharacterEquipment { id = 51 }));
        Assert.Equal(49, places.Free(50));
        Assert.Equal(49, places.Count);
        Assert.Equal(49, places.Place(new CharacterEquipment { id = 52 }));
        Assert.Equal(50, places.Count);
    }

    // ---------- the bank's tooltip ----------

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bank_tooltip_shows_a_sale_price_only_while_that_sale_runs(bool running, bool struck)
    {
        _w.Enter();
        Profile.instance = new Profile { orvel = 1000 };
        var sale = new SaleEquipment { id = 1, percentage = 20, CoinEquipment_ids = new() { 1 } };
        // Loaded while it ran: the table wrote its price into the entry before the market was ever built.
        sale.schedule.start = DateTime.MinValue;
        sale.schedule.end = DateTime.MaxValue;
        _w.Db.saleEquipments.Add(sale);
        // Loading must happen while the schedule is open, since that is what leaves the reduced
        // price in the entry. The start is moved into the future only afterwards, so the tooltip
        // has to look at the schedule and not trust the stored price.
        sale.OnLoaded();
        if (!running) sale.schedule.start = DateTime.MaxValue;
        _w.OpenWindow();
        var details = EquipmentDetails.Instance!;
        details.Show(new ProfileEquipment { id = 5, coin_equipment_id = 1 });
        string text = details.details!.Value;
        Assert.Equal(struck, text.Contains("<s>Orvel: 100</s>", StringComparison.Ordinal));
        // Twenty percent off 100 gives 80; once the sale is not running, the full 100 must be
        // back.
        Assert.Contains(running ? "Orvel: 80" : "Orvel: 100", text, StringComparison.Ordinal);
    }

    // ---------- the server's refusal ----------

    [Fact]
    public void The_servers_refusal_takes_the_spinner_and_the_loading_screen_down_and_says_so()
    {
        _w.Enter();
        var hub = StaticItems.Instance!;
        hub.spinner = new SceneObject(_w.Scene, "spinner");
        hub.loading = new SceneObject(_w.Scene, "loading").AddComponent<Loading>();
        var listeners = new SceneObject(_w.Scene, "listeners");
        var dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<ChatListener>();
        _w.Step();
        hub.spinner.SetActive(true);
        hub.loading.Load();
        Assert.True(hub.loading.IsShown);
        // The reader begins at head 1, past the length byte, on the message type. The second round
        // finds spinner and loading screen already down and must still add its own chat line,
        // hence two lines in the end.
        for (int i = 0; i < 2; i++)
        {
            // Again with neither shown: nothing else changes.
            dispatcher.Action(new DataStreamReader([2, MessageTypes.transactionerror], 0, 2, true, 1f) { head = 1 });
            Assert.False(hub.spinner.ActiveSelf);
            Assert.False(hub.loading.IsShown);
        }
        Assert.Equal(2, _w.Chat.lines.Count(l => l.channel == ChatType.System && l.text == ChatListener.TooManyRequests));
    }
}
