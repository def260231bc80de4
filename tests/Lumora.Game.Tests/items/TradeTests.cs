/*
 * Runs the trade panel against an ItemWorld, calling TradeManager both as the server's messages do
 * and as the player's controls do. Reach brings a trade to a starting state, Apply performs one
 * event, and a table gives the panel's flags and the message ids expected afterwards. Offers
 * travel one way and return another: offering sends a request, and the panel changes when a
 * message with the side's contents arrives. The remaining tests cover full sides, the item lock,
 * the gold keypad and typed entry, and an offer the backpack cannot hold.
 */
using InGame;
using Lumora.Engine;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The Trade tab's state machine (each server message and each control in each state: what the panel shows and
/// what goes out), the gold keypad, and the item lock an open trade puts on what the player offered.
/// </summary>
public sealed class TradeTests : IDisposable
{
    /// <summary>
    /// The partner's player id. The player's own is 1, as the offers built for that side show.
    /// </summary>
    private const int Partner = 2;
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up at each use, since the equipment window belongs to the world and not to this
    /// class.
    /// </summary>
    private TradeManager Trade => _w.Equipment.tradeManager!;

    /// <summary>
    /// Creates the partner's character in the scene and registers it with the client under its id.
    /// The name and the id are set before any trade starts with it.
    /// </summary>
    private MoveController Other()
    {
        var p = new SceneObject(_w.Scene, "Bryn").AddComponent<MoveController>();
        p.multiplayerId = Partner;
        p.Character = new Model.Character { id = Partner, name = "Bryn" };
        _w.Client.players[Partner] = p;
        return p;
    }

    /// <summary>
    /// Starting points for the table. In all but Idle a trade is open and the player has already
    /// offered item 10.
    /// </summary>
    public enum State { Idle, Open, MineLocked, PartnerLocked, BothLocked }

    /// <summary>
    /// The first six are what the server reports, the player's own confirmed offer included; from
    /// Lock on they are what the player does in the panel.
    /// </summary>
    public enum Event { MyOffer, PartnerOffer, PartnerGold, PartnerLocks, Completed, Cancelled, Lock, Accept, Cancel, RemoveMine, RemovePartners, OfferSword }

    // Brings the trade to a state, the way the server and the player would.
    private (MoveController Me, MoveController Other) Reach(State state)
    {
        // The partner is created even for Idle, because the table also sends its messages when no
        // trade is open.
        var other = Other();
        var me = _w.Hub.moveController!;
        if (state == State.Idle) return (me, other);
        _w.Equipment.TradeInit(other);
        _w.Step(2);
        // The offer has to come before the locks: an offer undoes both, so the other order would
        // leave the trade open.
        Trade.AddTrade(me, Offer(1, ItemWorld.Owned(10, ItemWorld.Shirt)));
        if (state is State.MineLocked or State.BothLocked) Trade.Lock();
        if (state is State.PartnerLocked or State.BothLocked) Trade.CheckLock();
        // Throws away the frames the setup sent, such as the lock message, so that the test sees
        // those of its own event alone.
        _w.Sent();
        return (me, other);
    }

    /// <summary>
    /// A trade message lists everything a side now offers, not just what was added, and so replaces
    /// what the panel showed for that side.
    /// </summary>
    private static TradeMessage Offer(int playerId, params CharacterEquipment[] items)
    {
        var m = new TradeMessage { playerId = playerId };
        m.equipments.AddRange(items);
        return m;
    }

    /// <summary>
    /// AddTrade has two forms. With a player and a message it shows what the server confirmed; with
    /// an item id alone it asks to offer that item. Remove(90) tries the partner's item, which must
    /// have no effect.
    /// </summary>
    private void Apply(Event e, MoveController me, MoveController other)
    {
        switch (e)
        {
            case Event.MyOffer: Trade.AddTrade(me, Offer(1, ItemWorld.Owned(10, ItemWorld.Shirt), ItemWorld.Owned(11, ItemWorld.Ring))); break;
            case Event.PartnerOffer: Trade.AddTrade(other, Offer(Partner, ItemWorld.Owned(90, ItemWorld.Boots))); break;
            case Event.PartnerGold: Trade.AddGold(other, 1500); break;
            case Event.PartnerLocks: Trade.CheckLock(); break;
            case Event.Completed: Trade.CompleteTrade(); break;
            case Event.Cancelled: Trade.Canceled(); break;
            case Event.Lock: Trade.Lock(); break;
            case Event.Accept: Trade.Accept(); break;
            case Event.Cancel: Trade.Cancel(); break;
            case Event.RemoveMine: Trade.Remove(10); break;
            case Event.RemovePartners: Trade.Remove(90); break;
            case Event.OfferSword: Trade.AddTrade(12); break;
        }
    }

