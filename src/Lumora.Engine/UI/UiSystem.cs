using System.Numerics;
using System.Runtime.CompilerServices;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;

namespace Lumora.Engine.UI;

/// <summary>
/// The interface's share of a scene's frame: pointer and keyboard events in the input phase; layout and the
/// draw list in the layout phase. Made on first use (a canvas being enabled makes it).
/// Layout and the draw list are redone only when something in the interface changed.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly UiDrawBuilder _builder;
    private int _lastStamp = -1;
    private int _lastSignature;
    private Vector2 _screen = new(1280, 720);
    private bool _screenSet;
    private int _orderCounter;

    private UiSystem(Scene scene)
    {
        _scene = scene;
        DrawList = new UiDrawList();
        _builder = new UiDrawBuilder(DrawList);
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
    /// <summary>Frames in which layout and the draw list were redone (for tests and diagnostics).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The screen in pixels: the back-end's, unless set here (tests).</summary>
    public Vector2 ScreenSize
    {
        get => _screenSet ? _screen : _scene.GetService<IBackend>()?.ScreenSize ?? _screen;
        set { _screen = value; _screenSet = true; UiDirty.Touch(); }
    }

    internal IReadOnlyList<Canvas> RootCanvases => _roots;
    internal List<RaycastEntry> Targets => _builder.Targets;
    internal int BlockerIndex => _builder.BlockerIndex;
    internal SceneObject? Blocker => _builder.Blocker;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void Run(Scene scene, FramePhase phase)
    {
        if (phase == FramePhase.Input) Events.Process(scene.GetService<InputState>() ?? Lumora.Engine.Input.Input.Current);
        else RunLayout(force: false);
    }

    /// <summary>Layout, then the draw list; skipped when nothing changed since the last time.</summary>
    public void RunLayout(bool force)
    {
        var screen = ScreenSize;
        bool world = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode == RenderMode.WorldSpace) world = true;
            else c.FitScreen(screen);
        }
        int sig = Signature();
        if (!force && !world && _lastStamp == UiDirty.Stamp && sig == _lastSignature) return;

        if (force || _lastStamp != UiDirty.Stamp || sig != _lastSignature)
        {
            SortRoots();
            for (int i = 0; i < _roots.Count; i++) UiLayout.Run(_roots[i].RectTransform);
        }
        _builder.Begin();
        for (int i = 0; i < _roots.Count; i++)
        {
            try { _builder.BuildCanvas(_roots[i], screen); }
            catch (Exception e) { EngineLog.Exception(e, $"drawing canvas {_roots[i].Name}"); }
        }
        _builder.End();
        Rebuilds++;
        _lastStamp = UiDirty.Stamp;
        _lastSignature = Signature();
    }

    // What the setters cannot see: objects switched on or off, or destroyed, under a canvas.
    private int Signature()
    {
        int h = _canvases.Count;
        for (int i = 0; i < _canvases.Count; i++) h = Walk(_canvases[i].Transform, h);
        return h;
    }

    private static int Walk(Transform t, int h)
    {
        var o = t.SceneObject;
        h = h * 31 + RuntimeHelpers.GetHashCode(o);
        if (!o.ActiveSelf) return h * 7;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) h = Walk(kids[i], h);
        return h;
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
