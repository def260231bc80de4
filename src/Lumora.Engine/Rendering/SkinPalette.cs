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