    // What the panel shows: trading, my lock, the partner's lock, accept usable; then the message ids sent.
    public static TheoryData<State, Event, bool, bool, bool, bool, byte[]> Table => new()
    {
        // Offers and gold redraw a side and undo both locks.
        { State.Open, Event.MyOffer, true, false, false, false, [] },
        { State.BothLocked, Event.PartnerOffer, true, false, false, false, [] },
        { State.MineLocked, Event.PartnerGold, true, false, false, false, [] },
        { State.Idle, Event.PartnerOffer, false, false, false, false, [] },
        // Locks: alone never enables accept; the second, from either side, does.
        { State.Open, Event.Lock, true, true, false, false, [MessageTypes.locktrade] },
        { State.Open, Event.PartnerLocks, true, false, true, false, [] },
        { State.MineLocked, Event.PartnerLocks, true, true, true, true, [] },
        { State.PartnerLocked, Event.Lock, true, true, true, true, [MessageTypes.locktrade] },
        { State.MineLocked, Event.Lock, true, true, false, false, [] },
        // Accepting only once both locked, and only once.
        { State.BothLocked, Event.Accept, true, true, true, false, [MessageTypes.completetrade] },
        { State.MineLocked, Event.Accept, true, true, false, false, [] },
        // The end, from the server or the player; leaving the tab after the server's cancel sends no second 63.
        { State.BothLocked, Event.Completed, false, false, false, false, [] },
        { State.Open, Event.Cancelled, false, false, false, false, [] },
        { State.MineLocked, Event.Cancel, false, false, false, false, [MessageTypes.canceltrade] },
        { State.Idle, Event.Cancel, false, false, false, false, [] },
        // Withdrawing: only the own offer, and not once locked.
        { State.Open, Event.RemoveMine, true, false, false, false, [MessageTypes.removetrade] },
        { State.Open, Event.RemovePartners, true, false, false, false, [] },
        { State.MineLocked, Event.RemoveMine, true, true, false, false, [] },
        // Offering: an owned item while open; nothing once locked or without a trade.
        { State.Open, Event.OfferSword, true, false, false, false, [MessageTypes.addtrade] },
        { State.MineLocked, Event.OfferSword, true, true, false, false, [] },
        { State.Idle, Event.OfferSword, false, false, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Each_message_and_control_in_each_state(State state, Event e, bool trading, bool mineLocked, bool partnerLocked, bool acceptable, byte[] sent)
    {
        await _w.Connect();
        // Items 10 and 11 appear in the player's confirmed offers. The sword, 12, is owned but not
        // yet offered, so OfferSword is a valid request while the trade is open.
        _w.Enter(ItemWorld.Owned(10, ItemWorld.Shirt), ItemWorld.Owned(11, ItemWorld.Ring), ItemWorld.Owned(12, ItemWorld.Sword));
        var (me, other) = Reach(state);
        Apply(e, me, other);
        _w.Step(2);
        Assert.Equal(trading, Trade.isTrading);
        Assert.Equal(mineLocked, Trade.me!.IsLocked);
        Assert.Equal(partnerLocked, Trade.you!.IsLocked);
        Assert.Equal(acceptable, Trade.accept!.Interactable);
        // The first byte of a frame is its length and the second the message id, which is all the
        // table compares.
        Assert.Equal(sent, _w.Sent().Select(f => f[1]).ToArray());
        // When a trade ends the panel must leave the Trade tab, and without a trade it must not
        // have opened it.
        if (!trading) Assert.NotEqual(EquipmentPanelType.Trade, _w.Equipment.GetCurrentTab());
    }

    [Fact]
    public async Task Offers_show_whole_on_their_side_at_most_ten_and_the_ten_full_side_sends_nothing_more()
    {
        await _w.Connect();
        _w.Enter(Enumerable.Range(100, 12).Select(i => ItemWorld.Owned(i, ItemWorld.Ring)).ToArray());
        var (me, other) = Reach(State.Open);
        Trade.AddTrade(me, Offer(1, Enumerable.Range(100, 10).Select(i => ItemWorld.Owned(i, ItemWorld.Ring)).ToArray()));
        // Eleven items arrive for ten slots: ten are drawn, while tradeLength keeps the full count
        // of the message.
        Trade.AddTrade(other, Offer(Partner, Enumerable.Range(200, 11).Select(i => ItemWorld.Owned(i, ItemWorld.Boots)).ToArray()));
        Assert.Equal(10, Trade.me!.equipmentImages.Count(s => s.hasItem));
        Assert.Equal(10, Trade.you!.equipmentImages.Count(s => s.hasItem));
        Assert.Equal(11, Trade.you.tradeLength);
        // Item 110 is owned and not yet offered, so the full side is the one reason left to send
        // nothing.
        Trade.AddTrade(110);
        Assert.Empty(_w.Sent());
        // An offer of nothing empties the side.
        Trade.AddTrade(other, Offer(Partner));
        Assert.DoesNotContain(Trade.you.equipmentImages, s => s.hasItem);
        // A message about a player who is not the partner changes nothing.
        var stranger = new SceneObject(_w.Scene, "Cato").AddComponent<MoveController>();
        // Id 7 is neither the player nor the partner. The partner's side was emptied just before,
        // so a wrongly accepted offer would show up there.
        stranger.multiplayerId = 7;
        Trade.AddTrade(stranger, Offer(7, ItemWorld.Owned(300, ItemWorld.Boots)));
        Assert.DoesNotContain(Trade.you.equipmentImages, s => s.hasItem);
    }

    [Fact]
    public async Task An_offered_item_is_locked_for_selling_dropping_and_using_until_the_trade_ends()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(10, ItemWorld.Shirt), ItemWorld.Owned(20, ItemWorld.Potion, quantity: 3));
        var (me, _) = Reach(State.Open);
        // Replaces the first offer with one that holds both items, so there is one to wear and one
        // to use up under the lock.
        Trade.AddTrade(me, Offer(1, ItemWorld.Owned(10, ItemWorld.Shirt), ItemWorld.Owned(20, ItemWorld.Potion, quantity: 3)));
        Assert.True(_w.Equipment.IsItemLocked(10));
        Assert.True(_w.Equipment.IsItemLocked(20));
        // Item 11 is not part of the offer, so the lock applies to single items and not to the
        // whole backpack.
        Assert.False(_w.Equipment.IsItemLocked(11));
        // Using, dropping and selling each have their own manager, and each has to ask the lock.
        // They stop silently: no frame, and not even a question.
        _w.Equipment.useManager!.Use(_w.Held(20), false);
        _w.Equipment.dropManager!.Drop(10);
        _w.Equipment.storeManager!.Sell(10);
        Assert.Empty(_w.Sent());
        Assert.False(_w.Dialog.IsOpen);
        // The popup offers no button for it.
        var plan = _w.Equipment.details!.Plan(10, EquipmentPanelType.Inventory, _w.Held(10));
        Assert.Null(plan.Use);
        Assert.False(plan.Drop);
        // The lock lasts as long as the trade does; the server's cancel frees the item with no
        // further step.
        Trade.Canceled();
        Assert.False(_w.Equipment.IsItemLocked(10));
    }

