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

    public RenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; Restructure(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Restructure(); } } }

    /// <summary>Interface units to screen pixels (set by a <see cref="CanvasScaler"/> when there is one).</summary>
    public float ScaleFactor { get => _scaleFactor; set { if (value > 0 && _scaleFactor != value) { _scaleFactor = value; UiInvalidation.Draw(this); } } }
    /// <summary>
    /// On a root canvas: the smallest text on the screen, in pixels (0: none). Where the scale would draw a text
    /// smaller, the text keeps this size while the layout around it goes on shrinking.
    /// </summary>
    public float MinimumFontPixels { get => _minimumFontPixels; set { if (_minimumFontPixels != value) { _minimumFontPixels = Math.Max(0f, value); LayoutAll = true; UiInvalidation.Draw(this); } } }
    private float _minimumFontPixels;

    /// <summary>
    /// For world-space canvases: maps a world point to a screen point (pixels, origin top left, y down) and a depth;
    /// null or a negative depth means not visible. Set from the camera that looks at the canvas.
    /// </summary>
    public Func<Vector3, Vector3>? WorldToScreen { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal int HierarchyOrder;

    // What a root canvas has to redo on its next frame, and what it drew last time.
    internal bool DrawDirty = true;
    internal bool LayoutAll = true;
    internal bool LayingOut;
    // Room made with the canvas: the first icon to go, or the first row to change in a running world, grows nothing.
    internal readonly List<RectTransform> PendingLayout = new(16);
    internal UiDrawList Segment = new();
    internal List<RaycastEntry> SegmentTargets = new();
    internal UiDrawList PreviousSegment = new();
    internal List<RaycastEntry> PreviousTargets = new();
    internal int BuildId;
    // Where this canvas's share starts in the scene's merged list, and its blocker there (-1: none).
    internal int MergedCommands, MergedTargets, MergedBlocker = -1;
    internal int SegmentBlocker = -1;
    internal SceneObject? SegmentBlockerObject;
    // World space: the screen placement of the canvas plane (origin and the screen step of one unit along x and y).
    internal Vector2 MapOrigin, MapX, MapY;
    internal bool MapVisible;

    /// <summary>How often this canvas's draw list was built (for tests and diagnostics).</summary>
    public int DrawBuilds { get; internal set; }
    /// <summary>How many widgets had their layout redone, summed over all layout runs (for tests and diagnostics).</summary>
    public int LayoutRuns { get; internal set; }

    /// <summary>
    /// Makes room in the root canvas's draw lists and pointer targets, and the scene's merged ones, for that
    /// many more commands and targets (negative: gives room back): a crowd's widgets, made now, may come into
    /// view together later, and that frame should grow nothing. Room is made only here, never given back to
    /// the heap.
    /// </summary>
    public void Reserve(int commands, int targets)
    {
        var root = RootCanvas;
        root._reservedCommands = Math.Max(0, root._reservedCommands + commands);
        root._reservedTargets = Math.Max(0, root._reservedTargets + targets);
        if (commands > 0)
        {
            root.Segment.EnsureRoom(root._reservedCommands);
            root.PreviousSegment.EnsureRoom(root._reservedCommands);
        }
        if (targets > 0)
        {
            root.SegmentTargets.EnsureCapacity(Math.Max(root.SegmentTargets.Count, root.PreviousTargets.Count) + root._reservedTargets);
            root.PreviousTargets.EnsureCapacity(root.SegmentTargets.Capacity);
        }
        UiSystem.For(Scene).Reserve(commands, targets);
    }

    private int _reservedCommands, _reservedTargets;

    // The last build is kept to copy unchanged subtrees from.
    internal void SwapSegments()
    {
        (Segment, PreviousSegment) = (PreviousSegment, Segment);
        (SegmentTargets, PreviousTargets) = (PreviousTargets, SegmentTargets);
        Segment.Clear();
        SegmentTargets.Clear();
    }

    internal void AddLayoutRoot(RectTransform r)
    {
        for (int i = PendingLayout.Count - 1; i >= 0; i--)
        {
            var p = PendingLayout[i];
            if (r.IsChildOf(p)) return;
            if (p.IsChildOf(r)) PendingLayout.RemoveAt(i);
        }
        PendingLayout.Add(r);
    }

    private void Restructure()
    {
        DrawDirty = true;
        LayoutAll = true;
        if (SceneObject != null) UiInvalidation.Structure(Scene);
    }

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
        Restructure();
        // A canvas that becomes nested hands its widgets to the canvas above.
        if (Transform.Parent != null) UiInvalidation.Layout(Transform.Parent, self: true);
    }

    protected internal override void OnDisable()
    {
        UiSystem.For(Scene).Unregister(this);
        PendingLayout.Clear();
        Restructure();
        UiInvalidation.Layout(Transform, self: true);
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
