using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>
/// Puts outfit pieces on a character: copies an outfit model's skinned meshes under the character and
/// re-binds each to the character's own bones by name, so the piece moves with the character's animation.
/// </summary>
public static class OutfitStitcher
{
    /// <summary>
    /// Copies the children of <paramref name="source"/> chosen by <paramref name="indexes"/> (all, in order,
    /// when null) under <paramref name="parent"/>: a child with a skinned renderer is stitched; one with a
    /// level-of-detail group becomes a holder whose levels carry the stitched renderers; any other child
    /// gives nothing. Returns the objects made in index order, or null without a source. An index outside
    /// the model is skipped with a warning.
    /// </summary>
    public static List<SceneObject>? Stitch(SceneObject? source, Transform parent, BoneMap bones, IReadOnlyList<int>? indexes = null, List<string>? missing = null)
    {
        if (source == null || !source.IsAlive) return null;
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(bones);
        var result = new List<SceneObject>();
        var children = source.Transform;
        int count = indexes?.Count ?? children.ChildCount;
        for (int k = 0; k < count; k++)
        {
            int index = indexes == null ? k : indexes[k];
            if ((uint)index >= (uint)children.ChildCount)
            {
                EngineLog.Warning($"Outfit '{source.Name}' has no child {index}; it has {children.ChildCount}.");
                continue;
            }
            var child = children.GetChild(index).SceneObject;
            var skinned = child.GetComponent<SkinnedMeshRenderer>();
            if (skinned != null)
            {
                result.Add(StitchRenderer(skinned, parent, bones, missing).SceneObject);
                continue;
            }
            var lod = child.GetComponent<LodGroup>();
            if (lod == null) continue;
            var holder = AddChild(child, parent);
            var group = holder.AddComponent<LodGroup>();
            var levels = new Lod[lod.Lods.Count];
            for (int l = 0; l < levels.Length; l++)
            {
                var src = lod.Lods[l];
                var made = new List<Renderer>();
                foreach (var r in src.Renderers)
                {
                    if (r is SkinnedMeshRenderer s && s.IsAlive) made.Add(StitchRenderer(s, holder.Transform, bones, missing));
                    else if (r != null) EngineLog.Warning($"Outfit '{source.Name}': level {l} of '{child.Name}' holds a renderer that is not skinned; it is left out.");
                }
                levels[l] = new Lod(src.ScreenRelativeTransitionHeight, made.ToArray());
            }
            group.SetLods(levels);
            group.Size = lod.Size;
            group.LocalReferencePoint = lod.LocalReferencePoint;
            result.Add(holder);
        }
        return result;
    }

    /// <summary>
    /// Copies one skinned renderer (its object and that object's children) under <paramref name="parent"/>,
    /// keeping its local placement, and binds the copy's bones to the character's by name. A bone the
    /// character lacks is carried by its nearest ancestor in the outfit's skeleton that the character has,
    /// at the rest offset between the two, so the piece still follows the body; with no such ancestor the
    /// bone stays empty and its vertices keep to the renderer. A missing root bone falls back to the parent.
    /// The names not found are added to <paramref name="missing"/> and logged once.
    /// </summary>
    public static SkinnedMeshRenderer StitchRenderer(SkinnedMeshRenderer source, Transform parent, BoneMap bones, List<string>? missing = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(bones);
        var copyObject = Copy(source.SceneObject, parent);
        var copy = copyObject.GetComponent<SkinnedMeshRenderer>()!;

        int n = Math.Max(source.Bones.Length, source.BoneNames.Length);
        var bound = new Transform?[n];
        Matrix4x4[]? offsets = null;
        List<string>? notFound = null;
        for (int i = 0; i < n; i++)
        {
            var sourceBone = i < source.Bones.Length ? source.Bones[i] : null;
            string? name = i < source.BoneNames.Length ? source.BoneNames[i] : sourceBone?.SceneObject.Name;
            if (name == null) continue;
            if (bones.TryGet(name, out var bone)) { bound[i] = bone; continue; }
            (notFound ??= new()).Add(name);
            for (var up = sourceBone?.Parent; up != null; up = up.Parent)
            {
                if (!bones.TryGet(up.SceneObject.Name, out var ancestor)) continue;
                if (offsets == null)
                {
                    offsets = new Matrix4x4[n];
                    for (int j = 0; j < n; j++) offsets[j] = Matrix4x4.Identity;
                }
                bound[i] = ancestor;
                offsets[i] = Matrix4x4.Invert(up.LocalToWorldMatrix, out var inv) ? sourceBone!.LocalToWorldMatrix * inv : Matrix4x4.Identity;
                break;
            }
        }
        if (source.BoneNames.Length == 0 && n > 0)
        {
            var names = new string[n];
            for (int i = 0; i < n; i++) names[i] = source.Bones[i]?.SceneObject.Name ?? "";
            copy.BoneNames = names;
        }
        copy.Bones = bound;
        copy.BoneOffsets = offsets;
        if (source.RootBone != null)
            copy.RootBone = bones.TryGet(source.RootBone.SceneObject.Name, out var root) ? root : parent;
        if (notFound != null)
        {
            missing?.AddRange(notFound);
            EngineLog.Warning($"Outfit piece '{source.Name}' on '{parent.SceneObject.Name}': no bone {string.Join(", ", notFound)}.");
        }
        return copy;
    }

    /// <summary>A new empty object named like <paramref name="source"/> under <paramref name="parent"/>, with the source's local placement.</summary>
    public static SceneObject AddChild(SceneObject source, Transform parent)
    {
        var o = new SceneObject(parent.SceneObject.Scene, source.Name, parent) { Layer = source.Layer };
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        return o;
    }

    // Outfit models are meshes on a hierarchy, so the copy carries the renderers and leaves other components behind.
    private static SceneObject Copy(SceneObject source, Transform parent)
    {
        var o = AddChild(source, parent);
        o.Tag = source.Tag;
        foreach (var c in source.Components)
        {
            switch (c)
            {
                case SkinnedMeshRenderer s:
                    var cs = o.AddComponent<SkinnedMeshRenderer>();
                    cs.SharedMesh = s.SharedMesh;
                    cs.Materials = (Material[])s.Materials.Clone();
                    cs.BoneNames = s.BoneNames;
                    cs.Bones = (Transform?[])s.Bones.Clone();
                    cs.BoneOffsets = s.BoneOffsets;
                    cs.RootBone = s.RootBone;
                    cs.Visible = s.Visible;
                    cs.Enabled = s.Enabled;
                    break;
                case MeshRenderer m:
                    var cm = o.AddComponent<MeshRenderer>();
                    cm.Mesh = m.Mesh;
                    cm.Materials = (Material[])m.Materials.Clone();
                    cm.Visible = m.Visible;
                    cm.Enabled = m.Enabled;
                    break;
            }
        }
        for (int i = 0; i < source.Transform.ChildCount; i++) Copy(source.Transform.GetChild(i).SceneObject, o.Transform);
        if (!source.ActiveSelf) o.SetActive(false);
        return o;
    }
}
