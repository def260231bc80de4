/*
 * Measures the whole client in the town, from sign-in to frame times. Run sets up a private folder
 * and calls Drive, which starts the window, the local server and the root scene, has EnterTown
 * click through the screens and PlaceBots fill the view, then goes through the chosen settings:
 * pictures first, then capped frame rates, then uncapped profiles. The client advances only when
 * host.Step is called, so each wait for it is a loop that steps frames. The static switches are
 * read during the run and must be set before it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Lumora.LocalServer.World;
using Newtonsoft.Json.Linq;
using UI;
using DeviceSettings = Lumora.Game.Device.Settings;

namespace Lumora.WindowBenchmark;

/// <summary>
/// The client as the desktop executable composes it (root scene, file preferences, the local stand-in),
/// driven through its screens into the town at noon; then frame rates at the frame-rate setting 60, idle
/// and walking, at the default graphics settings and at the highest, the uncapped frame time and each
/// part's share, and a screenshot of each. Its preferences, cache and stand-in database live in a
/// temporary folder of its own.
/// </summary>
internal static class TownRun
{
    /// <summary>
    /// Apply copies these values into the game's graphics settings; the name is what the settings
    /// filter matches, and it also goes into the screenshot's file name.
    /// </summary>
    private sealed record Settings(string Name, float Quality, bool Glow, int GlowSize);

    /// <summary>No walking runs: the player stays where it entered, so a crowd placed in front stays in view.</summary>
    public static bool IdleOnly;

    /// <summary>After each setting's profile, the interface with merged draws and as before, alternated.</summary>
    public static bool InterfaceAbRounds;

    private static readonly Settings[] Choices =
    [
        new("default", 1f, false, 0),
        new("glow", 1f, true, 0),
        new("highest", 3f, true, 4),
    ];

    /// <param name="bots">Other players in full gear the stand-in puts in rows in front of the player (0: only its own few).</param>
    /// <param name="only">Comma-separated names of the settings to run, in that order (null: all).</param>
    public static int Run(int frames, int runs, string? shots, bool profileOnly, int bots, string? only = null)
    {
        // A new folder name for each run keeps preferences, cache and database of an earlier or
        // parallel run out of this one.
        var home = Path.Combine(Path.GetTempPath(), "lumora-town-" + Guid.NewGuid().ToString("N"));
        foreach (var (v, d) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state") })
            Environment.SetEnvironmentVariable(v, Directory.CreateDirectory(Path.Combine(home, d)).FullName);
        // Taken again after the variables above have changed, so that the cache root follows them
        // into the temporary folder.
        BundleCache.Root = BundleCache.DefaultRoot();
        // Drive disposes the server and the host as it returns, so the folder is deleted after
        // both are closed. A failed delete with an IOException only leaves the folder behind and
        // does not change the exit code.
        try { return Drive(frames, runs, shots, profileOnly, bots, only); }
        finally { try { Directory.Delete(home, recursive: true); } catch (IOException) { } }
    }

    private static int Drive(int frames, int runs, string? shots, bool profileOnly, int bots, string? only)
    {
        // The order comes from the argument, and names match exactly after trimming: "highest,
        // default" runs those two in that order. An unknown name finds null and is dropped by
        // OfType.
        var choices = only == null ? Choices : only.Split(',').Select(n => Array.Find(Choices, c => c.Name == n.Trim())).OfType<Settings>().ToArray();
        var backend = new RaylibBackend(new RaylibOptions { Title = "Lumora town benchmark" });
        using var host = new EngineHost(backend);
        host.Scene.SetPreferences(new FilePreferenceStore());
        host.Scene.SetPlatform(new DesktopPlatformServices(() => host.Backend.ScreenSize, host.Quit));
        // Declared after the host, so it is disposed before it.
        using var stack = bots > 0
            ? LocalStack.Start(new LocalHttpOptions { Content = ContentHost.Sample(characters: true), DatabasePath = LocalDatabase.DefaultPath(), WorldBotsPerMap = bots })
            : LocalStack.StartForClient();
        stack.Loaded.Wait(); // the world comes behind the listening services
        stack.Game.ServerTicks = new DayClock(12).Ticks;
        stack.Game.World!.RoamersStill = true; // bots and monsters stand where the seed puts them: the same picture every run
        stack.PointClient();
        DeviceSettings.InitSettings();
        DeviceSettings.instance!.configIndex = LocalStack.DevelopmentConfig;
        var built = RootScene.Build(host.Scene);
        var hub = built.Hub;
        // Each screen the client fails to reach in time ends up here as a TimeoutException, and
        // the run stops with exit code 1 before anything is measured.
        try
        {
            EnterTown(host, stack, hub);
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("town: the client did not reach the town: " + e.Message);
            return 1;
        }
        if (bots > 0 && !PlaceBots(host, stack, bots))
        {
            Console.Error.WriteLine("town: the bots did not arrive in view");
            return 1;
        }
        // Read only now, because EnterTown has waited until InGameController.Instance exists and
        // its map is loaded.
        var wheel = InGameController.Instance!.movementWheel!;
        var gs = DeviceSettings.instance!.graphicsSettings;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"town at 1280x720 ({backend.ScreenSize.X}x{backend.ScreenSize.Y}), frame-rate setting 60, {frames} frames a run, {runs} runs"));
        // The pictures first, while the player still stands where it entered, by the clock (the entry's
        // effects fade after some seconds whatever the frame rate).
        if (shots != null)
            foreach (var choice in choices)
            {
                Apply(hub, gs, choice);
                // The first picture waits 20 s for the entry's effects to fade; the later ones
                // need only the time for the new setting to show.
                RunFor(host, choice == choices[0] ? 20 : 4);
                var path = Path.Combine(shots, $"town-{choice.Name}.png");
                if (!RaylibBackend.SaveScreenshot(path)) Console.Error.WriteLine("town: screenshot failed: " + path);
                else Console.WriteLine("screenshot " + Path.GetFullPath(path));
            }
        foreach (var choice in choices)
        {
            // Applied again because the picture loop, when it ran, left its last setting in force.
            Apply(hub, gs, choice);
            RunFor(host, 3); // new looks compile their programs first
            var rendering = SceneRendering.Of(host.Scene);
            string looks = string.Create(CultureInfo.InvariantCulture,
                $"render scale {rendering.RenderScale:F2}, glow {(rendering.Bloom.Enabled ? $"{rendering.Bloom.Resolution} rows x{rendering.Bloom.Iterations}" : "off")}");
            if (!profileOnly)
            {
                // Set for each choice, since the previous one ended with the cap off.
                backend.SetFrameRate(60, 1);
                var idle = new List<double>();
                var walking = new List<double>();
                for (int r = 0; r < runs; r++)
                {
                    // Idle and walking take turns within each run, so a slow drift in the
                    // machine's speed touches both alike.
                    idle.Add(MedianFps(host, frames, null));
                    if (!IdleOnly) walking.Add(MedianFps(host, frames, wheel));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{choice.Name,-8} ({looks}): median fps idle {Spread(idle)}, walking {(IdleOnly ? "-" : Spread(walking))}; {backend.SceneDrawCalls} scene draw calls"));
            }
            // With the cap off, the times below show the work of a frame and not the wait for the
            // next one.
            backend.SetFrameRate(0, 0);
            Profile(host, backend, frames, choice.Name, null);
            if (InterfaceAbRounds) InterfaceAb.Run(host, backend, choice.Name, 60, 6);
            if (!IdleOnly) Profile(host, backend, frames, choice.Name + " walking", wheel);
        }
        // The client leaves while the server still runs; both are disposed on return.
        host.Scene.FindObjectOfType<Multiplayer.Client>(true)?.tcpClient?.Disconnect();
        return 0;
    }

    private static void Apply(StaticItems hub, Lumora.Game.Device.GraphicsSettings gs, Settings choice)
    {
        // The frame-rate setting is the same for each choice, so only the render scale and the
        // glow differ between them.
        gs.frameRate = 2;
        gs.graphics = choice.Quality;
        gs.bloomFx ??= new Lumora.Game.Device.BloomFX();
        gs.bloomFx.enabled = choice.Glow;
        gs.bloomFx.resolution = choice.GlowSize;
        // The page applies the stored values as when the settings panel starts.
        hub.settings!.graphicsPage!.Initialize(gs);
    }

    /// <summary>The median of the frame rates of each frame (one over its time, start to start).</summary>
    private static double MedianFps(EngineHost host, int frames, MovementWheel? walk)
    {
        // Each time runs from the end of one step to the end of the next, so nothing between
        // frames is lost. The median is the upper middle one: with 300 frames it is index 150, and
        // 16.67 ms there gives 60 fps. At least one frame is needed.
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            if (walk != null) Walk(walk, i, frames);
            host.Step();
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        // Lets go of the wheel, so that the idle run that follows does not keep walking.
        walk?.End(Vector2.Zero);
        Array.Sort(times);
        return 1000.0 / times[frames / 2];
    }

    // Up the road for the first half of a run and back for the second, so every run starts where the player entered.
    private static void Walk(MovementWheel wheel, int frame, int frames) => wheel.Move(0f, frame < frames / 2 ? 1f : -1f);

    /// <summary>Uncapped: the median frame time, then the same frames again with each part timed.</summary>
    private static void Profile(EngineHost host, RaylibBackend backend, int frames, string name, MovementWheel? walk)
    {
        // These times cover host.Step alone, unlike those of MedianFps. The CPU clocks are read
        // once before and once after the loop, because the GL threads' count moves in 10 ms steps
        // and means little for a single frame.
        var times = new double[frames];
        double cpu0 = ThreadClock.Milliseconds(), gl0 = ThreadClock.GlThreadsMilliseconds();
        for (int i = 0; i < frames; i++)
        {
            // With 300 frames the player walks forward in frames 0 to 149 and back in 150 to 299;
            // the second loop below repeats the same path.
            if (walk != null) Walk(walk, i, frames);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // A clock that is missing gives NaN, which carries through to the printed line.
        double mainThread = (ThreadClock.Milliseconds() - cpu0) / frames;
        double glThreads = (ThreadClock.GlThreadsMilliseconds() - gl0) / frames;
        Array.Sort(times);
        // Timing the parts makes each of them wait for the GPU, which slows the frame. It is
        // therefore done in a second pass, after the median's times are taken, and switched off
        // again at the end.
        backend.MeasurePasses = true;
        backend.Profile!.Clock = ThreadClock.GlThreadsMilliseconds;
        var gl = new double[FrameProfile.PassCount];
        var sum = new double[FrameProfile.PassCount];
        var calls = new int[FrameProfile.PassCount];
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            if (walk != null) Walk(walk, i, frames);
            host.Step();
            var p = backend.Profile!;
            // Times and GL clock are summed over the frames and divided later by PassTable, while
            // the calls are overwritten and so are those of the last frame.
            for (int k = 0; k < sum.Length; k++) { sum[k] += p.Milliseconds((RenderPass)k); calls[k] = p.DrawCalls((RenderPass)k); gl[k] += p.ClockAdvance((RenderPass)k); }
            total += p.TotalMilliseconds;
        }
        backend.MeasurePasses = false;
        walk?.End(Vector2.Zero);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name}, cap off: median {times[frames / 2]:F2} ms ({1000 / times[frames / 2]:F1} fps), main thread {mainThread:F2} ms, GL threads {glThreads:F2} ms; {backend.SceneDrawCalls} draw calls, {backend.SceneVertices} vertices; measured parts {total / frames:F2} ms:"));
        Console.WriteLine("    " + PassTable.Format(sum, calls, frames, total, gl));
    }

    private static string Spread(List<double> values)
    {
        // Lowest, median and highest. The list must not be empty, and an even count takes the
        // upper middle value: 58 and 60 give a median of 60.
        var v = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{v[0]:F1} / {v[v.Length / 2]:F1} / {v[^1]:F1}");
    }

    /// <summary>
    /// Goes through the client's own screens by invoking their buttons. Each click waits until its
    /// screen is up, so the order of the steps must follow the order in which the client shows
    /// them.
    /// </summary>
    private static void EnterTown(EngineHost host, LocalStack stack, StaticItems hub)
    {
        // The text is checked as well, so that a different question in the same panel is not
        // accepted by mistake.
        Pump(host, () => hub.confirmationPanel!.IsOpen && (hub.confirmationPanel.text?.Value ?? "").StartsWith("Need", StringComparison.Ordinal), "download question");
        hub.confirmationPanel!.okay!.OnClick.Invoke();
        var region = hub.loading!.regionServer!.GetComponent<RegionServer>()!;
        Pump(host, () => region.SceneObject.ActiveSelf && region.panels.Count > 0, "region screen");
        region.panels["international"].ClickServer();
        Pump(host, () => hub.login!.buttons!.ActiveSelf, "sign-in methods");
        hub.login!.buttons!.Transform.Find("GamesService")!.SceneObject.GetComponent<Lumora.Engine.UI.Button>()!.OnClick.Invoke();
        var prompt = hub.inputPanel!;
        Pump(host, () => prompt.IsOpen, "e-mail prompt");
        prompt.input!.Text = "town@example.org";
        prompt.okay!.OnClick.Invoke();
        // The profile is awaited together with the list, because its uuid is needed to create the
        // character next.
        Pump(host, () => hub.serverList!.ActiveSelf && Model.Profile.instance != null, "server list");
        // The character is put straight into the server's accounts, before a server and channel
        // are picked, so that the selection screen finds exactly the one it is waited for below.
        stack.Accounts.CreateCharacter(Model.Profile.instance!.uuid, new JObject
        {
            ["name"] = "Walker", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1,
        });
        var list = hub.serverListScreen!;
        Pump(host, () => list.content!.ChildCount > 0 && Panels<ServerPanel>(list.content).Count > 0, "servers");
        Panels<ServerPanel>(list.content!)[0].Click();
        Pump(host, () => Panels<ChannelPanel>(hub.channelList!.Transform).Count > 0, "channels");
        Panels<ChannelPanel>(hub.channelList!.Transform)[0].Click();
        var selection = hub.characterSelection!;
        Pump(host, () => selection.characterSelectionManager!.selection.Count == 1 && !hub.loading.IsShown && selection.home != null, "character selection");
        host.Run(2);
        selection.Play();
        // Three things must hold: the server counts the player as ready, the client has its map,
        // and the loading screen is gone. This step gets 120 s instead of the usual 60.
        Pump(host, () => stack.Game.Current?.Ready == true && InGameController.Instance?.mapManager?.map != null && !hub.loading.IsShown, "town", 120);
        host.Run(120);
    }

    /// <summary>Rows of 20 bots from 4 m in front of the player, 1.5 m apart, as the crowd benchmark stands them.</summary>
    private static bool PlaceBots(EngineHost host, LocalStack stack, int count)
    {
        var world = stack.Game.World!;
        var hub = InGameController.Instance!;
        short map = (short)hub.mapManager!.map!.id;
        var player = hub.moveController!.Transform.Position;
        var camera = host.Scene.GetService<SceneRendering>()!.Cameras[0].Transform;
        // The camera's direction is flattened to the ground so that the rows stand level with the
        // player. The camera must not look straight down, or there would be no direction left to
        // normalise. A forward of (0, 0, 1) gives a right of (1, 0, 0).
        var forward = Vector3.Normalize(new Vector3(camera.Forward.X, 0f, camera.Forward.Z));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // Only bots already on the player's map are taken, which can be fewer than asked for; the
        // method then returns false.
        var ids = world.Snapshot().Where(f => f.Kind == FighterKind.Bot && f.MapId == map).Select(f => f.Id).Take(count).ToList();
        var client = host.Scene.FindObjectOfType<Multiplayer.Client>(true)!;
        for (int i = 0; i < ids.Count; i++)
        {
            int row = i / 20, col = i % 20;
            // Bot 25 is in row 1, column 5: 5.6 m ahead and (5 - 9.5) * 1.5 = -6.75 m along right.
            // Subtracting 9.5 centres a full row of 20 on the player.
            world.Warp(ids[i], player + forward * (4f + row * 1.6f) + right * ((col - 9.5f) * 1.5f));
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 60)
        {
            host.Step();
            // The bots are moved in the server's world, and the client learns of it only while
            // frames are stepped. The loop ends as soon as each bot is known to the client and
            // within 40 m of the player, or after 60 s.
            if (ids.All(id => client.players.TryGetValue(id, out var b) && b != null && Vector3.Distance(b.Transform.Position, player) < 40f)) break;
        }
        host.Run(120); // gear and plates settle
        Console.WriteLine($"{ids.Count(id => client.players.ContainsKey(id))} bots in view");
        var eye = host.Scene.GetService<SceneRendering>()!.Cameras[0];
        // -2 stands for a bot the client does not have or one without a LodGroup; the other
        // numbers come from CurrentLevel, where -1 is counted as culled.
        var levels = ids.Select(id => client.players.TryGetValue(id, out var b) ? b?.SceneObject.GetComponent<LodGroup>()?.CurrentLevel(eye) ?? -2 : -2).ToList();
        Console.WriteLine($"bots by level for the main camera: {levels.Count(l => l == 0)} full, {levels.Count(l => l == 1)} coarse with extras, {levels.Count(l => l == 2)} coarse, {levels.Count(l => l == -1)} culled, {levels.Count(l => l == -2)} without levels");
        foreach (var id in ids.Take(1))
            if (client.players.TryGetValue(id, out var b) && b != null) CrowdCensus.Print(b.SceneObject);
        UiCensus.Print(host.Scene);
        var (hidden, saved) = ((RaylibBackend)host.Backend).InterfaceSaved;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"interface drawing: {hidden} commands under later opaque ones left out, {saved / 1000:F0}k px not blended; {((RaylibBackend)host.Backend).CoveredFigures} figures left out under its opaque panels; {((RaylibBackend)host.Backend).InterfaceTextureSwitches} texture changes drawn, {((RaylibBackend)host.Backend).InterfaceOutlineStretches} stretches of outlined labels, {((RaylibBackend)host.Backend).InterfaceScissors} clips set"));
        return ids.Count == count;
    }

    /// <summary>
    /// Steps by the clock and not by a number of frames, so that effects that last some seconds end
    /// at any frame rate.
    /// </summary>
    private static void RunFor(EngineHost host, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) host.Step();
    }

    /// <summary>
    /// Leaves out panels that are destroyed or switched off themselves, so the callers' index 0 is
    /// the first usable one. A parent that is switched off is not noticed by this test.
    /// </summary>
    private static List<T> Panels<T>(Component root) where T : Component =>
        root.SceneObject.GetComponentsInChildren<T>().Where(p => p.IsAlive && p.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. Closing
    /// the window ends the wait in the same way as running out of time, and the name given becomes
    /// the message that Drive prints.
    /// </summary>
    private static void Pump(EngineHost host, Func<bool> until, string what, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds || host.Backend.ShouldQuit) throw new TimeoutException(what);
            host.Step();
        }
    }
}
