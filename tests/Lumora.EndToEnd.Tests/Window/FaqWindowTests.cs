/*
 * Plays a video in the first row of the FAQ screen, fed by an in-process server, and checks in a
 * screenshot that the picture appears where the row places it. The test steps the engine by hand
 * until the rows have arrived, opens one, starts its player and steps on until 30 video frames
 * were shown. It then notes the picture's rectangle, saves the screenshot and closes the engine.
 * The saved file is finally scanned for strongly coloured pixels, nearly all of which must lie in
 * that rectangle.
 */
using System.Diagnostics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Service;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public class FaqWindowTests
{
    /// <summary>A pixel of ffmpeg's test picture: a strongly coloured bar, which no role of the kit is.</summary>
    private static bool Vivid((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 180;

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_faq_window_plays_a_video_in_its_open_row()
    {
        var path = Path.Combine(Path.GetTempPath(), $"faq-video-{Environment.ProcessId}.png");
        // FAQ_VIDEO_PNG can name another place for the screenshot. A file left from an earlier run
        // is deleted first, so it cannot pass for this run's picture.
        var keep = Environment.GetEnvironmentVariable("FAQ_VIDEO_PNG");
        if (!string.IsNullOrEmpty(keep)) path = Path.GetFullPath(keep);
        if (File.Exists(path)) File.Delete(path);
        Assert.True(Lumora.ContentBuilder.SampleClip.Build(out var why) != null, why);

        using var server = new LocalHttpServer(new LocalHttpOptions { SocketPort = 4321 });
        server.Start();
        // Declared outside the block because the scan below needs the rectangle after the host has
        // been disposed.
        float x0, x1, y0, y1;
        {
            using var host = new EngineHost(new RaylibBackend(new RaylibOptions { TargetFps = 60 }));
            // The address is set before the first step, so the service and the screen ask the
            // local server from the start.
            RestBases.ConfigApi = () => server.ConfigApi;
            new SceneObject(host.Scene, "services").AddComponent<GenericDataService>();
            var canvas = new SceneObject(host.Scene, "Canvas", null, ui: true);
            canvas.AddComponent<Canvas>();
            ScreenFit.On(canvas);
            Theme.Stretched(canvas.Transform, "Back").AddComponent<Image>().Color = Theme.ScreenBack;
            var faq = FaqScreen.Build(canvas.Transform);
            faq.spinner = new SceneObject(host.Scene, "Spinner", canvas.Transform, ui: true);
            faq.SceneObject.SetActive(true);

            // Both waits share this clock, so loading the page and playing the video have 30
            // seconds together. The condition is tested before each step, so one that already
            // holds costs no frame.
            var clock = Stopwatch.StartNew();
            bool Run(Func<bool> until)
            {
                while (!until()) { if (clock.Elapsed.TotalSeconds > 30) return false; host.Step(); }
                return true;
            }
            Assert.True(Run(() => faq.Rows.Count > 0), "no FAQ page");
            var row = faq.Rows[0];
            Assert.NotNull(row.url);
            row.toggle!.IsOn = true;
            row.videoController!.PlayOrPause(true);
            Assert.True(Run(() => faq.videoPlayer!.FramesShown >= 30), "the video did not play: " + faq.videoPlayer!.Unavailable);
            host.Step();
            // The picture's corners in window pixels (overlay world space is pixels with y up).
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            row.videoController.rawImage!.RectTransform.GetWorldCorners(corners);
            float h = host.Backend.ScreenSize.Y;
            // Corners 0 and 2 are opposite, so their minimum and maximum give the rectangle.
            // Picture rows count downwards: at a height of 720, corners at y 300 and 500 become y0
            // = 220 and y1 = 420.
            x0 = MathF.Min(corners[0].X, corners[2].X); x1 = MathF.Max(corners[0].X, corners[2].X);
            y0 = h - MathF.Max(corners[0].Y, corners[2].Y); y1 = h - MathF.Min(corners[0].Y, corners[2].Y);
            Assert.True(RaylibBackend.SaveScreenshot(path));
        }

        using var p = new Picture(path);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        int vivid = 0, inside = 0;
        // Every second pixel both ways is read, one in four, so the 2000 hits required below stand
        // for about 8000 pixels. A colour such as (200, 10, 10) counts, its channels being 190
        // apart.
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
                if (Vivid(p[x, y]))
                {
                    vivid++;
                    if (x >= x0 && x < x1 && y >= y0 && y < y1) inside++;
                }
        Assert.True(vivid > 2000, $"only {vivid} pixels of the test picture");
        Assert.True(inside > vivid * 0.9, $"{inside} of {vivid} test-picture pixels inside the row's picture ({x0}, {y0})-({x1}, {y1})");
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 20, $"only {distinct} colours");
        Assert.True(top < 0.7, $"one colour covers {top:P0}");
    }
}
