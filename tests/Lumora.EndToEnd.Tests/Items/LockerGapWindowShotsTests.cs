/*
 * Checks that locker places are stable: taking an item out leaves a hole instead of moving the
 * later items up, and the next deposit fills that hole. Prepare puts three items straight into the
 * server's bank and leaves a fourth in the backpack, and the client then loads the locker when it
 * is opened. The moves call the locker manager directly, and each is followed by a wait for the
 * client's count to change, because the slots are only worth checking after the server has
 * answered. Each of the two states is photographed, and the pictures are examined once the harness
 * is closed.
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
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// The locker in a window: three kept items, the middle one taken out (its place stays empty), then a deposit
/// that takes that place. WORLD_SHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public class LockerGapWindowShotsTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void A_withdrawal_leaves_its_place_and_the_next_deposit_takes_it()
    {
        string gap = WorldShots.Shot("locker", "gap"), filled = WorldShots.Shot("locker", "filled");
        using var scenery = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        // Ids in the order of deposit, which is also the order of the locker's places: kept[1]
        // lies in slot 1.
        var kept = new List<int>();
        int deposit = 0;
        {
            using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(4f, 0f, 2f), Exp = Model.Character.MaxExp(12) };
            AssetBundles.Register(scenery);
            AssetBundles.Register(icons);
            h.Client.listeners!.AddComponent<EquipmentListener>();
            h.Client.listeners.AddComponent<LockerListener>();
            h.Prepare = id =>
            {
                var items = h.Stack.Accounts.Items;
                // The locker is addressed by the character's profile as well as by the character,
                // so the profile is looked up first; Value throws if there is none.
                var profile = h.Stack.Accounts.Bank.ProfileOf(id)!.Value;
                foreach (var item in new[] { SampleInventory.JadeNecklace, SampleInventory.FestivalRobe, SampleInventory.PartyHat })
                {
                    int given = items.Give(id, item)!.Id;
                    h.Stack.Accounts.Bank.Deposit(profile, id, given, 48);
                    kept.Add(given);
                }
                // Stays in the backpack for now; it is the item that later goes into the gap.
                deposit = items.Give(id, SampleInventory.OakStaff)!.Id;
                items.Give(id, 70); // a locker card: the stand-in takes moves from a card holder or beside a keeper
            };
            h.EnterWorld();
            var mouse = new PlayerMouse(h.Host, h.Pump);
            mouse.Key(Key.I);
            var hub = h.World.equipmentManager!;
            Assert.True(hub.IsOpen);
            PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));
            hub.ShowLocker();
            var locker = hub.lockerManager!;
            // The locker's content comes from the server after the window opens, so the three
            // items have to be awaited before one is taken out.
            Assert.True(h.Pump(() => locker.lockerEquipments.Count == 3, 5), "the locker never came");

            locker.WithdrawSend(kept[1]);
            Assert.True(h.Pump(() => locker.lockerEquipments.Count == 2, 5), "not withdrawn: " + string.Join("; ", h.Stack.Game.World!.Refusals));
            // Two items are left, in slots 0 and 2. Had the list closed up, slot 1 would hold the
            // third item.
            Assert.False(locker.slots[1].hasItem);
            WorldShots.Capture(h, gap);

            locker.Deposit(deposit);
            Assert.True(h.Pump(() => locker.lockerEquipments.Count == 3, 5), "not deposited: " + string.Join("; ", h.Stack.Game.World!.Refusals));
            Assert.Equal(deposit, locker.slots[1].characterEquipment!.id);
            // With A, B and C kept and D deposited, the places go from A, empty, C to A, D, C.
            // This line makes sure that C was not pushed along.
            Assert.Equal(kept[2], locker.slots[2].characterEquipment!.id);
            WorldShots.Capture(h, filled);
        }
        foreach (var path in new[] { gap, filled })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
