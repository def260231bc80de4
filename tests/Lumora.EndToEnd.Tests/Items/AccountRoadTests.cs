/*
 * Plays one long account journey through two real clients on a stepped local stack, then checks
 * the database file it leaves behind. The single test is one chain: the scooter bought on the
 * market goes through the bank, backpack, locker and backpack again before it is charged and worn,
 * so each stage needs the one before it. Client A is driven mostly by mouse clicks, and each
 * result is awaited with `Within`, which runs the lockstep until a condition holds or the time is
 * up. Client B only watches. `Stop` has to end the clients and the stack before the file is opened
 * again.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.Game;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Lumora.LocalServer.World;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// A player with Orvels granted by the stand-in buys the scooter on sale into the account bank, moves it to the
/// character, puts it in the locker and takes it back, changes the hair with a card (a second client sees it),
/// charges the scooter and rides it; the database opened afresh afterwards holds all of it.
/// </summary>
public sealed class AccountRoadTests : IDisposable
{
    private const short Scooter = SampleInventory.Scooter, Battery = 26, LockerCard = 70, HairCard = 72, ScooterEntry = 5;
    /// <summary>
    /// The fresh GUID gives each test instance its own directory, so no database is left over from
    /// another run.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumora-bank-" + Guid.NewGuid().ToString("N"));
    private readonly SteppedStack _stand;
    private readonly LocalStack _stack;
    private readonly Lockstep.Lockstep _steps;
    private readonly PlayingClient _a, _b;
    /// <summary>
    /// Makes `Stop` a one-time action, since the test calls it halfway and `Dispose` calls it
    /// again.
    /// </summary>
    private bool _stopped;

    private string Database => Path.Combine(_root, "local-server.db");

    /// <summary>
    /// The directory is made before the stack is configured with a path inside it. Putting the
    /// database in a named file is what lets the test read it again after the stack is gone.
    /// </summary>
    public AccountRoadTests()
    {
        Directory.CreateDirectory(_root);
        _stand = new SteppedStack(o => o.DatabasePath = Database);
        (_stack, _steps) = (_stand.Stack, _stand.Steps);
        _a = _stand.Add("buyer@example.com");
        _b = _stand.Add("watcher@example.com");
    }

    /// <summary>
    /// Ends both clients before the stack they are connected to. The flag is set first, so a second
    /// call returns at once and disposes nothing twice.
    /// </summary>
    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _a.Dispose();
        _b.Dispose();
        _stand.Dispose();
    }

    /// <summary>
    /// Stops everything before deleting, because files still held open can make the delete fail. An
    /// `IOException` is swallowed, so a leftover directory does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private LocalWorld World => _stack.Game.World!;

    /// <summary>
    /// Returns whether the condition came true in time. A condition that is constantly false turns
    /// the call into a plain wait of that length.
    /// </summary>
    private bool Within(double seconds, Func<bool> until) => _steps.Within(seconds, until);

    /// <summary>
    /// Text for failure messages. C# evaluates arguments from left to right, so in
    /// `Assert.True(Within(...), "..." + Refusals())` the refusals are read after the wait and
    /// include those that came during it.
    /// </summary>
    private string Refusals() => string.Join("; ", World.Refusals);

    [Fact]
    public void Grant_buy_transfer_deposit_withdraw_restyle_charge_and_ride_and_the_database_keeps_them()
    {
        int lockerCard = 0, hairCard = 0, battery = 0;
        // Has to be set before `EnterWorld`. The ids of the given items are captured here because
        // later steps find the cards and the battery by item id, not by kind.
        _a.Prepare = id =>
        {
            WorldServer.WorldStackFixture.SetExperience(_stack, id, Model.Character.MaxExp(12));
            lockerCard = _stack.Accounts.Items.Give(id, LockerCard)!.Id;
            hairCard = _stack.Accounts.Items.Give(id, HairCard)!.Id;
            battery = _stack.Accounts.Items.Give(id, Battery)!.Id;
        };
        _a.EnterWorld(_steps, "Buyer", TwoClients.AStart);
        _b.EnterWorld(_steps, "Watcher", TwoClients.BStart);
        // Two owners are in play: `me` is the character, which holds backpack items, and `profile`
        // is the account, which holds the balance, ledger, bank and locker. Mixing them up would
        // query the wrong owner.
        int me = _a.CharacterId;
        int profile = _a.Read(() => Profile.instance!.id);
        Assert.True(Within(3, () => _b.Client.players.ContainsKey(me)), "B never saw A");
        // The mouse passes the condition first and the seconds second, the reverse of `Within`, so
        // the lambda swaps them.
        var mouse = new PlayerMouse(_a.Host, (until, seconds) => Within(seconds, until));
        var world = _a.World;
        var hub = world.equipmentManager!;
        // The client's live character. The waits below read its `equipments` again and again, so
        // they see changes as the messages arrive.
        var model = _a.Player!.Character!;
        var dialog = _a.Hub.confirmationPanel!;
        var details = hub.details!;

        // The stand-in's grant, as its command line gives it: a Credit row, no payment.
        Assert.True(World.GrantOrvel(profile, 500));
        mouse.Key(Key.I);
        Assert.True(hub.IsOpen, "I did not open the backpack");
        // The second argument is how time passes between attempts: a condition that is never true,
        // so the full 0.1 s runs.
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Click(TabButton(hub, "MarketTab"));
        // The grant was made on the server side, so this wait shows that the client has fetched
        // the new balance. Without it the purchase could start from an old figure.
        Assert.True(Within(10, () => _a.Read(() => Profile.instance!.orvel) == 500), "the balance never came");

        // The scooter is on sale (150, 20 % off): its row, BUY, and yes.
        var market = hub.marketManager!;
        // `Single` also checks the content: it throws if the entry is missing from the sale rows
        // or is listed twice.
        var row = market.saleRows.Single(r => r.entry!.id == ScooterEntry);
        mouse.Click(TabButton(hub, "SaleTab"));
        mouse.Click(row.SceneObject);
        // One button serves BUY, TRANSFER, USE and OPEN STYLES. Checking the caption before the
        // click proves that the intended item is selected.
        Assert.Equal("BUY", details.UseCaption);
        mouse.Click(details.useButton!.SceneObject);
        Assert.Equal("Do you want to buy Scooter", dialog.text!.Value);
        mouse.Click(dialog.okay!.SceneObject);
        // 20 % off 150 leaves 120, and 500 - 120 = 380. The count of one shows that the scooter
        // reached the account bank, so paying without delivery would fail here.
        Assert.True(Within(10, () => _a.Read(() => Profile.instance!.orvel == 380 && Profile.instance.profileEquipments?.Count == 1)), "not bought: " + Refusals());
        // The market's own bank row shows where it landed, without leaving the market.
        var marketBank = hub.marketBankManager!;
        Assert.True(Within(3, () => marketBank.slots.Count == Lumora.Game.Scenes.AccountPanes.Columns && marketBank.slots[0].hasItem), "the market's bank shows nothing");
        Assert.Equal(EquipmentPanelType.Market, hub.GetCurrentTab());

        // The bank: its item, TRANSFER; the scooter lands in the backpack.
        mouse.Click(TabButton(hub, "BankTab"));
        var bank = hub.bankManager!;
        Assert.True(Within(10, () => bank.slots.Count > 0 && bank.slots[0].hasItem), "the bank shows nothing");
        mouse.Click(bank.slots[0].SceneObject);
        Assert.Equal("TRANSFER", details.UseCaption);
        mouse.Click(details.useButton.SceneObject);
        // Both ends are checked: the scooter is in the character's list and the bank is empty, so
        // a copy left behind would be noticed.
        Assert.True(Within(3, () => model.equipments.Any(e => e.equipment_id == Scooter) && _a.Read(() => Profile.instance!.profileEquipments!.Count) == 0), "not moved: " + Refusals());
        var scooter = model.equipments.Single(e => e.equipment_id == Scooter);

        // The locker card opens the locker; the scooter dragged onto it goes in, and dragged back comes out.
        mouse.Click(TabButton(hub, "InventoryTab"));
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        // An item's `index` is its slot in the backpack, so it is read at the moment of the click
        // and not remembered from earlier.
        mouse.Click(hub.backpack!.slots[model.equipments.Single(e => e.id == lockerCard).index].SceneObject);
        Assert.Equal("USE", details.UseCaption);
        mouse.Click(details.useButton.SceneObject);
        Assert.True(Within(1, () => dialog.IsOpen), "no question for the card: tutorial " + world.narratorManager?.isOnGoing);
        mouse.Click(dialog.okay.SceneObject);
        var locker = hub.lockerManager!;
        // The tab can be showing before its contents have arrived, so the wait needs `loaded` as
        // well. Dragging earlier would act on a locker that is not filled yet.
        Assert.True(Within(10, () => hub.GetCurrentTab() == EquipmentPanelType.Locker && locker.loaded), "the locker did not open: " + Refusals() + " tab " + hub.GetCurrentTab() + " loaded " + locker.loaded + " dialog " + dialog.IsOpen + " " + dialog.text!.Value);
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Drag(hub.backpack!.slots[scooter.index].SceneObject, locker.SceneObject);
        // The item keeps its id on the way into the locker and out again, which is how it is
        // followed while it is absent from the character's list.
        Assert.True(Within(3, () => locker.lockerEquipments.Any(e => e.id == scooter.id) && model.equipments.All(e => e.id != scooter.id)), "not deposited: " + Refusals());
        // Drained meanwhile (a stand-in's edit), so that the charge has something to do.
        _stack.Accounts.Database.Write((c, tx) =>
        {
            // The row is in `locker_items` only while the scooter is deposited, so this edit must
            // come between the deposit and the withdrawal.
            using var q = LocalDatabase.Command(c, tx, "UPDATE locker_items SET energy = 1000 WHERE id = $id;", ("$id", scooter.id));
            return q.ExecuteNonQuery();
        });
        // The edit went straight to the database and the client still holds the old energy.
        // Showing the locker again makes it fetch the 1000.
        _a.Do(locker.Show);
        Assert.True(Within(3, () => locker.lockerEquipments.Any(e => e.id == scooter.id && e is CharacterEquipmentEnergy { energy: 1000 })), "the locker was not fetched again");
        // The scooter is the only thing in the locker, so it is in slot 0.
        mouse.Drag(locker.slots[0].SceneObject, hub.backpack.slots[40].SceneObject);
        Assert.True(Within(3, () => model.equipments.Any(e => e.id == scooter.id) && locker.lockerEquipments.Count == 0), "not withdrawn: " + Refusals());
        // Looked up again after the withdrawal instead of reusing `scooter`. The later checks on
        // energy and on being worn read this very object, so they also need updates to be merged
        // into it and not to replace it.
        var ride = (CharacterEquipmentEnergy)model.equipments.Single(e => e.id == scooter.id);

        // The hair card: OPEN STYLES, a preview, confirm, yes; the other client sees the new hair.
        mouse.Click(TabButton(hub, "InventoryTab"));
        var card = model.equipments.Single(e => e.id == hairCard);
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));
        mouse.Click(hub.backpack.slots[card.index].SceneObject);
        Assert.True("OPEN STYLES" == details.UseCaption, "no OPEN STYLES: tab " + hub.GetCurrentTab() + " index " + card.index + " shown " + hub.backpack.slots[card.index].characterEquipment?.id + " buttons " + details.Buttons + " open " + details.IsShown);
        mouse.Click(details.useButton.SceneObject);
        var style = hub.window!.GetComponentInChildren<StyleManager>(true)!;
        Assert.True(style.IsOpen, "the appearance panel did not open");
        var long_ = style.buttons.Single(b => b.Id == 2).Button;
        mouse.Click(long_.SceneObject);
        // A preview is local to the panel: it shows style 2 while the character's own style,
        // checked next, is still 1.
        Assert.Equal((short?)2, style.previewing);
        Assert.Equal(1, model.hairStyleId);
        mouse.Click(style.confirmButton!.SceneObject);
        mouse.Click(dialog.okay.SceneObject);
        var seen = _b.Client.players[me];
        // Waits for both copies of the character, the buyer's and the watcher's, so a change that
        // is never passed on to other clients fails.
        Assert.True(Within(3, () => model.hairStyleId == 2 && seen.Character!.hairStyleId == 2), "the hair did not change: " + Refusals());
        Assert.True(Within(3, () => model.equipments.All(e => e.id != hairCard)), "the card was not used up");
        // This notice is closed with its `info` button, unlike the questions before it, which are
        // answered with `okay`.
        Assert.True(Within(1, () => dialog.IsOpen && dialog.text!.Value.StartsWith("Your appearance changed", StringComparison.Ordinal)), "no word of the change: " + dialog.text!.Value);
        mouse.Click(dialog.info!.SceneObject);
        Assert.False(style.IsOpen);

        // The ride panel: the scooter and the battery, Charge; then the scooter worn is the ride.
        _a.Do(() => hub.OpenOn(EquipmentPanelType.Vehicle));
        var vehicle = hub.vehicleManager!;
        Assert.True(Within(2, () => vehicle.SceneObject.ActiveInHierarchy));
        // The panel takes item ids. With both the scooter and the battery in it, the charge button
        // becomes usable.
        _a.Do(() => { vehicle.Add(ride.id); vehicle.Add(battery); });
        Assert.True(vehicle.chargeButton!.Interactable);
        // Only lets 0.2 s pass before the click. The result is always false and is dropped on
        // purpose.
        Within(0.2, () => false);
        mouse.Click(vehicle.chargeButton.SceneObject);
        // The energy has to rise from the drained 1000 to at least 65000 and the battery has to be
        // gone. The long message records the state of the panel, since a click that missed would
        // look the same as a refused charge.
        Assert.True(Within(3, () => model.equipments.All(e => e.id != battery) && ride.energy >= 65000), "not charged: " + Refusals() + " battery held " + model.equipments.Any(e => e.id == battery) + " energy " + ride.energy + " stored " + _stack.Accounts.Items.Item(me, ride.id)?.Energy + " button " + vehicle.chargeButton.Interactable + " charge " + vehicle.charge?.id + " at " + PlayerMouse.Centre(vehicle.chargeButton.SceneObject) + " tab " + hub.GetCurrentTab() + " active " + vehicle.chargeButton.SceneObject.ActiveInHierarchy + " style " + hub.window!.GetComponentInChildren<StyleManager>(true)!.IsOpen + " dialog " + dialog.IsOpen);
        _a.Do(() => hub.equipedManager!.Equip(ride.id));
        // Compares by reference: the ride has to be the same object as the item in the list, not a
        // copy of it.
        Assert.True(Within(3, () => ride.isEquiped && model.localVehicleEquipment?.equipment == ride), "not riding: " + Refusals());
        Assert.True(Within(3, () => seen.Character!.equipments.Any(e => e.equipment_id == Scooter && e.isEquiped)), "B never saw the ride");
        Assert.True(vehicle.spawner!.SceneObject.ActiveSelf);

        // From here on nothing is read from the running stack, so the checks below see only what
        // was written to the file.
        Stop();
        using var database = LocalDatabase.Open(Database);
        var items = new OwnedItems(database);
        var kept = new AccountBank(database, items);
        Assert.Equal(380, kept.Balance(profile));
        // The order matters: the grant is first and the purchase second, which is why the next
        // check takes entry 1 for the market entry bought.
        Assert.Equal([(500, AccountBank.CreditType), (120, AccountBank.DebitType)], kept.Ledger(profile).Select(t => (t.Amount, t.PaymentType)));
        Assert.Equal(ScooterEntry, kept.Ledger(profile)[1].PayloadId);
        Assert.Empty(kept.Bank(profile));
        Assert.Empty(kept.Locker(profile));
        var stored = items.Item(me, scooter.id)!;
        Assert.True(stored.Equipped);
        // The bound is lower than the 65000 awaited on the client, so a little energy used after
        // the charge does not fail the test. An unsaved charge would still show about 1000.
        Assert.True(stored.Energy > 60000, "energy " + stored.Energy);
        Assert.Null(items.Item(me, battery));
        Assert.Null(items.Item(me, hairCard));
        // The locker card is kept after use, whereas the battery and the hair card are used up.
        Assert.NotNull(items.Item(me, lockerCard));
        // The database has its own `using`, so the accounts are told not to own it; otherwise both
        // would dispose it.
        using var accounts = new LocalAccounts(database, ownsDatabase: false);
        Assert.Equal(2, (int)accounts.Character(me)!["hairStyleId"]!);
    }

    /// <summary>
    /// Finds a tab by its scene object's name. `First` throws if no button has that name, so a
    /// renamed tab fails here and not at a later wait.
    /// </summary>
    private static Lumora.Engine.SceneObject TabButton(EquipmentManager hub, string name)
        => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>(true).First(b => b.SceneObject.Name == name).SceneObject;
}
