using System.Numerics;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;

namespace Lumora.Engine.UI;

/// <summary>
/// The interface's share of a scene's frame: pointer and keyboard events in the input phase; layout and the
/// draw list in the layout phase. Made on first use (a canvas being enabled makes it).
/// Each root canvas keeps its own layout and draw list and redoes only what changed in it.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly UiDrawBuilder _builder;
    private readonly List<RaycastEntry> _targets = new();
    private int _lastGeneration = -1;
    private Vector2 _lastScreen = new(-1, -1);
    private bool _mergeNeeded;
    private int _mergeFrom;
    private Vector2 _screen = new(1280, 720);
    private bool _screenSet;
    private int _orderCounter;

    private UiSystem(Scene scene)
    {
        _scene = scene;
        DrawList = new UiDrawList();
        _builder = new UiDrawBuilder();
        Events = new EventSystem(this);
    }

    public static UiSystem For(Scene scene)
    {
        var s = scene.GetService<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(scene);
        scene.SetService(s);
        scene.AddSystem(s);
        return s;
    }

    public Scene Scene => _scene;
    public UiDrawList DrawList { get; }
    public EventSystem Events { get; }
    /// <summary>Frames in which the draw list of at least one canvas was redone (for tests and diagnostics).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The screen in pixels: the back-end's, unless set here (tests).</summary>
    public Vector2 ScreenSize
    {
        get => _screenSet ? _screen : _scene.GetService<IBackend>()?.ScreenSize ?? _screen;
        set { _screen = value; _screenSet = true; }
    }

    internal IReadOnlyList<Canvas> RootCanvases => _roots;
    internal UiDrawBuilder Builder => _builder;
    internal List<RaycastEntry> Targets => _targets;

    /// <summary>Room in the merged lists for that many more commands and targets (see <see cref="Canvas.Reserve"/>).</summary>
    internal void Reserve(int commands, int targets)
    {
        _reservedCommands = Math.Max(0, _reservedCommands + commands);
        _reservedTargets = Math.Max(0, _reservedTargets + targets);
        if (commands > 0) DrawList.EnsureRoom(_reservedCommands);
        if (targets > 0) _targets.EnsureCapacity(_targets.Count + _reservedTargets);
    }

    private int _reservedCommands, _reservedTargets;
    /// <summary>Targets before this index lie beneath the topmost modal blocker.</summary>
    internal int BlockerIndex { get; private set; }
    internal SceneObject? Blocker { get; private set; }
    /// <summary>Set when canvases came, went, or changed their order or mode.</summary>
    internal bool StructureDirty;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); StructureDirty = true; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); StructureDirty = true; }

    public void Run(Scene scene, FramePhase phase)
    {
        if (phase == FramePhase.Input) Events.Process(scene.GetService<InputState>() ?? Lumora.Engine.Input.Input.Current);
        else if (phase == FramePhase.Layout) RunLayout(force: false);
    }

    /// <summary>
    /// Per root canvas: the layout of the subtrees that changed, then its draw list if anything in it changed;
    /// then the canvases' lists are put together (world-space ones moved to where their plane shows now).
    /// A frame in which nothing changed costs a check per canvas.
    /// </summary>
    public void RunLayout(bool force)
    {
        var screen = ScreenSize;
        int generation = _scene.TextMeasurement().Generation;
        if (_lastGeneration != generation) { _lastGeneration = generation; force = true; }
        if (screen != _lastScreen) { _lastScreen = screen; force = true; }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode != RenderMode.WorldSpace) c.FitScreen(screen);
        }
        if (force || StructureDirty)
        {
            StructureDirty = false;
            SortRoots();
            _mergeNeeded = true;
            _mergeFrom = 0;
        }
        bool built = false;
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            if (force || c.LayoutAll)
            {
                c.LayoutAll = false;
                c.PendingLayout.Clear();
                LayOut(c, c.RectTransform);
            }
            else if (c.PendingLayout.Count > 0)
            {
                for (int p = 0; p < c.PendingLayout.Count; p++)
                {
                    var rt = c.PendingLayout[p];
                    if (rt.IsAlive && UiInvalidation.RootCanvasOf(rt) == c) LayOut(c, rt);
                }
                c.PendingLayout.Clear();
            }
            if (force || c.DrawDirty)
            {
                bool full = force || c.DrawBuilds == 0;
                try { _builder.BuildCanvas(c, screen, full); }
                catch (Exception e) { EngineLog.Exception(e, $"drawing canvas {c.Name}"); }
                c.DrawDirty = false;
                c.DrawBuilds++;
                built = true;
                _mergeNeeded = true;
                _mergeFrom = Math.Min(_mergeFrom, i);
            }
            if (c.RenderMode == RenderMode.WorldSpace && Place(c)) { _mergeNeeded = true; _mergeFrom = Math.Min(_mergeFrom, i); }
        }
        if (built) Rebuilds++;
        if (_mergeNeeded)
        {
            _mergeNeeded = false;
            Merge(_mergeFrom);
            _mergeFrom = int.MaxValue;
        }
    }

    private static void LayOut(Canvas c, RectTransform root)
    {
        c.LayingOut = true;
        try { c.LayoutRuns += UiLayout.Run(root); }
        finally { c.LayingOut = false; }
        c.DrawDirty = true;
    }

    /// <summary>Where a world-space canvas's plane shows this frame; true when that moved.</summary>
    private static bool Place(Canvas c)
    {
        Vector2 o = default, ax = default, ay = default;
        bool visible = false;
        if (c.WorldToScreen is { } f)
        {
            var m = c.Transform.LocalToWorldMatrix;
            var s0 = f(Vector3.Transform(Vector3.Zero, m));
            if (s0.Z >= 0)
            {
                // Steps across the canvas's own size keep the result exact for an affine projection and close for a perspective one.
                var r = c.RectTransform.Rect;
                float w = MathF.Max(1f, r.Width), h = MathF.Max(1f, r.Height);
                var sx = f(Vector3.Transform(new Vector3(w, 0, 0), m));
                var sy = f(Vector3.Transform(new Vector3(0, h, 0), m));
                o = new Vector2(s0.X, s0.Y);
                ax = (new Vector2(sx.X, sx.Y) - o) / w;
                ay = (new Vector2(sy.X, sy.Y) - o) / h;
                visible = true;
            }
        }
        if (visible == c.MapVisible && o == c.MapOrigin && ax == c.MapX && ay == c.MapY) return false;
        c.MapVisible = visible; c.MapOrigin = o; c.MapX = ax; c.MapY = ay;
        return true;
    }

    /// <summary>
    /// The canvases' commands and pointer targets, in drawing order, into the scene's list; canvases before
    /// <paramref name="from"/> did not change and keep their place.
    /// </summary>
    private void Merge(int from)
    {
        from = Math.Clamp(from, 0, _roots.Count);
        int keepCmds = from < _roots.Count ? _roots[from].MergedCommands : DrawList.Count;
        int keepTargets = from < _roots.Count ? _roots[from].MergedTargets : _targets.Count;
        DrawList.Truncate(keepCmds);
        _targets.RemoveRange(keepTargets, _targets.Count - keepTargets);
        BlockerIndex = 0;
        Blocker = null;
        for (int i = 0; i < from; i++)
        {
            var c = _roots[i];
            if (c.MergedBlocker >= 0) { BlockerIndex = c.MergedBlocker; Blocker = c.SegmentBlockerObject; }
        }
        for (int i = from; i < _roots.Count; i++)
        {
            var c = _roots[i];
            c.MergedCommands = DrawList.Count;
            c.MergedTargets = _targets.Count;
            c.MergedBlocker = -1;
            bool world = c.RenderMode == RenderMode.WorldSpace;
            if (world && !c.MapVisible) continue;
            int offset = _targets.Count;
            var cmds = c.Segment.Commands;
            var targets = c.SegmentTargets;
            if (!world)
            {
                DrawList.AddRange(cmds);
                for (int t = 0; t < targets.Count; t++) _targets.Add(targets[t]);
            }
            else
            {
                var map = new PlaneMap(c.MapOrigin, c.MapX, c.MapY);
                for (int k = 0; k < cmds.Length; k++) map.Apply(in cmds[k], ref DrawList.Add());
                for (int t = 0; t < targets.Count; t++) _targets.Add(map.Apply(targets[t]));
            }
            if (c.SegmentBlocker >= 0) { BlockerIndex = c.MergedBlocker = offset + c.SegmentBlocker; Blocker = c.SegmentBlockerObject; }
        }
        DrawList.Version++;
    }

    private void SortRoots()
    {
        _roots.Clear();
        _orderCounter = 0;
        var sceneRoots = _scene.Roots;
        for (int i = 0; i < sceneRoots.Count; i++) Number(sceneRoots[i].Transform);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.Transform is RectTransform) _roots.Add(c);
        }
        _roots.Sort(CompareRoots);
    }

    private void Number(Transform t)
    {
        var o = t.SceneObject;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c) c.HierarchyOrder = _orderCounter;
        _orderCounter++;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Number(kids[i]);
    }

    private static readonly Comparison<Canvas> CompareRoots = static (a, b) =>
    {
        // World-space canvases lie in the 3D view, under every overlay.
        int wa = a.RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.HierarchyOrder.CompareTo(b.HierarchyOrder);
    };
}
