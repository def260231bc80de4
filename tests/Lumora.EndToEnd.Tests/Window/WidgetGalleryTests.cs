using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public class WidgetGalleryTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void Every_widget_draws_in_the_window()
    {
        var path = Path.Combine(Path.GetTempPath(), $"widget-gallery-{Environment.ProcessId}.png");
        var keep = Environment.GetEnvironmentVariable("WIDGET_GALLERY_PNG");
        if (!string.IsNullOrEmpty(keep)) path = Path.GetFullPath(keep);
        if (File.Exists(path)) File.Delete(path);

        using (var host = new EngineHost(new RaylibBackend(new RaylibOptions { ScreenshotPath = path, ScreenshotFrame = 8, TargetFps = 0 })))
        {
            var h = WidgetGalleryScene.Build(host.Scene);
            host.Step();
            h.Field.ActivateInputField();
            h.Dropdown.Show();
            host.Run(maxFrames: 60);
        }

        Assert.True(File.Exists(path), "no screenshot was written");
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(img, x, y);
            static bool Near(Raylib_cs.Color c, int r, int g, int b) => Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;
            var bg = WidgetGalleryScene.Background;

            // The red marker, and the background beside it.
            Assert.True(Near(At(1220, 60), 255, 0, 0), $"red marker: {At(1220, 60)}");
            Assert.True(Near(At(1270, 60), bg.R8, bg.G8, bg.B8), $"background: {At(1270, 60)}");
            // Horizontal fill: the left half is green, the right half is not drawn.
            Assert.True(Near(At(980, 230), 0, 255, 0), $"filled half: {At(980, 230)}");
            Assert.True(Near(At(1120, 230), bg.R8, bg.G8, bg.B8), $"empty half: {At(1120, 230)}");
            // Radial fill of three quarters from the top, clockwise: the upper left quarter stays empty.
            Assert.True(Near(At(890, 300), 0, 0, 255), $"radial lower right: {At(890, 300)}");
            Assert.True(Near(At(830, 240), bg.R8, bg.G8, bg.B8), $"radial upper left: {At(830, 240)}");
            // The scroll view clips its rows: nothing below its bottom edge (y 410).
            Assert.True(Near(At(600, 420), bg.R8, bg.G8, bg.B8), $"below the scroll view: {At(600, 420)}");
            Assert.False(Near(At(600, 225), bg.R8, bg.G8, bg.B8), "the first row shows");

            // The picture has many colours (text, panels, widgets), not a blank frame.
            var seen = new HashSet<uint>();
            for (int y = 0; y < 720; y += 7)
            for (int x = 0; x < 1280; x += 7)
            {
                var c = At(x, y);
                seen.Add((uint)(c.R / 16 << 8 | c.G / 16 << 4 | c.B / 16));
            }
            Assert.True(seen.Count > 20, $"only {seen.Count} colours");
            // Text was drawn: the title row holds light pixels on the dark background.
            int light = 0;
            for (int x = 20; x < 260; x++) for (int y = 15; y < 45; y++) { var c = At(x, y); if (c.R > 200 && c.G > 200 && c.B > 200) light++; }
            Assert.True(light > 200, $"title pixels: {light}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
