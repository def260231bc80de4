using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Lumora.Game.Device;
using Model;
using Service;

namespace UI;

/// <summary>
/// The scene hub: the shared screens, dialogs and scene objects every part of the game reaches, the
/// game's frame delta and the feature flags. It starts the start-up road. The screens of character
/// selection and the server list are declared in the hub's other part.
/// </summary>
public partial class StaticItems : Component
{
    public static StaticItems? Instance => Lumora.Game.GameContext.Current?.Get<StaticItems>();

    /// <summary>The skybox's turning property; materials address properties by name.</summary>
    public const string Rotation = "_Rotation";

    /// <summary>Real time between the last two frames; game timers read this.</summary>
    public static float deltaTime
    {
        get => Lumora.Game.GameContext.Current?.deltaTime ?? 0f;
        private set => Lumora.Game.GameContext.Required.deltaTime = value;
    }

    private float _lastTime;

    public ConfirmationPanel? confirmationPanel;
    public ConfirmationPanel? revivePanel;
    public ConfirmationPanel? loginError;
    public SceneObject? rewardPopup;
    public SceneObject? spinner;
    public Loading? loading;
    public Login? login;
    public Settings? settings;
    public SceneObject? splash;
    public SceneObject? notification;
    public SceneObject? uiGroupController;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public Camera? charSelfCamera;
    public RenderTexture? renderTexture;
    public Transform? worldManager;
    public SceneObject? screenGo;
    public ITemplate? loot;
    public ITemplate? vendorSlot;
    public SceneObject? gmMovement;
    public object? nameTagDatabase;
    public object? legacyController;
    public object? controller;
    public object? controllerAnimationInvoke;
    public Mesh? QuadPrimitive;
    public Texture? defaultGuildLogo;
    public object? narratorHandledObject;

    public RectTransformList leftUIPadding = new();
    public RectTransformList rightUIPadding = new();
    public RectTransformList bottomUIPadding = new();
    public Vector3[] leftUI = Array.Empty<Vector3>();
    public Vector3[] rightUI = Array.Empty<Vector3>();
    public Vector3[] bottomUI = Array.Empty<Vector3>();
    public int PaddingAdditional;
    public int PaddingMultiplier = 1;
    public int PaddingScreenPercentage = 1;

    /// <summary>Told of a new special-effects setting; a list, so that a buff among hundreds leaves it without a new copy of the others.</summary>
    public readonly Lumora.Engine.UI.UiEvent<GraphicsStyle> OnSpecialFxToggle = new();
    public Action<AdjustPadding>? OnAdjustPaddingToggle;

    /// <summary>The skybox material whose rotation turns with time, when the scene has one.</summary>
    public Material? skybox;

    /// <summary>
    /// Whether starting this hub runs the start-up road. The root scene builder sets it; hubs made
    /// by hand (tests, tools) only hold references.
    /// </summary>
    public bool runStartUp;

    /// <summary>Removes every navigation mesh of the engine; set by the world once it has navigation.</summary>
    public static Action? RemoveAllNavMeshData
    {
        get => Lumora.Game.GameContext.Current?.removeAllNavMeshData;
        set => Lumora.Game.GameContext.Required.removeAllNavMeshData = value;
    }

    protected override void Awake() => Register();

    protected override void OnEnable() => Register();

    private void Register()
    {
        // The first hub of the run stays; one of a scene that is gone no longer counts.
        Lumora.Game.GameContext.Of(Scene).SetFirst(this);
    }

