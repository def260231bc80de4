using System.Numerics;
using System.Runtime.InteropServices;
using Lumora.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = Lumora.Engine.Rendering.Mesh;

namespace Lumora.Engine.Raylib;

/// <summary>The GPU pieces of one sub-mesh: raylib indexes with 16 bits, so big sub-meshes come in chunks.</summary>
internal sealed class GpuSubMesh
{
    public RlMesh[] Chunks = [];
    /// <summary>Some vertex colour has less than full alpha: the sub-mesh is blended even on opaque materials.</summary>
    public bool VertexAlpha;
    /// <summary>Per chunk: the engine vertex index of each chunk vertex (for re-uploading skinned positions).</summary>
    public int[][] SourceVertex = [];
}

internal sealed unsafe partial class RaylibResources
{
    private sealed class MeshEntry(EngineMesh owner)
    {
        public readonly WeakReference<EngineMesh> Owner = new(owner);
        public GpuSubMesh[] SubMeshes = [];
        public int Version = int.MinValue;
    }

    private sealed class SkinEntry
    {
        public GpuSubMesh[] SubMeshes = [];
        public EngineMesh? Mesh;
        public int Version = int.MinValue;
        public float[] Scratch = [];
    }

    private readonly Dictionary<int, MeshEntry> _meshes = new();
    private readonly Dictionary<SkinnedMeshRenderer, SkinEntry> _skins = new();
    private readonly List<SkinnedMeshRenderer> _deadSkins = new();

    /// <summary>The GPU sub-meshes of a static mesh, uploaded on first use and again after it changed.
    /// With <paramref name="vertexIds"/> a copy of its own whose second texture coordinate holds each vertex's
    /// index in the engine mesh (for shaders that read per-vertex data from a texture).</summary>
    public GpuSubMesh[] GetMesh(EngineMesh mesh, bool vertexIds = false)
    {
        int key = vertexIds ? ~mesh.Id : mesh.Id;
        if (!_meshes.TryGetValue(key, out var e)) _meshes[key] = e = new MeshEntry(mesh);
        if (e.Version != mesh.Version)
        {
            Unload(e.SubMeshes);
            e.SubMeshes = Build(mesh, dynamic: false, null, null, vertexIds);
            e.Version = mesh.Version;
        }
        return e.SubMeshes;
    }

    /// <summary>The GPU copy of a skinned renderer's mesh with this frame's world-space (mirrored) vertices.</summary>
    public GpuSubMesh[] GetSkinned(SkinnedMeshRenderer r, EngineMesh mesh)
    {
        var (pos, nrm) = r.SkinToWorld();
        if (!_skins.TryGetValue(r, out var e)) _skins[r] = e = new SkinEntry();
        if (e.Mesh != mesh || e.Version != mesh.Version)
        {
            Unload(e.SubMeshes);
            e.SubMeshes = Build(mesh, dynamic: true, pos, nrm);
            e.Mesh = mesh;
            e.Version = mesh.Version;
            return e.SubMeshes;
        }
        foreach (var sm in e.SubMeshes)
            for (int c = 0; c < sm.Chunks.Length; c++)
            {
                var src = sm.SourceVertex[c];
                int need = src.Length * 3;
                if (e.Scratch.Length < need) e.Scratch = new float[need];
                var buf = e.Scratch;
                for (int i = 0; i < src.Length; i++) { var p = pos[src[i]]; buf[i * 3] = p.X; buf[i * 3 + 1] = p.Y; buf[i * 3 + 2] = p.Z; }
                Raylib_cs.Raylib.UpdateMeshBuffer(sm.Chunks[c], 0, MemoryMarshal.AsBytes(buf.AsSpan(0, need)), 0);
                for (int i = 0; i < src.Length; i++) { var p = nrm[src[i]]; buf[i * 3] = p.X; buf[i * 3 + 1] = p.Y; buf[i * 3 + 2] = p.Z; }
                Raylib_cs.Raylib.UpdateMeshBuffer(sm.Chunks[c], 2, MemoryMarshal.AsBytes(buf.AsSpan(0, need)), 0);
            }
        return e.SubMeshes;
    }

    private const int MaxChunkVertices = 65535;

