using System.Reflection;

namespace Lumora.Engine;

/// <summary>Phases in which engine systems (UI events, layout) join the frame.</summary>
public enum FramePhase { Input, Layout }

/// <summary>An engine system that runs in a phase of each frame.</summary>
public interface IFrameSystem
{
    void Run(Scene scene, FramePhase phase);
}

/// <summary>
/// Holds the objects and runs the frame. Per frame: input and UI events, Start of components enabled
/// since the last frame, Update, routines, LateUpdate, layout, render (by the back-end), end-of-frame
/// waits, deferred destroys. See docs/engine-lifecycle.md.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _threadCurrent;
    private static Scene? _globalCurrent;

    /// <summary>The scene that <c>new SceneObject(...)</c> and the static finds use.</summary>
    public static Scene? Current
    {
        get => _threadCurrent ?? _globalCurrent;
        set { _threadCurrent = value; _globalCurrent = value; }
    }

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _all = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _lateUpdates = new();
    private bool _compactUpdates;
    internal readonly List<Routine> Routines = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<IFrameSystem> _systemSnapshot = new();
    private readonly Dictionary<Type, object> _services = new();

    public Scene(IClock? clock = null)
    {
        Clock = clock ?? new EngineClock(new SteppedTimeSource());
    }

    public IClock Clock { get; }
    public long FrameCount => Clock.FrameCount;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int ObjectCount => _all.Count;
    /// <summary>True while Update runs; components enabled in it start next frame.</summary>
    public bool InFrame { get; private set; }

    // ---------- systems and services ----------

    public void AddSystem(IFrameSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------- registry ----------

    internal void Register(SceneObject o) => _all.Add(o);
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public SceneObject? Find(string name)
    {
        // A path ("a/b/c") walks from a root; a bare name finds any active object.
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                    return parts.Length == 1 ? r : r.Transform.Find(parts[1])?.SceneObject;
            return null;
        }
        foreach (var o in _all) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _all) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) => _all.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _all)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _all)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    // ---------- lifecycle ----------

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return; // Awake waits until the object is first active
        Activate(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled) return;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (!c.IsActiveAndEnabled) return;
        if (!c.Started) { if (!c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); } }
        else AddToUpdates(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.Awoken) return;
        RemoveFromUpdates(c);
        c.StopAllRoutines();
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool nowActive)
    {
        // Components of this object first, then children that follow its state.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed || c is Transform) continue;
            if (nowActive) Activate(c);
            else if (c.Enabled) Deactivate(c);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].SceneObject;
            if (k.ActiveSelf) OnHierarchyActiveChanged(k, nowActive);
        }
    }

    private static readonly Dictionary<Type, (bool update, bool late)> HookCache = new();

    private static (bool update, bool late) Hooks(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            bool Overrides(string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
            }
            h = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.LateUpdate)));
            HookCache[t] = h;
            return h;
        }
    }

    private void AddToUpdates(Component c)
    {
        if (c.InUpdateList) return;
        var (u, l) = Hooks(c.GetType());
        if (u) _updates.Add(c);
        if (l) _lateUpdates.Add(c);
        c.InUpdateList = true;
    }

    private void RemoveFromUpdates(Component c)
    {
        if (!c.InUpdateList) return;
        c.InUpdateList = false;
        int i = _updates.IndexOf(c); if (i >= 0) _updates[i] = null;
        i = _lateUpdates.IndexOf(c); if (i >= 0) _lateUpdates[i] = null;
        _compactUpdates = true;
    }

    private static void Invoke(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c}"); }
    }

    // ---------- the frame ----------

    /// <summary>Everything of a frame before drawing: events, Start, Update, routines, LateUpdate, layout.</summary>
    public void Update()
    {
        Current = this;
        (Clock as EngineClock)?.BeginFrame();
        RunSystems(FramePhase.Input);

        RunStarts();

        InFrame = true;
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updates[i];
            if (c == null || !c.InUpdateList) continue;
            try { c.Update(); } catch (Exception e) { EngineLog.Exception(e, $"Update of {c}"); }
        }
        InFrame = false;

        int rn = Routines.Count;
        for (int i = 0; i < rn && i < Routines.Count; i++) Routines[i].Tick(this);

        n = _lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdates[i];
            if (c == null || !c.InUpdateList) continue;
            try { c.LateUpdate(); } catch (Exception e) { EngineLog.Exception(e, $"LateUpdate of {c}"); }
        }

        RunSystems(FramePhase.Layout);
    }

    /// <summary>After drawing: end-of-frame waits, then deferred destroys.</summary>
    public void EndFrame()
    {
        int rn = Routines.Count;
        for (int i = 0; i < rn && i < Routines.Count; i++)
            if (Routines[i].WaitsForEndOfFrame) Routines[i].ResumeAtEndOfFrame(this);
        Routines.RemoveAll(static r => r.IsDone);

        ProcessDestroys();

        if (_compactUpdates)
        {
            _updates.RemoveAll(static c => c == null);
            _lateUpdates.RemoveAll(static c => c == null);
            _compactUpdates = false;
        }
    }

    /// <summary>One whole frame without a back-end (no drawing).</summary>
    public void Step()
    {
        Update();
        EndFrame();
    }

    private void RunStarts()
    {
        // Starts raised by other Starts run in the same pass, so every component has started before its first Update.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
                if (c.IsActiveAndEnabled) AddToUpdates(c);
            }
        }
        _startBatch.Clear();
    }

    private void RunSystems(FramePhase phase)
    {
        if (_systems.Count == 0) return;
        _systemSnapshot.Clear();
        _systemSnapshot.AddRange(_systems);
        foreach (var s in _systemSnapshot)
        {
            try { s.Run(this, phase); } catch (Exception e) { EngineLog.Exception(e, $"{phase} system {s}"); }
        }
    }

    // ---------- destroy ----------

    internal void DestroyDeferred(SceneObject o)
    {
        if (o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void DestroyComponentDeferred(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform is destroyed with its object.");
        if (!_destroyComponentQueue.Contains(c)) _destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys at once; prefer <see cref="Component.Destroy(SceneObject)"/>, which waits for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject o) => DestroyNow(o);

    private void ProcessDestroys()
    {
        while (_destroyComponentQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            var comps = _destroyComponentQueue.ToArray();
            _destroyComponentQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.IsActiveAndEnabled) Deactivate(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.Destroyed = true;
        RemoveFromUpdates(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        if (o.ActiveInHierarchy) OnHierarchyActiveChanged(o, false);
        MarkDestroyed(o);
        var t = o.Transform;
        if (t.Parent != null) t.Parent.RemoveChildInternal(t);
        else _roots.Remove(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c.Awoken && c is not Transform) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            c.Destroyed = true;
            RemoveFromUpdates(c);
            c.StopAllRoutines();
        }
        o.IsAlive = false;
        _all.Remove(o);
        foreach (var child in o.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    /// <summary>Destroys every object (used when a scene is thrown away).</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        ProcessDestroys();
    }
}
