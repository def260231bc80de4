/*
 * Plays a stall's life against the local server with scripted clients that send raw messages and
 * wait for the answers. The first test covers a refused listing, an accepted one, a sale with the
 * seller online and a sale after it left; the second opens a stall, restarts the server and lets a
 * visitor in. In both, the first stack is disposed before the database is opened again, so what is
 * found afterwards can come only from the saved file. Stall builds the listings and Pair unpacks
 * the two-number answers.
 */
using System.Numerics;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Trade;

/// <summary>
/// Two players on the stand-in over loopback: one opens a stall, the other sees it, reads its list and buys; the
/// stall keeps selling after its owner left and the offline seller is credited, all kept across a restart.
/// </summary>
public sealed class StallServerTests : IDisposable
{
    private const short Daggers = SampleInventory.TwinDaggers, Club = SampleInventory.DriftwoodClub;
    private const int SellerGold = 20_000, BuyerGold = 50_000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-stall-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may not exist if a test failed before the server made it; that case is passed
    /// over so the test's own failure is the one reported.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private LocalStack Start() => LocalStack.Start(new LocalHttpOptions { DatabasePath = Path.Combine(_dir, "local.db") });

    /// <summary>
    /// Prices and item ids travel as two parallel arrays, built from the same list so that index i
    /// means the same item in both. The count has to fit a byte.
    /// </summary>
    private static VendorMessage Stall(string title, int gold, params (int Id, int Price)[] items) => new()
    {
        vendorTitle = title, equipmentSize = (byte)items.Length, gold = gold,
        eqPrices = items.Select(i => i.Price).ToArray(), charEquipmentIds = items.Select(i => i.Id).ToArray(),
    };

    /// <summary>
    /// The seller's two credits are seen in different ways: the first by a gold message while it is
    /// online, the second only in the database. In numbers, the seller ends with 20000 + 1001 +
    /// 4000 = 25001 and the buyer with 50000 - 5001 = 44999.
    /// </summary>
    [Fact]
    public void A_stall_sells_to_a_visitor_and_keeps_selling_after_its_owner_left_crediting_the_offline_seller()
    {
        (int Id, string Uuid) seller, buyer;
        int daggers, club;
        using (var stack = Start())
        {
            seller = RawWorldClient.NewCharacter(stack, "Sella");
            buyer = RawWorldClient.NewCharacter(stack, "Byron");
            stack.Accounts.SavePlace(seller.Id, 1, new Vector3(2f, 0f, 3f));
            stack.Accounts.SavePlace(buyer.Id, 1, new Vector3(3f, 0f, 3f));
            stack.Accounts.SaveProgress(seller.Id, 0, SellerGold);
            stack.Accounts.SaveProgress(buyer.Id, 0, BuyerGold);
            daggers = stack.Accounts.Items.Give(seller.Id, Daggers)!.Id;
            club = stack.Accounts.Items.Give(seller.Id, Club)!.Id;
            using var reading = RawWorldClient.ReadItemsWith(stack);
            var world = stack.Game.World!;
            using var s = RawWorldClient.Enter(stack, seller);
            using var b = RawWorldClient.Enter(stack, buyer);
            // Both players are waited for before a stall is tried, so the buyer hears of it as it
            // opens and not on entering.
            s.WaitFor(MessageTypes.walk);
            b.WaitFor(MessageTypes.walk);

            // The server checks the listing again: a price of 1000 is refused (121 back, nothing kept).
            s.Ask(world, MessageTypes.vendoropen, Stall("Blades", SellerGold, (daggers, 1000)));
            Assert.Equal(seller.Id, new IntMessage(s.WaitFor(MessageTypes.vendorclose).Reader()).value);
            Assert.Null(b.First(m => m.Id == MessageTypes.initvendor));

            // 1001 is the lowest price that can pass after 1000 was refused, so the two listings
            // together pin the limit.
            s.Ask(world, MessageTypes.vendoropen, Stall("Blades", SellerGold, (daggers, 1001), (club, 4000)));
            var opened = new VendorSaleMessage(s.WaitFor(MessageTypes.vendoropen).Reader());
            Assert.Equal(2, opened.characterEquipments.Count);
            var shown = new VendorMessage(b.WaitFor(MessageTypes.initvendor).Reader());
            Assert.Equal(("Blades", seller.Id, (byte)1), (shown.vendorTitle, shown.playerId, shown.slot));
            // A listed item stays put: it cannot be dropped meanwhile.
            s.Ask(world, MessageTypes.drop, new IntIntMessage(daggers, 30));
            Assert.Contains(world.Refusals, r => r.Contains("drop " + daggers + ": listed in a stall"));

            b.Send(MessageTypes.vendorsale, new IntMessage(seller.Id));
            var list = new VendorSaleMessage(b.WaitFor(MessageTypes.vendorsale).Reader());
            Assert.Equal(1001, list.eqPrices[daggers]);
            Assert.Equal(4000, list.eqPrices[club]);

            b.Ask(world, MessageTypes.vendorbuy, new IntIntMessage(daggers, seller.Id));
            Assert.Equal((seller.Id, daggers), Pair(b.WaitFor(MessageTypes.vendorbuy)));
            Assert.Equal(BuyerGold - 1001, new IntMessage(b.Wait(m => m.Id == MessageTypes.gold)!.Reader()).value);
            // An online seller is told twice: that the sold item is gone, and what its gold now
            // is.
            Assert.Equal(daggers, new IntMessage(s.WaitFor(MessageTypes.destroyequipment).Reader()).value);
            Assert.Equal(SellerGold + 1001, new IntMessage(s.Wait(m => m.Id == MessageTypes.gold)!.Reader()).value);

            // The owner leaves; the stall keeps selling and the offline owner is credited.
            s.Leave();
            Assert.True(s.Until(_ => s.Closed));
            // The buyer already holds an answer for the daggers; forgetting it makes the next wait
            // look for the club's.
            b.Forget();
            b.Ask(world, MessageTypes.vendorbuy, new IntIntMessage(club, seller.Id));
            Assert.Equal((seller.Id, club), Pair(b.WaitFor(MessageTypes.vendorbuy)));
            // The last item sold closes the stall for everyone.
            Assert.Equal(seller.Id, new IntMessage(b.WaitFor(MessageTypes.vendorclose).Reader()).value);
            b.Leave();
            Assert.True(b.Until(_ => b.Closed));
        }

        using var again = LocalAccounts.Open(Path.Combine(_dir, "local.db"));
        Assert.Equal(SellerGold + 1001 + 4000, (long)again.Character(seller.Id)!["gold"]!);
        Assert.Equal(BuyerGold - 1001 - 4000, (long)again.Character(buyer.Id)!["gold"]!);
        var bought = again.Items.Of(buyer.Id).Select(i => i.Id).ToList();
        Assert.Contains(daggers, bought);
        Assert.Contains(club, bought);
        // Checked on the seller's side too, since a sale that copied the items would pass the two
        // checks above.
        Assert.DoesNotContain(again.Items.Of(seller.Id), i => i.Id == daggers || i.Id == club);
    }

