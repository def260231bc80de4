namespace Lumora.Engine;

/// <summary>A node of the scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new(2);
    private bool _activeSelf = true;
    // Every active-self flag from here to the root, kept by SetActive and SetParent: the per-frame checks of a
    // crowd read one field instead of walking each chain.
    private bool _activeChain = true;
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    internal bool PendingDestroy;
    internal long Serial;           // creation order within the scene
    internal int RegistrySlot = -1; // index in the scene's object list, so removal is O(1)
    internal int RootSlot = -1;     // index in the scene's root list while a root, -1 otherwise

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; private set; }
    public bool IsAlive { get; internal set; } = true;
    public int Layer { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (string.Equals(_tag, value, StringComparison.Ordinal)) return;
            var from = _tag;
            _tag = value;
            Scene.OnTagChanged(this, from, value);
        }
    }
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Creates an object in the current scene under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject(string name = "Object", Transform? parent = null, bool ui = false)
        : this(parent?.SceneObject.Scene ?? Scene.Current ?? throw new InvalidOperationException("No current scene."), name, parent, ui) { }

    public SceneObject(Scene scene, string name, Transform? parent = null, bool ui = false)
    {
        Scene = scene;
        Name = name;
        Transform = ui ? UiTransformFactory?.Invoke() ?? new Transform() : new Transform();
        Transform.SceneObject = this;
        ComponentList.Add(Transform);
        Transform.Awoken = true;
        scene.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
        else scene.AddRoot(this);
    }

    /// <summary>Set by the UI layer so that <c>ui: true</c> objects get a rectangle transform.</summary>
    internal static Func<Transform>? UiTransformFactory;

    /// <summary>Swaps the plain transform for a subclass (used when a rectangle transform is added).</summary>
    internal void ReplaceTransform(Transform t)
    {
        var old = Transform;
        t.SceneObject = this;
        t.Awoken = true;
        t.CopyFrom(old);
        ComponentList[0] = t;
        Transform = t;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeChain && IsAlive;

    /// <summary>Works the chain flag out again from the parent's, and for the children whose flag that changes.</summary>
    internal void RefreshActiveChain()
    {
        var p = Transform.Parent;
        bool chain = _activeSelf && (p == null || p.SceneObject._activeChain);
        if (chain == _activeChain) return;
        _activeChain = chain;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshActiveChain();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveChain();
        Transform.OnActiveSelfChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c is Transform t)
        {
            if (Transform.GetType() == t.GetType()) return Transform;
            ReplaceTransform(t);
            return t;
        }
        c.SceneObject = this;
        ComponentList.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public static SceneObject? Find(string name) => Scene.Current?.Find(name);
    public static SceneObject? FindWithTag(string tag) => Scene.Current?.FindWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.Current?.FindObjectOfType<T>(includeInactive);

    public static void Destroy(SceneObject? o) => Component.Destroy(o);

    public override string ToString() => Name;
}
