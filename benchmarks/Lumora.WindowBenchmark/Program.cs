using System.Diagnostics;
using System.Globalization;
using Lumora.ContentBuilder;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;

namespace Lumora.WindowBenchmark;

/// <summary>
/// Frame times of the crowd scene in a real window (frame cap off): the first back-end's path (every
/// piece on its own, CPU skinning, no sky or bloom) against the batched path, without and with sky and
/// bloom, in one run. Run under xvfb-run for software GL.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        int fighters = Arg(args, "--fighters", 200);
        int frames = Arg(args, "--frames", 600);
        int warmup = Arg(args, "--warmup", 60);
        if (!RaylibBackend.HasDisplay)
        {
            Console.Error.WriteLine("No display: run under xvfb-run (xvfb-run -a -s \"-screen 0 1280x720x24\" ...).");
            return 2;
        }
        if (args.Contains("--video")) return VideoProbe.Run(Arg(args, "--fighters", 60), Arg(args, "--seconds", 10));
        TownRun.IdleOnly = args.Contains("--idle-only");
        TownRun.InterfaceAbRounds = args.Contains("--ab-interface");
        if (args.Contains("--town")) return TownRun.Run(Arg(args, "--frames", 300), Arg(args, "--runs", 3), Text(args, "--shots"), args.Contains("--profile-only"), Arg(args, "--bots", 0), Word(args, "--only"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crowd of {fighters} skinned, animated fighters, 1280x720, {frames} frames after {warmup} of warm-up"));
        var runs = new (string Name, bool Legacy, bool Sky, bool Bloom)[]
        {
            ("first path (one call per piece, CPU skinning)", true, false, false),
            ("batched, GPU skinning", false, false, false),
            ("batched, GPU skinning, sky", false, true, false),
            ("batched, GPU skinning, sky and bloom", false, true, true),
        };
        int gear = args.Contains("--gear") ? 1 : 0;
        Census = args.Contains("--census");
        GameLevels = args.Contains("--game-levels");
        Shots = Text(args, "--shots");
        if (Word(args, "--far-below") is { } below) FarBelow = float.Parse(below, CultureInfo.InvariantCulture);
        if (gear == 1)
        {
            foreach (var crowded in new[] { false, true })
                Run(crowded ? "batched, GPU skinning, gear, crowded mode" : "batched, GPU skinning, full gear", false, false, false, fighters, frames, warmup, crowded ? 2 : 1);
            return 0;
        }
        foreach (var (name, legacy, sky, bloom) in runs) Run(name, legacy, sky, bloom, fighters, frames, warmup);
        return 0;
    }

    // --census: what a fighter draws at each level; --far-below H: the near level's transition height;
    // --game-levels: the levels every world figure of the game gets (full, coarse with the extras, coarse alone).
    private static bool Census;
    private static bool GameLevels;
    private static float FarBelow;
    // --shots DIR: a picture of each run after its warm-up.
    private static string? Shots;
    private static int Shot;

    // gear: 0 none, 1 full, 2 as crowded mode shows other players.
    private static void Run(string name, bool legacy, bool sky, bool bloom, int fighters, int frames, int warmup, int gear = 0)
    {
        using var host = new EngineHost(new RaylibBackend(new RaylibOptions { TargetFps = 0, LegacyDrawing = legacy, Title = "Lumora crowd benchmark" }));
        var crowd = SampleCrowd.Build(host.Scene, fighters);
        if (GameLevels)
            foreach (var f in crowd.Fighters)
            {
                // The crowd switches its coarse body off (its far level draws the painted one); the game's middle level draws it.
                foreach (var r in f.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
                    if (InGame.FarBody.IsCoarse(r.SceneObject)) r.Enabled = true;
                InGame.FarBody.Attach(f);
            }
        if (gear > 0) GearCrowd.Dress(crowd, gear == 2);
        if (FarBelow > 0f) CrowdCensus.FarBelow(crowd, FarBelow);
        if (Census) CrowdCensus.Print(crowd);
        if (!sky) crowd.Rendering.Sky.Mode = SkyMode.BackgroundColor;
        crowd.Rendering.Bloom.Enabled = bloom;
        host.Run(warmup);
        if (Shots != null)
        {
            var path = Path.Combine(Shots, $"crowd-{++Shot}.png");
            Console.WriteLine(RaylibBackend.SaveScreenshot(path) ? "screenshot " + path : "screenshot failed: " + path);
        }
        var times = new double[frames];
        var updates = new double[frames];
        var sw = new Stopwatch();
        double cpu0 = ThreadClock.Milliseconds(), gl0 = ThreadClock.GlThreadsMilliseconds();
        // Counted around the frames alone: reading the GL threads' clock from /proc allocates.
        var frameAlloc = new long[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // What EngineHost.Step does, timed in two parts: the scene's frame, then drawing it.
            sw.Restart();
            host.Input.BeginFrame();
            host.Backend.PollInput(host.Input);
            host.Scene.Update();
            updates[i] = sw.Elapsed.TotalMilliseconds;
            host.Backend.Render(host.Scene);
            host.Scene.EndFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            frameAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double mainThread = (ThreadClock.Milliseconds() - cpu0) / frames;
        double glThreads = (ThreadClock.GlThreadsMilliseconds() - gl0) / frames;
        Array.Sort(updates);
        Array.Sort(times);
        double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
        var backend = (RaylibBackend)host.Backend;
        string calls = legacy ? "one per piece" : backend.SceneDrawCalls.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-46} median {median,7:F2} ms ({1000 / median,6:F1} fps)  p95 {p95,7:F2} ms  scene update {updates[frames / 2],5:F2} ms  main thread {mainThread,5:F2} ms  GL threads {glThreads,6:F2} ms  draw calls {calls}  vertices {backend.SceneVertices}  allocated {alloc / frames} B/frame ({alloc} B in all)"));
        if (alloc > 0)
        {
            var allocating = Enumerable.Range(0, frames).Where(i => frameAlloc[i] > 0).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}: {frameAlloc[i]} B"));
            Console.WriteLine("    allocating frames: " + string.Join(", ", allocating.Take(12)));
        }
        if (!legacy) Console.WriteLine("    " + MeasureParts(host, backend, Math.Min(frames, 120)));
    }

    /// <summary>Each part's mean time, share and draw calls over <paramref name="frames"/> frames (slower: every part waits for the GPU).</summary>
    internal static string MeasureParts(EngineHost host, RaylibBackend backend, int frames)
    {
        backend.MeasurePasses = true;
        backend.Profile!.Clock = ThreadClock.GlThreadsMilliseconds;
        var gl = new double[FrameProfile.PassCount];
        var sum = new double[FrameProfile.PassCount];
        var calls = new int[FrameProfile.PassCount];
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var p = backend.Profile!;
            for (int k = 0; k < sum.Length; k++) { sum[k] += p.Milliseconds((RenderPass)k); calls[k] = p.DrawCalls((RenderPass)k); gl[k] += p.ClockAdvance((RenderPass)k); }
            total += p.TotalMilliseconds;
        }
        backend.MeasurePasses = false;
        return string.Create(CultureInfo.InvariantCulture, $"parts {total / frames:F2} ms: ") + PassTable.Format(sum, calls, frames, total, gl);
    }

    private static string? Word(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Directory.CreateDirectory(args[i + 1]).FullName : null;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
