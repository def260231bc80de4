using System.Numerics;

namespace Lumora.Engine.Rendering.Instancing;

/// <summary>
/// The registry of instanced objects: per drawing asset, the registered objects and their world
/// matrices (parallel lists: entry i is instance i). After every frame's updates it refreshes the
/// matrices in place and draws each asset in slices of at most 1023, each slice with its offset.
/// </summary>
public class DrawerManager : Component
{
    public sealed class Registered
    {
        private Matrix4x4[] _matrices = new Matrix4x4[16];
        public List<DrawerRegistrator> Registrators { get; } = new();
        public int Count => Registrators.Count;
        /// <summary>The matrices, one per registrator, as of the last refresh.</summary>
        public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Registrators.Count);
        internal Matrix4x4[] Buffer => _matrices;

        internal int Add(DrawerRegistrator r)
        {
            if (Registrators.Count == _matrices.Length) Array.Resize(ref _matrices, _matrices.Length * 2);
            _matrices[Registrators.Count] = r.Transform.LocalToWorldMatrix;
            Registrators.Add(r);
            return Registrators.Count - 1;
        }

        internal void RemoveAt(int i)
        {
            int n = Registrators.Count;
            Array.Copy(_matrices, i + 1, _matrices, i, n - i - 1);
            Registrators.RemoveAt(i);
        }
    }

    private readonly Dictionary<DrawerData, Registered> _data = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawerData> _order = new();

    /// <summary>Whether this registry draws overhead labels (a derived registry says so); the plain
    /// <see cref="Instance"/> never resolves to one of those.</summary>
    protected virtual bool IsOverheadRegistry => false;

    /// <summary>The plain registry of the current scene, found or made ("DrawerManager") on first use.</summary>
    public static DrawerManager Instance => For(Scene.Current ?? throw new InvalidOperationException("No current scene."));

    /// <summary>The plain registry of <paramref name="scene"/>, found or made; remembered on the scene.</summary>
    public static DrawerManager For(Scene scene)
    {
        var known = scene.GetService<DrawerManager>();
        if (known is { IsAlive: true } && !known.IsOverheadRegistry) return known;
        DrawerManager? found = null;
        foreach (var m in scene.FindObjectsOfType<DrawerManager>(includeInactive: true))
            if (!m.IsOverheadRegistry) { found = m; break; }
        found ??= new SceneObject(scene, "DrawerManager").AddComponent<DrawerManager>();
        scene.SetService(found);
        return found;
    }

    /// <summary>The overhead-label registry of the current scene, or the plain one when there is none.</summary>
    public static DrawerManager OverheadInstance => OverheadFor(Scene.Current ?? throw new InvalidOperationException("No current scene."));

    public static DrawerManager OverheadFor(Scene scene)
    {
        foreach (var m in scene.FindObjectsOfType<DrawerManager>(includeInactive: true))
            if (m.IsOverheadRegistry) return m;
        return For(scene);
    }

    public int AssetCount => _order.Count;

    /// <summary>Adds the object at the end of its asset's lists; returns its index.</summary>
    public int Register(DrawerRegistrator registrator)
    {
        ArgumentNullException.ThrowIfNull(registrator);
        var data = registrator.Data ?? throw new ArgumentException("The registrator names no drawing asset.", nameof(registrator));
        if (!_data.TryGetValue(data, out var reg))
        {
            _data[data] = reg = new Registered();
            _order.Add(data);
        }
        int index = reg.Add(registrator);
        data.Add(index, registrator);
        return index;
    }

    /// <summary>Removes the object; those behind it move down by one. Returns the index it had, or -1
    /// when it was not registered here.</summary>
    public int UnRegister(DrawerRegistrator registrator)
    {
        var data = registrator?.Data;
        if (data == null || !_data.TryGetValue(data, out var reg)) return -1;
        int index = reg.Registrators.IndexOf(registrator!);
        if (index < 0) return -1;
        reg.RemoveAt(index);
        if (reg.Count == 0) { _data.Remove(data); _order.Remove(data); }
        data.Remove(index);
        return index;
    }

    public Registered? GetDrawerInstance(DrawerData data) => data != null && _data.TryGetValue(data, out var r) ? r : null;

    protected internal override void LateUpdate() => DrawAll(Scene.FrameCount);

    /// <summary>Refreshes every matrix and submits each asset's slices for <paramref name="frame"/>.</summary>
    public void DrawAll(long frame)
    {
        var rendering = SceneRendering.Of(Scene);
        int layer = SceneObject.Layer;
        for (int a = 0; a < _order.Count; a++)
        {
            var data = _order[a];
            var reg = _data[data];
            var buf = reg.Buffer;
            var list = reg.Registrators;
            for (int i = 0; i < list.Count; i++) buf[i] = list[i].Transform.LocalToWorldMatrix;
            int batches = InstanceBatches.Count(list.Count);
            for (int b = 0; b < batches; b++)
            {
                var (offset, count) = InstanceBatches.Slice(list.Count, b);
                data.Draw(new DrawerBatch(rendering, frame, layer, buf, offset, count));
            }
        }
    }

}
