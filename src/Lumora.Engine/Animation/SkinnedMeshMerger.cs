using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>
/// Merges skinned meshes that share one skeleton into one mesh with one sub-mesh per material, so a
/// character made of pieces draws in fewer calls. Bone indices are copied unchanged: every piece must use
/// the bone order of the bones given.
/// </summary>
public static class SkinnedMeshMerger
{
    /// <summary>A new renderer on an object beside <paramref name="rootBone"/> (under its parent, at its origin) holding the merged pieces.</summary>
    public static SkinnedMeshRenderer Combine(Transform rootBone, Transform?[] bones, IReadOnlyList<SkinnedMeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(rootBone);
        var scene = rootBone.SceneObject.Scene;
        var o = new SceneObject(scene, "Combined", rootBone.Parent) { Layer = rootBone.SceneObject.Layer };
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        var r = o.AddComponent<SkinnedMeshRenderer>();
        Combine(r, rootBone, bones, parts);
        return r;
    }

    /// <summary>Merges into an existing renderer, with the renderer's own bones and root bone.</summary>
    public static void Combine(SkinnedMeshRenderer renderer, IReadOnlyList<SkinnedMeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Combine(renderer, renderer.RootBone, renderer.Bones, parts);
    }

    /// <summary>
    /// Merges into <paramref name="renderer"/>. Sub-meshes are grouped by material in the order each
    /// material first appears; each piece's vertices go in once, before its first triangles. An empty
    /// list changes nothing. The bind poses are the first piece's; a piece whose bind poses differ is
    /// still merged, with a warning, since its vertices would follow the first piece's rest pose.
    /// </summary>
    public static void Combine(SkinnedMeshRenderer renderer, Transform? rootBone, Transform?[] bones, IReadOnlyList<SkinnedMeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0) return;
        var bindPoses = parts[0].Mesh.BindPoses;
        for (int i = 1; i < parts.Count; i++)
            if (!SameBindPoses(bindPoses, parts[i].Mesh.BindPoses))
                EngineLog.Warning($"Merging '{parts[i].Mesh.Name}' whose bind poses differ from '{parts[0].Mesh.Name}'; it takes the first piece's.");

        var groups = new List<(Material? Material, List<(SkinnedMeshPart Part, int SubMesh)> Pairs)>();
        foreach (var part in parts)
            for (int s = 0; s < part.Mesh.SubMeshCount; s++)
            {
                var m = part.Materials.Length == 0 ? null : part.Materials[Math.Min(s, part.Materials.Length - 1)];
                int g = groups.FindIndex(x => x.Material == m);
                if (g < 0) { groups.Add((m, new())); g = groups.Count - 1; }
                groups[g].Pairs.Add((part, s));
            }

        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var offsets = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var appended = new List<(Mesh Mesh, int Offset)>(); // in the order their vertices went in
        var triangles = new List<int[]>();
        foreach (var (_, pairs) in groups)
        {
            var tris = new List<int>();
            foreach (var (part, sub) in pairs)
            {
                var mesh = part.Mesh;
                if (!offsets.TryGetValue(mesh, out int offset))
                {
                    offset = verts.Count;
                    offsets[mesh] = offset;
                    appended.Add((mesh, offset));
                    verts.AddRange(mesh.Vertices);
                    var uv = mesh.Uv;
                    for (int i = 0; i < mesh.VertexCount; i++) uvs.Add(uv != null && i < uv.Length ? uv[i] : Vector2.Zero);
                    var bw = mesh.BoneWeights;
                    for (int i = 0; i < mesh.VertexCount; i++) weights.Add(bw != null && i < bw.Length ? bw[i] : default);
                }
                foreach (int i in mesh.GetTriangles(sub)) tris.Add(i + offset);
            }
            triangles.Add(tris.ToArray());
        }

