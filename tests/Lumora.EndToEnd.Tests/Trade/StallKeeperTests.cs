/*
 * Runs the local server twice over one database in a private temporary folder, with the keeper's
 * stall switched on. The first run gives a new character gold and a place on the keeper's map,
 * reads the keeper's id and first ware from the stall's announcement, and buys that ware. The
 * second run lets the same buyer in again and expects the same keeper with one ware fewer. Then
 * the database is opened directly to check the keeper's gold and the buyer's items.
 */
using System.Numerics;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Trade;

/// <summary>
/// The town's keeper keeps a stall for someone playing alone: a player entering the town sees it, reads its list
/// and buys over loopback; the keeper is credited while away, and a restart neither restocks nor loses the stall.
/// </summary>
public sealed class StallKeeperTests : IDisposable
{
    private const int BuyerGold = 50_000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-keeper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Both runs start here with the same database path, which makes the second one a restart.
    /// </summary>
    private LocalStack Start() => LocalStack.Start(new LocalHttpOptions { DatabasePath = Path.Combine(_dir, "local.db"), StallKeeper = true });

    [Fact]
    public void A_player_sees_the_keepers_stall_in_the_town_and_buys_from_it_and_a_restart_keeps_what_is_left()
    {
        (int Id, string Uuid) buyer;
        int keeper, first;
        using (var stack = Start())
        {
            buyer = RawWorldClient.NewCharacter(stack, "Byron");
            stack.Accounts.SavePlace(buyer.Id, LocalWorld.StallKeeperMap, new Vector3(3f, 0f, 3f));
            stack.Accounts.SaveProgress(buyer.Id, 0, BuyerGold);
            using var reading = RawWorldClient.ReadItemsWith(stack);
            var world = stack.Game.World!;
            using var b = RawWorldClient.Enter(stack, buyer);
            var shown = new VendorMessage(b.WaitFor(MessageTypes.initvendor).Reader());
            keeper = shown.playerId;
            Assert.Equal((LocalWorld.StallKeeperTitle, (byte)1), (shown.vendorTitle, shown.slot));
            Assert.Equal(LocalWorld.StallKeeperWares.Select(w => w.Price), shown.eqPrices);

            b.Send(MessageTypes.vendorsale, new IntMessage(keeper));
            var list = new VendorSaleMessage(b.WaitFor(MessageTypes.vendorsale).Reader());
            Assert.Equal(LocalWorld.StallKeeperWares.Length, list.characterEquipments.Count);
            // The announced prices match the wares in order, so index 0 pairs this id with the
            // first ware's price.
            first = shown.charEquipmentIds[0];
            int price = LocalWorld.StallKeeperWares[0].Price;
            Assert.Equal(price, list.eqPrices[first]);

            // The request names the item first and the keeper second; the answer has them the
            // other way round.
            b.Ask(world, MessageTypes.vendorbuy, new IntIntMessage(first, keeper));
            var sold = new IntIntMessage(b.WaitFor(MessageTypes.vendorbuy).Reader());
            Assert.Equal((keeper, first), (sold.int1, sold.int2));
            Assert.Equal(BuyerGold - price, new IntMessage(b.Wait(m => m.Id == MessageTypes.gold)!.Reader()).value);
            b.Leave();
            Assert.True(b.Until(_ => b.Closed));
        }

        using (var stack = Start())
        {
            using var b = RawWorldClient.Enter(stack, buyer);
            var shown = new VendorMessage(b.WaitFor(MessageTypes.initvendor).Reader());
            Assert.Equal(keeper, shown.playerId);
            Assert.Equal(LocalWorld.StallKeeperWares.Length - 1, shown.equipmentSize);
            Assert.DoesNotContain(first, shown.charEquipmentIds);
            b.Leave();
            Assert.True(b.Until(_ => b.Closed));
        }

        using var again = LocalAccounts.Open(Path.Combine(_dir, "local.db"));
        // The gold equals one price exactly, so the keeper began with none and the restart
        // credited nothing twice.
        Assert.Equal(LocalWorld.StallKeeperWares[0].Price, (long)again.Character(keeper)!["gold"]!);
        Assert.Contains(again.Items.Of(buyer.Id), i => i.Id == first);
    }
}
