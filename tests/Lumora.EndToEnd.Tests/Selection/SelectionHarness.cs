using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Lumora.Engine;
using Lumora.Engine.Assets;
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

namespace Lumora.EndToEnd.Tests.Selection;

/// <summary>Counts the world entries instead of building the world.</summary>
public sealed class WorldDoor : ClientServices
{
    public int Entered;
    public WorldDoor() => enterWorld = _ => Entered++;
}

/// <summary>
/// The selection road on a headless frame loop against the whole local stack: the hub with its
/// dialogs, the selection screens, a client, the sample database and the sample characters.
/// </summary>
public sealed class SelectionHarness : IDisposable
{
    private static readonly Lazy<string> Document = new(() => DatabaseDocument.Build());
    private readonly IAssetBundle _bundle;

    /// <param name="backend">The window back-end for screenshots; headless on a stepped clock when null.</param>
    /// <param name="archive">Load the characters from the bundle archive the content host serves, not from memory.</param>
    public SelectionHarness(IBackend? backend = null, bool archive = false)
    {
        _bundle = archive ? BundleArchive.Open(SampleCharacterBundles.Bundle(), SampleCharacterBundles.Characters) : new SampleCharacterBundle();
        Stack = LocalStack.Start();
        Host = new EngineHost(backend ?? new HeadlessBackend(new SteppedTimeSource()));
        new SceneObject(Host.Scene, "services").AddComponent<GenericDataService>();
        GenericDataService.TimeoutSeconds = 10f;
        Profile.instance = null;
        RestBases.ConfigApi = () => Stack.Http.ConfigApi;
        RestBases.RegionService = () => Stack.Http.RegionApi;
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        Database.Set(Database.Read(Document.Value));
        AssetBundles.Register(_bundle);
        var scene = Host.Scene;
        Scene.Current = scene;
        var camera = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        var menuCamera = camera.AddComponent<Camera>();
        menuCamera.ClearFlags = CameraClearFlags.SolidColor;
        // The menu camera shows the scenery; the characters are seen through their own cameras.
        menuCamera.CullingMask = ~(1 << CharacterPreview.PlayerLayer);
        var sun = new SceneObject(scene, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<Light>();
        var fill = new SceneObject(scene, "Fill");
        fill.Transform.LocalEulerAngles = new Vector3(30f, 200f, 0f);
        fill.AddComponent<Light>().Intensity = 0.6f;
        Canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var hubObject = new SceneObject(scene, "StaticItems");
        Hub = hubObject.AddComponent<StaticItems>();
        Hub.confirmationPanel = ConfirmationPanel.Build(Canvas.Transform);
        var loading = new SceneObject("Loading", Canvas.Transform, ui: true);
        Hub.loading = loading.AddComponent<Loading>();
        loading.SetActive(false);
        new SceneObject(scene, "listeners").AddComponent<ActionListener>();
        Client = new SceneObject(scene, "client").AddComponent<Client>();
        Client.services = RestConnection.Wire(Door);
        Screens = SelectionScreens.Build(Canvas.Transform);
        Hub.Attach(Screens);
        Host.Step();
    }

    public LocalStack Stack { get; }
    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public StaticItems Hub { get; }
    public Client Client { get; }
    public WorldDoor Door { get; } = new();
    public SelectionScreenSet Screens { get; }
    public ConfirmationPanel Dialog => Hub.confirmationPanel!;

    /// <summary>An account of the local server with characters, signed in from its stored sign-in.</summary>
    public Profile SignInStored(params string[] characterNames)
    {
        var account = Stack.Accounts.Login(2, "player-one", null, null);
        foreach (var n in characterNames)
            Stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = n, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        new Profile { id = account.Id, uuid = account.Uuid }.Save();
        var stored = Profile.Get()!;
        stored.login_id = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stored.authCode = account.Uuid;
        Profile? signed = null;
        APIError? error = null;
        stored.Login((e, p) => { error = e; signed = p; });
        if (!Pump(() => signed != null || error != null)) throw new TimeoutException("sign-in");
        if (error != null) throw new InvalidOperationException(error.message);
        Profile.instance = signed;
        return signed!;
    }

    /// <summary>Runs frames until the condition holds or the time is up.</summary>
    public bool Pump(Func<bool> until, double seconds = 10) => Host.Pump(until, seconds);

    public void Frames(int n) => Host.Frames(n);

    public List<ChannelPanel> ChannelButtons() =>
        Screens.channelList.GetComponentsInChildren<ChannelPanel>().Where(c => c.IsAlive && c.SceneObject.ActiveSelf).ToList();

    public List<ServerPanel> ServerButtons() =>
        Screens.serverList.content!.Children.Select(c => c.SceneObject.GetComponent<ServerPanel>()).Where(p => p != null && p.IsAlive).Select(p => p!).ToList();

    /// <summary>Opens the server list, picks the first server and the channel with that index.</summary>
    public void ChooseChannel(byte index)
    {
        Screens.serverList.SceneObject.SetActive(true);
        if (!Pump(() => ServerButtons().Count > 0)) throw new TimeoutException("server list");
        ServerButtons()[0].Click();
        if (!Pump(() => ChannelButtons().Count > 0)) throw new TimeoutException("channel list");
        ChannelButtons().First(c => c.channel!.index == index).Click();
        if (!Pump(() => Screens.cards.selection.Count == Screens.main.characters.Count && Screens.main.home != null && !Hub.loading!.IsShown))
            throw new TimeoutException("character selection");
        Frames(2);
    }

    public void Dispose()
    {
        Client.tcpClient?.Disconnect();
        AssetBundles.Unregister(_bundle);
        (_bundle as IDisposable)?.Dispose();
        Host.Dispose();
        Stack.Dispose();
    }
}
