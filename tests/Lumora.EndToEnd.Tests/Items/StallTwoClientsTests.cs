using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.LocalServer.Http;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// Two real clients: one prepares and opens a stall on its Vendor tab, the other clicks the stall keeper's figure
/// in the world and buys a ware with the mouse from the details popup; the sale is in the database after a
/// restart, and a sale in one stall leaves the panel on the stall it shows.
/// </summary>
public sealed class StallTwoClientsTests : IDisposable
{
    private const short Daggers = LocalServer.World.SampleInventory.TwinDaggers, Club = LocalServer.World.SampleInventory.DriftwoodClub;
    private const int SellerGold = 20_000, BuyerGold = 30_000, Price = 2_500;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-stalls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_visitor_buys_a_ware_from_another_players_stall_with_the_mouse_and_both_are_kept_after_a_restart()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "local.db");
        int seller, buyer, daggers;
        using (var t = new TwoClients(sampleInventory: true, databasePath: path))
        {
            t.A.Prepare = id => t.Stack.Accounts.SaveProgress(id, 0, BuyerGold);
            t.B.Prepare = id => t.Stack.Accounts.SaveProgress(id, 0, SellerGold);
            t.EnterBoth();
            var (a, b) = (t.A, t.B);
            (buyer, seller) = (a.CharacterId, b.CharacterId);
            Assert.True(t.Steps.Within(3, () => a.Client.players.ContainsKey(seller)), "A never saw B");
            var wares = b.Player!.Character!.equipments.Where(e => !e.isEquiped && (e.equipment_id == Daggers || e.equipment_id == Club)).ToList();
            daggers = wares.First(e => e.equipment_id == Daggers).id;
            int club = wares.First(e => e.equipment_id == Club).id;
            // B prepares its stall on the Vendor tab from the menu's Stall entry: two items priced, a title, Open.
            var own = b.World.equipmentManager!.vendorManager!;
            b.Do(() =>
            {
                own.OpenShop();
                foreach (var (id, price) in new[] { (daggers, Price), (club, 4_000) })
                {
                    own.AddSell(id);
                    own.quantityManager!.action!(price);
                }
                own.Renamed("Blades Here");
                own.Open();
            });
            Assert.True(t.Steps.Within(3, () => b.Client.vendors.ContainsKey(seller) && a.Client.vendors.ContainsKey(seller)),
                "the stall never opened: " + string.Join("; ", t.Stack.Game.World!.Refusals));
            var stall = a.Client.vendors[seller];
            Assert.Equal("Blades Here", stall.vendor!.title);

            // A clicks the stall keeper's figure in the world, above its feet: the world's pick finds the stall, its
            // list comes and the window shows it on the Vendor tab.
            var mouse = new PlayerMouse(a.Host, (until, seconds) => t.Steps.Within(seconds, until));
            t.Steps.Within(0.3, () => false);
            var chest = PlayerMouse.OnScreen(a.World, stall.Transform.Position + new System.Numerics.Vector3(0f, 1.4f, 0f));
            mouse.Click(chest);
            var panel = a.World.equipmentManager!.vendorManager!;
            Assert.True(t.Steps.Within(3, () => panel.currentVendor == stall && panel.eqSlot.Count == 2), "the click at " + chest + " did not open the stall at " + stall.Transform.Position);
            Assert.Equal(EquipmentPanelType.Vendor, a.World.equipmentManager.GetCurrentTab());
            Assert.Equal("2,500", a.Read(() => panel.priceTexts[panel.eqSlot[daggers]]!.Value));

            PlayerMouse.SkipTutorials(a.World, () => t.Steps.Within(0.1, () => false));
            // A few frames for the panel's layout to place its slots.
            t.Steps.Within(0.2, () => false);
            mouse.Click(panel.slots[panel.eqSlot[daggers]].SceneObject);
            var details = a.World.equipmentManager.details!;
            Assert.True(t.Steps.Within(1, () => details.useButton!.SceneObject.ActiveInHierarchy), "the popup offered no BUY; shown " + details.id + " tab " + a.World.equipmentManager.GetCurrentTab()
                + " plan " + a.Read(() => details.Plan(daggers, EquipmentPanelType.Vendor, panel.slots[panel.eqSlot[daggers]].characterEquipment)));
            mouse.Click(details.useButton!.SceneObject);
            Assert.True(t.Steps.Within(3, () => a.Player!.Character!.equipments.Any(e => e.id == daggers)), "A never got the daggers: " + string.Join("; ", t.Stack.Game.World!.Refusals));
            Assert.True(t.Steps.Within(3, () => a.Player!.Character!.gold == BuyerGold - Price && b.Player!.Character!.gold == SellerGold + Price), "the gold did not move");
            Assert.True(t.Steps.Within(3, () => !b.Player!.Character!.equipments.Any(e => e.id == daggers)), "B kept the daggers");
            // The panel stays on this stall with what is left.
            Assert.Same(stall, panel.currentVendor);
            Assert.Equal([club], panel.eqSlot.Keys.ToArray());
        }

        using var again = LocalAccounts.Open(path);
        Assert.Contains(again.Items.Of(buyer), i => i.Id == daggers);
        Assert.Equal(BuyerGold - Price, (long)again.Character(buyer)!["gold"]!);
        Assert.Equal(SellerGold + Price, (long)again.Character(seller)!["gold"]!);
        Assert.Single(again.Items.Of(seller), i => i.EquipmentId == Club);
    }
}
