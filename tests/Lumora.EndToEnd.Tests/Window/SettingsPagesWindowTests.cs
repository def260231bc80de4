/*
 * Drives the settings panel in one live scene, saves three screenshots and judges them by their
 * pixels. The first two shots differ only in the glow switch, so a difference between them at the
 * same place comes from the glow. The lamp is located in the shot without glow, and the brightness
 * beside it is then compared in both. Colour counts from the theme then show that the panel itself
 * was drawn on both pages.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Lumora.Engine.Rendering;
using Lumora.Game.Scenes;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The graphics and controls pages of the settings panel over the selection stage, with the glow on and off.</summary>
[Collection(WindowCollection.Name)]
public class SettingsPagesWindowTests
{
    private static string Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SETTINGS_PNG_DIR");
        var path = string.IsNullOrEmpty(dir)
            ? Path.Combine(Path.GetTempPath(), $"settings-{name}-{Environment.ProcessId}.png")
            : Path.Combine(Path.GetFullPath(dir), $"settings-{name}.png");
        // In the kept folder the name is the same on each run, so an older picture goes first and
        // cannot be read as this run's result.
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    /// <summary>
    /// Plain mean of the channels on a 0 to 255 scale: pure red gives 85. The limits 70 and 6 below
    /// are in this unit.
    /// </summary>
    private static float Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;

    /// <summary>Mean brightness of a strip just outside the lamp's right edge, where only the glow reaches.</summary>
    private static float Halo(Picture p, int x0, int x1, int y0, int y1)
    {
        float sum = 0f;
        int n = 0;
        // x1 and y1 are left out. The ranges must not be empty, or the mean becomes 0/0, which is
        // NaN.
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { sum += Brightness(p[x, y]); n++; }
        return sum / n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Graphics_and_controls_pages_draw_and_the_glow_switch_acts_at_once()
    {
        var glowOn = Shot("graphics-glow-on");
        var glowOff = Shot("graphics-glow-off");
        var controls = Shot("controls");
        using (var host = TestWindow.Open())
        {
            var s = host.Scene;
            // Set before the build, so that whatever the build reads from preferences already
            // comes from this store.
            s.SetPreferences(new MemoryPreferenceStore());
            var hub = RootScene.Build(s, runStartUp: false).Hub;
            // The stage as the selection screens see it, without the loading screen in front.
            hub.loading?.SceneObject.SetActive(false);
            hub.splash?.SetActive(false);
            // A lamp on the stage's left, beside the panel, bright enough to glow.
            var lamp = new SceneObject(s, "Lamp");
            lamp.Transform.Position = new Vector3(-7.2f, 1.6f, 0f);
            var r = lamp.AddComponent<MeshRenderer>();
            var quad = new Mesh { Name = "Lamp", Vertices = [new(-0.45f, -0.45f, 0), new(-0.45f, 0.45f, 0), new(0.45f, 0.45f, 0), new(0.45f, -0.45f, 0)] };
            quad.Triangles = [0, 1, 2, 0, 2, 3];
            quad.RecalculateNormals();
            quad.RecalculateBounds();
            r.Mesh = quad;
            r.Material = new Material("Unlit/Color") { Color = Color.White, DoubleSided = true };

            var settings = hub.settings!;
            settings.Initialize();
            settings.SceneObject.SetActive(true);
            host.Run(2);
            settings.tabs!.IOnSelect(1);
            var page = settings.graphicsPage!;
            page.bloomEnabled!.toggle!.IsOn = true;
            page.bloomIntensity!.Value = 2.5f;
            page.bloomThreshold!.Value = 0.8f;
            TestWindow.RunAndCapture(host, 20, glowOn);
            // Intensity and threshold keep their values; only the switch changes between the two
            // shots.
            page.bloomEnabled.toggle.IsOn = false;
            TestWindow.RunAndCapture(host, 20, glowOff);
            settings.tabs.IOnSelect(2);
            TestWindow.RunAndCapture(host, 10, controls);
        }

        using var on = new Picture(glowOn);
        using var off = new Picture(glowOff);
        using var ctl = new Picture(controls);
        Assert.Equal((1280, 720), (on.Width, on.Height));
        // Find the lamp's left edge beside the panel (seen through the panel's dimming backdrop).
        int lampLeft = -1, lampRow = -1;
        // Searched in the shot without glow, since a halo would move the apparent edge outwards.
        // The break ends the row and the lampLeft test ends the outer loop, so the hit is the
        // leftmost bright pixel of the first sampled row that has one.
        for (int y = 200; y < 520 && lampLeft < 0; y += 4)
            for (int x = 0; x < 110; x++)
                if (Brightness(off[x, y]) > 70f) { lampLeft = x; lampRow = y; break; }
        // Also fails when nothing was found (-1), and keeps the strip inside the picture: an edge
        // at 17 starts it at column 5.
        Assert.True(lampLeft > 16, $"the lamp is not on the stage's left ({lampLeft})");
        // Nine columns by eight rows, ending three pixels short of the edge so that the lamp's own
        // pixels stay out.
        float haloOn = Halo(on, lampLeft - 12, lampLeft - 3, lampRow - 4, lampRow + 4);
        float haloOff = Halo(off, lampLeft - 12, lampLeft - 3, lampRow - 4, lampRow + 4);
        Assert.True(haloOn > haloOff + 6f, $"glow beside the lamp: on {haloOn}, off {haloOff}");

        // The panel is drawn in both pages, and the pages differ.
        static int Count(Picture p, Color role)
        {
            int n = 0;
            // Every second pixel both ways, so a count of 300 stands for roughly 1200 pixels on
            // the screen.
            for (int y = 0; y < p.Height; y += 2) for (int x = 0; x < p.Width; x += 2)
            {
                var c = p[x, y];
                if (Math.Abs(c.R - role.R8) < 12 && Math.Abs(c.G - role.G8) < 12 && Math.Abs(c.B - role.B8) < 12) n++;
            }
            return n;
        }
        Assert.True(Count(off, Theme.PanelEdge) > 300, "graphics page frame");
        Assert.True(Count(ctl, Theme.PanelEdge) > 300, "controls page frame");
        Assert.True(Count(off, Theme.Primary) > 400, "chosen options on the graphics page");
        Assert.True(Count(ctl, Theme.Primary) > 100, "chosen padding on the controls page");
        Assert.True(Count(off, Theme.Card) > 400, "glow section");
        var (distinct, top) = ctl.Variety();
        Assert.True(distinct > 15, $"only {distinct} colours");
        Assert.True(top < 0.7, $"one colour covers {top:P0}");
    }
}
