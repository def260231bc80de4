namespace Lumora.Engine.Rendering.Instancing;

/// <summary>
/// Puts its object into instanced drawing with a drawing asset: registered exactly while enabled
/// (its index moves down when an object before it leaves), optionally with the overhead-label registry.
/// </summary>
public sealed class DrawerRegistrator : Component
{
    private Action<int>? _onRegister, _onUnRegister;
    private DrawerManager? _manager;

    public bool IsGUI { get; set; }
    private DrawerData? _data;

    /// <summary>The drawing asset. Setting it on an enabled registrator moves it to the new asset's list.</summary>
    public DrawerData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(value, _data)) return;
            bool was = IsRegistered;
            if (was) OnDisable();
            _data = value;
            if (IsActiveAndEnabled) OnEnable();
        }
    }
    public bool IsRegistered { get; private set; }

    /// <summary>The registry chosen by <see cref="IsGUI"/>.</summary>
    public DrawerManager GetManager() => IsGUI ? DrawerManager.OverheadFor(Scene) : DrawerManager.For(Scene);

    /// <summary>The object's index in its asset's list, or -1.</summary>
    public int Index => IsRegistered && _manager != null && Data != null
        ? _manager.GetDrawerInstance(Data)?.Registrators.IndexOf(this) ?? -1 : -1;

    protected internal override void OnEnable()
    {
        if (Data == null) return; // nothing to draw with
        _manager = GetManager();
        int index = _manager.Register(this);
        IsRegistered = true;
        _onRegister?.Invoke(index);
    }

    protected internal override void OnDisable()
    {
        if (!IsRegistered || _manager == null) return;
        int index = _manager.IsAlive ? _manager.UnRegister(this) : -1;
        IsRegistered = false;
        _manager = null;
        _onUnRegister?.Invoke(index);
    }

    /// <summary>Calls back at once with the index when registered; otherwise keeps the callback and
    /// activates the object, which registers it and then calls back.</summary>
    public void Activate(Action<int> callback)
    {
        if (IsRegistered) { callback(Index); return; }
        _onRegister = callback;
        SceneObject.SetActive(true);
    }

    /// <summary>Keeps the callback for every later disable and deactivates the object.</summary>
    public void Deactivate(Action<int> callback)
    {
        _onUnRegister = callback;
        SceneObject.SetActive(false);
    }

    /// <summary>Turns the object into an ordinary renderer of the asset's mesh and materials; final.</summary>
    public MeshRenderer? Convert()
    {
        if (Data == null) return null;
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = Data.Mesh;
        r.Materials = (Material[])Data.Materials.Clone();
        Data.Convert(r);
        Enabled = false;
        Destroy(this);
        return r;
    }
}
