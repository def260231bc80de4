using System.Collections;

namespace Lumora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks you need; the scene calls
/// only the per-frame hooks a type actually overrides (found once per type).
/// </summary>
public abstract class Component
{
    internal ComponentState State;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool InUpdateList;
    internal bool Destroyed;
    internal bool EnableCalled;     // OnEnable ran and OnDisable has not yet: the two come in pairs
    internal byte HookBits;         // 0 until known; then 1, plus 2 with an Update, plus 4 with a LateUpdate
    internal int UpdateSlot = -1;   // index in the scene's update lists, so removal is O(1)
    internal int LateUpdateSlot = -1;
    private bool _enabled = true;
    internal List<Routine>? Routines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>True until the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && SceneObject is { IsAlive: true };

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Destroyed) return;
            _enabled = value;
            SceneObject?.Scene.OnComponentEnabledChanged(this); // not yet added: the flag waits for AddComponent
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is about to end; the scene still stands.</summary>
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component. It runs its first step now.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!IsActiveAndEnabled) { r.Finish(); return r; }
        (Routines ??= new List<Routine>()).Add(r);
        Scene.Routines.Add(r);
        r.Step(Scene);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    public static void Destroy(Component c) => c.SceneObject?.Scene.DestroyComponentDeferred(c);
    public static void Destroy(SceneObject? o) { if (o != null && o.IsAlive) o.Scene.DestroyDeferred(o); }
    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

internal enum ComponentState { Created, Live }
