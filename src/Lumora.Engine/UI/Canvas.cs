using System.Numerics;

namespace Lumora.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a tree of widgets. An overlay canvas covers the screen (its rectangle is the screen divided by the
/// scale factor); a world-space canvas is placed in the 3D world and drawn where the world-to-screen hook puts it.
/// Root canvases draw in order of sorting order, then of the hierarchy; within a canvas, in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; UiDirty.Touch(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UiDirty.Touch(); } } }

    /// <summary>Interface units to screen pixels (set by a <see cref="CanvasScaler"/> when there is one).</summary>
    public float ScaleFactor { get => _scaleFactor; set { if (value > 0 && _scaleFactor != value) { _scaleFactor = value; UiDirty.Touch(); } } }

    /// <summary>
    /// For world-space canvases: maps a world point to a screen point (pixels, origin top left, y down) and a depth;
    /// null or a negative depth means not visible. Set from the camera that looks at the canvas.
    /// </summary>
    public Func<Vector3, Vector3>? WorldToScreen { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal int HierarchyOrder;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one draws within.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent(new UI.RectTransform());
    }

    protected internal override void OnEnable()
    {
        UiSystem.For(Scene).Register(this);
        UiDirty.Touch();
    }

    protected internal override void OnDisable()
    {
        UiSystem.For(Scene).Unregister(this);
        UiDirty.Touch();
    }

    /// <summary>Places an overlay root canvas over the screen.</summary>
    internal void FitScreen(Vector2 screen)
    {
        if (_renderMode != RenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is { Enabled: true }) ScaleFactor = scaler.ComputeScale(screen);
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / _scaleFactor;
        rt.AnchoredPosition = screen * 0.5f;
        var s = new Vector3(_scaleFactor, _scaleFactor, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Runs the layout now (normally it runs once per frame after LateUpdate, when something changed).</summary>
    public static void ForceUpdateCanvases()
    {
        var scene = Scene.Current;
        if (scene != null) UiSystem.For(scene).RunLayout(force: true);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales an overlay canvas so that a screen of the reference resolution shows it at scale 1.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private Vector2 _reference = new(800, 600);
    private float _match;
    private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; UiDirty.Touch(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; UiDirty.Touch(); } }
    /// <summary>0: match the width; 1: match the height; between: a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); UiDirty.Touch(); } }
    /// <summary>Scale of the constant pixel size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; UiDirty.Touch(); } }

    public float ComputeScale(Vector2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize || _reference.X <= 0 || _reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return _scaleFactor > 0 ? _scaleFactor : 1f;
        float lw = MathF.Log2(screen.X / _reference.X);
        float lh = MathF.Log2(screen.Y / _reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }

    protected internal override void OnEnable() => UiDirty.Touch();
    protected internal override void OnDisable() => UiDirty.Touch();
}

/// <summary>Fades a subtree and controls whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; UiDirty.Touch(); } } }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; UiDirty.Touch(); RefreshSelectables(); } } }
    /// <summary>False lets the pointer pass through the subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UiDirty.Touch(); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UiDirty.Touch(); } } }

    protected internal override void OnEnable() { UiDirty.Touch(); RefreshSelectables(); }
    protected internal override void OnDisable() { UiDirty.Touch(); RefreshSelectables(); }

    // Selectables beneath show their disabled colour while a group forbids interaction.
    private void RefreshSelectables()
    {
        if (SceneObject == null) return;
        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)) s.ApplyState();
    }

    /// <summary>Whether groups above <paramref name="o"/> let it be interacted with.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}

/// <summary>
/// While active, everything drawn before it (beneath it) takes no pointer input, wherever the pointer is, and
/// no keys; what was selected beneath it is selected again when it closes. Put it on the backdrop of a modal window.
/// </summary>
public sealed class ModalBlocker : Component
{
    protected internal override void OnEnable() { UiDirty.Touch(); UiSystem.For(Scene).Events.ModalOpened(SceneObject); }
    protected internal override void OnDisable() { UiDirty.Touch(); Scene.GetService<UiSystem>()?.Events.ModalClosed(SceneObject); }
}

/// <summary>Clips the children to this rectangle (a scissor on the screen); the pointer does not reach clipped parts.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => UiDirty.Touch();
    protected internal override void OnDisable() => UiDirty.Touch();
}
