using System.Reflection;

namespace Lumora.Engine;

/// <summary>Phases in which engine systems (UI events, layout, physics triggers) join the frame.</summary>
public enum FramePhase { Input, Layout, Physics }

/// <summary>An engine system that runs in a phase of each frame.</summary>
public interface IFrameSystem
{
    void Run(Scene scene, FramePhase phase);
}

/// <summary>
/// Holds the objects and runs the frame. Per frame: input and UI events, Start of components enabled
/// since the last frame, Update, routines, LateUpdate, physics (triggers), layout, render (by the back-end),
/// end-of-frame waits, deferred destroys. See docs/engine-lifecycle.md.
/// </summary>
public sealed class Scene
{
    // Flows with the code that set it (into its tasks, threads and awaits), so that several scenes can run in one
    // process, each on its own path, and a worker started by a scene's code still knows whose it is.
    private static readonly AsyncLocal<Scene?> CurrentSlot = new();

    /// <summary>
    /// The scene that <c>new SceneObject(...)</c>, the static finds and the services of static code use: the one the
    /// engine is updating, drawing or feeding input to, or that the caller made current.
    /// </summary>
    public static Scene? Current
    {
        get => CurrentSlot.Value;
        set
        {
            // Setting the same value again would copy the flow's context for nothing; each frame does it.
            if (!ReferenceEquals(CurrentSlot.Value, value)) CurrentSlot.Value = value;
        }
    }

    /// <summary>Makes this scene current until the returned scope ends, then restores the one before.</summary>
    public CurrentScope Enter()
    {
        var previous = Current;
        Current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Restores the scene that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Scene? _previous;
        internal CurrentScope(Scene? previous) => _previous = previous;
        public void Dispose() => Current = _previous;
    }

