using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>Up to four bone influences of one vertex.</summary>
public struct BoneWeight
{
    public int Index0, Index1, Index2, Index3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}

/// <summary>
/// Triangle mesh data in the engine's left-handed space. Front faces wind clockwise as seen from the
/// front. One index list per sub-mesh; sub-mesh i is drawn with a renderer's material i.
/// Change <see cref="Version"/> (through <see cref="MarkChanged"/>) after editing arrays in place.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private readonly List<int[]> _submeshes = new() { Array.Empty<int>() };

    /// <summary>Shares the id space of textures: the key of the GPU copy.</summary>
    public int Id { get; } = GpuReleaseQueue.NextId();
    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    // Every vertex stream marks the mesh changed when replaced, so the GPU copy follows.
    private Vector3[]? _normals;
    private Vector2[]? _uv, _uv2;
    private Color[]? _colors;
    private Vector4[]? _tangents;
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindPoses;

    public Vector3[]? Normals { get => _normals; set { _normals = value; MarkChanged(); } }
    /// <summary>Texture coordinates; (0, 0) is the top left of the texture.</summary>
    public Vector2[]? Uv { get => _uv; set { _uv = value; MarkChanged(); } }
    public Vector2[]? Uv2 { get => _uv2; set { _uv2 = value; MarkChanged(); } }
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }
    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; MarkChanged(); } }
    public BoneWeight[]? BoneWeights { get => _boneWeights; set { _boneWeights = value; MarkChanged(); } }
    /// <summary>Inverse bind matrices (row-vector form: mesh space to bone space), one per bone.</summary>
    public Matrix4x4[]? BindPoses { get => _bindPoses; set { _bindPoses = value; MarkChanged(); } }
    /// <summary>Blend shapes, each with a delta per vertex in every frame. Carried as data; nothing draws them yet.</summary>
    public List<BlendShape> BlendShapes { get; } = new();
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            while (_submeshes.Count < value) _submeshes.Add([]);
            if (_submeshes.Count > value) _submeshes.RemoveRange(value, _submeshes.Count - value);
        }
    }

    /// <summary>Triangle indices of all sub-meshes together (set: one sub-mesh).</summary>
    public int[] Triangles
    {
        get => _submeshes.Count == 1 ? _submeshes[0] : _submeshes.SelectMany(s => s).ToArray();
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {_vertices.Length} vertices of mesh '{Name}'.");
        if (submesh >= _submeshes.Count) SubMeshCount = submesh + 1;
        _submeshes[submesh] = indices;
        MarkChanged();
    }

    public bool IsSkinned => BoneWeights != null && BindPoses is { Length: > 0 };

    private int _influences, _influencesVersion = -1;

    /// <summary>
    /// The most bones that move one vertex (weights above zero), 0 without bone weights. Pieces bound
    /// rigidly to one bone each skin with one bone at any quality.
    /// </summary>
    public int BoneInfluences
    {
        get
        {
            if (_influencesVersion == Version) return _influences;
            int most = 0;
            if (_boneWeights != null)
                foreach (ref readonly var w in _boneWeights.AsSpan())
                {
                    int n = (w.Weight0 > 0f ? 1 : 0) + (w.Weight1 > 0f ? 1 : 0) + (w.Weight2 > 0f ? 1 : 0) + (w.Weight3 > 0f ? 1 : 0);
                    if (n > most && (most = n) == 4) break;
                }
            _influences = most;
            _influencesVersion = Version;
            return most;
        }
    }

    /// <summary>Vertex data changed in place: the back-end uploads it again.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, for clockwise front faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // Left-handed: clockwise a, b, c seen from the front gives (b - a) x (c - a) towards the viewer.
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Frees the GPU copy now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuReleaseQueue.Enqueue(Id);
    }

    /// <summary>A flat square in the XZ plane, facing +Y, centred on the origin.</summary>
    public static Mesh CreatePlane(float size, int tiles = 1)
    {
        float h = size * 0.5f;
        var m = new Mesh { Name = "Plane" };
        m.Vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        m.Uv = [new(0, tiles), new(0, 0), new(tiles, 0), new(tiles, tiles)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateBounds();
        return m;
    }
}
