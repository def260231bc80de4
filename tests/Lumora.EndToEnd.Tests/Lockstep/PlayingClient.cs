using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// One whole client as the executable builds it with --local: the root scene, its own preferences, log and
/// bundle cache in a folder of its own, pointed at the stand-in. It takes the player's road from the patch to
/// the world through its own screens.
/// </summary>
public sealed class PlayingClient : IDisposable
{
    private readonly LocalStack _stack;
    private readonly bool _ownsFolder;

    /// <param name="folder">The folder of an earlier run of this client, to start again on what it kept; a new one when null.</param>
    /// <param name="screen">The window's size in pixels; 1280x720 when null.</param>
    /// <param name="windowed">Draws into a real window (a display is needed), on the same stepped clock.</param>
    public PlayingClient(LocalStack stack, string email, string? folder = null, System.Numerics.Vector2? screen = null, bool windowed = false)
    {
        _stack = stack;
        Email = email;
        _ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("lumora-player-").FullName;
        Host = windowed
            ? new EngineHost(new Lumora.Engine.Raylib.RaylibBackend(new Lumora.Engine.Raylib.RaylibOptions { TargetFps = 0, TimeSource = new SteppedTimeSource() }))
            : new EngineHost(new HeadlessBackend(new SteppedTimeSource(), screen));
        using (Host.Scene.Enter())
        {
            Host.Scene.SetPreferences(new FilePreferenceStore(PreferencesFile));
            Host.Scene.SetPlatform(Platform);
            Log = Lumora.Game.Debug.Install(LogFile);
            BundleCache.Root = Path.Combine(Folder, "cache");
            // As --local does: the development configuration names the stand-in for this run.
            stack.PointClient();
            Lumora.Game.Device.Settings.InitSettings();
            Lumora.Game.Device.Settings.instance!.configIndex = LocalStack.DevelopmentConfig;
            GoogleLogin.Prompt = (_, answer) => answer(Email);
            Built = RootScene.Build(Host.Scene);
            // Each frame reads all that arrived, however slow the machine, so what the client shows follows game time.
            Client.settings.dispatchBudgetMs = Lockstep.DispatchBudgetMs;
        }
    }

    public string Email { get; }
    public string Folder { get; }
    public string PreferencesFile => Path.Combine(Folder, "config", "prefs.json");
    public string LogFile => Path.Combine(Folder, "state", "client.log");
    public EngineHost Host { get; }
    public TestPlatform Platform { get; } = new();
    public Lumora.Game.LogSink Log { get; }
    public RootScene.Built Built { get; }
    public StaticItems Hub => Built.Hub;
    public Client Client => Host.Scene.FindObjectOfType<Client>(true)!;
    public InGameController World => Host.Scene.FindObjectOfType<InGameController>(true)!;
    public MoveController? Player => World.moveController;
    public int CharacterId { get; private set; }
    /// <summary>Runs on the stand-in's side once the new character is made, before it plays.</summary>
    public Action<int>? Prepare;

    /// <summary>This client's frame, with its scene current as the engine makes it.</summary>
    public void Frame() => Host.Step();

    /// <summary>Runs <paramref name="act"/> with this client's scene current, as its own code would.</summary>
    public void Do(Action act)
    {
        using (Host.Scene.Enter()) act();
    }

    /// <summary>Runs <paramref name="read"/> with this client's scene current, as its own code would.</summary>
    public T Read<T>(Func<T> read)
    {
        using (Host.Scene.Enter()) return read();
    }