    // A root that leaves stays in the list as a stale entry (its RootSlot no longer points at it) until the
    // list is next read or the frame ends, so leaving is O(1) and the order of the others is kept.
    private readonly List<SceneObject> _roots = new();
    private int _staleRoots;
    // Removed objects and components leave a hole (null) that is squeezed out later, keeping the order.
    private readonly List<SceneObject?> _all = new();
    private int _allHoles;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _lateUpdates = new();
    private int _updateHoles;
    internal readonly List<Routine> Routines = new();
    // Sized up front, so that the first object destroyed in a running world (a buff running out) allocates nothing.
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _destroyComponentQueue = new(16);
    private readonly List<SceneObject> _destroyBatch = new(16);
    private readonly List<Component> _destroyComponentBatch = new(16);
    private readonly List<SceneObject> _markStack = new(16);
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<IFrameSystem> _systemSnapshot = new();
    private readonly Dictionary<Type, object> _services = new();
    // Tagged objects by tag, each list in creation order; untagged objects are not kept.
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);
    private long _serials;

    public Scene(IClock? clock = null)
    {
        Clock = clock ?? new EngineClock(new SteppedTimeSource());
    }

    public IClock Clock { get; }
    public long FrameCount => Clock.FrameCount;
    public IReadOnlyList<SceneObject> Roots { get { CompactRoots(); return _roots; } }
    public int ObjectCount => _all.Count - _allHoles;
    /// <summary>True while Update runs; components enabled in it start next frame.</summary>
    public bool InFrame { get; private set; }

    // ---------- systems and services ----------

    public void AddSystem(IFrameSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The one object the application keeps for the scene and reads most often (its per-scene state), held
    /// in a field: a crowd's per-frame code asks for it many times a frame, and a service is a look-up.
    /// </summary>
    public object? Attachment { get; set; }

    // ---------- registry ----------

    internal void Register(SceneObject o)
    {
        o.RegistrySlot = _all.Count;
        o.Serial = ++_serials;
        _all.Add(o);
        if (o.Tag != SceneObject.Untagged) AddTagged(o, o.Tag);
    }

    private void Unregister(SceneObject o)
    {
        int i = o.RegistrySlot;
        if (i < 0 || i >= _all.Count || _all[i] != o) return;
        _all[i] = null;
        o.RegistrySlot = -1;
        _allHoles++;
        if (o.Tag != SceneObject.Untagged) RemoveTagged(o, o.Tag);
    }

    internal void OnTagChanged(SceneObject o, string from, string to)
    {
        if (o.RegistrySlot < 0) return; // not registered yet, or destroyed
        if (from != SceneObject.Untagged) RemoveTagged(o, from);
        if (to != SceneObject.Untagged) AddTagged(o, to);
    }

    private void AddTagged(SceneObject o, string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list)) _tagged[tag] = list = new List<SceneObject>(4);
        // Kept in creation order, so a find answers as a scan of the whole scene would.
        int at = list.Count;
        while (at > 0 && list[at - 1].Serial > o.Serial) at--;
        list.Insert(at, o);
    }

    private void RemoveTagged(SceneObject o, string tag)
    {
        if (_tagged.TryGetValue(tag, out var list)) list.Remove(o);
    }

    private void CompactRegistry()
    {
        int w = 0;
        for (int r = 0; r < _all.Count; r++)
        {
            var o = _all[r];
            if (o == null) continue;
            o.RegistrySlot = w;
            _all[w++] = o;
        }
        _all.RemoveRange(w, _all.Count - w);
        _allHoles = 0;
    }
    private bool IsRootEntry(SceneObject o) => o.RootSlot >= 0 && o.RootSlot < _roots.Count && _roots[o.RootSlot] == o;

    internal void AddRoot(SceneObject o)
    {
        if (IsRootEntry(o)) return;
        o.RootSlot = _roots.Count;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!IsRootEntry(o)) return;
        o.RootSlot = -1;
        _staleRoots++;
    }

    internal int RootIndexOf(SceneObject o)
    {
        CompactRoots();
        return IsRootEntry(o) ? o.RootSlot : -1;
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        CompactRoots();
        if (!IsRootEntry(o)) return;
        _roots.RemoveAt(o.RootSlot);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        for (int i = 0; i < _roots.Count; i++) _roots[i].RootSlot = i;
    }

    private void CompactRoots()
    {
        if (_staleRoots == 0) return;
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var o = _roots[r];
            if (o.RootSlot != r) continue; // left the roots (it may have come back further on)
            o.RootSlot = w;
            _roots[w++] = o;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _staleRoots = 0;
    }

    public SceneObject? Find(string name)
    {
        // A path ("a/b/c") walks from a root; a bare name finds any active object.
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in Roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                    return parts.Length == 1 ? r : r.Transform.Find(parts[1])?.SceneObject;
            return null;
        }
        foreach (var o in _all) if (o != null && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object made with or given <paramref name="tag"/> that is active in the hierarchy.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag == SceneObject.Untagged) return FindUntagged();
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    private SceneObject? FindUntagged()
    {
        foreach (var o in _all) if (o != null && o.Tag == SceneObject.Untagged && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Adds the active objects with <paramref name="tag"/> to <paramref name="into"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (tag == SceneObject.Untagged)
        {
            foreach (var o in _all) if (o != null && o.Tag == SceneObject.Untagged && o.ActiveInHierarchy) into.Add(o);
            return;
        }
        if (!_tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _all)
        {
            if (o == null || !o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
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
            if (o == null || !o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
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
        // A hook earlier in this pass may have switched the object off again.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, AwakeHook, "Awake");
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnableCalled) return;
        c.EnableCalled = true;
        Invoke(c, OnEnableHook, "OnEnable");
        if (!c.IsActiveAndEnabled) return;
        if (!c.Started) { if (!c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); } }
        else AddToUpdates(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.Awoken) return;
        RemoveFromUpdates(c);
        c.StopAllRoutines();
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Invoke(c, OnDisableHook, "OnDisable");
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
            // Going off, a child that a hook above switched off in this very pass still owes its components their OnDisable.
            if (k.ActiveSelf || !nowActive) OnHierarchyActiveChanged(k, nowActive);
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
        // Looked up once a component, not at each time it is switched on again.
        if (c.HookBits == 0) { var (hu, hl) = Hooks(c.GetType()); c.HookBits = (byte)(1 | (hu ? 2 : 0) | (hl ? 4 : 0)); }
        bool u = (c.HookBits & 2) != 0, l = (c.HookBits & 4) != 0;
        if (u) { c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (l) { c.LateUpdateSlot = _lateUpdates.Count; _lateUpdates.Add(c); }
        c.InUpdateList = true;
    }

    private void RemoveFromUpdates(Component c)
    {
        if (!c.InUpdateList) return;
        c.InUpdateList = false;
        int i = c.UpdateSlot;
        if (i >= 0 && i < _updates.Count && _updates[i] == c) { _updates[i] = null; _updateHoles++; }
        i = c.LateUpdateSlot;
        if (i >= 0 && i < _lateUpdates.Count && _lateUpdates[i] == c) { _lateUpdates[i] = null; _updateHoles++; }
        c.UpdateSlot = c.LateUpdateSlot = -1;
    }

    private void CompactUpdates()
    {
        int w = 0;
        for (int r = 0; r < _updates.Count; r++)
        {
            var c = _updates[r];
            if (c == null) continue;
            c.UpdateSlot = w;
            _updates[w++] = c;
        }
        _updates.RemoveRange(w, _updates.Count - w);
        w = 0;
        for (int r = 0; r < _lateUpdates.Count; r++)
        {
            var c = _lateUpdates[r];
            if (c == null) continue;
            c.LateUpdateSlot = w;
            _lateUpdates[w++] = c;
        }
        _lateUpdates.RemoveRange(w, _lateUpdates.Count - w);
        _updateHoles = 0;
    }

    // Made with the type, not on the first call: the first destroy of a running world would allocate them.
    private static readonly Action<Component> AwakeHook = static x => x.Awake();
    private static readonly Action<Component> OnEnableHook = static x => x.OnEnable();
    private static readonly Action<Component> OnDisableHook = static x => x.OnDisable();
    private static readonly Action<Component> StartHook = static x => x.Start();
    private static readonly Action<Component> OnApplicationQuitHook = static x => x.OnApplicationQuit();
    private static readonly Action<Component> OnDestroyHook = static x => x.OnDestroy();

    private static void Invoke(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c}"); }
    }

    // ---------- the frame ----------

    /// <summary>Everything of a frame before drawing: events, Start, Update, routines, LateUpdate, physics, layout.</summary>
    private const int UpdateLookAhead = 4;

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
            // The components a few turns ahead start coming into the cache while this one runs.
            if (i + UpdateLookAhead < n) Prefetch.Object(_updates[i + UpdateLookAhead], 4);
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

        RunSystems(FramePhase.Physics);
        RunSystems(FramePhase.Layout);
    }

    /// <summary>After drawing: end-of-frame waits, then deferred destroys.</summary>
    public void EndFrame()
    {
        Current = this;
        int rn = Routines.Count;
        for (int i = 0; i < rn && i < Routines.Count; i++)
            if (Routines[i].WaitsForEndOfFrame) Routines[i].ResumeAtEndOfFrame(this);
        Routines.RemoveAll(static r => r.IsDone);

        ProcessDestroys();

        // Squeezed once the holes are a quarter of a list, so a removal costs O(1) on average.
        if (_updateHoles > 0 && _updateHoles * 4 >= _updates.Count + _lateUpdates.Count) CompactUpdates();
        if (_allHoles > 0 && _allHoles * 4 >= _all.Count) CompactRegistry();
        if (_staleRoots > 0 && _staleRoots * 4 >= _roots.Count) CompactRoots();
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
                Invoke(c, StartHook, "Start");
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

    // ---------- application ----------

    /// <summary>Tells every enabled component that the application went to the background or came back.</summary>
    public void ApplicationPause(bool paused)
    {
        using var _ = Enter();
        foreach (var c in EnabledComponents()) Invoke(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every enabled component that the application ends, before anything is destroyed.</summary>
    public void ApplicationQuit()
    {
        using var _ = Enter();
        foreach (var c in EnabledComponents()) Invoke(c, OnApplicationQuitHook, "OnApplicationQuit");
    }

    // A copy, so that a hook may add or destroy objects.
    private List<Component> EnabledComponents()
    {
        var list = new List<Component>();
        foreach (var o in _all)
        {
            if (o == null || !o.IsAlive || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c.Awoken && c.IsActiveAndEnabled) list.Add(c);
        }
        return list;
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
        if (ReferenceSearch.IndexOf(_destroyComponentQueue, c) < 0) _destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys at once; prefer <see cref="Component.Destroy(SceneObject)"/>, which waits for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject o) => DestroyNow(o);

    private void ProcessDestroys()
    {
        while (_destroyComponentQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            _destroyComponentBatch.Clear();
            _destroyComponentBatch.AddRange(_destroyComponentQueue);
            _destroyComponentQueue.Clear();
            for (int i = 0; i < _destroyComponentBatch.Count; i++) DestroyComponentNow(_destroyComponentBatch[i]);
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
        }
        _destroyComponentBatch.Clear();
        _destroyBatch.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.IsActiveAndEnabled) Deactivate(c);
        if (c.Awoken) Invoke(c, OnDestroyHook, "OnDestroy");
        c.Destroyed = true;
        RemoveFromUpdates(c);
        ReferenceSearch.Remove(c.SceneObject.ComponentList, c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        if (o.ActiveInHierarchy) OnHierarchyActiveChanged(o, false);
        MarkDestroyed(o);
        var t = o.Transform;
        if (t.Parent != null) t.Parent.RemoveChildInternal(t);
        else RemoveRoot(o);
    }

    private void MarkDestroyed(SceneObject root)
    {
        // Depth first, parents before children, on a stack of our own: OnDestroy hooks may add components or
        // move children elsewhere (a child moved out of the dying tree before its turn stays alive).
        int bottom = _markStack.Count;
        _markStack.Add(root);
        while (_markStack.Count > bottom)
        {
            var o = _markStack[^1];
            _markStack.RemoveAt(_markStack.Count - 1);
            if (!o.IsAlive) continue;
            if (o != root && o.Transform.Parent is not { SceneObject.IsAlive: false }) continue;
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (c.Awoken && c is not Transform) Invoke(c, OnDestroyHook, "OnDestroy");
                c.Destroyed = true;
                RemoveFromUpdates(c);
                c.StopAllRoutines();
            }
            o.IsAlive = false;
            Unregister(o);
            var kids = o.Transform.Children;
            for (int i = kids.Count - 1; i >= 0; i--) _markStack.Add(kids[i].SceneObject);
        }
    }

    /// <summary>Destroys every object (used when a scene is thrown away).</summary>
    public void Clear()
    {
        foreach (var r in Roots.ToArray()) DestroyNow(r);
        ProcessDestroys();
    }
}
