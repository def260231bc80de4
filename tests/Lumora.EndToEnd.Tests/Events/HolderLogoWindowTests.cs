using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The streamer panel's Hackathon holders with their guilds' logos, and the world map's, drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class HolderLogoWindowTests
{
    [WindowFact]
    public void The_holders_are_drawn_with_their_logos()
    {
        using var p = new OnePlayer(configure: HolderLogoTests.Configure, windowed: true);
        var streamer = HolderLogoTests.OpenHolders(p);
        p.Steps.Run(0.3);
        var path = TestWindow.PicturePath("war-holders");
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path))
        {
            // The guild's red logo is drawn: a patch of pure red somewhere in the panel.
            int red = 0;
            for (int y = 0; y < pic.Height; y += 2)
                for (int x = 0; x < pic.Width; x += 2)
                    if (pic[x, y] is var c && c.R > 230 && c.G < 30 && c.B < 30) red++;
            Assert.True(red > 50, "no red logo in the picture");
        }
        TestWindow.Done(path);

        // The world map of the town, a territory nobody won: the default logo beside its name.
        p.C.Do(() => streamer.SceneObject.SetActive(false));
        p.C.Do(() => p.C.World.mapManager!.ShowWorldMap(true));
        p.Steps.Run(0.3);
        Assert.True(p.C.World.mapManager!.guildIcon!.SceneObject.ActiveInHierarchy, "no logo on the world map");
        var map = TestWindow.PicturePath("war-map-logo");
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(map), "screenshot " + map);
        TestWindow.Done(map);
    }
}
