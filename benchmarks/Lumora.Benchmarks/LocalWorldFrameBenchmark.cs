/*
 * Measures the client's frames in a populated town, with the server side in a child process. The
 * child announces its addresses and account in one line on standard output; setup reads that line,
 * builds the client's scene and steps it through sign-in, server, channel and "Play" until the
 * fighters are there. The harness then times single frames, while the steady-state run drives the
 * same setup and cleanup by itself and prints its own figures. Current scene, database, service
 * addresses and signed-in profile are static, so one world at a time fits in a process. Cleanup
 * must follow setup, since it also ends the child.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Service;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The whole client headless in the town after "Play", with the stand-in's bots moving by batches over
/// loopback. The stand-in runs in a child process so that its own work and allocations count against
/// nobody; one operation is one frame of the client on the real clock.
/// </summary>
[MemoryDiagnoser]
public class LocalWorldFrameBenchmark
{
    /// <summary>
    /// Setup passes this flag to the child and IsServe looks for it, so the program's entry has to
    /// test IsServe before it starts anything else.
    /// </summary>
    private const string ServeFlag = "--serve-world";

    /// <summary>
    /// Setup fills these fields and Cleanup releases them; a frame can run only between the two.
    /// </summary>
    private Process _server = null!;
    private EngineHost _host = null!;
    private Client _client = null!;
    private IAssetBundle _characters = null!;
    private IAssetBundle _maps = null!;

    /// <summary>
    /// Goes to the child as its bots per map and is also the number of players setup waits for.
    /// MeasureSteadyState sets it directly, without the harness.
    /// </summary>
    [Params(200)]
    public int Fighters { get; set; }

    /// <summary>
    /// The length check demands the bot count after the flag, because Serve reads args[1] without
    /// looking again.
    /// </summary>
    public static bool IsServe(string[] args) => args.Length > 1 && args[0] == ServeFlag;

    /// <summary>The child: a stand-in with that many bots a map and one placed character, until its standard input closes.</summary>
    public static void Serve(string[] args)
    {
        int bots = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var stack = LocalStack.Start(new LocalHttpOptions { WorldBotsPerMap = bots });
        var account = stack.Accounts.Login(2, "bench-player", null, null);
        var made = stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = "Bench", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        // The place is saved before the line below is printed, so the parent can't sign in ahead
        // of it.
        stack.Accounts.SavePlace((int)made["id"]!, 1, new Vector3(2f, 0f, 3f));
        // Setup splits this line at spaces and reads by position: 1 the config address, 2 the
        // region address, 3 the account id, 4 the uuid. No part may contain a space, and a new one
        // belongs at the end.
        Console.WriteLine("WORLD " + stack.Http.ConfigApi + " " + stack.Http.RegionApi + " " + account.Id.ToString(CultureInfo.InvariantCulture) + " " + account.Uuid);
        Console.Out.Flush();
        // Blocks until the parent closes the pipe, or exits and so closes it; only then does the
        // method return and dispose the stack.
        while (Console.In.ReadLine() != null) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        // Runs this same assembly again through dotnet. Standard input is redirected because
        // closing it is the signal that stops the child.
        _server = Process.Start(new ProcessStartInfo("dotnet", [typeof(LocalWorldFrameBenchmark).Assembly.Location, ServeFlag, Fighters.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        string? line;
        // Skips whatever else the child prints before its announcement. If the child ends first,
        // ReadLine gives null and the next line throws instead of waiting on.
        while ((line = _server.StandardOutput.ReadLine()) != null && !line.StartsWith("WORLD ", StringComparison.Ordinal)) { }
        var parts = line?.Split(' ') ?? throw new InvalidOperationException("the stand-in did not start");
        string configApi = parts[1], regionApi = parts[2], uuid = parts[4];
        int accountId = int.Parse(parts[3], CultureInfo.InvariantCulture);

        _host = new EngineHost(new HeadlessBackend(new RealTimeSource()));
        var scene = _host.Scene;
        Scene.Current = scene;
        // Installed straight from the content builder, not downloaded, so the road below can begin
        // at the sign-in.
        Database.Set(Database.Read(DatabaseDocument.Build()));
        _characters = new SampleCharacterBundle();
        _maps = BundleArchive.Open(SampleMapBundles.Bundle(), SampleMapBundles.Maps);
        AssetBundles.Register(_characters);
        AssetBundles.Register(_maps);
        new SceneObject(scene, "services").AddComponent<GenericDataService>();
        RestBases.ConfigApi = () => configApi;
        RestBases.RegionService = () => regionApi;
        // Evaluated at each call: null until a server has been selected, and that server's address
        // afterwards.
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        var camera = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        var menuCamera = camera.AddComponent<Camera>();
        new SceneObject(scene, "Sun").AddComponent<Light>();
        var canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var hub = new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        hub.mainCamera = menuCamera;
        hub.worldManager = new SceneObject(scene, "WorldManager").Transform;
        var world = WorldHud.Build(canvas.Transform, hub);
        hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
        var loading = new SceneObject("Loading", canvas.Transform, ui: true);
        hub.loading = loading.AddComponent<Loading>();
        loading.SetActive(false);
        new SceneObject(scene, "listeners").AddComponent<ActionListener>();
        var listeners = new SceneObject(scene, "Listeners");
        // Switched off before the listeners are added, so they join an inactive object, which is
        // then handed to the client.
        listeners.SetActive(false);
        listeners.AddComponent<SpawnListener>();
        listeners.AddComponent<MovementListener>();
        listeners.AddComponent<EquipmentListener>();
        _client = new SceneObject(scene, "client").AddComponent<Client>();
        _client.services = RestConnection.Wire(new ClientServices());
        _client.listeners = listeners;
        var screens = SelectionScreens.Build(canvas.Transform);
        hub.Attach(screens);
        _host.Step();

        // The road a player takes: the stored sign-in, the server and channel, then "Play".
        new Profile { id = accountId, uuid = uuid }.Save();
        var stored = Profile.Get()!;
        stored.login_id = accountId.ToString(CultureInfo.InvariantCulture);
        stored.authCode = uuid;
        Profile? signed = null;
        APIError? error = null;
        // Keeps both results, and the wait below ends on either, so a refused sign-in reports its
        // own message at once rather than a timeout after 20 seconds.
        stored.Login((e, p) => { error = e; signed = p; });
        Pump(() => signed != null || error != null, "sign-in");
        if (error != null) throw new InvalidOperationException("sign-in: " + error.message);
        Profile.instance = signed;
        screens.serverList.SceneObject.SetActive(true);
        Pump(() => screens.serverList.content!.Children.Count > 0, "server list");
        screens.serverList.content!.Children[0].SceneObject.GetComponent<ServerPanel>()!.Click();
        Pump(() => screens.channelList.GetComponentsInChildren<ChannelPanel>().Any(c => c.IsAlive && c.SceneObject.ActiveSelf), "channels");
        // Takes the channel with index 1 whatever its place in the list. The wait above asks only
        // for some live, active panel, so First throws if that channel isn't among them.
        screens.channelList.GetComponentsInChildren<ChannelPanel>().First(c => c.IsAlive && c.SceneObject.ActiveSelf && c.channel!.index == 1).Click();
        Pump(() => screens.main.characters.Count == 1 && screens.main.home != null && !hub.loading!.IsShown, "selection");
        screens.play.OnClick.Invoke();
        // Two conditions, because the map and the players arrive separately; the frame is worth
        // measuring only with both.
        Pump(() => world.mapManager?.map != null && _client.players.Count >= Fighters, "world");
        // Warm: every fighter spawned and moving, every path of the frame compiled.
        Pump(() => false, "warm-up", seconds: 3, throwOnTimeout: false);
        // One more than the bots, for the player's own character: 200 fighters need 201
        // characters. A smaller world would give flattering times, so it fails here.
        if (_client.characters.Count < Fighters + 1) throw new InvalidOperationException(_client.characters.Count + " fighters in the world");
    }

    /// <summary>
    /// Steps the host until the condition holds. The condition is tested before the clock, so one
    /// that is already true costs no frame. With throwOnTimeout false, running out of time is a
    /// normal end, which is how the warm-up runs for its three seconds.
    /// </summary>
    private void Pump(Func<bool> until, string what, double seconds = 20, bool throwOnTimeout = true)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                if (throwOnTimeout) throw new TimeoutException(what);
                return;
            }
            _host.Step();
            // Gives the socket and worker threads time between frames; the wait is for them, not
            // for a frame rate.
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client leaves before its host goes, and the child is stopped last, so the server is
        // still there for the disconnect. Closing its input ends the child's read loop; after five
        // seconds without an exit it is killed.
        _client.tcpClient?.Disconnect();
        _host.Dispose();
        AssetBundles.Unregister(_characters);
        AssetBundles.Unregister(_maps);
        (_maps as IDisposable)?.Dispose();
        _server.StandardInput.Close();
        if (!_server.WaitForExit(5000)) _server.Kill();
    }

    /// <summary>
    /// No pacing and no waiting here: frames follow each other as fast as the harness calls, so
    /// many of them may find no new batch.
    /// </summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// Outside the harness: frames paced at 60 a second for a while, as a window would run them, so that
    /// every sixth frame takes a batch. Prints frame times and what each frame allocated, on the main
    /// thread and in the whole process (the client's socket reader included). Unpaced (<c>--unpaced</c>),
    /// frames follow each other at once: the caches stay warm, which tells the memory's share of a frame.
    /// </summary>
    public static void MeasureSteadyState(int fighters, double seconds, bool paced = true)
    {
        var b = new LocalWorldFrameBenchmark { Fighters = fighters };
        b.Setup();
        try
        {
            // What the scene visits each frame, by type (LUMORA_CENSUS=1).
            if (Environment.GetEnvironmentVariable("LUMORA_CENSUS") == "1")
            {
                // The names are those of private fields in Scene, looked up by reflection.
                // Renaming one there still compiles and fails here at run time, only when the
                // census is on.
                foreach (var name in new[] { "_updates", "_lateUpdates" })
                {
                    var list = (System.Collections.IList)typeof(Scene).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b._host.Scene)!;
                    Console.WriteLine(name + " " + list.Count);
                    // Empty entries are left out of the groups but are included in the count
                    // printed above, so the two can differ.
                    foreach (var g in list.Cast<object?>().Where(o => o != null).GroupBy(o => o!.GetType().Name).OrderByDescending(g => g.Count()).Take(20))
                        Console.WriteLine("  " + g.Key + " " + g.Count());
                }
                var players = b._host.Scene.FindObjectsOfType<Lumora.Engine.Animation.ClipPlayer>();
                Console.WriteLine("clip players " + players.Count + ", culled " + players.Count(p => p.Culled) + ", every frame " + players.Count(p => !p.Culled && p.SampleInterval == 0f));
                Console.WriteLine("colliders " + b._host.Scene.Physics().ColliderCount);
                // The tracks of the clips playing now: how many keep one value the whole clip.
                int tracks = 0, constant = 0;
                // Distinct counts a clip once however many fighters are playing it.
                foreach (var clip in players.SelectMany(p => p.States).Where(st => st.Enabled).Select(st => st.Clip).Distinct())
                    foreach (var t in clip.Tracks)
                    {
                        // Each channel counts as a track of its own: a track with a fixed
                        // translation and a changing rotation adds two to the tracks and one to
                        // the constant ones.
                        if (t.Translation is { } tr) { tracks++; if (tr.Values.Distinct().Count() == 1) constant++; }
                        if (t.Rotation is { } ro) { tracks++; if (ro.Values.Distinct().Count() == 1) constant++; }
                        if (t.Scale is { } sc) { tracks++; if (sc.Values.Distinct().Count() == 1) constant++; }
                    }
                Console.WriteLine("playing clips' tracks " + tracks + ", of one value " + constant);
            }
            // Null unless asked for, which using accepts. Otherwise it is disposed on leaving the
            // try block, so its list prints after the figures and before the cleanup.
            using var ticks = Environment.GetEnvironmentVariable("LUMORA_ALLOCATION_TYPES") == "1" ? new AllocationTypes() : null;
            // Room for about 136 seconds at 60 frames a second (8192 / 60) before the list has to
            // grow.
            var times = new List<double>(8192);
            var cpu = new List<double>(8192);
            long threadBytes = 0, totalBytes = 0;
            int allocatingFrames = 0, batchFrames = 0, allocatingBatchFrames = 0;
            long largest = 0, largestBatch = 0;
            double batchTime = 0;
            // When and how much the allocating frames took, printed at the end (room made now, not in a frame).
            var allocating = new List<(double At, long Bytes, bool Batch)>(64);
            // A changed client step is how the loop below recognizes a frame that took a batch.
            short step = b._client.step;
            var clock = Stopwatch.StartNew();
            var frame = new Stopwatch();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // The CPU clock is read outside the counted allocations: its first call sets up its native call.
                double c0 = Lumora.WindowBenchmark.ThreadClock.Milliseconds();
                // The counters are read before the stopwatch restarts, and the stopwatch is read
                // before the counters are read again, so their cost stays out of the frame time.
                // The process figure also takes in what other threads allocate meanwhile.
                long t0 = GC.GetAllocatedBytesForCurrentThread(), a0 = GC.GetTotalAllocatedBytes(true);
                frame.Restart();
                b._host.Step();
                double ms = frame.Elapsed.TotalMilliseconds;
                long t = GC.GetAllocatedBytesForCurrentThread() - t0, a = GC.GetTotalAllocatedBytes(true) - a0;
                cpu.Add(Lumora.WindowBenchmark.ThreadClock.Milliseconds() - c0);
                times.Add(ms);
                threadBytes += t;
                totalBytes += a;
                if (t > 0) allocatingFrames++;
                largest = Math.Max(largest, t);
                bool batch = b._client.step != step;
                // Stops at the capacity so that the list never grows. Later allocating frames
                // still enter the totals but aren't listed.
                if (t > 0 && allocating.Count < allocating.Capacity) allocating.Add((clock.Elapsed.TotalSeconds, t, batch));
                if (batch)
                {
                    step = b._client.step;
                    batchFrames++;
                    batchTime += ms;
                    if (t > 0) allocatingBatchFrames++;
                    largestBatch = Math.Max(largestBatch, t);
                }
                // The stopwatch is still running, so the bookkeeping above counts too. After 4 ms
                // about 12.7 ms are slept; after 20 ms the rest is negative and the next frame
                // starts at once, with the lost time not made up.
                var idle = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
                if (paced && idle > 0) Thread.Sleep(TimeSpan.FromMilliseconds(idle));
            }
            // Sorting makes the percentiles plain indexes: of 600 frames the median is entry 300
            // and the p99 entry 594. The two lists are sorted separately, so equal indexes no
            // longer mean the same frame.
            times.Sort();
            cpu.Sort();
            int n = times.Count;
            // The indexing needs at least one measured frame, so seconds must be above zero.
            // Dividing by at least 1 prints a batch time of 0 when no batch came.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{fighters} bots a map, {b._client.characters.Count} fighters on the client: {n} frames in {seconds:F0} s; frame min {times[0]:F3} ms, mean {times.Average():F3}, median {times[n / 2]:F3}, p99 {times[(int)(n * 0.99)]:F3}, max {times[n - 1]:F3}; " +
                $"main thread's CPU a frame min {cpu[0]:F3} ms, median {cpu[n / 2]:F3}, max {cpu[n - 1]:F3}; " +
                $"{batchFrames} frames took a batch, {batchTime / Math.Max(1, batchFrames):F3} ms each; allocated per frame {threadBytes / (double)n:F1} B on the main thread ({allocatingFrames} frames allocated, {allocatingBatchFrames} of them with a batch, at most {largest} B, at most {largestBatch} B in a batch frame), {totalBytes / (double)n:F1} B in the process"));
            // How many interface nodes the draw-list walks left out because they drew nothing (LUMORA_CENSUS=1).
            if (Environment.GetEnvironmentVariable("LUMORA_CENSUS") == "1")
            {
                // Another lookup by name of non-public members, so a rename in the interface code
                // shows up only when the census runs.
                var builder = typeof(UiSystem).GetProperty("Builder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(UiSystem.For(b._host.Scene))!;
                var left = (int)builder.GetType().GetField("LeftOutVisits", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(builder)!;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"left out of the interface's walks: {left / (double)n:F1} nodes a frame"));
            }
            foreach (var (at, bytes, inBatch) in allocating)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a frame at {at:F2} s allocated {bytes} B{(inBatch ? " (batch)" : "")}"));
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB) by type, printed on dispose.</summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Guarded by its own lock, since events arrive on whichever thread raises them. The
        /// initializer runs before the base constructor, which can already report event sources.
        /// </summary>
        private readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Only the runtime's source is enabled; OnEventWritten then drops everything but the
            // allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The name is matched whole, version suffix included, so a sample event under another
            // version isn't counted.
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            // The field is found by name, not by position; a sample without a type name is counted
            // under "?".
            int at = e.PayloadNames!.IndexOf("TypeName");
            var name = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
        }

        public override void Dispose()
        {
            // Listening ends before the table is printed. The lock is still taken, in case an
            // event is being counted on another thread.
            base.Dispose();
            lock (_types)
                foreach (var (name, count) in _types.OrderByDescending(t => t.Value).Take(15))
                    Console.WriteLine("  " + count.ToString(CultureInfo.InvariantCulture) + "  " + name);
        }
    }
}
