/*
 * Enters the world at the tower map with the server's clock held inside the war, then checks the
 * result twice: in the client's data and in the pixels of a screenshot. The saved place, the clock
 * and the channel are all set before EnterWorld, since the case under test is towers met on
 * arrival.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>A player entering the world on the Tower Yard during the tower war sees the towers' names on red plates.</summary>
[Collection(WindowCollection.Name)]
public class TowerEntryWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_towers_met_on_entering_the_venue_during_the_war_wear_their_names_in_red()
    {
        string path;
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { Channel = 2 })
        {
            h.Prepare = id => h.Stack.Accounts.SavePlace(id, SampleEvents.TowerMap, new Vector3(-16f, 0f, -2003f));
            // Returns the same instant on each call, so the server's time stands still however
            // long the frames take.
            h.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 5, 0).Ticks;
            h.EnterWorld();
            int id = LocalWorld.TowerId(-1);
            // Being in the dictionary isn't enough: the wait also needs a WarMob whose tower is
            // set.
            Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(id, out var m) && m is WarMob { tower: not null }, 10), "the tower never became a tower");
            h.Frames(240);
            path = TestWindow.PicturePath("towers-on-entry");
            Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);
            Assert.Equal("Quantum Dots Computer", h.Client.mobs[id].character!.name);
        }
        // The foes' plates: red text over the yard.
        using (var p = new Picture(path))
        {
            int red = 0;
            var foe = Theme.Foe;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    // A red value 29 away from the foe colour counts, 30 away does not.
                    if (Math.Abs(c.R - foe.R8) < 30 && c.G < 40 && c.B < 40) red++;
                }
            Assert.True(red > 100, $"{path}: {red} red pixels");
        }
        TestWindow.Done(path);
    }
}
