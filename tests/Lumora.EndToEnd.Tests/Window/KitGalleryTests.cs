using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public class KitGalleryTests
{
    private static bool Near((byte R, byte G, byte B) c, Lumora.Engine.Rendering.Color role, int tolerance = 20) =>
        Math.Abs(c.R - role.R8) < tolerance && Math.Abs(c.G - role.G8) < tolerance && Math.Abs(c.B - role.B8) < tolerance;

    private static int Count(Picture p, int x0, int y0, int x1, int y1, Lumora.Engine.Rendering.Color role)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (Near(p[x, y], role)) n++;
        return n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_interface_kit_draws_its_widgets_in_the_window()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kit-gallery-{Environment.ProcessId}.png");
        var keep = Environment.GetEnvironmentVariable("KIT_GALLERY_PNG");
        if (!string.IsNullOrEmpty(keep)) path = Path.GetFullPath(keep);
        if (File.Exists(path)) File.Delete(path);

        using (var host = new EngineHost(new RaylibBackend(new RaylibOptions { ScreenshotPath = path, ScreenshotFrame = 40, TargetFps = 60 })))
        {
            var h = KitGallery.Build(host.Scene);
            host.Step();
            KitGallery.Fill(h);
            host.Run(maxFrames: 60);
        }

        using var p = new Picture(path);
        Assert.Equal(1280, p.Width);
        Assert.Equal(720, p.Height);
        // The left column and the gap beside it.
        Assert.True(Near(p[30, 700], Theme.PanelColor), $"left panel: {p[30, 700]}");
        Assert.True(Near(p[410, 360], Theme.ScreenBack), $"background: {p[410, 360]}");
        // Bars in the left column: health, mana, experience fills.
        Assert.True(Count(p, 20, 60, 400, 300, Theme.HealthFill) > 500, "health bar");
        Assert.True(Count(p, 20, 60, 400, 300, Theme.ManaFill) > 300, "mana bar");
        Assert.True(Count(p, 20, 60, 400, 300, Theme.ExperienceFill) > 300, "experience bar");
        // The slide-in panel came in at the right edge: its accent frame is there.
        Assert.True(Count(p, 900, 200, 1280, 520, Theme.PanelEdge) > 400, "slide-in panel frame");
        // Plates over the right-hand area: their health bars.
        Assert.True(Count(p, 880, 540, 1280, 660, Theme.Foe) > 40, "plates");
        // The covered menu entries darken their faces; the pin shows on the backpack.
        Assert.True(Count(p, 20, 300, 400, 600, Theme.Pin) > 100, "unread pin");
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 30, $"only {distinct} colours");
        Assert.True(top < 0.6, $"one colour covers {top:P0}");
    }
}
