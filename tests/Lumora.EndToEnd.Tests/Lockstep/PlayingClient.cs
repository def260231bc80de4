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

    /// <param name="screen">The window's size in pixels; 1280x720 when null.</param>
    public PlayingClient(LocalStack stack, string email, System.Numerics.Vector2? screen = null)
    {
        _stack = stack;
        Email = email;
        Folder = Directory.CreateTempSubdirectory("lumora-player-").FullName;
        Host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(), screen));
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
    /// The player's road: the download, the region, the e-mail sign-in, a character made on the stand-in for the
    /// new account and placed at <paramref name="at"/>, the server and channel 1, then Play.
    /// </summary>
    public void EnterWorld(Lockstep steps, string name, Vector3 at)
    {
        SignIn(steps);
        var uuid = Read(() => Profile.instance!.uuid);
        var made = _stack.Accounts.CreateCharacter(uuid, new JObject { ["name"] = name, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        CharacterId = (int)made["id"]!;
        _stack.Accounts.SavePlace(CharacterId, 1, at);
        PickChannel(steps);
        var main = Hub.characterSelection!;
        Assert.True(steps.Pump(() => main.characters.Count == 1 && main.home != null && !Hub.loading!.IsShown), Email + ": no character selection");
        Play(steps);
    }

    /// <summary>The road's first half: the download, the region and the e-mail sign-in, up to the server list.</summary>
    public void SignIn(Lockstep steps)
    {
        var dialog = Hub.confirmationPanel!;
        Assert.True(steps.Pump(() => dialog.IsOpen && (dialog.text?.Value ?? "").StartsWith("Need", StringComparison.Ordinal)), Email + ": no download question");
        Do(() => dialog.PressFirst());
        var region = Hub.loading!.regionServer!.GetComponent<UI.RegionServer>()!;
        Assert.True(steps.Pump(() => region.SceneObject.ActiveSelf && region.panels.ContainsKey("international")), Email + ": no region screen");
        Do(() => region.panels["international"].ClickServer());
        Assert.True(steps.Pump(() => Hub.login!.buttons!.ActiveSelf), Email + ": no sign-in methods");
        Do(() => Hub.login!.buttons!.Transform.Find("GamesService")!.SceneObject.GetComponent<Lumora.Engine.UI.Button>()!.OnClick.Invoke());
        Assert.True(steps.Pump(() => Hub.serverList!.ActiveSelf && Read(() => Profile.instance) != null), Email + ": not signed in");
    }

    /// <summary>The first server and its channel 1: the character selection (or creation, for an account without characters) follows.</summary>
    public void PickChannel(Lockstep steps)
    {
        Assert.True(steps.Pump(() => Servers().Count > 0), Email + ": no servers");
        Do(() => Servers()[0].Click());
        Assert.True(steps.Pump(() => Channels().Count > 0), Email + ": no channels");
        Do(() => Channels().First(c => c.channel!.index == 1).Click());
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
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