    protected override void Start()
    {
        if (!runStartUp) return;
        Initialize();
    }

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).removeAllNavMeshData?.Invoke();
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    /// <summary>Settings, the loading screen with "Connecting to server", then the region list.</summary>
    public void Initialize()
    {
        Register();
        settings?.Initialize();
        if (settings == null) Lumora.Game.Device.Settings.InitSettings();
        loading?.InitialLoading();
        GetRegion();
    }

    public void GetRegion()
    {
        RegionServerCache.Get((error, cache) =>
        {
            if (error != null)
            {
                confirmationPanel?.ShowError(error, GetRegion);
                return;
            }
            RegionServerCache.instance = cache;
            loading?.RealLoad();
        });
    }

    /// <summary>The feature-flag gate: true for a present and enabled entry.</summary>
    public bool CheckFeature(string feature, bool showError)
    {
        var features = Database.Instance?.features;
        if (features?.Item(feature) is { isOn: true }) return true;
        if (showError) confirmationPanel?.ShowError(feature + " is disabled, Developers are still fixing.", "Okay", null);
        return false;
    }

    public void ChangeCameraZoom(float distance) => CameraZoom?.Invoke(distance);

    /// <summary>Forwards zoom to the main camera's controller; the world sets it.</summary>
    public Action<float>? CameraZoom;

    /// <summary>Turns the main camera by a drag: pitch clamped to [0, 75], yaw free, roll kept.</summary>
    public void HandleRotationMovement(float dx, float dy)
    {
        if (mainCamera == null) return;
        var t = mainCamera.Transform;
        t.LocalEulerAngles = RotateByDrag(t.LocalEulerAngles, dx, dy);
    }

    public static Vector3 RotateByDrag(Vector3 euler, float dx, float dy)
    {
        float pitch = Fold(euler.X), yaw = Fold(euler.Y), roll = Fold(euler.Z);
        pitch = Math.Clamp(pitch - dy, 0f, 75f);
        return new Vector3(pitch, yaw + dx, roll);
    }

    private static float Fold(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    public void AdjustPaddingOnStart()
    {
        rightUI = Record(rightUIPadding);
        leftUI = Record(leftUIPadding);
        bottomUI = Record(bottomUIPadding);
        AdjustPaddingControls();
    }

    private static Vector3[] Record(RectTransformList list)
    {
        var result = new Vector3[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i]?.AnchoredPosition ?? Vector2.Zero;
            result[i] = new Vector3(p.X, p.Y, 0f);
        }
        return result;
    }

    public void AdjustPaddingControls()
    {
        int p = (int)(Lumora.Game.Device.Settings.instance?.controlsSettings.adjustPadding ?? AdjustPadding.DisablePadding);
        float w = Scene.Platform().ScreenSize.X;
        float offset = PaddingOffset(p, w);
        Apply(rightUIPadding, rightUI, p, (x, y) => new Vector2(x - offset, y));
        Apply(leftUIPadding, leftUI, p, (x, y) => new Vector2(x + offset, y));
        Apply(bottomUIPadding, bottomUI, p, (x, y) => new Vector2(x, y + PaddingScreenPercentage * 30));
    }

    /// <summary>The padding offset; the three ints multiply in 32 bits before the conversion.</summary>
    public float PaddingOffset(int p, float screenWidth)
    {
        int product = unchecked(p * PaddingScreenPercentage * PaddingMultiplier);
        return MathF.Abs((float)product / 100f * screenWidth) + PaddingAdditional;
    }

    private static void Apply(RectTransformList objects, Vector3[] recorded, int p, Func<float, float, Vector2> moved)
    {
        for (int i = 0; i < objects.Count && i < recorded.Length; i++)
        {
            var rt = objects[i];
            if (rt == null) continue;
            var r = recorded[i];
            rt.AnchoredPosition = p > 0 ? moved(r.X, r.Y) : new Vector2(r.X, r.Y);
        }
    }

    public void UnloadMaps()
    {
        InGameController.Instance?.mapManager?.UnloadMap();
        RemoveAllNavMeshData?.Invoke();
    }

    /// <summary>Shows the character-selection scenery, made once from the database's selection asset.</summary>
    public void LoadScreenGo()
    {
        if (screenGo != null && screenGo.IsAlive)
        {
            screenGo.SetActive(true);
            return;
        }
        var template = Database.Instance?.dselection;
        if (template == null) return;
        screenGo = template.Instantiate(null);
        screenGo.Transform.LocalPosition = Vector3.Zero;
        screenGo.Transform.LocalRotation = Quaternion.Identity;
        screenGo.SetActive(true);
    }

    public void UnloadScreenGo()
    {
        if (screenGo != null && screenGo.IsAlive) screenGo.SetActive(false);
    }

    protected override void Update()
    {
        var clock = Scene.Clock;
        skybox?.SetFloat(Rotation, (float)clock.Time * 0.4f);
        clock.TimeScale = 1f;
        float now = (float)clock.UnscaledTime;
        Lumora.Game.GameContext.Of(Scene).deltaTime = now - _lastTime;
        _lastTime = now;
    }
}

/// <summary>Interface objects whose anchored positions the padding setting moves.</summary>
public sealed class RectTransformList : List<Lumora.Engine.UI.RectTransform?> { }
