using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// The skin matrices of a skinned renderer: per bone, mesh space to world space (bind pose times the
/// bone's placement), and one more at the end, the renderer's own placement, for vertices on no bone
/// or a missing one. What the vertex shader blends; the same numbers the CPU path uses.
/// </summary>
public static class SkinPalette
{
    public static int SizeFor(Mesh mesh) => (mesh.BindPoses?.Length ?? 0) + 1;

    /// <summary>Writes the palette into <paramref name="into"/> (at least <see cref="SizeFor"/> long); returns its length.</summary>
    public static int Compute(SkinnedMeshRenderer r, Mesh mesh, Span<Matrix4x4> into)
    {
        var binds = mesh.BindPoses ?? [];
        if (into.Length < binds.Length + 1) throw new ArgumentException("Palette buffer too short.", nameof(into));
        var rest = r.Transform.LocalToWorldMatrix;
        var bones = r.Bones;
        // A stitched piece may stand a missing bone in by an ancestor with its rest offset.
        var offsets = r.BoneOffsets;
        for (int b = 0; b < binds.Length; b++)
        {
            var bone = b < bones.Length ? bones[b] : null;
            if (bone == null || !bone.IsAlive) { into[b] = rest; continue; }
            into[b] = offsets != null && b < offsets.Length
                ? binds[b] * offsets[b] * bone.LocalToWorldMatrix
                : binds[b] * bone.LocalToWorldMatrix;
        }
        into[binds.Length] = rest;
        return binds.Length + 1;
    }

    /// <summary>
    /// The palette's slots some vertex uses (those of <paramref name="boxes"/>, see <see cref="BoneBoxes"/>),
    /// in that order, into <paramref name="into"/>: what the batched path uploads, indexed as its bone ids are.
    /// </summary>
    public static int ComputeUsed(SkinnedMeshRenderer r, Mesh mesh, ReadOnlySpan<BoneBox> boxes, Span<Matrix4x4> into)
    {
        var binds = mesh.BindPoses ?? [];
        if (into.Length < boxes.Length) throw new ArgumentException("Palette buffer too short.", nameof(into));
        var rest = r.Transform.LocalToWorldMatrix;
        var bones = r.Bones;
        var offsets = r.BoneOffsets;
        for (int i = 0; i < boxes.Length; i++)
        {
            int b = boxes[i].Slot;
            var bone = b < binds.Length && b < bones.Length ? bones[b] : null;
            if (bone == null || !bone.IsAlive) { into[i] = rest; continue; }
            into[i] = offsets != null && b < offsets.Length
                ? binds[b] * offsets[b] * bone.LocalToWorldMatrix
                : binds[b] * bone.LocalToWorldMatrix;
        }
        return boxes.Length;
    }

    /// <summary>Per palette slot (bones, then the rest), its index among the used ones (0 for an unused one).</summary>
    public static int[] UsedIndex(Mesh mesh)
    {
        var index = new int[SizeFor(mesh)];
        var boxes = BoneBoxes(mesh);
        for (int i = 0; i < boxes.Length; i++) index[boxes[i].Slot] = i;
        return index;
    }

    /// <summary>A box sure to hold the skinned mesh: every vertex is a weighted mean of its bind position
    /// moved by some of these matrices, so it lies in the union of the mesh box moved by each.</summary>
    /// <param name="withRest">Whether some vertex is on no bone (then the last matrix counts too).</param>
    public static Bounds WorldBounds(in Bounds meshBounds, ReadOnlySpan<Matrix4x4> palette, bool withRest = true)
    {
        int n = withRest || palette.Length == 1 ? palette.Length : palette.Length - 1;
        var all = BoundsMath.Transform(meshBounds, palette[0]);
        for (int i = 1; i < n; i++) all = BoundsMath.Encapsulate(all, BoundsMath.Transform(meshBounds, palette[i]));
        return all;
    }

    /// <summary>
    /// Per palette slot that moves some vertex, the mesh-space box of the vertices it moves (the last slot:
    /// those on no bone, or partly on a missing one). Each skinned vertex is a weighted mean of its place
    /// moved by its own bones' matrices, so it lies in the union of these boxes moved by theirs: a box as
    /// sure as the whole mesh box moved by every matrix, tighter, and from fewer matrices.
    /// </summary>
    public static BoneBox[] BoneBoxes(Mesh mesh)
    {
        int bones = mesh.BindPoses?.Length ?? 0;
        var weights = mesh.BoneWeights;
        var verts = mesh.Vertices;
        if (weights == null || weights.Length < verts.Length || bones == 0)
            return verts.Length == 0 ? [] : [new BoneBox(bones, mesh.Bounds)];
        var min = new Vector3[bones + 1];
        var max = new Vector3[bones + 1];
        var used = new bool[bones + 1];
        void Add(int slot, Vector3 v)
        {
            if (!used[slot]) { used[slot] = true; min[slot] = max[slot] = v; return; }
            min[slot] = Vector3.Min(min[slot], v); max[slot] = Vector3.Max(max[slot], v);
        }
        for (int i = 0; i < verts.Length; i++)
        {
            var w = weights[i];
            var v = verts[i];
            float total = 0f;
            bool missing = false;
            void Take(int bone, float weight, Vector3 at)
            {
                if (weight == 0f) return;
                if (!Valid(bone, bones)) { missing = true; return; }
                Add(bone, at);
                total += weight;
            }
            Take(w.Index0, w.Weight0, v); Take(w.Index1, w.Weight1, v); Take(w.Index2, w.Weight2, v); Take(w.Index3, w.Weight3, v);
            if (missing || total <= 1e-6f) Add(bones, v);
        }
        var boxes = new List<BoneBox>();
        for (int b = 0; b <= bones; b++)
            if (used[b]) boxes.Add(new BoneBox(b, Bounds.FromMinMax(min[b], max[b])));
        return boxes.ToArray();
    }

    /// <summary>The union of each box moved by its matrix: <paramref name="used"/> palettes (from
    /// <see cref="ComputeUsed"/>) hold one matrix per box, whole ones one per slot.</summary>
    public static Bounds WorldBounds(ReadOnlySpan<BoneBox> boxes, ReadOnlySpan<Matrix4x4> palette, bool used)
    {
        if (boxes.IsEmpty) return new Bounds(palette.IsEmpty ? Vector3.Zero : palette[^1].Translation, Vector3.Zero);
        var all = BoundsMath.Transform(boxes[0].Box, palette[used ? 0 : boxes[0].Slot]);
        for (int i = 1; i < boxes.Length; i++) all = BoundsMath.Encapsulate(all, BoundsMath.Transform(boxes[i].Box, palette[used ? i : boxes[i].Slot]));
        return all;
    }

    /// <summary>Whether some vertex of the mesh has no weight on any bone it has (and so stays at rest).</summary>
    public static bool HasUnweightedVertices(Mesh mesh)
    {
        var weights = mesh.BoneWeights;
        int bones = mesh.BindPoses?.Length ?? 0;
        if (weights == null || weights.Length < mesh.VertexCount || bones == 0) return true;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var w = weights[i];
            float total = (Valid(w.Index0, bones) ? w.Weight0 : 0f) + (Valid(w.Index1, bones) ? w.Weight1 : 0f)
                        + (Valid(w.Index2, bones) ? w.Weight2 : 0f) + (Valid(w.Index3, bones) ? w.Weight3 : 0f);
            if (total <= 1e-6f) return true;
        }
        return false;
    }

    private static bool Valid(int bone, int count) => (uint)bone < (uint)count;
}
