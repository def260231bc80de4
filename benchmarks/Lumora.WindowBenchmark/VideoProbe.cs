using System.Diagnostics;
using System.Globalization;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Lumora.LocalServer.Http;

namespace Lumora.WindowBenchmark;

/// <summary>
/// The 1280x720 sample clip played from the stand-in over loopback HTTP into a raw image while the
/// crowd scene runs, against the same scene without it: frames the video showed a second, and the
/// main loop's median, 99th percentile and longest frame. Frames are capped at 60 a second, as in the client.
/// </summary>
internal static class VideoProbe
{
    public static int Run(int fighters, double seconds)
    {
        if (SampleClip.Build(out var why) == null) { Console.Error.WriteLine(why); return 2; }
        using var server = new LocalHttpServer(new LocalHttpOptions { SocketPort = 4321 });
        server.Start();
        string url = server.ConfigBase + LocalFaq.ClipRoute;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sample clip {SampleClip.Width}x{SampleClip.Height} at {SampleClip.FrameRate} fps, looping, over a crowd of {fighters}, {seconds:F0} s a run"));
        // The first window of the process pays for loading and compiling; it is not counted.
        Measure(null, fighters, 3, url);
        Measure("world only", fighters, seconds, null);
        Measure("world and video", fighters, seconds, url);
        Measure("video only", 0, seconds, url);
        return 0;
    }

    private static void Measure(string? name, int fighters, double seconds, string? url)
    {
        using var host = new EngineHost(new RaylibBackend(new RaylibOptions { TargetFps = 60, Title = "Lumora video benchmark" }));
        SampleCrowd.Build(host.Scene, fighters);
        VideoPlayer? player = null;
        RawImage? picture = null;
        if (url != null)
        {
            var canvas = new SceneObject(host.Scene, "Canvas", null, ui: true);
            canvas.AddComponent<Canvas>();
            var o = new SceneObject(host.Scene, "Video", canvas.Transform, ui: true);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(1f, 1f);
            rt.SizeDelta = new System.Numerics.Vector2(640f, 360f);
            picture = o.AddComponent<RawImage>();
            picture.Color = Color.White;
            player = o.AddComponent<VideoPlayer>();
            player.Url = url;
            player.Play();
        }
        host.Run(30);
        var times = new List<double>();
        var updates = new List<double>();
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        long shown0 = player?.FramesShown ?? 0;
        while (total.Elapsed.TotalSeconds < seconds)
        {
            // What EngineHost.Step does, timed in two parts: the scene's frame (the frame copy included), then drawing it.
            sw.Restart();
            host.Input.BeginFrame();
            host.Backend.PollInput(host.Input);
            host.Scene.Update();
            updates.Add(sw.Elapsed.TotalMilliseconds);
            host.Backend.Render(host.Scene);
            host.Scene.EndFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (picture != null && picture.Texture != player!.Texture) picture.Texture = player.Texture;
        }
        double elapsed = total.Elapsed.TotalSeconds;
        times.Sort();
        updates.Sort();
        string video = player == null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"  video {(player.FramesShown - shown0) / elapsed,5:F1} frames/s{(player.Unavailable != null ? " (" + player.Unavailable + ")" : "")}");
        if (name == null) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {times.Count / elapsed,5:F1} loop fps  median {times[times.Count / 2],6:F2} ms  p99 {times[(int)(times.Count * 0.99)],6:F2} ms  longest {times[^1],6:F2} ms  scene update longest {updates[^1],5:F2} ms{video}"));
    }
}
