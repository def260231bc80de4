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
        for (int b = 0; b < binds.Length; b++)
        {
            var bone = b < bones.Length ? bones[b] : null;
            into[b] = bone != null && bone.IsAlive ? binds[b] * bone.LocalToWorldMatrix : rest;
        }
        into[binds.Length] = rest;
        return binds.Length + 1;
    }

    /// <summary>A box sure to hold the skinned mesh: every vertex is a weighted mean of its bind position
    /// moved by some of these matrices, so it lies in the union of the mesh box moved by each.</summary>
    public static Bounds WorldBounds(in Bounds meshBounds, ReadOnlySpan<Matrix4x4> palette)
    {
        var all = BoundsMath.Transform(meshBounds, palette[^1]);
        for (int i = 0; i < palette.Length - 1; i++) all = BoundsMath.Encapsulate(all, BoundsMath.Transform(meshBounds, palette[i]));
        return all;
    }
}
