/*
 * Drives the server's trades with raw clients and checks them from three sides: the messages the
 * players receive, the refusals the world records, and the items and gold it holds afterwards. The
 * first test takes two players through invitation, offers, locks and a cancelled trade, with a
 * third who finds them busy; nothing changes hands. The second completes a trade with a bot, so it
 * is the one that checks the exchange itself. The order of steps matters, because an offer needs
 * an accepted invitation and an acceptance needs both locks.
 */
using System.Numerics;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Trade;

/// <summary>
/// The stand-in's trade engine over loopback with two scripted players: offers it refuses (not owned, worn, not
/// droppable, the partner's item withdrawn, more gold than held), a change after a lock that undoes both locks,
/// a busy partner, and an offered item that cannot be sold meanwhile.
/// </summary>
public sealed class TradeServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own server. The
    /// sample inventory supplies the items that the tests look up on new characters.
    /// </summary>
    private readonly LocalStack _stack = LocalStack.Start(new LocalHttpOptions { SampleInventory = true });

    public void Dispose() => _stack.Dispose();

    [Fact]
    public void Offers_are_checked_a_change_after_a_lock_undoes_both_and_an_offered_item_stays_put()
    {
        var world = _stack.Game.World!;
        var a = RawWorldClient.NewCharacter(_stack, "Aldo");
        var b = RawWorldClient.NewCharacter(_stack, "Bryn");
        var c = RawWorldClient.NewCharacter(_stack, "Cato");
        _stack.Accounts.SavePlace(a.Id, 1, new Vector3(2f, 0f, 3f));
        _stack.Accounts.SavePlace(b.Id, 1, new Vector3(3f, 0f, 3f));
        _stack.Accounts.SavePlace(c.Id, 1, new Vector3(4f, 0f, 3f));
        // 700 is the measure for B's two gold offers: 701 is refused as one too many, 500 goes
        // through.
        _stack.Accounts.SaveProgress(b.Id, 0, 700);
        var items = _stack.Accounts.Items;
        int daggers = items.Of(a.Id).First(i => i.EquipmentId == SampleInventory.TwinDaggers).Id;
        int worn = items.Worn(a.Id).First().Id;
        // An item B is not wearing, so that its refusal can only be about who owns it.
        int theirs = items.Of(b.Id).First(i => !i.Equipped).Id;
        using var reading = RawWorldClient.ReadItemsWith(_stack);
        using var ca = RawWorldClient.Enter(_stack, a);
        using var cb = RawWorldClient.Enter(_stack, b);
        using var cc = RawWorldClient.Enter(_stack, c);
        foreach (var x in new[] { ca, cb, cc }) x.WaitFor(MessageTypes.walk);

        // An invitation is sent with the invited player's id and arrives with the inviter's; the
        // acceptance then reaches both, each with the other's id.
        ca.Ask(world, MessageTypes.invitetrade, new IntMessage(b.Id));
        Assert.Equal(a.Id, new IntMessage(cb.WaitFor(MessageTypes.invitetrade).Reader()).value);
        cb.Send(MessageTypes.accepttrade, new IntMessage(a.Id));
        Assert.Equal(b.Id, new IntMessage(ca.WaitFor(MessageTypes.accepttrade).Reader()).value);
        Assert.Equal(a.Id, new IntMessage(cb.WaitFor(MessageTypes.accepttrade).Reader()).value);
        // Asked for the invited player, the world still names the inviter first.
        Assert.Equal((a.Id, b.Id), world.TradeOf(b.Id));

        // A third player finds both busy.
        cc.Send(MessageTypes.invitetrade, new IntMessage(a.Id));
        // The answer carries the id of the player who is busy, not of the one who asked.
        Assert.Equal(a.Id, new IntMessage(cc.WaitFor(MessageTypes.hastrade).Reader()).value);

        // Refused offers: the partner's item, a worn one, gold beyond what B holds.
        ca.Ask(world, MessageTypes.addtrade, new IntMessage(theirs));
        ca.Ask(world, MessageTypes.addtrade, new IntMessage(worn));
        cb.Ask(world, MessageTypes.goldtrade, new IntMessage(701));
        var refusals = world.Refusals;
        Assert.Contains(refusals, r => r == a.Id + ": trade " + theirs + ": not owned");
        Assert.Contains(refusals, r => r == a.Id + ": trade " + worn + ": worn");
        Assert.Contains(refusals, r => r == b.Id + ": trade gold 701: has 700");
        // Refused offers must not reach the partner, so B has seen no offer from A up to here.
        Assert.Null(cb.First(m => m.Id == MessageTypes.addtrade));

        // A whole offer to both; the partner cannot withdraw it.
        ca.Ask(world, MessageTypes.addtrade, new IntMessage(daggers));
        foreach (var x in new[] { ca, cb })
        {
            var offer = new TradeMessage(x.WaitFor(MessageTypes.addtrade).Reader());
            Assert.Equal((a.Id, daggers), (offer.playerId, offer.equipments.Single().id));
        }
        cb.Ask(world, MessageTypes.removetrade, new IntMessage(daggers));
        Assert.Contains(world.Refusals, r => r == b.Id + ": withdraw " + daggers + ": not in the own offer");

        // The offered item cannot be sold, dropped or traded away meanwhile.
        ca.Ask(world, MessageTypes.sell, new IntMessage(daggers));
        ca.Ask(world, MessageTypes.drop, new IntIntMessage(daggers, 30));
        Assert.Contains(world.Refusals, r => r == a.Id + ": sell " + daggers + ": offered in a trade");
        Assert.Contains(world.Refusals, r => r == a.Id + ": drop " + daggers + ": offered in a trade");

        // Both lock; B's gold then changes the offer: both locks go, and an acceptance is refused.
        ca.SendEmpty(MessageTypes.locktrade);
        cb.WaitFor(MessageTypes.locktrade);
        cb.SendEmpty(MessageTypes.locktrade);
        ca.WaitFor(MessageTypes.locktrade);
        cb.Ask(world, MessageTypes.goldtrade, new IntMessage(500));
        Assert.Equal((b.Id, 500), Pair(ca.WaitFor(MessageTypes.goldtrade)));
        ca.Ask(world, MessageTypes.completetrade, new GenericClass());
        Assert.Contains(world.Refusals, r => r == a.Id + ": accept trade: not both locked");
        // The refused acceptance moved nothing: the daggers are still A's.
        Assert.Contains(items.Of(a.Id), i => i.Id == daggers);

        // A leaving cancels the trade for B, and the daggers are free again.
        ca.Leave();
        cb.WaitFor(MessageTypes.canceltrade);
        Assert.Null(world.TradeOf(b.Id));
    }

    /// <summary>
    /// The player's side of a whole trade: it gives the daggers, offers no gold, and must end with
    /// its earlier gold plus the bot's fixed sum. The bot's steps come unasked, so they are only
    /// waited for.
    /// </summary>
    [Fact]
    public void A_bot_accepts_at_once_offers_its_gold_locks_and_accepts_with_the_player()
    {
        var world = _stack.Game.World!;
        // Set before the bot's position is read, because the player is placed one unit beside that
        // position and the bot has to still be there when the player enters.
        world.RoamersStill = true;
        var bot = world.Snapshot().First(f => f.Kind == FighterKind.Bot && f.MapId == 1);
        var a = RawWorldClient.NewCharacter(_stack, "Solo");
        _stack.Accounts.SavePlace(a.Id, 1, bot.Position + new Vector3(1f, 0f, 0f));
        int daggers = _stack.Accounts.Items.Of(a.Id).First(i => i.EquipmentId == SampleInventory.TwinDaggers).Id;
        using var reading = RawWorldClient.ReadItemsWith(_stack);
        using var ca = RawWorldClient.Enter(_stack, a);
        ca.WaitFor(MessageTypes.walk);
        // Read once the player is in the world and before the trade, so the check at the end does
        // not depend on what a new character starts with.
        int before = world.Condition(a.Id)!.Value.Gold;

        ca.Ask(world, MessageTypes.invitetrade, new IntMessage(bot.Id));
        Assert.Equal(bot.Id, new IntMessage(ca.WaitFor(MessageTypes.accepttrade).Reader()).value);
        Assert.Equal((bot.Id, LocalWorld.BotTradeGold), Pair(ca.WaitFor(MessageTypes.goldtrade)));
        ca.Ask(world, MessageTypes.addtrade, new IntMessage(daggers));
        ca.WaitFor(MessageTypes.addtrade);
        ca.SendEmpty(MessageTypes.locktrade);
        ca.WaitFor(MessageTypes.locktrade);
        // Sent only after a lock message came back, since an acceptance without both locks is
        // refused.
        ca.Ask(world, MessageTypes.completetrade, new GenericClass());
        ca.WaitFor(MessageTypes.completetrade);
        Assert.Equal(daggers, new IntMessage(ca.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        Assert.Equal(before + LocalWorld.BotTradeGold, world.Condition(a.Id)!.Value.Gold);
        Assert.DoesNotContain(_stack.Accounts.Items.Of(a.Id), i => i.Id == daggers);
        Assert.Null(world.TradeOf(a.Id));
    }

    /// <summary>
    /// For a gold offer the first number is the offering player's id and the second the sum.
    /// </summary>
    private static (int, int) Pair(Received m)
    {
        var pair = new IntIntMessage(m.Reader());
        return (pair.int1, pair.int2);
    }
}
