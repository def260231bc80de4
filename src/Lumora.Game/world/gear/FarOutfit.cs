using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// Keeps a figure's coarse body (<see cref="FarBody.NodeName"/>) in the colours of what it wears: each of the
/// coarse body's sub-meshes takes the material of the worn skinned pieces that cover most of its vertices'
/// bones, so a distant figure shows its outfit and not the bare clothes under it. The skin is left alone (the
/// face style dresses it). Kept on the coarse body's object, which remembers its own materials for when the
/// outfit comes off. Worked out when gear changes, never per frame.
/// </summary>
public sealed class FarOutfit : Component
{
    private const string SkinName = "Skin";
    private Material[]? _own;

    /// <summary>The coarse body's own materials, remembered when first dressed.</summary>
    internal Material[] Own => _own ?? [];

    /// <summary>Dresses the coarse body of <paramref name="model"/> in the worn pieces <paramref name="worn"/>
    /// (those shown now; none: its own clothes). Returns the worn materials it took.</summary>
    public static HashSet<Material> Dress(SceneObject? model, IEnumerable<SceneObject>? worn = null)
    {
        var taken = new HashSet<Material>();
        if (model == null || !model.IsAlive) return taken;
        var all = model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        var coarse = new List<SkinnedMeshRenderer>();
        Material? skin = null;
        foreach (var r in all)
        {
            if (FarBody.IsCoarse(r.SceneObject)) coarse.Add(r);
            else if (r.SceneObject.Name == SkinName) skin ??= r.Material;
        }
        if (coarse.Count == 0) return taken;
        Dictionary<Transform, Dictionary<Material, int>>? cover = null;
        foreach (var far in coarse) Dress(far, skin, cover ??= Cover(worn), taken);
        return taken;
    }

    private static void Dress(SkinnedMeshRenderer far, Material? skin, Dictionary<Transform, Dictionary<Material, int>> cover, HashSet<Material> taken)
    {
        if (far.SharedMesh is not { BoneWeights: not null } farMesh) return;
        var keeper = far.SceneObject.GetComponent<FarOutfit>() ?? far.SceneObject.AddComponent<FarOutfit>();
        keeper._own ??= (Material[])far.Materials.Clone();
        var own = keeper._own;

        var mats = far.Materials;
        Material? current(int s) => s < mats.Length ? mats[s] : null;
        var dressed = (Material[])own.Clone();
        for (int s = 0; s < farMesh.SubMeshCount && s < dressed.Length; s++)
            if (own[s]?.Name == FarBody.LongHairMaterial) dressed[s] = current(s)!; // the hair's, or none
            else if (Worn(far, farMesh, s, own[s], skin, cover) is { } m)
            {
                // Without the level's glow: on the coarse body's few sides its rim would outline the whole figure.
                dressed[s] = ReferenceEquals(m, current(s)) ? m : EquipmentLevelManager.Instance.Describe(m)?.source ?? m;
                taken.Add(m);
            }
        far.Materials = dressed;
        FarPaint.Refresh(far);
    }

    /// <summary>Dresses the coarse body's hair cap (its sub-meshes whose own material is <see cref="FarBody.HairMaterial"/>)
    /// in <paramref name="hair"/>, or in its own material again when null; its long hair
    /// (<see cref="FarBody.LongHairMaterial"/>) too when <paramref name="hangs"/>, otherwise it is not drawn.</summary>
    public static void Cap(SkinnedMeshRenderer far, Material? hair, bool hangs)
    {
        var keeper = far.SceneObject.GetComponent<FarOutfit>() ?? far.SceneObject.AddComponent<FarOutfit>();
        keeper._own ??= (Material[])far.Materials.Clone();
        var mats = far.Materials;
        bool changed = false;
        for (int s = 0; s < mats.Length && s < keeper._own.Length; s++)
        {
            string? name = keeper._own[s]?.Name;
            if (name == FarBody.HairMaterial) { mats[s] = hair ?? keeper._own[s]; changed = true; }
            // A sub-mesh without a material is skipped by the draw list.
            else if (name == FarBody.LongHairMaterial) { mats[s] = (hangs && hair != null ? hair : null)!; changed = true; }
        }
        if (changed) { far.Materials = mats; FarPaint.Refresh(far); }
    }

    /// <summary>Per bone, how many vertices of each worn material it moves.</summary>
    private static Dictionary<Transform, Dictionary<Material, int>> Cover(IEnumerable<SceneObject>? worn)
    {
        var cover = new Dictionary<Transform, Dictionary<Material, int>>();
        foreach (var piece in worn ?? [])
        foreach (var r in piece is { IsAlive: true } ? piece.GetComponentsInChildren<SkinnedMeshRenderer>() : [])
        {
            if (FarBody.IsCoarse(r.SceneObject) || CoarseTwin.IsTwin(r) || !r.IsActiveAndEnabled) continue;
            if (r.SharedMesh is not { BoneWeights: { } weights } mesh) continue;
            var mats = r.Materials;
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                if (mats[s] is not { } m) continue;
                foreach (int v in Distinct(mesh.GetTriangles(s)))
                {
                    if (Strongest(weights[v]) is not { } b || b >= r.Bones.Length || r.Bones[b] is not { } bone) continue;
                    if (!cover.TryGetValue(bone, out var counts)) cover[bone] = counts = new Dictionary<Material, int>();
                    counts[m] = counts.GetValueOrDefault(m) + 1;
                }
            }
        }
        return cover;
    }

    /// <summary>The worn material for sub-mesh <paramref name="s"/> of a coarse body, or the one to keep; null: its own.</summary>
    private static Material? Worn(SkinnedMeshRenderer far, Mesh farMesh, int s, Material? own, Material? skin, Dictionary<Transform, Dictionary<Material, int>> cover)
    {
        var current = far.Materials.Length > s ? far.Materials[s] : null;
        // The skin sub-mesh wears the face style's material, put there by the looks.
        // The hair cap wears the hair piece's material (FarBody.WearHair).
        if (own?.Name is FarBody.HairMaterial or FarBody.LongHairMaterial) return current;
        if (own == null || (skin != null && (ReferenceEquals(current, skin) || own.Name == skin.Name || current?.Name == skin.Name)))
            return current;
        var votes = new Dictionary<Material, int>();
        int vertices = 0;
        foreach (int v in Distinct(farMesh.GetTriangles(s)))
        {
            vertices++;
            if (Strongest(farMesh.BoneWeights![v]) is not { } b || b >= far.Bones.Length || far.Bones[b] is not { } bone) continue;
            if (!cover.TryGetValue(bone, out var counts)) continue;
            Material? best = null;
            int most = 0;
            foreach (var (m, n) in counts) if (n > most) { best = m; most = n; }
            if (best != null) votes[best] = votes.GetValueOrDefault(best) + 1;
        }
        Material? winner = null;
        int top = 0;
        foreach (var (m, n) in votes) if (n > top) { winner = m; top = n; }
        // Worn over most of the part: it takes the worn colour; otherwise the bare clothes show, as near.
        return winner != null && top * 2 >= vertices ? winner : null;
    }

    private static HashSet<int> Distinct(int[] triangles) => new(triangles);

    private static int? Strongest(in BoneWeight w)
    {
        int best = -1;
        float most = 0f;
        if (w.Weight0 > most) { best = w.Index0; most = w.Weight0; }
        if (w.Weight1 > most) { best = w.Index1; most = w.Weight1; }
        if (w.Weight2 > most) { best = w.Index2; most = w.Weight2; }
        if (w.Weight3 > most) { best = w.Index3; most = w.Weight3; }
        return best >= 0 ? best : null;
    }
}
