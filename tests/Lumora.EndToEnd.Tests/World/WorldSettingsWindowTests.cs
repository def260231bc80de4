/*
 * Draws the world in a real window with the settings screen open, takes one screenshot with bloom
 * on and one with it off, and compares them by mean brightness. Both shots come from the same run,
 * so only the toggle changes between them. The pictures are read once the harness has been
 * disposed.
 */
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The graphics page opened over the world: the glow switch acts on the world behind the panel at once.</summary>
[Collection(WindowCollection.Name)]
public class WorldSettingsWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("world", name);

    // Mean brightness of the world left of the panel, seen through its dimming backdrop.
    private static float Beside(Picture p)
    {
        // Every second pixel of x 0 to 108 and y 40 to 678 counts: 55 by 320, or 17,600 samples.
        float sum = 0f;
        int n = 0;
        for (int y = 40; y < 680; y += 2)
            for (int x = 0; x < 110; x += 2) { var c = p[x, y]; sum += (c.R + c.G + c.B) / 3f; n++; }
        return sum / n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_glow_switch_on_the_graphics_page_acts_on_the_world_behind_it()
    {
        string on = Shot("settings-glow-on"), off = Shot("settings-glow-off");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })))
        {
            h.EnterWorld();
            Game.Device.Settings.instance = null;
            var settings = SettingsScreen.Build(h.Canvas.Transform);
            settings.Initialize();
            settings.SceneObject.SetActive(true);
            h.Frames(2);
            settings.tabs!.IOnSelect(1);
            var page = settings.graphicsPage!;
            page.bloomEnabled!.toggle!.IsOn = true;
            page.bloomIntensity!.Value = 2.5f;
            page.bloomThreshold!.Value = 0.5f;
            // Settings act on frames drawn later, so frames must pass before each shot.
            h.Frames(20);
            Assert.True(RaylibBackend.SaveScreenshot(on), "screenshot " + on);
            page.bloomEnabled.toggle.IsOn = false;
            h.Frames(20);
            Assert.True(RaylibBackend.SaveScreenshot(off), "screenshot " + off);
        }
        using var glow = new Picture(on);
        using var plain = new Picture(off);
        Assert.Equal((1280, 720), (glow.Width, glow.Height));
        float a = Beside(glow), b = Beside(plain);
        // The margin of 3 keeps a tiny brightness difference from passing as glow.
        Assert.True(a > b + 3f, $"the world beside the panel: glow on {a}, off {b}");
    }
}
