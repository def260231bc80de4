using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>
/// The in-world hub: present while the world exists. It enters the world with the local player, runs the
/// world's per-frame loop (camera wheel, frame-rate label, every fighter's tick, the joystick's orders every
/// 0.1 s) and turns the wheels' input into movement, camera turns and taps.
/// </summary>
public partial class InGameController : Component
{
    public static InGameController? Instance => Lumora.Game.GameContext.Current?.Get<InGameController>();

    /// <summary>Time between two joystick orders.</summary>
    public const float OrderInterval = 0.1f;
    public const int LocalPlayerLayer = 11;
    /// <summary>The interface's layer, which the player's layer pass leaves alone.</summary>
    public const int InterfaceLayer = 5;
    public const float TapDistance = 20000f;

    /// <summary>The local player, absent until the world has been built around it.</summary>
    public MoveController? moveController;
    public MovementWheel? movementWheel;
    public LookMovement? cameraWheel;
    public MapManager? mapManager;
    public PartyManager? partyManager;
    public DuelManager? duelManager;
    public InGame.Mmr.MmrManager? mmrManager;
    /// <summary>The NPC menu and the shared buttons NPCs in range show: talk, and capture for terminals.</summary>
    public NPCManager? nPCManager;
    public Button? talk;
    public Button? usb;
    /// <summary>The quest log; it is handed the local player on entering the world.</summary>
    public QuestManager? questManager;
    /// <summary>The FAQ window the settings panel opens.</summary>
    public UI.FaqManager? faqManager;
    public CameraRig? cameraRig;
    public BuffManager? buffManager;
    /// <summary>Closes the HUD's pop-up windows (teleports, guild invitations, narrator aiming).</summary>
    public CanvasManager? canvasManager;
    public DamageCanvasManager? damageCanvasManager;
    /// <summary>The tower war's towers by the signed byte of their monster's id; the event feature fills it.</summary>
    public readonly Dictionary<sbyte, Tower> towers = new();
    public Text? fps;
    /// <summary>The local player's name tag.</summary>
    public Text? nameTag;
    /// <summary>The layers a tap can hit: fighters and stalls, never the walkable ground.</summary>
    public int layerMask = ~(1 << MapManager.GroundLayer);
    /// <summary>Run (true) or walk (false) for the player's own orders.</summary>
    public bool isRun = true;
    /// <summary>The store is open: the joystick keeps the player idle.</summary>
    public Func<bool>? isStoreOpen;

    /// <summary>The ranked-duel enemy's character id; 0 for none.</summary>
    public int rankedEnemyId;
    /// <summary>The running duel's sides: an id mapped to true is an enemy, to false a member of the local player's side.</summary>
    public readonly Dictionary<int, bool> duelEnemies = new();
    /// <summary>Duellers out of the running duel; the duel's owner keeps it.</summary>
    public readonly HashSet<int> duelEliminated = new();
    /// <summary>Players in hostile mode with the local player.</summary>
    public readonly HashSet<int> hostileAttackers = new();
    /// <summary>Whether an event of the type runs now (on the local player's map when asked); the event scheduler sets it.</summary>
    public Func<Lumora.Game.InGameEventType, bool, bool> eventRunning = (_, _) => false;

    private float _h, _v;
    private VirtualState _state;
    public bool isCamWheel;
    private Vector2 _camWheel;
    private float _token;
    private float _deltaTime;
    private int _shownFps = -1;
    // The fighters to tick, copied from the registry only when it changed (a tick may add or remove some).
    private readonly List<Character> _tick = new();
    private Lumora.Game.InsertionOrderedSet<Character>? _tickSource;
    private int _tickVersion;

    public VirtualState State => _state;

