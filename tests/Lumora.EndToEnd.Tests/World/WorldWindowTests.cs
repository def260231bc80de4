using System.Numerics;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

[Collection(WindowCollection.Name)]
public class WorldWindowTests
{
    private static string Shot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("WORLD_SHOTS");
        var dir = string.IsNullOrEmpty(folder) ? Path.GetTempPath() : Path.GetFullPath(folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"world-{name}-{Environment.ProcessId}.png");
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    private static void Capture(WorldHarness h, string path)
    {
        h.Frames(20);
        Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);
    }

    private static void AssertPicture(string path)
    {
        using var p = new Picture(path);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_town_with_a_bot_and_a_monster_after_walking_and_the_cave_draw()
    {
        string town = Shot("town"), walked = Shot("walked"), cave = Shot("cave");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f), Level = 10 })
        {
            h.EnterWorld();
            var bot = new InitReceivedMessage { id = 900 };
            bot.reinitMessage.hp = 100;
            bot.reinitMessage.position = new CharacterPosition(new Vector3(32f, 0f, 5f));
            bot.initGeneralMessage.name = "Bot";
            bot.initGeneralMessage.hero_id = 1;
            h.Session.Send(MessageTypes.init, bot);
            h.Session.Send(MessageTypes.initmob, new InitMobMessage { id = -7, mob_id = 1, hp = 100, x = 28f, z = 7f });
            Assert.True(h.Pump(() => h.Client.players.ContainsKey(900) && h.Client.mobs.ContainsKey(-7)));
            Capture(h, town);

            // The window's own keyboard state is read from the display each frame: push the joystick itself.
            h.World.movementWheel!.Move(0f, 1f);
            Assert.True(h.Pump(() => h.Player!.Transform.Position.Z > 3f, 5));
            h.World.movementWheel.End(Vector2.Zero);
            Capture(h, walked);

            var teleport = new TeleportMessage { id = h.Player!.CharacterId };
            teleport.SetVector(new Vector3(1972f, 0f, 0f));
            h.Session.Send(MessageTypes.teleport, teleport);
            Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2 && !h.Hub.loading!.IsShown));
            Capture(h, cave);
        }
        AssertPicture(town);
        AssertPicture(walked);
        AssertPicture(cave);
    }
}
