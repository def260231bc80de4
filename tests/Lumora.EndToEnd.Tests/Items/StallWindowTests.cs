/*
 * Raw protocol clients keep the stalls on a local server, while one full windowed client looks at
 * them, all advanced by the same stepper. The test runs as one sequence on shared state: the
 * sellers stay connected throughout, and the stall opened for its wares is the same one renamed
 * later. Each stage first waits for the client's state to show the change and only then takes a
 * picture, so a late message fails with its own text instead of yielding a wrong image. The
 * pictures are checked only for not being blank; what they should show is asserted on the client's
 * objects.
 */
using System.Numerics;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.WorldServer;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>Stalls drawn in a real window: a street of other players' stalls with their titles, one stall's wares open, and that stall renamed.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class StallWindowTests
{
    /// <summary>
    /// The order matters: sellers are added in this order, so Titles[0] and sellers[0] mean the
    /// same stall. Without its spaces a title is also its keeper's character name, as "BladesHere".
    /// </summary>
    private static readonly string[] Titles = { "Blades Here", "Rare Rings", "Cheap Gear", "Potions 4 U" };

    /// <summary>
    /// Steps the world for 0.3 seconds first, so the latest change has frames in which to be drawn.
    /// The picture must have at least 21 distinct values, and it is disposed before TestWindow.Done
    /// gets the path.
    /// </summary>
    private static void Capture(Lockstep.Lockstep steps, string name)
    {
        steps.Run(0.3);
        var path = TestWindow.PicturePath(name);
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, name + " is nearly blank");
        TestWindow.Done(path);
    }

    [WindowFact]
    public void A_street_of_stalls_with_titles_and_a_stalls_wares_are_drawn()
    {
        using var stand = new SteppedStack(o => o.SampleInventory = true);
        var (stack, steps) = (stand.Stack, stand.Steps);
        using var reading = RawWorldClient.ReadItemsWith(stack);
        var sellers = new List<RawWorldClient>();
        try
        {
            foreach (var title in Titles)
            {
                var c = RawWorldClient.NewCharacter(stack, title.Replace(" ", ""));
                stack.Accounts.SaveProgress(c.Id, 0, 50_000);
                var wares = stack.Accounts.Items.Of(c.Id).Where(i => !i.Equipped).Take(4).ToList();
                var peer = RawWorldClient.Enter(stack, c);
                // Listed as soon as it has entered, so the finally block disposes it even if a
                // later seller fails.
                sellers.Add(peer);
                steps.Run(0.2);
                // Prices and item ids are parallel arrays, matched by position: four wares cost
                // 1500, 2250, 3000 and 3750.
                peer.Send(MessageTypes.vendoropen, new VendorMessage
                {
                    vendorTitle = title, equipmentSize = (byte)wares.Count, gold = 50_000,
                    eqPrices = wares.Select((_, i) => 1_500 + 750 * i).ToArray(), charEquipmentIds = wares.Select(w => w.Id).ToArray(),
                });
            }
            steps.Run(0.5);
            // Counted before the windowed player joins, which would make it one more than the
            // titles.
            Assert.Equal(Titles.Length, stack.Game.World!.Snapshot().Count(f => f.Kind == LocalServer.World.FighterKind.Player));
            using var a = stand.Add("window@example.com", windowed: true);
            // Close enough that the titles stand within the plates' range.
            a.EnterWorld(steps, "Aldo", new Vector3(8f, 0f, 0f));
            stack.Game.World.RoamersStill = true;
            Assert.True(steps.Within(5, () => a.Client.vendors.Count == Titles.Length), "the stalls were not all shown: " + a.Client.vendors.Count + "; " + string.Join("; ", stack.Game.World.Refusals));
            Capture(steps, "stall-street");

            // Found by title because the rename below is sent by sellers[0], this stall's keeper.
            var stall = a.Client.vendors.Values.First(v => v.vendor!.title == Titles[0]);
            a.Do(() => a.World.OpenVendor!(stall));
            var panel = a.World.equipmentManager!.vendorManager!;
            Assert.True(steps.Within(3, () => panel.currentVendor == stall && panel.eqSlot.Count > 0), "the wares did not show");
            Items.PlayerMouse.SkipTutorials(a.World, () => steps.Within(0.1, () => false));
            Capture(steps, "stall-wares");

            // Its owner renames it: the title over it changes, in the visited colour since its wares were looked at.
            a.Do(() => a.World.equipmentManager!.Close());
            var first = stall.vendor!;
            var kept = stack.Accounts.Items.Of(first.player_id).Where(i => !i.Equipped).Take(4).ToList();
            sellers[0].Send(MessageTypes.vendoropen, new VendorMessage
            {
                vendorTitle = "Sharp Blades", equipmentSize = (byte)kept.Count, gold = 50_000,
                eqPrices = kept.Select((_, i) => 1_500 + 750 * i).ToArray(), charEquipmentIds = kept.Select(w => w.Id).ToArray(),
            });
            // Waits on the stall object found earlier, so the rename must reach that same object's
            // name tag.
            Assert.True(steps.Within(3, () => stall.nameTag?.charName?.Value.Contains("Sharp Blades") == true), "the title was not renamed");
            Capture(steps, "stall-renamed");

            // The player prepares its own stall: the listed items carry the for-sale mark in the backpack.
            var own = a.World.equipmentManager!.vendorManager!;
            var listed = a.Read(() => a.Player!.Character!.equipments
                .Where(e => !e.isEquiped && !e.isNonDrop && e.quantity > 0 && InGame.ItemRecords.Of(e) is { isNonDrop: false })
                .Take(2).ToList());
            // Exactly two are required, as the check of the marks below would pass on an empty
            // list.
            Assert.Equal(2, listed.Count);
            a.Do(() =>
            {
                own.OpenShop();
                foreach (var item in listed)
                {
                    own.AddSell(item.id);
                    // Calling the action directly stands in for entering a price; it must follow
                    // its own AddSell, before the next item is added.
                    own.quantityManager!.action!(5_000);
                }
                own.quantityManager!.Hide();
            });
            var pack = a.World.equipmentManager.backpack!;
            Assert.All(listed, item => Assert.True(a.Read(() => pack.slots[item.index].vendorImage!.ActiveSelf), "item " + item.id + " unmarked"));
            Capture(steps, "stall-listing");
        }
        finally
        {
            foreach (var s in sellers) s.Dispose();
        }
    }
}
