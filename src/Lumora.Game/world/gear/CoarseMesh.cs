using System.Numerics;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// A worn extra's stand-in for the middle distance: every connected part of the mesh becomes one block of
/// eight corners around the part (normals out from its centre, the part's mean texture place), on the same
/// bone, in the same sub-mesh. A shoulder guard of 45 vertices becomes 8; a staff's shaft a thin box.
/// </summary>
public static class CoarseMesh
{
    /// <summary>Below this many vertices a piece is left as it is: blocks would not save enough.</summary>
    public const int MinVertices = 40;

    private static readonly (int A, int B, int C, int D)[] Faces = [(0, 1, 3, 2), (4, 5, 7, 6), (0, 1, 5, 4), (2, 3, 7, 6), (0, 2, 6, 4), (1, 3, 7, 5)];

    /// <summary>The blocks of <paramref name="source"/>, or null when it is too small to gain, or some part of
    /// it bends on more than one bone (a block moves whole).</summary>
    public static Mesh? Build(Mesh source)
    {
        var verts = source.Vertices;
        if (verts.Length < MinVertices) return null;
        var weights = source.BoneWeights;
        bool skinned = source.IsSkinned && weights != null && weights.Length >= verts.Length;
        var uv = source.Uv is { } u && u.Length >= verts.Length ? u : null;
        var parts = Parts(source);
        if (parts == null) return null;

        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var tex = new List<Vector2>();
        var bw = new List<BoneWeight>();
        var subs = new List<int>[source.SubMeshCount];
        float winding = Winding(source);
        foreach (var (sub, members) in parts)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var meanUv = Vector2.Zero;
            int bone = -1;
            foreach (int v in members)
            {
                min = Vector3.Min(min, verts[v]);
                max = Vector3.Max(max, verts[v]);
                if (uv != null) meanUv += uv[v];
                if (skinned)
                {
                    int b = Rigid(weights![v]);
                    if (b < 0 || (bone >= 0 && b != bone)) return null;
                    bone = b;
                }
            }
            meanUv /= members.Count;
            var centre = (min + max) * 0.5f;
            var half = Rounded(Vector3.Max((max - min) * 0.5f, new Vector3(1e-4f)));
            int start = pos.Count;
            for (int i = 0; i < 8; i++)
            {
                var s = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
                pos.Add(centre + s * half);
                nrm.Add(Vector3.Normalize(s / half));
                tex.Add(meanUv);
                if (skinned) bw.Add(new BoneWeight { Index0 = bone, Weight0 = 1f });
            }
            var list = subs[sub] ??= new List<int>();
            foreach (var (a, b, c, d) in Faces)
            {
                Triangle(list, pos, start + a, start + b, start + c, centre, winding);
                Triangle(list, pos, start + a, start + c, start + d, centre, winding);
            }
        }

        var mesh = new Mesh { Name = source.Name + " (blocks)", Vertices = pos.ToArray(), Normals = nrm.ToArray(), Uv = tex.ToArray() };
        if (skinned)
        {
            mesh.BoneWeights = bw.ToArray();
            mesh.BindPoses = source.BindPoses;
        }
        mesh.SubMeshCount = subs.Length;
        for (int s = 0; s < subs.Length; s++) mesh.SetTriangles(subs[s]?.ToArray() ?? [], s);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The rounded parts of a piece (lumps and shafts) fill less than their box: a block of the box's size reads
    /// too big and too square. A lump's block is shrunk to the volume of the ellipsoid in its box; a long part
    /// (one side more than twice the others) keeps its length and is shrunk across to a cylinder's section.
    /// </summary>
    internal static Vector3 Rounded(Vector3 half)
    {
        const float Lump = 0.806f;  // cube root of pi/6
        const float Shaft = 0.886f; // square root of pi/4
        float longest = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        int axis = longest == half.X ? 0 : longest == half.Y ? 1 : 2;
        float others = axis == 0 ? MathF.Max(half.Y, half.Z) : axis == 1 ? MathF.Max(half.X, half.Z) : MathF.Max(half.X, half.Y);
        if (longest <= 2f * others) return half * Lump;
        var across = half * Shaft;
        return axis == 0 ? across with { X = half.X } : axis == 1 ? across with { Y = half.Y } : across with { Z = half.Z };
    }

    // Front faces turn as the source's do: +1 when a triangle's corners wind counter-clockwise about its outward normal.
    private static float Winding(Mesh m)
    {
        var n = m.Normals;
        if (n == null || n.Length < m.VertexCount) return 1f;
        var v = m.Vertices;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                float d = Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]);
                if (MathF.Abs(d) > 1e-12f) return MathF.Sign(d);
            }
        }
        return 1f;
    }

    private static void Triangle(List<int> into, List<Vector3> pos, int a, int b, int c, Vector3 centre, float winding)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var outward = (pos[a] + pos[b] + pos[c]) / 3f - centre;
        if (Vector3.Dot(face, outward) * winding >= 0f) { into.Add(a); into.Add(b); into.Add(c); }
        else { into.Add(a); into.Add(c); into.Add(b); }
    }

    /// <summary>The bone a vertex rides on alone, or -1 when it is shared.</summary>
    private static int Rigid(in BoneWeight w)
    {
        int bone = -1;
        void Take(int index, float weight)
        {
            if (weight <= 1e-4f) return;
            bone = bone < 0 || bone == index ? index : -2;
        }
        Take(w.Index0, w.Weight0); Take(w.Index1, w.Weight1); Take(w.Index2, w.Weight2); Take(w.Index3, w.Weight3);
        return bone;
    }

    /// <summary>Per sub-mesh, its connected parts (vertices joined by triangles, or standing at the same place).</summary>
    private static List<(int Sub, List<int> Members)>? Parts(Mesh m)
    {
        var verts = m.Vertices;
        var parent = new int[verts.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        void Join(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[a] = b; }
        // Seams repeat a corner with another normal or texture place: the same part.
        var at = new Dictionary<Vector3, int>();
        for (int i = 0; i < verts.Length; i++)
            if (at.TryGetValue(verts[i], out int first)) Join(i, first); else at[verts[i]] = i;
        var subOf = new int[verts.Length];
        Array.Fill(subOf, -1);
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Join(t[i], t[i + 1]); Join(t[i], t[i + 2]);
                for (int k = 0; k < 3; k++) subOf[t[i + k]] = s;
            }
        }
        var byRoot = new Dictionary<(int Root, int Sub), List<int>>();
        for (int i = 0; i < verts.Length; i++)
        {
            if (subOf[i] < 0) continue;
            var key = (Find(i), subOf[i]);
            if (!byRoot.TryGetValue(key, out var list)) byRoot[key] = list = new List<int>();
            list.Add(i);
        }
        if (byRoot.Count == 0 || byRoot.Count * 8 * 2 > verts.Length) return null; // no real saving
        var parts = new List<(int, List<int>)>();
        foreach (var (key, list) in byRoot) parts.Add((key.Sub, list));
        return parts;
    }
}