    /// <summary>Splits each sub-mesh into chunks of at most 65535 vertices and uploads them.
    /// Positions and normals may be given (skinned, already in world space).</summary>
    private static GpuSubMesh[] Build(EngineMesh mesh, bool dynamic, Vector3[]? positions, Vector3[]? normals, bool vertexIds = false)
    {
        var pos = positions ?? mesh.Vertices;
        var nrm = normals ?? mesh.Normals;
        var result = new GpuSubMesh[mesh.SubMeshCount];
        var remap = new Dictionary<int, int>();
        bool vertexAlpha = false;
        if (mesh.Colors is { } colors) foreach (var c in colors) vertexAlpha |= c.A8 != 255;
        for (int s = 0; s < result.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            var chunks = new List<RlMesh>();
            var sources = new List<int[]>();
            var verts = new List<int>();
            var idx = new List<ushort>();
            void Flush()
            {
                if (idx.Count == 0) return;
                chunks.Add(Upload(mesh, verts, idx, pos, nrm, dynamic, vertexIds));
                sources.Add(verts.ToArray());
                verts.Clear(); idx.Clear(); remap.Clear();
            }
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (verts.Count + 3 > MaxChunkVertices) Flush();
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    if (!remap.TryGetValue(v, out int local)) { local = verts.Count; verts.Add(v); remap[v] = local; }
                    idx.Add((ushort)local);
                }
            }
            Flush();
            result[s] = new GpuSubMesh { Chunks = chunks.ToArray(), SourceVertex = sources.ToArray(), VertexAlpha = vertexAlpha };
        }
        return result;
    }

    private static RlMesh Upload(EngineMesh mesh, List<int> verts, List<ushort> idx, Vector3[] pos, Vector3[]? nrm, bool dynamic, bool vertexIds)
    {
        int n = verts.Count;
        // raylib frees these with free() in UnloadMesh, so they come from the C heap.
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = idx.Count / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float)),
            Normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float)),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)idx.Count, sizeof(ushort)),
        };
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        if (colors != null) m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int v = verts[i];
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var q = nrm != null && v < nrm.Length ? nrm[v] : Vector3.UnitY;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            var t = uv != null && v < uv.Length ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (colors != null)
            {
                var c = v < colors.Length ? colors[v] : Rendering.Color.White;
                m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
            }
        }
        for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
        if (vertexIds)
        {
            m.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
            for (int i = 0; i < n; i++) { m.TexCoords2[i * 2] = verts[i]; m.TexCoords2[i * 2 + 1] = 0f; }
        }
        if (CanSkinOnGpu(mesh)) WriteBones(mesh, verts, ref m);
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    /// <summary>Bone indices go to the GPU as bytes, and the palette has one more slot (the rest placement).</summary>
    public static bool CanSkinOnGpu(EngineMesh mesh) =>
        mesh.IsSkinned && mesh.BindPoses!.Length <= 254 && mesh.BoneWeights!.Length >= mesh.VertexCount;

    private static void WriteBones(EngineMesh mesh, List<int> verts, ref RlMesh m)
    {
        int n = verts.Count;
        int rest = mesh.BindPoses!.Length;
        var weights = mesh.BoneWeights!;
        // Ids index the palette of used slots the skinning cache hands out.
        var used = SkinPalette.UsedIndex(mesh);
        m.BoneIds = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        m.BoneWeights = (float*)NativeMemory.Alloc((nuint)(n * 4), sizeof(float));
        for (int i = 0; i < n; i++)
        {
            var w = weights[verts[i]];
            // Out-of-range bones count as missing: their share goes to the rest placement, as on the CPU.
            float w0 = Valid(w.Index0, rest) ? w.Weight0 : 0f, w1 = Valid(w.Index1, rest) ? w.Weight1 : 0f;
            float w2 = Valid(w.Index2, rest) ? w.Weight2 : 0f, w3 = Valid(w.Index3, rest) ? w.Weight3 : 0f;
            float total = w0 + w1 + w2 + w3;
            byte* id = m.BoneIds + i * 4;
            float* wt = m.BoneWeights + i * 4;
            if (total <= 1e-6f)
            {
                id[0] = (byte)used[rest]; id[1] = id[2] = id[3] = 0;
                wt[0] = 1f; wt[1] = wt[2] = wt[3] = 0f;
                continue;
            }
            id[0] = (byte)(w0 > 0f ? used[w.Index0] : 0); id[1] = (byte)(w1 > 0f ? used[w.Index1] : 0);
            id[2] = (byte)(w2 > 0f ? used[w.Index2] : 0); id[3] = (byte)(w3 > 0f ? used[w.Index3] : 0);
            wt[0] = w0 / total; wt[1] = w1 / total; wt[2] = w2 / total; wt[3] = w3 / total;
            StrongestFirst(id, wt);
        }
    }

    /// <summary>Orders a vertex's four bones by weight, strongest first, so that skinning with fewer bones keeps the strongest.</summary>
    internal static void StrongestFirst(byte* id, float* wt)
    {
        for (int i = 1; i < 4; i++)
        {
            float w = wt[i]; byte b = id[i]; int j = i - 1;
            while (j >= 0 && wt[j] < w) { wt[j + 1] = wt[j]; id[j + 1] = id[j]; j--; }
            wt[j + 1] = w; id[j + 1] = b;
        }
    }

    private static bool Valid(int bone, int count) => (uint)bone < (uint)count;

    private static void Unload(GpuSubMesh[] subs)
    {
        foreach (var s in subs)
            foreach (var c in s.Chunks)
                if (c.VaoId != 0 || c.Vertices != null) Raylib_cs.Raylib.UnloadMesh(c);
    }

    private void CollectDeadMeshes(List<int> dead)
    {
        foreach (var (id, e) in _meshes)
            if (!e.Owner.TryGetTarget(out _)) dead.Add(id);
        foreach (var (r, _) in _skins)
            if (!r.IsAlive) _deadSkins.Add(r);
        foreach (var r in _deadSkins) { Unload(_skins[r].SubMeshes); _skins.Remove(r); }
        _deadSkins.Clear();
    }

    private void FreeMesh(int id)
    {
        if (_meshes.Remove(id, out var e)) Unload(e.SubMeshes);
        if (id >= 0 && _meshes.Remove(~id, out e)) Unload(e.SubMeshes);
    }

    public int MeshCount => _meshes.Count + _skins.Count;

    private void DisposeMeshes()
    {
        foreach (var e in _meshes.Values) Unload(e.SubMeshes);
        _meshes.Clear();
        foreach (var e in _skins.Values) Unload(e.SubMeshes);
        _skins.Clear();
    }
}