    protected override void Awake()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
        InstallWorldHooks();
    }

    protected override void OnEnable()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
        ReadCrowded();
        SpawnIndicators();
        if (movementWheel != null)
        {
            movementWheel.StartVirtual = JoystickDrag;
            movementWheel.EndVirtual = JoystickRelease;
        }
        if (cameraWheel != null)
        {
            cameraWheel.StartVirtual = CameraDrag;
            cameraWheel.EndVirtual = CameraRelease;
        }
    }

    protected override void OnDisable()
    {
        // Leaving the world (and every teardown) hides the hub first.
        SaveLocal();
        _state = VirtualState.Idle;
        isCamWheel = false;
        hostileAttackers.Clear();
        cameraRig?.Release();
    }

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
        RemoveWorldHooks();
    }

    /// <summary>
    /// Builds the local player from the fetched character under the client's world root, registers it with
    /// the connection and loads the map that holds its position. A failure takes back everything it had
    /// registered and shows "Something went wrong".
    /// </summary>
    public MoveController? SetCharacter(Model.Character character)
    {
        var client = Multiplayer.Client.Instance;
        SceneObject? model = null;
        MoveController? player = null;
        bool registered = false;
        try
        {
            if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
            model = character.Instantiate() ?? new SceneObject(Scene, "Player");
            model.Transform.SetParent(client?.worldManager?.Transform, false);
            model.Name = "Player";
            moveController = null;
            player = model.AddComponent<MoveController>();
            // Stored first, so that the player counts as the local one while it wakes.
            moveController = player;
            player.controllerType = MoveController.LocalPlayer;
            player.multiplayerId = character.id;
            var position = character.position?.ToVector3() ?? Vector3.Zero;
            model.Transform.Position = position;
            player.WakeMe();
            model.Layer = LocalPlayerLayer;
            player.Character = character;
            model.Tag = "Player";
            if (mapManager != null)
            {
                mapManager.moveController = player;
                // A map left open when the world was left last time does not greet the next visit.
                mapManager.ShowWorldMap(false);
            }
            partyManager?.PartyClear();
            if (questManager != null) questManager.moveController = player;
            if (characterManager != null) characterManager.moveController = player;
            // The mailbox loads and the news board opens by itself once the attendance records are in.
            Lumora.Game.MailboxManager.Instance?.Refresh();
            Lumora.Game.AnnouncementManager.Instance?.Entered(character);
            SetSkills(player);
            if (equipmentManager != null) equipmentManager.character = player;
            ShowClassIcon(character);
            if (client != null)
            {
                if (client.players.TryGetValue(character.id, out var stale) && stale != null && stale.IsAlive && stale != player)
                    throw new InvalidOperationException("The player " + character.id + " is already in the world");
                client.players[character.id] = player;
                client.characters.Add(player);
                registered = true;
            }
            SetLayerMine(model.Transform);
            BuildSelfCamera(player);
            BindNameTag(player);
            var camera = StaticItems.Instance?.mainCamera;
            if (cameraRig != null && camera != null) cameraRig.Take(camera, model.Transform.EulerAngles.Y);
            mapManager?.LoadMap(position, null);
            player.Warp(position);
            if (character.currentHealth == 0) player.Dying();
            // The staff spectator tool is a staff character's only.
            if (StaticItems.Instance?.gmMovement?.GetComponent<GmMovement>() is { } gm) gm.Enabled = character.isGm;
            return player;
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("Entering the world failed: " + e.Message);
            if (registered && client != null)
            {
                client.players.Remove(character.id);
                client.characters.Remove(player!);
            }
            if (moveController == player) moveController = null;
            if (model != null && model.IsAlive) Destroy(model);
            StaticItems.Instance?.loading?.Unload();
            StaticItems.Instance?.confirmationPanel?.ShowError("Something went wrong", "Okay", null);
            return null;
        }
    }

    protected override void Update()
    {
        if (isCamWheel) cameraRig?.Rotate(_camWheel);
        UpdateFps(Scene.Clock.UnscaledDeltaTime);
        float dt = StaticItems.deltaTime;
        TickFighters(dt);
        Scene.GetService<AnimationTicks>()?.StepFromHub(Scene);
        ShowDestination();
        _token += dt;
        if (_token >= OrderInterval)
        {
            _token = 0f;
            Movement();
        }
    }

    private void UpdateFps(float frameTime)
    {
        _deltaTime += (frameTime - _deltaTime) * 0.1f;
        if (fps == null || _deltaTime <= 0f) return;
        int shown = FramesPerSecond(_deltaTime);
        if (shown == _shownFps) return;
        _shownFps = shown;
        fps.Value = FpsText(shown);
    }

    public static int FramesPerSecond(float smoothed) => smoothed <= 0f ? 0 : (int)(1f / smoothed);

    /// <summary>Rates from this one on show as one label.</summary>
    public const int FpsShownLimit = 1000;

    // Made up front, so that no frame formats or allocates, even the first at a new rate.
    private static readonly string[] FpsTexts = MakeFpsTexts();
    private static readonly string FpsAboveLimit = (FpsShownLimit - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "+ fps";

    private static string[] MakeFpsTexts()
    {
        var texts = new string[FpsShownLimit];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
        return texts;
    }

    /// <summary>The label's text for a rate.</summary>
    public static string FpsText(int value) => (uint)value < (uint)FpsTexts.Length ? FpsTexts[value] : FpsAboveLimit;

    private WorldAttackFacts _tickFacts;
    private bool _inTick;

    /// <summary>
    /// Every fighter's tick. One fighter's failure is logged and the others still move; fighters whose
    /// objects are gone are skipped.
    /// </summary>
    private void TickFighters(float dt)
    {
        var client = Multiplayer.Client.Instance;
        if (client == null) return;
        var registry = client.characters;
        if (!ReferenceEquals(registry, _tickSource) || registry.Version != _tickVersion)
        {
            SaveHolds();
            _tick.Clear();
            foreach (var c in registry) _tick.Add(c);
            _tickSource = registry;
            _tickVersion = registry.Version;
            LoadHolds();
        }
        _tickFacts = WorldAttackFacts.Read(this);
        _inTick = true;
        try
        {
            TickEach(dt);
        }
        finally
        {
            _inTick = false;
        }
    }

    /// <summary>What holds for the whole map in this tick; read afresh outside the fighters' tick.</summary>
    internal WorldAttackFacts TickAttackFacts() => _inTick ? _tickFacts : WorldAttackFacts.Read(this);

    /// <summary>Frames a fighter out of the camera's view waits between two ticks, which then take the time of all of them.</summary>
    public const int HeldTickFrames = 4;

    private void TickEach(float dt)
    {
        var scene = Scene;
        var lod = scene.GetService<Lumora.Engine.Animation.AnimationLod>();
        var mine = moveController;
        var mineRecord = mine?.Character;
        var holds = _holds;
        // The list is made again only before the loop, never inside it.
        var ticks = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tick);
        for (int i = 0; i < ticks.Length; i++)
        {
            // A few fighters ahead, the fighter (or, held, its transform) starts coming into the cache.
            if (i + 4 < ticks.Length) Lumora.Engine.Prefetch.Object(holds[i + 4].Wait > 0 ? holds[i + 4].At : ticks[i + 4]);
            var c = ticks[i];
            if (c == null) continue;
            ref var hold = ref holds[i];
            // One that has come into view is ticked now: it would stand where it left the view. A held one
            // is not moved by its tick, so its place is read again only when something else moved it.
            if (hold.Wait > 0 && !(lod != null && hold.At != null && lod.InView(scene, hold.Place.Of(hold.At), out _)))
            {
                hold.Wait--;
                hold.Held += dt;
                continue;
            }
            hold.Wait = 0;
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            float step = dt + hold.Held;
            hold.Held = 0f;
            try
            {
                c.UpdateTrigger(step);
            }
            catch (Exception e)
            {
                Lumora.Game.Debug.LogError("Fighter " + c.multiplayerId + " tick failed: " + e.Message);
            }
            // Nobody sees where it stands meanwhile; the view's margin covers what it moves in those frames.
            if (lod != null && !ReferenceEquals(c, mine) && !(mineRecord != null && ReferenceEquals(c.character, mineRecord))
                && c.IsAlive && !lod.InView(scene, holds[i].Place.Of(c.Transform), out _))
            {
                // Fighters that leave the view together take their later turns on different frames.
                holds[i].Wait = c.tickPhased ? HeldTickFrames - 1 : i % HeldTickFrames;
                holds[i].At = c.Transform;
                c.tickPhased = true;
            }
        }
    }

    /// <summary>The joystick's order: a point one unit from the player in the pushed direction.</summary>
    public void Movement()
    {
        var player = moveController;
        if (_state != VirtualState.Running || player == null || !player.IsAlive) return;
        if (player.animationState == AnimationStates.Dying || player.attackAnimFinish != AttackState.None) return;
        if (player.character == null || player.character.currentHealth == 0) return;
        var cam = cameraRig != null ? cameraRig.Transform : StaticItems.Instance?.mainCamera?.Transform;
        if (cam == null) return;
        var target = JoystickTarget(player.Transform.Position, cam.Forward, cam.Right, _h, _v);
        player.SetAttackTarget(null);
        if (player.agent is PlayerNavigation nav) nav.ManualDestination(target, isRun);
    }

    /// <summary>The whole-degree direction of the push relative to the camera, in degrees.</summary>
    public static int JoystickAngle(Vector3 cameraForward, Vector3 cameraRight, float h, float v)
    {
        var forward = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        double a = Math.Atan2(forward.X * v + h * cameraRight.X, forward.Z * v + h * cameraRight.Z) * 180.0 / Math.PI;
        return (int)a;
    }

    public static Vector3 JoystickTarget(Vector3 position, Vector3 cameraForward, Vector3 cameraRight, float h, float v)
    {
        float a = JoystickAngle(cameraForward, cameraRight, h, v) * MathF.PI / 180f;
        return position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    public void DoIdle()
    {
        _state = VirtualState.Idle;
        moveController?.Idle();
    }

    /// <summary>The walk/run switch; a path being followed is ordered again with the new pace.</summary>
    public void IsRun(bool isRunning)
    {
        isRun = isRunning;
        var player = moveController;
        if (player?.agent is { hasPath: true } nav) player.AddMovement(nav.pathEndPosition, isRunning, nav.stoppingDistance);
    }

    private void JoystickDrag(Vector2 push)
    {
        _state = VirtualState.Idle;
        if (isStoreOpen?.Invoke() == true)
        {
            DoIdle();
            return;
        }
        if (moveController != null && moveController.attackAnimFinish != AttackState.None) return;
        _h = push.X;
        _v = push.Y;
        _state = VirtualState.Running;
    }

    private void JoystickRelease(Vector2 pointer)
    {
        _state = VirtualState.Idle;
        if (moveController == null || moveController.attackAnimFinish == AttackState.None) DoIdle();
    }

    private void CameraDrag(Vector2 wheel)
    {
        _camWheel = wheel;
        isCamWheel = true;
    }

    private void CameraRelease(Vector2 pointer)
    {
        isCamWheel = false;
        if (cameraWheel != null && cameraWheel.dragging) return;
        Tap(pointer);
    }

    /// <summary>A tap on the world: another player opens the actions on it, a stall opens; the ground does nothing.</summary>
    public void Tap(Vector2 screen)
    {
        var camera = cameraRig?.activeCamera ?? StaticItems.Instance?.mainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screen);
        if (!Scene.Physics().Raycast(ray, out var hit, TapDistance, new LayerMask(layerMask))) return;
        var player = moveController;
        if (player == null || player.animationState == AnimationStates.Dying || player.attackAnimFinish != AttackState.None
            || player.character == null || player.character.currentHealth == 0) return;
        var fighter = hit.Collider.SceneObject.GetComponent<Character>();
        if (fighter == null)
        {
            var stall = hit.Collider.SceneObject.GetComponent<VendorController>();
            if (stall != null) OpenVendor?.Invoke(stall);
            return;
        }
        if (TutorialHoldsTaps) return;
        if (fighter.GetType() != typeof(MoveController) || fighter == player) return;
        var other = (MoveController)fighter;
        // An opponent who is both the duel's and the ranked duel's has no actions to offer.
        bool duelEnemy = duelEnemies.TryGetValue(other.CharacterId, out bool enemy) && enemy;
        if (duelEnemy && rankedEnemyId != 0 && rankedEnemyId == other.CharacterId) return;
        cameraWheel?.ShowInvitation(other);
    }

    /// <summary>Opens another player's stall; set by the stall feature.</summary>
    public Action<VendorController>? OpenVendor = _ => { };

    /// <summary>Tears the world's panels down and hides the hub: the NPC menu closes with its store or locker.</summary>
    public void DisconnectionOffGo()
    {
        var npc = nPCManager;
        if (npc != null && npc.IsAlive && npc.SceneObject.ActiveInHierarchy)
        {
            // The talk navigation is left shown, so the menu opens whole next time.
            npc.npcTalk?.talkNav?.Show();
            npc.Close();
        }
        closeWhisper?.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>Hides the whisper window; the friends feature sets it.</summary>
    public Action? closeWhisper;

    // The player's model and everything on it go to the local player's layer, the interface's and the skeleton's excepted.
    private static void SetLayerMine(Transform t)
    {
        if (t.SceneObject.Layer != InterfaceLayer) t.SceneObject.Layer = LocalPlayerLayer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name != DefaultItem.ArmatureName) SetLayerMine(child);
        }
    }
}
