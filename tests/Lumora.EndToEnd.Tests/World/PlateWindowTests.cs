/*
 * Compares pictures of a bot's plate before and after it joins a guild. The first picture is the
 * baseline; the guild is then set on the server, and one more picture is taken at each window size
 * once the client shows the line. Counting pixels near the authenticator colour tells the line
 * apart from scenery that happens to share that colour.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>A bot near the player joins a guild as an authenticator: its plate draws the guild line, at two window sizes.</summary>
[Collection(WindowCollection.Name)]
public class PlateWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void A_guild_joined_on_the_server_shows_on_the_other_players_plate()
    {
        var paths = new List<string>();
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            int bot = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Bot).Id;
            // Puts the bot about 3.4 units from the player, who starts at x 30, z 0.
            Assert.True(world.Warp(bot, new Vector3(31.5f, 0f, 3f)));
            CharacterCanvas? plate = null;
            Assert.True(h.Pump(() => (plate = h.Host.Scene.FindObjectsOfType<CharacterCanvas>().FirstOrDefault(p => p.character?.CharacterId == bot)) != null, 10), "no plate over the bot");
            h.Frames(10);
            var before = TestWindow.PicturePath("plate-before-guild");
            Assert.True(RaylibBackend.SaveScreenshot(before), "screenshot " + before);
            // The baseline must be added first, because the checks below read paths[0] as the
            // picture without a guild and skip it in the loop.
            paths.Add(before);
            Assert.True(world.SetGuild(bot, 7, "Harbor Guard", isAuthenticator: true));
            Assert.True(h.Pump(() => plate!.guildName!.Transform.Parent!.SceneObject.ActiveSelf, 5), "no guild line");
            foreach (var (w, hgt) in new[] { (1280, 720), (1024, 768) })
            {
                Raylib_cs.Raylib.SetWindowSize(w, hgt);
                // The new size may not apply at once, so the picture waits until the backend
                // reports it, then ten more frames for the layout to be drawn.
                Assert.True(h.Pump(() => h.Host.Backend.ScreenSize == new Vector2(w, hgt), 10), $"window stayed {h.Host.Backend.ScreenSize}");
                h.Frames(10);
                var path = TestWindow.PicturePath($"plate-guild-{w}x{hgt}");
                Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);
                paths.Add(path);
            }
        }
        // The authenticator's guild line: text in its own colour over the world, which was not there before.
        static int Guild(string path)
        {
            using var p = new Picture(path);
            int n = 0;
            var role = Theme.Authenticator;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    // Each channel may differ by up to 23, which lets slightly blended text pixels
                    // count as well as exact ones.
                    if (Math.Abs(c.R - role.R8) < 24 && Math.Abs(c.G - role.G8) < 24 && Math.Abs(c.B - role.B8) < 24) n++;
                }
            return n;
        }
        int none = Guild(paths[0]);
        foreach (var path in paths.Skip(1))
        {
            int n = Guild(path);
            // The margin is over the baseline: with 15 matching pixels before, a picture needs at
            // least 56.
            Assert.True(n > none + 40, $"{path}: {n} pixels of the guild line, {none} before it");
        }
        // Reached only when every picture has passed, since a failed assert leaves the method
        // earlier.
        foreach (var path in paths) TestWindow.Done(path);
    }
}
