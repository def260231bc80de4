/*
 * Takes four pictures of the account and ride panels in a real window and checks that each shows
 * more than a nearly uniform frame. The items, the locker contents and the balance are set up
 * directly on the server side before the world is entered, so the test only has to bring each
 * panel up. Each stage waits for its data or lets a few frames run, then captures. The pictures
 * are examined after the harness has been disposed.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Assets;
using Lumora.Engine.Input;
using Lumora.Engine.Raylib;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// The account and ride tabs in a window, over the world: the market with its sale row, the locker beside the
/// backpack, the appearance panel previewing a hair style, and the ride panel while riding. WORLD_SHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public class AccountWindowShotsTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_market_the_locker_the_appearance_preview_and_the_ride_panel()
    {
        string market = WorldShots.Shot("account", "market"), locker = WorldShots.Shot("account", "locker"),
            style = WorldShots.Shot("account", "style"), ride = WorldShots.Shot("account", "ride");
        // Opened outside the inner block so that both archives outlive the harness that draws from
        // them.
        using var scenery = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        int hairCard = 0, scooter = 0, battery = 0;
        {
            using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(4f, 0f, 2f), Exp = Model.Character.MaxExp(12) };
            // The bundles and the two listeners are in place before `EnterWorld`, so the first
            // messages and the first frames already find them.
            AssetBundles.Register(scenery);
            AssetBundles.Register(icons);
            h.Client.listeners!.AddComponent<EquipmentListener>();
            h.Client.listeners.AddComponent<LockerListener>();
            // Runs with the new character's id. The captured ids are used below to open the
            // styles, ride the scooter and load the battery.
            h.Prepare = id =>
            {
                var items = h.Stack.Accounts.Items;
                scooter = items.Give(id, SampleInventory.Scooter)!.Id;
                battery = items.Give(id, 26)!.Id;
                hairCard = items.Give(id, 72)!.Id;
                items.Give(id, 70);
                // Two things already in the account's locker.
                var profile = h.Stack.Accounts.Bank.ProfileOf(id)!.Value;
                // Each item is given to the character first and then deposited by its id. These
                // two are the count of 2 that the locker wait expects.
                foreach (var kept in new[] { SampleInventory.JadeNecklace, SampleInventory.FestivalRobe })
                    h.Stack.Accounts.Bank.Deposit(profile, id, items.Give(id, kept)!.Id, 48);
                // The client is later expected to show exactly 500, even after the purchase below.
                // Choosing an entry that takes Orvels from the balance would break that wait.
                h.Stack.Accounts.Bank.Grant(profile, 500, "Grant");
                // One thing bought before: the market's own bank row shows it.
                h.Stack.Accounts.Bank.Buy(profile, 1, 0, 48);
            };
            h.EnterWorld();
            var mouse = new PlayerMouse(h.Host, h.Pump);
            mouse.Key(Key.I);
            var hub = h.World.equipmentManager!;
            Assert.True(hub.IsOpen);
            PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));

            mouse.Click(Named(hub, "MarketTab"));
            Assert.True(h.Pump(() => Profile.instance!.orvel == 500, 5), "no balance");
            mouse.Click(Named(hub, "SaleTab"));
            // Selects the sale row without buying, so the balance stays as it is.
            mouse.Click(hub.marketManager!.saleRows[0].SceneObject);
            WorldShots.Capture(h, market);

            h.World.equipmentManager!.ShowLocker();
            // The contents arrive after the tab opens; a capture without this wait could show an
            // empty locker.
            Assert.True(h.Pump(() => hub.lockerManager!.lockerEquipments.Count == 2, 5), "the locker never came");
            WorldShots.Capture(h, locker);

            mouse.Click(Named(hub, "InventoryTab"));
            // Opens the styles directly with the card's id, skipping the clicks on the card and
            // its details.
            hub.openStyles!(hairCard);
            h.Frames(3);
            var panel = hub.window!.GetComponentInChildren<StyleManager>(true)!;
            mouse.Click(panel.buttons.Single(b => b.Id == 3).Button.SceneObject);
            Assert.Equal((short?)3, panel.previewing);
            WorldShots.Capture(h, style);
            // Closed without confirming, so the style was only previewed.
            panel.Close();

            hub.equipedManager!.Equip(scooter);
            // With the `?.` chain any missing link gives null, and null == true is false, so a
            // vehicle not yet set counts as "keep waiting".
            Assert.True(h.Pump(() => h.Player!.Character!.localVehicleEquipment?.equipment?.isEquiped == true, 5), "not riding: " + string.Join("; ", h.Stack.Game.World!.Refusals));
            hub.OpenOn(EquipmentPanelType.Vehicle);
            h.Frames(2);
            // Here the scooter is already worn and only the battery is added, so the picture shows
            // the panel during a ride.
            hub.vehicleManager!.Add(battery);
            WorldShots.Capture(h, ride);
        }
        foreach (var path in new[] { market, locker, style, ride })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            // A blank frame would have one colour with a share of 1.00 and fail both halves. A
            // real panel needs at least 13 colours, none covering 90 % of the picture.
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }

    /// <summary>
    /// Looks a button up by its scene object's name and throws if there is none.
    /// </summary>
    private static Lumora.Engine.SceneObject Named(EquipmentManager hub, string name)
        => hub.window!.GetComponentsInChildren<Lumora.Engine.UI.Button>(true).First(b => b.SceneObject.Name == name).SceneObject;
}
