/*
 * Drives one long scenario against a real rendered window, taking three screenshots on the way and
 * judging them only after the harness is gone. The harness's Prepare callback fills the
 * character's backpack on the server side, and the test then finds the sword again in the client's
 * model by the id the callback stored. Simple clicks and keys go through PlayerMouse, while the
 * drag is made with the xdotool program so that it arrives as real window input. Since that input
 * comes from another process, the steps of the drag wait on what the game has actually seen before
 * going on.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Assets;
using Lumora.Engine.Input;
using Lumora.Engine.Raylib;
using Lumora.LocalServer.Storage;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// The equipment window in a window, over the world: the main backpack with the worn slots and the self-portrait,
/// an item's details with its comparison arrows, and an item dragged in flight. WORLD_SHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public class EquipmentWindowShotsTests
{
    [WindowFact(Needs = "xdotool")]
    [Trait("Category", "Window")]
    public void The_window_shows_its_backpack_worn_slots_portrait_details_and_a_drag()
    {
        string window = WorldShots.Shot("equipment", "backpack"), details = WorldShots.Shot("equipment", "details"), drag = WorldShots.Shot("equipment", "drag");
        using var scenery = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        // Filled in by the Prepare callback, so it means nothing until EnterWorld has returned.
        int sword = 0;
        {
            // The harness lives in this inner block and the bundles outside it, so the harness is
            // disposed first and the bundles it draws from are still open at that moment.
            using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(4f, 0f, 2f), Exp = Model.Character.MaxExp(11) };
            AssetBundles.Register(scenery);
            AssetBundles.Register(icons);
            h.Client.listeners!.AddComponent<EquipmentListener>();
            h.Prepare = id =>
            {
                var items = h.Stack.Accounts.Items;
                // The sample inventory, over two pages, and one upgraded fire sword to look at.
                h.Stack.Accounts.Database.Write((c, tx) =>
                {
                    using var pages = LocalDatabase.Command(c, tx, "UPDATE characters SET backpack_size = 2 WHERE id = $id;", ("$id", id));
                    return pages.ExecuteNonQuery();
                });
                // The id is kept because the sample inventory has a wooden sword of its own, so
                // the equipment id alone would not single this one out.
                sword = items.Give(id, SampleInventory.WoodenSword, level: 3, rolls: new ItemRolls(HitRate: 3, CritRate: 2, Element: 1))!.Id;
                // One reading of the clock serves the whole loop, so items with the same Hours
                // expire at the same tick. An item of 1 hour gets now + 36,000,000,000, and one
                // with 0 hours gets 0, which is no expiry.
                long now = DateTime.UtcNow.Ticks;
                foreach (var item in SampleInventory.Items())
                    items.Give(id, item.EquipmentId, item.Quantity, item.Level, item.Hours > 0 ? now + TimeSpan.FromHours(item.Hours).Ticks : 0, rolls: item.Rolls);
            };
            h.EnterWorld();
            var mouse = new PlayerMouse(h.Host, h.Pump);
            mouse.Key(Key.I);
            var hub = h.World.equipmentManager!;
            Assert.True(hub.IsOpen);
            PlayerMouse.SkipTutorials(h.World, () => h.Frames(2));
            WorldShots.Capture(h, window);

            var main = hub.backpack!;
            // The same object is polled at the end for isEquiped, and its index doubles as the
            // position of its slot in the backpack. Single also fails the test if the sword is
            // missing or listed twice.
            var held = h.Player!.Character!.equipments.Single(e => e.id == sword);
            mouse.Click(main.slots[held.index].SceneObject);
            var popup = h.World.equipmentManager!.backpack!.hub!.equipedManager!;
            Assert.Equal(sword, EquipmentDetailsOf(h).id);
            // The character is looked up as "▲" in the details text, so at least one upward
            // comparison arrow must be there.
            Assert.Contains("\u25B2", EquipmentDetailsOf(h).details!.Value);
            WorldShots.Capture(h, details);

            // The window's own mouse (X's, moved by xdotool): pressed on the sword, held over the worn slots a moment
            // (the copy of its icon under the pointer, the weapon slot lit), then let go there.
            var from = PlayerMouse.Centre(main.slots[held.index].SceneObject);
            var to = PlayerMouse.Centre(popup.SceneObject) + new Vector2(30f, 20f);
            // With --sync xdotool returns only once the window is active, so the pointer and
            // button calls after it go to a window that has the focus.
            Xdo("search", "--name", "Lumora", "windowactivate", "--sync");
            // %1 is the first window the search found, and the coordinates count from that
            // window's corner. Casting cuts the fraction, 412.7 becoming 412, which is why the
            // wait below compares against the same cut values.
            Xdo("search", "--name", "Lumora", "mousemove", "--window", "%1", ((int)from.X).ToString(), ((int)from.Y).ToString());
            Assert.True(h.Pump(() => h.Host.Input.PointerPosition == new Vector2((int)from.X, (int)from.Y), 5), "the pointer did not come");
            Xdo("mousedown", "1");
            // The press has to be seen while the pointer is still on the sword. Moving on earlier
            // could make the drag start from somewhere else.
            Assert.True(h.Pump(() => h.Host.Input.GetButton(Lumora.Engine.Input.PointerButton.Left), 5), "the press did not come");
            // Goes from 1/8 of the way to 8/8, so the last step lands exactly on the target. The
            // frames between the steps let the game see a moving pointer instead of one jump.
            for (int i = 1; i <= 8; i++)
            {
                var at = Vector2.Lerp(from, to, i / 8f);
                Xdo("search", "--name", "Lumora", "mousemove", "--window", "%1", ((int)at.X).ToString(), ((int)at.Y).ToString());
                h.Frames(2);
            }
            Assert.True(h.Pump(() => DraggedPanel.dragInstance != null, 5), "no drag began");
            // Taken before the button is released, since letting go ends the drag and the icon in
            // flight with it.
            WorldShots.Capture(h, drag);
            Xdo("mouseup", "1");
            Assert.True(h.Pump(() => held.isEquiped, 10), "the dropped sword was not worn: " + string.Join("; ", h.Stack.Game.World!.Refusals));
        }
        // A blank picture has 1 colour with a share of 1.00 and fails both halves of the check.
        // Passing needs more than 12 colours, with the commonest one under nine tenths of the
        // picture.
        foreach (var path in new[] { window, details, drag })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }

    /// <summary>
    /// Runs xdotool once and waits for it to end. Each argument goes through ArgumentList, so none
    /// needs quoting. A call still running after 10 seconds is killed and reported as a timeout, so
    /// it can't hang the test run.
    /// </summary>
    private static void Xdo(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
    }

    private static EquipmentDetails EquipmentDetailsOf(WorldHarness h) => h.World.equipmentManager!.window!.GetComponentInChildren<EquipmentDetails>(true)!;
}
