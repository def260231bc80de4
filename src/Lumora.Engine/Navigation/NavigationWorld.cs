using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>
/// The navigation meshes of a scene (<c>scene.Navigation()</c>): each map's mesh added at its world
/// position and removed by its handle or all at once. Queries go through a <see cref="NavMeshQuery"/>;
/// <see cref="Query"/> is the world's own, for code that needs no pool of its own size.
/// A path never leaves the mesh it starts on: two meshes added side by side are not joined.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Node pool of the world's own query.</summary>
    public const int DefaultMaxNodes = 4096;

    private readonly List<NavMeshInstance> _instances = new();
    private int _nextId = 1;
    private NavMeshQuery? _query;

    /// <summary>Raised whenever a mesh is added or removed, so that kept locations can be checked again.</summary>
    public int Version { get; private set; }
    public int MeshCount => _instances.Count;

    /// <summary>The world's own query (pool of <see cref="DefaultMaxNodes"/>); use it from the main thread only.</summary>
    public NavMeshQuery Query => _query ??= new NavMeshQuery(this, DefaultMaxNodes);

    public NavMeshHandle Add(NavMeshData data, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(data);
        var inst = new NavMeshInstance(_nextId++, data, position);
        _instances.Add(inst);
        Version++;
        return new NavMeshHandle(inst.Id);
    }

    /// <summary>Removes one added mesh; false when the handle names none (already removed, or never added).</summary>
    public bool Remove(NavMeshHandle handle)
    {
        for (int i = 0; i < _instances.Count; i++)
            if (_instances[i].Id == handle.Id)
            {
                _instances.RemoveAt(i);
                Version++;
                return true;
            }
        return false;
    }

    public void RemoveAll()
    {
        if (_instances.Count == 0) return;
        _instances.Clear();
        Version++;
    }

    public bool Contains(NavMeshHandle handle) => Find(handle.Id) != null;

    internal int InstanceCount => _instances.Count;
    internal NavMeshInstance InstanceAt(int index) => _instances[index];

    internal NavMeshInstance? Find(int id)
    {
        for (int i = 0; i < _instances.Count; i++)
            if (_instances[i].Id == id) return _instances[i];
        return null;
    }

    /// <summary>The data and offset of an added mesh.</summary>
    public bool TryGetMesh(NavMeshHandle handle, out NavMeshData data, out Vector3 offset)
    {
        var inst = Find(handle.Id);
        data = inst?.Data!;
        offset = inst?.Offset ?? default;
        return inst != null;
    }

    public bool IsValid(NavPolyRef polygon) => polygon.IsValid && Find(polygon.Instance) is { } inst && polygon.Polygon < inst.Data.PolygonCount;

    /// <summary>The area type of a polygon; 0 for a stale reference.</summary>
    public byte AreaOf(NavPolyRef polygon) => Find(polygon.Instance) is { } inst && (uint)polygon.Polygon < (uint)inst.Data.PolygonCount ? inst.Data.Area(polygon.Polygon) : (byte)0;

    /// <summary>
    /// The triangles of an added mesh in world space (a fan per polygon, wound clockwise seen from above, as the
    /// renderer's front faces): for a ground collider or a debug view. Empty for an unknown handle.
    /// </summary>
    public (Vector3[] Vertices, int[] Indices) Triangulate(NavMeshHandle handle)
    {
        var inst = Find(handle.Id);
        if (inst == null) return ([], []);
        var data = inst.Data;
        var verts = new Vector3[data.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = data.Vertices[i] + inst.Offset;
        var idx = new List<int>();
        for (int p = 0; p < data.PolygonCount; p++)
        {
            var poly = data.PolygonVertices(p);
            for (int i = 1; i + 1 < poly.Length; i++)
            {
                idx.Add(poly[0]);
                idx.Add(poly[i + 1]);
                idx.Add(poly[i]);
            }
        }
        return (verts, idx.ToArray());
    }

    // Shortcuts through the world's own query.

    public bool SamplePosition(Vector3 point, Vector3 halfExtents, out NavLocation location) => Query.SamplePosition(point, halfExtents, out location);

    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, NavPath path) => Query.CalculatePath(start, end, path);

    public NavLocation MoveAlongSurface(NavLocation start, Vector3 target) => Query.MoveAlongSurface(start, target);
}
