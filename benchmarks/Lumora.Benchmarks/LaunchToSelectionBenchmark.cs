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
/// local server on loopback: the database installed, the stored sign-in, the server list, a channel,
/// the characters and their models. The player's presses are scripted. Target: at most 1.5 s.
/// </summary>
[MemoryDiagnoser]
public class LaunchToSelectionBenchmark
{
    private LocalStack _stack = null!;
    private string _document = "";
    private LocalAccount _account = null!;
    private readonly MemoryPreferenceStore _store = new();

    [GlobalSetup]
    public void Setup()
    {
        _stack = LocalStack.Start();
        _document = DatabaseDocument.Build();
        _account = _stack.Accounts.Login(2, "bench-player", null, null);
        foreach (var n in new[] { "Aldo", "Bea" })
            _stack.Accounts.CreateCharacter(_account.Uuid, new JObject { ["name"] = n, ["hero_id"] = 1, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        Scene.Current = new Scene();
        Scene.Current.SetPreferences(_store);
        RestBases.ConfigApi = () => _stack.Http.ConfigApi;
        RestBases.RegionService = () => _stack.Http.RegionApi;
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        new Profile { id = _account.Id, uuid = _account.Uuid }.Save();
        Launch(); // warm the listeners and the JIT once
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
            Profile.instance = null;
            RestBases.SelectedServer = null;
            new SceneObject(scene, "services").AddComponent<GenericDataService>();
            Database.Set(Database.Read(_document));
            AssetBundles.Register(bundle);
            new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
            var hub = new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
            hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
            var loading = new SceneObject("Loading", canvas.Transform, ui: true);
            hub.loading = loading.AddComponent<Loading>();
            loading.SetActive(false);
            new SceneObject(scene, "listeners").AddComponent<ActionListener>();
            new SceneObject(scene, "client").AddComponent<Client>().services = RestConnection.Wire(new ClientServices());
            var screens = SelectionScreens.Build(canvas.Transform);
            host.Step();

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