    /// <summary>
    /// The seller and the visitor are never connected together: one leaves in the first run, the
    /// other enters in the second. Neither gets a saved place, so both begin where new characters
    /// begin.
    /// </summary>
    [Fact]
    public void A_stall_is_announced_to_a_player_who_enters_later_and_survives_a_restart_while_its_owner_is_away()
    {
        (int Id, string Uuid) seller, visitor;
        int daggers;
        using (var stack = Start())
        {
            seller = RawWorldClient.NewCharacter(stack, "Sella");
            visitor = RawWorldClient.NewCharacter(stack, "Vito");
            stack.Accounts.SaveProgress(seller.Id, 0, SellerGold);
            daggers = stack.Accounts.Items.Give(seller.Id, Daggers)!.Id;
            using var reading = RawWorldClient.ReadItemsWith(stack);
            using var s = RawWorldClient.Enter(stack, seller);
            s.WaitFor(MessageTypes.walk);
            s.Ask(stack.Game.World!, MessageTypes.vendoropen, Stall("Keep Open", SellerGold, (daggers, 2500)));
            // The opening is confirmed before the owner leaves, so the leaving cannot overtake it.
            s.WaitFor(MessageTypes.vendoropen);
            s.Leave();
            Assert.True(s.Until(_ => s.Closed));
        }
        using (var stack = Start())
        {
            using var reading = RawWorldClient.ReadItemsWith(stack);
            using var v = RawWorldClient.Enter(stack, visitor);
            var shown = new VendorMessage(v.WaitFor(MessageTypes.initvendor).Reader());
            Assert.Equal(("Keep Open", seller.Id, 2500, daggers), (shown.vendorTitle, shown.playerId, shown.eqPrices.Single(), shown.charEquipmentIds.Single()));
        }
    }

    /// <summary>
    /// For a purchase the first number is the seller's id and the second the item's.
    /// </summary>
    private static (int, int) Pair(Received m)
    {
        var pair = new IntIntMessage(m.Reader());
        return (pair.int1, pair.int2);
    }
}