    /// <summary>
    /// The player's road: the download, the region, the e-mail sign-in, a character of class <paramref name="hero"/>
    /// made on the stand-in for the new account and placed at <paramref name="at"/> on <paramref name="map"/> (an account
    /// that has one already plays it where it stands), the server and its channel (<see cref="Channel"/> unless told), then Play.
    /// </summary>
    public void EnterWorld(Lockstep steps, string name, Vector3 at, byte hero = 1, short map = 1, byte? channel = null)
    {
        SignIn(steps);
        var uuid = Read(() => Profile.instance!.uuid);
        var existing = _stack.Accounts.CharactersOf(Read(() => Profile.instance!.id));
        if (existing.Count > 0) CharacterId = (int)existing[0]["id"]!;
        else
        {
            var made = _stack.Accounts.CreateCharacter(uuid, new JObject { ["name"] = name, ["hero_id"] = hero, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
            CharacterId = (int)made["id"]!;
            _stack.Accounts.SavePlace(CharacterId, map, at);
            Prepare?.Invoke(CharacterId);
        }
        PickChannel(steps, channel);
        var main = Hub.characterSelection!;
        Assert.True(steps.Pump(() => main.characters.Count == 1 && main.home != null && !Hub.loading!.IsShown), Email + ": no character selection");
        Play(steps);
    }

    /// <summary>
    /// The road's first half, up to the server list: the download, the region and the e-mail sign-in on a first
    /// launch; a later one may have kept them all.
    /// </summary>
    public void SignIn(Lockstep steps)
    {
        var dialog = Hub.confirmationPanel!;
        var region = Hub.loading!.regionServer!.GetComponent<UI.RegionServer>()!;
        bool Asks() => dialog.IsOpen && (dialog.text?.Value ?? "").StartsWith("Need", StringComparison.Ordinal);
        bool Regions() => region.SceneObject.ActiveSelf && region.panels.ContainsKey("international");
        bool Methods() => Hub.login!.buttons!.ActiveSelf;
        bool SignedIn() => Hub.serverList!.ActiveSelf && Read(() => Profile.instance) != null;
        for (int stage = 0; ; stage++)
        {
            Assert.True(stage < 4 && steps.Pump(() => Asks() || Regions() || Methods() || SignedIn()), Email + ": stuck before the server list");
            if (SignedIn()) break;
            if (Asks()) Do(() => dialog.PressFirst());
            else if (Regions()) Do(() => region.panels["international"].ClickServer());
            else Do(() => Hub.login!.buttons!.Transform.Find("GamesService")!.SceneObject.GetComponent<Lumora.Engine.UI.Button>()!.OnClick.Invoke());
            // The answer takes a frame or more: wait until that screen is gone.
            steps.Pump(() => !Asks() && !Regions() && !Methods() || SignedIn(), 10);
        }
    }

    /// <summary>The channel <see cref="PickChannel"/> takes unless told (the sample's 2 is its event channel).</summary>
    public byte Channel { get; set; } = 1;

    /// <summary>The first server and one of its channels (<see cref="Channel"/> unless told): the character selection (or creation, for an account without characters) follows.</summary>
    public void PickChannel(Lockstep steps, byte? channel = null)
    {
        Assert.True(steps.Pump(() => Servers().Count > 0), Email + ": no servers");
        Do(() => Servers()[0].Click());
        Assert.True(steps.Pump(() => Channels().Count > 0), Email + ": no channels");
        Do(() => Channels().First(c => c.channel!.index == (channel ?? Channel)).Click());
    }

    /// <summary>"Play" on the selection screen, then the wait for the map; the character is the one selected.</summary>
    public void Play(Lockstep steps)
    {
        var main = Hub.characterSelection!;
        var play = main.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Button>(true).First(b => b.SceneObject.Name == "Play");
        Do(() => play.OnClick.Invoke());
        Assert.True(steps.Pump(() => World.mapManager?.map != null && Player != null && World.SceneObject.ActiveSelf && !Hub.loading!.IsShown), Email + ": never entered the world");
        CharacterId = Player!.CharacterId;
    }

    private List<ServerPanel> Servers() =>
        Hub.serverListScreen!.content!.Children.Select(c => c.SceneObject.GetComponent<ServerPanel>()).Where(p => p != null && p.IsAlive && p.SceneObject.ActiveSelf).Select(p => p!).ToList();

    private List<ChannelPanel> Channels() =>
        Hub.channelList!.GetComponentsInChildren<ChannelPanel>().Where(c => c.IsAlive && c.SceneObject.ActiveSelf).ToList();

    public void Dispose()
    {
        using (Host.Scene.Enter())
        {
            Client.tcpClient?.Disconnect();
            AssetBundler.AssetDownloader.Done();
        }
        Host.Dispose();
        Log.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
