using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Service;
using UI;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// The road into the world on a headless frame loop against the local stack: the selection screens, the
/// world's hub and interface, the sample maps' bundle and a client that enters the world for real.
/// </summary>
public sealed class WorldHarness : IDisposable
{
    private static readonly Lazy<string> Document = new(() => DatabaseDocument.Build());
    private static readonly Lazy<byte[]> MapsArchive = new(SampleMapBundles.Bundle);
    private readonly IAssetBundle _characters = new SampleCharacterBundle();
    private readonly IAssetBundle _maps;
    private readonly BundleArchive _gear = BundleArchive.Open(SampleGear.Bundle(), SampleGear.BundleName);

    /// <param name="backend">
    /// The window back-end for screenshots, on the window's real clock; when null the client is headless and it and
    /// the stand-in's world are stepped together on one game clock (<see cref="Lockstep"/>).
    /// </param>
    /// <param name="databasePath">The stand-in's database file, to keep its accounts over a restart; temporary when null.</param>
    /// <param name="document">Another static database for both sides; the sample when null.</param>
    public WorldHarness(IBackend? backend = null, string? databasePath = null, string? document = null)
    {
        document ??= Document.Value;
        _maps = BundleArchive.Open(MapsArchive.Value, SampleMapBundles.Maps);
        bool stepped = backend == null;
        Stack = LocalStack.Start(new LocalHttpOptions
        {
            DatabasePath = databasePath,
            WorldTicksByHand = stepped,
            WorldClock = stepped ? () => Steps!.Seconds : null,
            DatabaseDocument = () => document,
        });
        Host = new EngineHost(backend ?? new HeadlessBackend(new SteppedTimeSource()));
        new SceneObject(Host.Scene, "services").AddComponent<GenericDataService>();
        GenericDataService.TimeoutSeconds = 10f;
        RestBases.ConfigApi = () => Stack.Http.ConfigApi;
        RestBases.RegionService = () => Stack.Http.RegionApi;
        RestBases.GameServer = () => RestBases.SelectedServer?.url;
        Database.Set(Database.Read(document));
        AssetBundles.Register(_characters);
        AssetBundles.Register(_maps);
        AssetBundles.Register(_gear);
        var scene = Host.Scene;
        Scene.Current = scene;
        var camera = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        var menuCamera = camera.AddComponent<Camera>();
        menuCamera.ClearFlags = CameraClearFlags.SolidColor;
        menuCamera.BackgroundColor = Theme.Sky;
        var sun = new SceneObject(scene, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;
        SceneRendering.Of(scene).AmbientLight = Theme.Ambient;
        menuCamera.CullingMask = ~(1 << CharacterPreview.PlayerLayer);
        Canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        ScreenFit.On(Canvas.SceneObject); // as the client's canvas: the reference size fits any window
        var hubObject = new SceneObject(scene, "StaticItems");
        Hub = hubObject.AddComponent<StaticItems>();
        Hub.mainCamera = menuCamera;
        Hub.worldManager = new SceneObject(scene, "WorldManager").Transform;
        // As the root scene: what the self-portrait camera films the player into.
        Hub.renderTexture ??= new RenderTexture(256, 256);
        World = WorldHud.Build(Canvas.Transform, Hub);
        NPCWindows.Build(Canvas.Transform, World);
        QuestWindows.Build(Canvas.Transform, World);
        ProfileWindow.Build(Canvas.Transform, World);
        SkillWindows.Build(Canvas.Transform, World);
        EquipmentWindow.Build(Canvas.Transform, World);
        TutorialWindows.Build(Canvas.Transform, World);
        Hub.confirmationPanel = ConfirmationPanel.Build(Canvas.Transform);
        var loading = new SceneObject("Loading", Canvas.Transform, ui: true);
        Hub.loading = loading.AddComponent<Loading>();
        loading.SetActive(false);
        new SceneObject(scene, "listeners").AddComponent<ActionListener>();
        var listeners = new SceneObject(scene, "Listeners");
        listeners.SetActive(false);
        listeners.AddComponent<SpawnListener>();
        listeners.AddComponent<MovementListener>();
        listeners.AddComponent<AttackListener>();
        listeners.AddComponent<StatsListener>();
        listeners.AddComponent<QuestListener>();
        listeners.AddComponent<EventListener>();
        Client = new SceneObject(scene, "client").AddComponent<Client>();
        var services = RestConnection.Wire(new ClientServices());
        Client.services = services;
        Client.listeners = listeners;
        Screens = SelectionScreens.Build(Canvas.Transform);
        Hub.Attach(Screens);
        if (stepped)
        {
            // Each frame reads all that arrived, however slow the machine, so what the client shows follows game time.
            Client.settings.dispatchBudgetMs = Lockstep.Lockstep.DispatchBudgetMs;
            Steps = new Lockstep.Lockstep(Stack.Game);
            Steps.Add(Host.Step, () => Client.tcpClient);
        }
        Host.Step();
    }

    /// <summary>The game's time in seconds: the stepped clock's, or the real one of a windowed harness.</summary>
    public double Now => Steps?.Seconds ?? _wall.Elapsed.TotalSeconds;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The stepper of the client and the stand-in's world; null for a windowed harness on a real clock.</summary>
    public Lockstep.Lockstep? Steps { get; }

    /// <summary>Where the stand-in keeps the new character (on map 1) before it enters.</summary>
    public Vector3 StartAt = new(2f, 0f, 3f);
    /// <summary>The new character's class.</summary>
    public byte Hero = 1;
    /// <summary>The new character's experience in the stand-in's database.</summary>
    public int Exp;
    /// <summary>Runs on the stand-in's side once the new character is made, before it signs in.</summary>
    public Action<int>? Prepare;
    /// <summary>The stand-in's own character, once made.</summary>
    public int CharacterId { get; private set; }

    public LocalStack Stack { get; }
    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public StaticItems Hub { get; }
    public InGameController World { get; }
    public Client Client { get; }
    public SelectionScreenSet Screens { get; }
    public MoveController? Player => World.moveController;
    public GameSession Session => Stack.Game.Current!;

    public bool Pump(Func<bool> until, double seconds = 10) => Steps?.Pump(until, seconds) ?? Host.Pump(until, seconds);

    public void Frames(int n)
    {
        if (Steps == null) Host.Frames(n);
        else for (int i = 0; i < n; i++) Steps.Step();
    }

    /// <summary>The channel <see cref="EnterWorld"/> picks (the sample's 2 is its event channel).</summary>
    public byte Channel { get; set; } = 1;

    /// <summary>
    /// Signs in with one character (made and placed at <see cref="StartAt"/> when the account has none yet),
    /// picks <see cref="Channel"/> (1 unless set) and presses "Play"; back once the map stands.
    /// </summary>
    public void EnterWorld(string name = "Aldo")
    {
        var account = Stack.Accounts.Login(2, "player-one", null, null);
        var existing = Stack.Accounts.CharactersOf(account.Id);
        if (existing.Count > 0) CharacterId = (int)existing[0]["id"]!;
        else
        {
            var made = Stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = name, ["hero_id"] = Hero, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
            CharacterId = (int)made["id"]!;
            Stack.Accounts.SavePlace(CharacterId, 1, StartAt);
            if (Exp != 0) WorldServer.WorldStackFixture.SetExperience(Stack, CharacterId, Exp);
            Prepare?.Invoke(CharacterId);
        }
        new Profile { id = account.Id, uuid = account.Uuid }.Save();
        var stored = Profile.Get()!;
        stored.login_id = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stored.authCode = account.Uuid;
        Profile? signed = null;
        APIError? error = null;
        stored.Login((e, p) => { error = e; signed = p; });
        if (!Pump(() => signed != null || error != null)) throw new TimeoutException("sign-in");
        if (error != null) throw new InvalidOperationException("sign-in: " + error.message);
        Profile.instance = signed;
        Screens.serverList.SceneObject.SetActive(true);
        if (!Pump(() => Screens.serverList.content!.Children.Count > 0)) throw new TimeoutException("server list");
        Screens.serverList.content!.Children[0].SceneObject.GetComponent<ServerPanel>()!.Click();
        if (!Pump(() => Screens.channelList.GetComponentsInChildren<ChannelPanel>().Any(c => c.IsAlive && c.SceneObject.ActiveSelf))) throw new TimeoutException("channels");
        Screens.channelList.GetComponentsInChildren<ChannelPanel>().First(c => c.IsAlive && c.SceneObject.ActiveSelf && c.channel!.index == Channel).Click();
        if (!Pump(() => Screens.main.characters.Count == 1 && Screens.main.home != null && !Hub.loading!.IsShown)) throw new TimeoutException("selection");
        Frames(2);
        Screens.play.OnClick.Invoke();
        if (!Pump(() => Stack.Game.Current?.Ready == true && World.mapManager!.map != null)) throw new TimeoutException("world");
    }

    /// <summary>Sends the client a movement batch from the server.</summary>
    public void SendBatch(short step, params (int id, Vector3 at, bool run)[] moves)
    {
        var batch = new MovementMessage { currentStep = step };
        foreach (var (id, at, run) in moves)
        {
            var m = new MoveMessage { id = id };
            m.SetVector(at);
            batch.moves.Add(new ReceivedMoveMessage { isRun = run, moveMessage = m });
        }
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.walk);
        batch.Write(w);
        w.WriteLength();
        Session.SendFrames(w.ToArray());
    }

    public void Dispose()
    {
        Client.tcpClient?.Disconnect();
        AssetBundles.Unregister(_characters);
        AssetBundles.Unregister(_maps);
        AssetBundles.Unregister(_gear);
        _gear.Dispose();
        (_characters as IDisposable)?.Dispose();
        (_maps as IDisposable)?.Dispose();
        Host.Dispose();
        Stack.Dispose();
    }
}
