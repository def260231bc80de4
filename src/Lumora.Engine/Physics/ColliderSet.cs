using System.Numerics;
using Newtonsoft.Json;

namespace Lumora.Engine.Physics;

/// <summary>
/// The colliders of a map as data (a JSON asset beside the map's model): boxes and triangle surfaces in the
/// map's space. <see cref="Instantiate"/> makes one object per shape under a parent; a shape with bad numbers
/// is skipped with a warning, never half made.
/// </summary>
public sealed class ColliderSet
{
    public List<ColliderSetBox> boxes = new();
    public List<ColliderSetMesh> meshes = new();

    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.None, Settings);

    public static ColliderSet FromJson(string json) => JsonConvert.DeserializeObject<ColliderSet>(json, Settings) ?? new ColliderSet();

    /// <summary>An object named <paramref name="name"/> under <paramref name="parent"/> holding a child per shape; it returns that object.</summary>
    public SceneObject Instantiate(Transform parent, string name = "Colliders")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject(parent.Scene, name, parent);
        root.Transform.LocalPosition = Vector3.Zero;
        foreach (var b in boxes ?? [])
        {
            if (b == null || !Vec(b.center, out var c) || !Vec(b.size, out var size) || !Vec(b.rotation, out var euler) || (uint)b.layer >= 32)
            {
                EngineLog.Warning($"Collider box '{b?.name}' skipped: bad numbers.");
                continue;
            }
            var o = new SceneObject(parent.Scene, b.name ?? "Box", root.Transform) { Layer = b.layer };
            o.Transform.LocalPosition = c;
            o.Transform.LocalEulerAngles = euler;
            o.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var m in meshes ?? [])
        {
            if (m?.vertices == null || m.indices == null || m.vertices.Length % 3 != 0 || m.indices.Length % 3 != 0 || (uint)m.layer >= 32
                || !AllFinite(m.vertices) || !IndicesInRange(m.indices, m.vertices.Length / 3))
            {
                EngineLog.Warning($"Collider mesh '{m?.name}' skipped: bad numbers.");
                continue;
            }
            var verts = new Vector3[m.vertices.Length / 3];
            for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(m.vertices[3 * i], m.vertices[3 * i + 1], m.vertices[3 * i + 2]);
            var o = new SceneObject(parent.Scene, m.name ?? "Mesh", root.Transform) { Layer = m.layer };
            o.Transform.LocalPosition = Vector3.Zero;
            var mc = o.AddComponent<MeshCollider>();
            mc.SetTriangles(verts, m.indices);
        }
        return root;
    }

    private static bool Vec(float[]? a, out Vector3 v)
    {
        v = default;
        if (a == null || a.Length != 3 || !AllFinite(a)) return false;
        v = new Vector3(a[0], a[1], a[2]);
        return true;
    }

    private static bool AllFinite(float[] a)
    {
        foreach (var f in a) if (!float.IsFinite(f)) return false;
        return true;
    }

    private static bool IndicesInRange(int[] idx, int count)
    {
        foreach (var i in idx) if ((uint)i >= (uint)count) return false;
        return true;
    }
}
