/*
 * Walks one player through town and cave in a real window and takes a picture at each of three
 * stops. Conditions on the world's state decide when each picture is due, so a stop that is never
 * reached fails before its shot. The pictures are checked only after the harness is disposed, and
 * only for size and colour variety, not against reference images.
 */
using System.Numerics;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// Sharing a collection with the other window tests keeps xUnit from running them in parallel.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorldWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("world", name);

    private static void Capture(WorldHarness h, string path) => WorldShots.Capture(h, path);

    private static void AssertPicture(string path)
    {
        using var p = new Picture(path);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        var (distinct, top) = p.Variety();
        // A blank frame has one colour with a share of 1 and fails both conditions; 13 colours
        // with the top one at 0.89 pass.
        Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_town_with_a_bot_and_a_monster_after_walking_and_the_cave_draw()
    {
        string town = Shot("town"), walked = Shot("walked"), cave = Shot("cave");
        // The experience matters: the cave's portal requires level 5 and turns an unqualified
        // player away.
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f), Exp = 8100 })
        {
            h.EnterWorld();
            // The stand-in puts one of its bots and one of its monsters in view, and keeps them there.
            var world = h.Stack.Game.World!;
            // Roaming stops before the warps; otherwise the fighters could wander off their spots
            // and the exact position check below might never hold.
            world.RoamersStill = true;
            var map1 = world.Snapshot().Where(f => f.MapId == 1).ToList();
            int bot = map1.First(f => f.Kind == FighterKind.Bot).Id, mob = map1.First(f => f.Kind == FighterKind.Mob).Id;
            Vector3 botAt = new(32f, 0f, 5f), mobAt = new(28f, 0f, 7f);
            Assert.True(world.Warp(bot, botAt) && world.Warp(mob, mobAt));
            Assert.True(h.Pump(() => h.Client.players.TryGetValue(bot, out var b) && b.Transform.Position == botAt
                && h.Client.mobs.TryGetValue(mob, out var m) && Vector3.Distance(m.Transform.Position, mobAt) < 0.05f));
            Capture(h, town);

            // The window's own keyboard state is read from the display each frame: push the joystick itself.
            h.World.movementWheel!.Move(0f, 1f);
            Assert.True(h.Pump(() => h.Player!.Transform.Position.Z > 3f, 5));
            h.World.movementWheel.End(Vector2.Zero);
            Capture(h, walked);

            // Then to the portal at (40, 0, 0) until it asks; the stand-in answers the request with the cave.
            var to = new Vector3(40f, 0f, 0f) - h.Player!.Transform.Position;
            // Dividing by the length gives a unit push: from (30, 0, 4) the way is (10, 0, -4),
            // about 10.77 long, so the wheel gets (0.93, -0.37).
            h.World.movementWheel.Move(to.X / to.Length(), to.Z / to.Length());
            Assert.True(h.Pump(() => h.Hub.confirmationPanel!.IsOpen, 5), "the portal never asked; player at " + h.Player.Transform.Position);
            h.World.movementWheel.End(Vector2.Zero);
            h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
            Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2 && !h.Hub.loading!.IsShown));
            Capture(h, cave);
        }
        AssertPicture(town);
        AssertPicture(walked);
        AssertPicture(cave);
    }
}