        var merged = new Mesh { Name = "Combined" };
        merged.Vertices = verts.ToArray();
        merged.Uv = uvs.ToArray();
        merged.BoneWeights = weights.ToArray();
        merged.SubMeshCount = triangles.Count;
        for (int s = 0; s < triangles.Count; s++) merged.SetTriangles(triangles[s], s);
        merged.BindPoses = bindPoses == null ? null : (Matrix4x4[])bindPoses.Clone();
        MergeBlendShapes(merged, appended);
        merged.RecalculateNormals();
        merged.RecalculateBounds();

        var names = new string[bones.Length];
        for (int i = 0; i < bones.Length; i++) names[i] = bones[i]?.SceneObject.Name ?? "";
        renderer.SharedMesh = merged;
        renderer.BoneNames = names;
        renderer.Bones = (Transform?[])bones.Clone();
        renderer.BoneOffsets = null;
        renderer.RootBone = rootBone;
        var materials = new Material[groups.Count];
        for (int g = 0; g < groups.Count; g++) materials[g] = groups[g].Material!;
        renderer.Materials = materials;
    }

    /// <summary>
    /// The skinned renderers of an outfit model: null without a source; without indexes one array of every
    /// skinned renderer in it and below; with indexes, per index in order, the renderers on that child
    /// (an index outside the model gives an empty array).
    /// </summary>
    public static List<SkinnedMeshRenderer[]>? GetCombined(SceneObject? source, IReadOnlyList<int>? indexes = null)
    {
        if (source == null || !source.IsAlive) return null;
        var result = new List<SkinnedMeshRenderer[]>();
        if (indexes == null)
        {
            result.Add(source.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).ToArray());
            return result;
        }
        var t = source.Transform;
        foreach (int index in indexes)
            result.Add((uint)index < (uint)t.ChildCount ? t.GetChild(index).SceneObject.GetComponents<SkinnedMeshRenderer>().ToArray() : []);
        return result;
    }

    /// <summary>
    /// Every shape name of the pieces, in order of first appearance, becomes a shape of two frames: weight 0
    /// with no offsets, and weight 1 with each piece's offsets from the last frame of its shape of that name
    /// (zeros for a piece without one), in the order the pieces' vertices went in.
    /// </summary>
    private static void MergeBlendShapes(Mesh merged, List<(Mesh Mesh, int Offset)> appended)
    {
        var names = new List<string>();
        foreach (var (mesh, _) in appended)
            foreach (var shape in mesh.BlendShapes)
                if (!names.Contains(shape.Name)) names.Add(shape.Name);
        int n = merged.VertexCount;
        foreach (var name in names)
        {
            var dv = new Vector3[n];
            var dn = new Vector3[n];
            var dt = new Vector3[n];
            foreach (var (mesh, offset) in appended)
            {
                BlendShape? shape = null;
                foreach (var s in mesh.BlendShapes) if (s.Name == name) { shape = s; break; }
                if (shape == null || shape.Frames.Count == 0) continue;
                var last = shape.Frames[^1];
                int count = mesh.VertexCount;
                Copy(last.DeltaVertices, dv, offset, count);
                Copy(last.DeltaNormals, dn, offset, count);
                Copy(last.DeltaTangents, dt, offset, count);
            }
            merged.BlendShapes.Add(new BlendShape(name, [new BlendShapeFrame(0f, new Vector3[n], new Vector3[n], new Vector3[n]), new BlendShapeFrame(1f, dv, dn, dt)]));
        }

        // A frame shorter than its mesh leaves the rest of the piece's vertices unmoved.
        static void Copy(Vector3[]? from, Vector3[] to, int offset, int count)
        {
            if (from != null) Array.Copy(from, 0, to, offset, Math.Min(count, from.Length));
        }
    }

    private static bool SameBindPoses(Matrix4x4[]? a, Matrix4x4[]? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            var d = a[i] - b[i];
            if (MathF.Abs(d.M11) + MathF.Abs(d.M22) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43)
                + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M23) + MathF.Abs(d.M31) + MathF.Abs(d.M32) > 1e-4f) return false;
        }
        return true;
    }
}
