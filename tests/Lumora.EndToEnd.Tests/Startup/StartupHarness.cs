using System.Diagnostics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Model;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

/// <summary>The platform of a test device: a fixed version, and quits and opened links counted.</summary>
public sealed class TestPlatform : IPlatformServices
{
    public const string Version = "1.0.0";
    public readonly List<string> Opened = new();
    public int Quits;
    public string AppVersion => Version;
    public string? InstallerName => null;
    public System.Numerics.Vector2 ScreenSize => new(1280, 720);
    public float BatteryLevel => -1f;
    public ScreenSleep ScreenSleep { get; set; }
    public bool StoreUpdateCheckAvailable => false;
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public void Quit() => Quits++;
    public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) => done(StoreUpdateOutcome.NotAvailable);
}

/// <summary>
/// One device: a preference store and a bundle cache that outlive its launches, and a local server
/// with the sample content. Each <see cref="Launch"/> is a fresh start of the client, headless.
/// </summary>
public sealed class StartupDevice : IDisposable
{
    private readonly string _cacheDir = Path.Combine(Path.GetTempPath(), "lumora-startup-" + Guid.NewGuid().ToString("N"));

    public StartupDevice(LocalHttpOptions? options = null)
    {
        Content = ContentHost.Sample();
        Options = options ?? new LocalHttpOptions();
        Options.Content ??= Content;
        Options.Versions = new() { TestPlatform.Version };
        Options.SocketPort = 4321;
        Server = new LocalHttpServer(Options);
        Server.Start();
        // Between launches the device's store is reached through a scene of its own.
        Idle.SetPreferences(Store);
        Idle.SetPlatform(Platform);
        Scene.Current = Idle;
        Configure();
    }

    /// <summary>What every start of the client on this device finds: its cache, its e-mail prompt and the local server.</summary>
    private void Configure()
    {
        BundleCache.Root = _cacheDir;
        if (!AsksForEmail) GoogleLogin.Prompt = (_, answer) => answer(Email);
        RestBases.ConfigApi = () => Server.ConfigApi;
        RestBases.RegionService = () => Server.RegionApi;
        RestBases.GameServer = () => Server.GameApi;
        GenericDataService.TimeoutSeconds = 10f;
    }

    public LocalHttpOptions Options { get; }
    public ContentHost Content { get; }
    public LocalHttpServer Server { get; }
    private IPreferenceStore _store = new MemoryPreferenceStore();

    /// <summary>The device's preferences; a test may swap in a file store, as a device whose files were changed between starts.</summary>
    public IPreferenceStore Store
    {
        get => _store;
        set { _store = value; Idle.SetPreferences(value); }
    }
    public TestPlatform Platform { get; } = new();
    internal Scene Idle { get; } = new();
    public string Email { get; set; } = "player@example.com";
    /// <summary>Whether the e-mail sign-in shows its real prompt; else <see cref="Email"/> is the answer.</summary>
    public bool AsksForEmail { get; set; }
    public Client? Current { get; private set; }

    /// <param name="configure">Runs on the new start's scene before its root scene is built (a test's own settings).</param>
    public Client Launch(IBackend? backend = null, Action? configure = null)
    {
        // A start is a fresh scene, and with it a fresh game: nothing of the last start is left but the device's.
        Current?.Dispose();
        Current = new Client(backend, this, configure);
        return Current;
    }

    public void Dispose()
    {
        Current?.Dispose();
        Server.Dispose();
        if (Scene.Current == Idle) Scene.Current = null;
        try { Directory.Delete(_cacheDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>One running client: the engine host, the data service and the root scene.</summary>
    public sealed class Client : IDisposable
    {
        private readonly StartupDevice? _device;

        public Client(IBackend? backend = null, StartupDevice? device = null, Action? configure = null)
            : this(backend, device?.Store, device?.Platform, () => { device?.Configure(); configure?.Invoke(); })
        {
            _device = device;
        }

        /// <summary>
        /// A client on a store and platform of the caller's (the device's outlive its launches, as the files and the
        /// phone would); <paramref name="configure"/> sets what this start of the game finds, on its own scene.
        /// </summary>
        public Client(IBackend? backend, IPreferenceStore? store, IPlatformServices? platform, Action? configure = null)
        {
            Host = new EngineHost(backend ?? new HeadlessBackend());
            configure?.Invoke();
            if (store != null) Host.Scene.SetPreferences(store);
            if (platform != null) Host.Scene.SetPlatform(platform);
            new SceneObject(Host.Scene, "services").AddComponent<GenericDataService>();
            Built = RootScene.Build(Host.Scene);
            // Until the server list screen joins the root scene, a stand-in shows that it opened.
            ServerList = Built.Hub.login!.serverSelection ?? new SceneObject(Host.Scene, "ServerListStandIn");
            if (Built.Hub.login.serverSelection == null)
            {
                ServerList.SetActive(false);
                Built.Hub.login.serverSelection = ServerList;
            }
        }

        public EngineHost Host { get; }
        public RootScene.Built Built { get; }
        public StaticItems Hub => Built.Hub;
        public SceneObject ServerList { get; }
        public ConfirmationPanel Dialog => Hub.confirmationPanel!;
        public Loading Loading => Hub.loading!;
        public UI.RegionServer Region => Hub.loading!.regionServer!.GetComponent<UI.RegionServer>()!;
        public UI.Login Login => Hub.login!;

        /// <summary>Open dialogs, the shared one and any of its own copies.</summary>
        public IEnumerable<ConfirmationPanel> OpenDialogs => Host.Scene.FindObjectsOfType<ConfirmationPanel>(true).Where(p => p.IsAlive && p.IsOpen);

        public bool Pump(Func<bool> until, double seconds = 20) => Host.Pump(until, seconds);

        public void Frames(int n) => Host.Frames(n);

        /// <summary>Presses a button of the sign-in screen's method list, as the player would.</summary>
        public void PressSignIn(string method)
        {
            Assert.True(Pump(() => Login.buttons!.ActiveSelf), "the method buttons never showed");
            Login.buttons!.Transform.Find(method)!.SceneObject.GetComponent<Lumora.Engine.UI.Button>()!.OnClick.Invoke();
        }

        public bool DialogSays(string start) => Dialog.IsOpen && (Dialog.text?.Value ?? "").StartsWith(start, StringComparison.Ordinal);

        public void Dispose()
        {
            // The bundles this start opened are let go with it.
            using (Host.Scene.Enter()) AssetBundler.AssetDownloader.Done();
            Host.Dispose();
            if (_device != null) Scene.Current = _device.Idle;
        }
    }
}

/// <summary>
/// Collects every status the patch rows and the loading screen show, late in each frame, before the
/// rows panel is destroyed at the frame's end.
/// </summary>
public sealed class StatusWatcher : Lumora.Engine.Component
{
    public readonly List<string> Seen = new();

    public static StatusWatcher On(StartupDevice.Client c) => new Lumora.Engine.SceneObject(c.Host.Scene, "watcher").AddComponent<StatusWatcher>();

    protected override void LateUpdate()
    {
        foreach (var r in Scene.FindObjectsOfType<ResourceManager>(true))
            if (r.IsAlive) Note(r.textName!.Value + ": " + r.Status);
        var loading = StaticItems.Instance?.loading;
        if (loading != null) Note(loading.loadingText!.Value);
    }

    private void Note(string s)
    {
        if (Seen.Count == 0 || Seen[^1] != s) Seen.Add(s);
    }

    public bool Saw(string s) => Seen.Contains(s);
}