    /// <summary>
    /// Columns are the keys, the gold held, the amount, its text and whether it can be offered. The
    /// number keys add their value and do not write digits: 1 + 2 + 5 + 10 = 18. Max takes all the
    /// gold and is written with separators, while stepping on from it gives a plain "1001", which
    /// is over the gold. Minus may go below zero, and the offer is then disabled.
    /// </summary>
    public static TheoryData<TradeCalculator.Key[], int, int, string, bool> Keys => new()
    {
        { [TradeCalculator.Key.One, TradeCalculator.Key.Two, TradeCalculator.Key.Five, TradeCalculator.Key.Ten], 1000, 18, "18", true },
        { [TradeCalculator.Key.Add, TradeCalculator.Key.Minus], 1000, 0, "0", false },
        { [TradeCalculator.Key.Minus], 1000, -1, "-1", false },
        { [TradeCalculator.Key.Ten, TradeCalculator.Key.Clear], 1000, 0, "0", false },
        { [TradeCalculator.Key.Max], 1234567, 1234567, "1,234,567", true },
        { [TradeCalculator.Key.Max, TradeCalculator.Key.Add], 1000, 1001, "1001", false },
        { [TradeCalculator.Key.Max], 0, 0, "0", false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_keypad_writes_the_amount_and_allows_the_offer_only_from_1_to_the_gold(TradeCalculator.Key[] keys, int gold, int amount, string written, bool offerable)
    {
        _w.Enter();
        var pad = Trade.calculator!;
        pad.ResetFor(gold);
        foreach (var k in keys) pad.Press(k);
        Assert.Equal(amount, pad.quantity);
        Assert.Equal(written, pad.quantityText!.Value);
        Assert.Equal(offerable, pad.buy!.Interactable);
    }

    /// <summary>
    /// Both ends of the range and the first value beyond each: 1001 is over the 1000 held, and 0
    /// and -1 offer nothing.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1000, 1001, false)]
    [InlineData(1000, 0, false)]
    [InlineData(1000, -1, false)]
    public async Task Gold_is_offered_only_from_1_to_the_players_gold_and_too_much_says_so(int gold, int amount, bool sends)
    {
        await _w.Connect();
        _w.Enter();
        _w.Record.gold = gold;
        Reach(State.Open);
        // Sets the amount past the keypad and its disabled button, so OfferGold has to check the
        // range itself.
        Trade.calculator!.quantity = amount;
        Trade.OfferGold();
        var frames = _w.Sent();
        // The amount takes four bytes, lowest first: 1000 is 0x03E8 and goes out as E8 03 00 00.
        if (sends) Assert.Equal([[6, MessageTypes.goldtrade, (byte)amount, (byte)(amount >> 8), 0, 0]], frames);
        else Assert.Empty(frames);
        // Too much gold opens a dialog; zero and a negative amount are refused without a word.
        Assert.Equal(amount > gold, _w.Dialog.IsOpen);
        // The amount is cleared in all cases, sent or refused, so the next offer starts from 0.
        Assert.Equal(0, Trade.calculator.quantity);
    }

    // Backspace over what the entry holds, then the text, as keys.
    private void Type(string text)
    {
        // Three backspaces are enough for the "0" that stands in the entry before both uses here;
        // a longer amount would keep its first digits.
        var script = new Lumora.Engine.Input.ScriptedInput();
        for (int i = 0; i < 3; i++) script.Key(Lumora.Engine.Input.Key.Backspace);
        script.Type(text).Idle();
        _w.Host.Script = script;
        while (script.Pending > 0) _w.Host.Step();
        // The script is taken away once its last key is played, and one more step lets the panel
        // take in the result.
        _w.Host.Script = null;
        _w.Step();
    }

    [Fact]
    public async Task Gold_typed_into_the_entry_is_offered_letters_are_ignored_and_more_than_the_gold_resets_with_its_dialog()
    {
        await _w.Connect();
        _w.Enter();
        _w.Record.gold = 5000;
        Reach(State.Open);
        _w.OpenWindow();
        var pad = Trade.calculator!;
        // The entry needs the focus before typing, as keys go to the focused field.
        _w.Tap(pad.quantityField!.SceneObject);
        Assert.True(pad.quantityField.IsFocused);
        // Only digits go in.
        Type("12a3x4");
        Assert.Equal("1234", pad.quantityText!.Value);
        Assert.Equal(1234, pad.quantity);
        Assert.True(pad.buy!.Interactable);
        _w.Tap(pad.buy.SceneObject);
        // 1234 is 0x04D2, sent lowest byte first.
        Assert.Equal([[6, MessageTypes.goldtrade, 0xD2, 0x04, 0, 0]], _w.Sent());

        // 50000 passes the 5000 held at its fifth digit: back to 0 with the dialog, nothing sent.
        _w.Tap(pad.quantityField.SceneObject);
        // Four digits make 5000, exactly the gold held, which is still allowed; the fifth goes
        // past it.
        Type("50000");
        Assert.Equal("0", pad.quantityText.Value);
        Assert.Equal(0, pad.quantity);
        Assert.False(pad.buy.Interactable);
        Assert.True(_w.Dialog.IsOpen);
        Assert.Contains(TradeManager.NotEnoughGold, _w.Dialog.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>(true).Select(t => t.Value));
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task The_partners_offer_that_the_backpack_cannot_take_is_not_shown_and_its_dialog_never_withdraws_the_partners_item()
    {
        await _w.Connect();
        // 48 rings fill the backpack, so there is no free slot for even one item from the partner.
        _w.Enter(Enumerable.Range(100, 48).Select(i => ItemWorld.Owned(i, ItemWorld.Ring)).ToArray());
        var (_, other) = Reach(State.Open);
        Trade.AddTrade(other, Offer(Partner, ItemWorld.Owned(900, ItemWorld.Boots)));
        // The offer is turned away whole: its item is not drawn, and a dialog gives the reason.
        Assert.DoesNotContain(Trade.you!.equipmentImages, s => s.hasItem);
        Assert.True(_w.Dialog.IsOpen);
        Assert.Contains(TradeManager.InventoryFull, _w.Dialog.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>(true).Select(t => t.Value));
        // Its second button only closes it: 60 for the partner's item could never be the player's to send.
        _w.Dialog.cancel!.OnClick.Invoke();
        Assert.Empty(_w.Sent());
        // Closing the dialog leaves the trade running, so the partner can still offer something
        // else.
        Assert.True(Trade.isTrading);
    }
}
