using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Physics;

/// <summary>
/// The triangles of a mesh, placed by the object's transform: a surface, not a solid, so rays hit either face
/// and a ray from inside a closed mesh hits its inner face. The triangle tree is built when the mesh is set
/// (and again when the mesh's data changes). As a trigger it reports nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _meshVersion;
    private TriangleBvh? _bvh;
    private Matrix4x4 _world = Matrix4x4.Identity, _inverse = Matrix4x4.Identity, _normalMatrix = Matrix4x4.Identity;

    /// <summary>The mesh whose triangles (all sub-meshes) are the shape.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshVersion = value?.Version ?? 0;
            _bvh = value == null ? null : new TriangleBvh(value.Vertices, value.Triangles);
            ShapeChanged();
        }
    }

    public int TriangleCount => _bvh?.TriangleCount ?? 0;

    /// <summary>Sets the shape from a triangle list in the object's space (no render mesh needed).</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        _mesh = null;
        _bvh = new TriangleBvh(vertices, indices);
        ShapeChanged();
    }

    internal override void UpdateShape(in Matrix4x4 world, Quaternion rotation, Vector3 lossyScale)
    {
        if (_mesh != null && _mesh.Version != _meshVersion) Mesh = _mesh;
        _world = world;
        if (!Matrix4x4.Invert(world, out _inverse)) _inverse = Matrix4x4.Identity;
        _normalMatrix = Matrix4x4.Transpose(_inverse);
        if (_bvh == null || _bvh.TriangleCount == 0)
        {
            WorldMin = WorldMax = world.Translation;
            return;
        }
        TransformBox(_bvh.Min, _bvh.Max, world, out WorldMin, out WorldMax);
    }

    private static void TransformBox(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var r = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        outMin = c - r;
        outMax = c + r;
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        if (_bvh == null) return false;
        // The ray keeps its parameter in the mesh's space, so distances need no conversion.
        var lo = Vector3.Transform(origin, _inverse);
        var ld = Vector3.TransformNormal(direction, _inverse);
        if (!_bvh.Raycast(lo, ld, maxDistance, out distance, out triangle, out var n)) return false;
        normal = Vector3.TransformNormal(n, _normalMatrix);
        float len = normal.Length();
        normal = len > 0 ? normal / len : Vector3.UnitY;
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }

    private struct SphereTest : ITriangleTest
    {
        public Matrix4x4 World;
        public Vector3 Center;
        public float Radius;
        public readonly bool Test(Vector3 a, Vector3 b, Vector3 c)
            => Intersect.SphereTriangle(Center, Radius, Vector3.Transform(a, World), Vector3.Transform(b, World), Vector3.Transform(c, World));
    }

    private struct BoxTest : ITriangleTest
    {
        public Matrix4x4 World;
        public OrientedBox Box;
        public readonly bool Test(Vector3 a, Vector3 b, Vector3 c)
            => Intersect.BoxTriangle(Box, Vector3.Transform(a, World), Vector3.Transform(b, World), Vector3.Transform(c, World));
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        if (_bvh == null) return false;
        TransformBox(center - new Vector3(radius), center + new Vector3(radius), _inverse, out var lo, out var hi);
        var test = new SphereTest { World = _world, Center = center, Radius = radius };
        return _bvh.Any(lo, hi, ref test);
    }

    internal override bool OverlapsBox(in OrientedBox box)
    {
        if (_bvh == null) return false;
        box.Bounds(out var min, out var max);
        TransformBox(min, max, _inverse, out var lo, out var hi);
        var test = new BoxTest { World = _world, Box = box };
        return _bvh.Any(lo, hi, ref test);
    }

    internal override bool TriggerOverlaps(Collider other) => false;
}
