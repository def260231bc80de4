using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Service;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// From a cold root scene to the character selection with its two previews, headless, against the
/// local server on loopback: the database downloaded and installed by the loading screen's database
/// step, the stored sign-in, the server list, a channel, the characters and their models. The
/// player's presses are scripted. Target: at most 1.5 s with the large document.
/// </summary>
[MemoryDiagnoser]
public class LaunchToSelectionBenchmark
{
    private LocalStack _stack = null!;
    private string _document = "";
    private LocalAccount _account = null!;
    private readonly MemoryPreferenceStore _store = new();

    /// <summary>The sample document's size: "small" (the tests' content) or "large" (about 20 MB).</summary>
    [Params("small", "large")]
    public string Document { get; set; } = "small";

    /// <summary>The first launch of the process (cold) and the next few, outside the harness.</summary>
    public static void MeasureLaunches(string document, int rounds = 5)
    {
        var b = new LaunchToSelectionBenchmark { Document = document };
        var sw = Stopwatch.StartNew();
        b.Setup();
        var setup = sw.Elapsed.TotalMilliseconds - b.FirstLaunchMs;
        Console.WriteLine("first launch: " + b.LastDatabaseStep);
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            sw.Restart();
            b.Launch();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        b.Cleanup();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{document} document: stack start {setup:F0} ms, first launch {b.FirstLaunchMs:F0} ms, then {string.Join(", ", times.Select(t => t.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} ms"));
    }

    /// <summary>The last launch's database step and the worker's share of it.</summary>
    public string LastDatabaseStep { get; private set; } = "";

    /// <summary>How long the process's first launch took (cold code, warm server).</summary>
    public double FirstLaunchMs { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _document = DatabaseDocument.Build(Document == "large" ? DocumentSize.Large : DocumentSize.Small);
        var document = _document;
        _stack = LocalStack.Start(new LocalHttpOptions { DatabaseDocument = () => document });
        _account = _stack.Accounts.Login(2, "bench-player", null, null);
        foreach (var n in new[] { "Aldo", "Bea" })
            _stack.Accounts.CreateCharacter(_account.Uuid, new JObject { ["name"] = n, ["hero_id"] = 1, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        Scene.Current = new Scene();
        Scene.Current.SetPreferences(_store);
        new Profile { id = _account.Id, uuid = _account.Uuid }.Save();
        var first = Stopwatch.StartNew();
        Launch(); // warm the listeners and the JIT once
        FirstLaunchMs = first.Elapsed.TotalMilliseconds;
    }

    [GlobalCleanup]
    public void Cleanup() => _stack.Dispose();

    [Benchmark]
    public int Launch()
    {
        var bundle = new SampleCharacterBundle();
        using var host = new EngineHost(new HeadlessBackend(new RealTimeSource()));
        try
        {
            var scene = host.Scene;
            Scene.Current = scene;
            scene.SetPreferences(_store);
            RestBases.ConfigApi = () => _stack.Http.ConfigApi;
            RestBases.RegionService = () => _stack.Http.RegionApi;
            RestBases.GameServer = () => RestBases.SelectedServer?.url;
            new SceneObject(scene, "services").AddComponent<GenericDataService>();
            AssetBundles.Register(bundle);
            new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
            var hub = new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
            hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
            var loading = new SceneObject("Loading", canvas.Transform, ui: true);
            hub.loading = loading.AddComponent<Loading>();
            var next = new SceneObject("SignIn", canvas.Transform, ui: true);
            next.SetActive(false);
            hub.loading.regionServer = next;
            hub.loading.loginRegister = next;
            new SceneObject(scene, "listeners").AddComponent<ActionListener>();
            new SceneObject(scene, "client").AddComponent<Client>().services = RestConnection.Wire(new ClientServices());
            var screens = SelectionScreens.Build(canvas.Transform);
            host.Step();

            // The database step as the client runs it: download, read, install.
            var step = Stopwatch.StartNew();
            hub.loading.LoadDatabase();
            Run(host, () => next.ActiveSelf);
            var d = hub.loading.Sequence.LastDownload!;
            LastDatabaseStep = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"database step {step.Elapsed.TotalMilliseconds:F0} ms (headers {d.Waiting.TotalMilliseconds:F0}, reading {d.Reading.TotalMilliseconds:F0}, install steps {d.Preparing.TotalMilliseconds:F0})");

            // The stored sign-in, then the player's presses.
            var stored = Profile.Get()!;
            stored.login_id = stored.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            stored.authCode = stored.uuid ?? "";
            Profile? signed = null;
            stored.Login((_, p) => signed = p);
            Run(host, () => signed != null);
            Profile.instance = signed;
            screens.serverList.SceneObject.SetActive(true);
            ServerPanel? server = null;
            Run(host, () => (server = screens.serverList.content!.GetComponentInChildren<ServerPanel>()) != null);
            server!.Click();
            ChannelPanel? channel = null;
            Run(host, () => (channel = screens.channelList.GetComponentsInChildren<ChannelPanel>().FirstOrDefault(c => c.channel != null)) != null);
            channel!.Click();
            Run(host, () => screens.cards.selection.Count == 2 && screens.cards.selectionDetails!._username!.Value.Length > 0);
            return screens.cards.selection.Count;
        }
        finally
        {
            AssetBundles.Unregister(bundle);
            Profile.instance = null;
        }
    }

    private static void Run(EngineHost host, Func<bool> until)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("the selection road stalled");
            host.Step();
            Thread.Yield();
        }
    }
}
