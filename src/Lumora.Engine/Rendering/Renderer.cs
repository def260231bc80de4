using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>Something the cameras draw: materials, one per sub-mesh (the last repeats when there are fewer).</summary>
public abstract partial class Renderer : Component
{
    private Material[] _materials = [];

    public Material[] Materials { get => _materials; set => _materials = value ?? []; }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = []; return; }
            if (_materials.Length == 0) _materials = [value]; else _materials[0] = value;
        }
    }

    /// <summary>The material of a sub-mesh, or null when there is none.</summary>
    public Material? MaterialFor(int submesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(submesh, _materials.Length - 1)];

    /// <summary>Drawn only when true and the component is active and enabled.</summary>
    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => SceneRendering.Of(Scene).Add(this);
    protected internal override void OnDisable() => SceneRendering.Of(Scene).Remove(this);
}

/// <summary>Draws a mesh at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws a mesh deformed by bones. Bones are matched by name, so an outfit piece made for the same
/// skeleton is re-bound to the wearer's bones with <see cref="Rebind"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _skin = [];

    public Mesh? SharedMesh { get => _mesh; set => _mesh = value; }
    /// <summary>Bone names in the order of the mesh's bind poses and bone indices.</summary>
    public string[] BoneNames { get; set; } = [];
    /// <summary>The bones, matched to <see cref="BoneNames"/>; null where a bone was not found.</summary>
    public Transform?[] Bones { get; set; } = [];
    public Transform? RootBone { get; set; }
    /// <summary>
    /// Per bone, the rest placement of the mesh's own bone relative to the transform in <see cref="Bones"/>,
    /// or null when every bone is bound to itself. Set by stitching where a bone the mesh was made for is
    /// missing on the wearer and an ancestor carries its part instead.
    /// </summary>
    public Matrix4x4[]? BoneOffsets { get; set; }

    /// <summary>Finds each named bone under <paramref name="skeletonRoot"/> (itself included). Returns the names not found.</summary>
    public IReadOnlyList<string> Rebind(Transform skeletonRoot)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Index(skeletonRoot, byName);
        var bones = new Transform?[BoneNames.Length];
        List<string>? missing = null;
        for (int i = 0; i < BoneNames.Length; i++)
        {
            if (byName.TryGetValue(BoneNames[i], out var t)) bones[i] = t;
            else (missing ??= new()).Add(BoneNames[i]);
        }
        Bones = bones;
        BoneOffsets = null;
        if (RootBone != null && byName.TryGetValue(RootBone.SceneObject.Name, out var root)) RootBone = root;
        else if (RootBone == null && bones.Length > 0) RootBone = bones[0];
        return (IReadOnlyList<string>?)missing ?? [];
    }

    private static void Index(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.SceneObject.Name, t); // the first found, nearest the root, wins
        foreach (var c in t.Children) Index(c, byName);
    }

    /// <summary>
    /// Skins the mesh into world space with the bones' current placement. Returns arrays owned by the
    /// renderer (reused each call); a vertex on a missing bone stays where the renderer puts it at rest.
    /// </summary>
    public (Vector3[] Positions, Vector3[] Normals) SkinToWorld()
    {
        var mesh = _mesh ?? throw new InvalidOperationException("No mesh to skin.");
        int n = mesh.VertexCount;
        if (_positions.Length != n) { _positions = new Vector3[n]; _normals = new Vector3[n]; }
        ComputeSkinMatrices();
        var rest = Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var weights = mesh.BoneWeights;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            var nm = norms != null && i < norms.Length ? norms[i] : Vector3.UnitY;
            if (weights == null || i >= weights.Length || _skin.Length == 0)
            {
                _positions[i] = Vector3.Transform(v, rest);
                _normals[i] = Vector3.Normalize(Vector3.TransformNormal(nm, rest));
                continue;
            }
            var w = weights[i];
            Vector3 p = default, q = default;
            Accumulate(ref p, ref q, v, nm, w.Index0, w.Weight0);
            Accumulate(ref p, ref q, v, nm, w.Index1, w.Weight1);
            Accumulate(ref p, ref q, v, nm, w.Index2, w.Weight2);
            Accumulate(ref p, ref q, v, nm, w.Index3, w.Weight3);
            float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 1e-6f) { p = Vector3.Transform(v, rest); q = Vector3.TransformNormal(nm, rest); }
            else if (MathF.Abs(total - 1f) > 1e-4f) p /= total;
            _positions[i] = p;
            _normals[i] = q.LengthSquared() > 0 ? Vector3.Normalize(q) : Vector3.UnitY;
        }
        return (_positions, _normals);
    }

    /// <summary>
    /// The skin matrices for the bones' current placement (mesh space to world, row vectors), one per bind
    /// pose, in an array owned by the renderer. A bone that is missing or destroyed gives the renderer's own
    /// placement, so its vertices stay with the renderer instead of collapsing to the origin.
    /// </summary>
    public Matrix4x4[] ComputeSkinMatrices()
    {
        var binds = _mesh?.BindPoses ?? [];
        if (_skin.Length != binds.Length) _skin = new Matrix4x4[binds.Length];
        var rest = Transform.LocalToWorldMatrix;
        var offsets = BoneOffsets;
        for (int b = 0; b < binds.Length; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            if (bone == null || !bone.IsAlive) { _skin[b] = rest; continue; }
            _skin[b] = offsets != null && b < offsets.Length
                ? binds[b] * offsets[b] * bone.LocalToWorldMatrix
                : binds[b] * bone.LocalToWorldMatrix;
        }
        return _skin;
    }

    private void Accumulate(ref Vector3 p, ref Vector3 q, Vector3 v, Vector3 n, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)_skin.Length) return;
        ref var m = ref _skin[bone];
        p += Vector3.Transform(v, m) * weight;
        q += Vector3.TransformNormal(n, m) * weight;
    }
}
