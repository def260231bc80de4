using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// A figure model may carry a coarse body for the distance (a skinned node named <see cref="NodeName"/> on the
/// same skeleton). This gives such a model its two levels: the full pieces near, the coarse body far, with a
/// margin so a figure at the transition does not flicker; in between, the coarse body in the outfit's colours
/// with the worn extras; farthest, the coarse body painted in one piece (<see cref="FarPaint"/>). The painted
/// face belongs to the two nearer levels; pieces put on later (hair, gear: <see cref="DefaultItem"/> adds gear by
/// <see cref="LevelsFor"/>) belong to no level unless added.
/// </summary>
public static class FarBody
{
    public const string NodeName = "Body_far";
    /// <summary>Share of the view's height below which the coarse body is drawn, in the worn outfit's colours
    /// (<see cref="FarOutfit"/>), with the worn extras (hat, weapon, wings) still on.</summary>
    public const float OutfitBelow = 0.2f;
    /// <summary>Share of the view's height below which the coarse body is drawn alone.</summary>
    public const float Below = 0.1f;
    /// <summary>A figure passes the transition by this share of it before it changes level.</summary>
    public const float Margin = 0.15f;

    /// <summary>Share of the view's height below which a companion (a pet) is not drawn at all: a few pixels of it.</summary>
    public const float SmallBelow = 0.03f;

    private const string FaceName = "Face";

    /// <summary>Share of the view's height below which a companion that carries a coarse body is drawn by it.</summary>
    public const float SmallCoarseBelow = 0.06f;

    /// <summary>Gives a small model that walks the world on its own its levels: its coarse body (if it has one)
    /// below <see cref="SmallCoarseBelow"/>, and nothing once it is only a few pixels tall.</summary>
    public static LodGroup? CullSmall(SceneObject? model)
    {
        if (model == null || !model.IsAlive) return null;
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return null;
        var near = new List<Renderer>();
        var far = new List<Renderer>();
        foreach (var r in renderers) (IsCoarse(r.SceneObject) ? far : near).Add(r);
        var group = model.GetComponent<LodGroup>() ?? model.AddComponent<LodGroup>();
        group.SetLods(far.Count == 0 || near.Count == 0
            ? [new Lod(SmallBelow, renderers.ToArray())]
            : [new Lod(SmallCoarseBelow, near.ToArray()), new Lod(SmallBelow, far.ToArray())]);
        group.Hysteresis = Margin;
        group.RecalculateBounds();
        return group;
    }

    /// <summary>Adds the levels to a freshly made model; returns null (and changes nothing) without a coarse body.</summary>
    public static LodGroup? Attach(SceneObject? model)
    {
        if (model == null || !model.IsAlive) return null;
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true);
        var far = new List<Renderer>();
        var near = new List<Renderer>();
        var faces = new List<Renderer>();
        foreach (var r in renderers)
        {
            if (r.SceneObject.Name == NodeName) far.Add(r);
            else if (r.SceneObject.Name == FaceName) faces.Add(r);
            else if (r.SceneObject.Name != FarPaint.NodeName) near.Add(r);
        }
        if (far.Count == 0) return null;
        // The farthest level: the coarse body painted in one piece, without the painted face (a few pixels there).
        var painted = new List<Renderer>();
        foreach (var r in far) painted.Add(r is SkinnedMeshRenderer coarse && FarPaint.Of(coarse) is { } flat ? flat : r);
        var group = model.GetComponent<LodGroup>() ?? model.AddComponent<LodGroup>();
        group.SetLods([new Lod(OutfitBelow, [.. near, .. faces]), new Lod(Below, [.. far, .. faces]), new Lod(0f, painted.ToArray())]);
        group.Hysteresis = Margin;
        group.RecalculateBounds();
        // No hair worn yet: the cap in its own colour, no long hair.
        foreach (var r in far) if (r is SkinnedMeshRenderer coarse) FarOutfit.Cap(coarse, null, false);
        FarOutfit.Dress(model);
        return group;
    }

    /// <summary>How many levels, nearest first, a worn piece joins: an outfit (it covers the body) only the
    /// nearest; other pieces also the coarse body's first level (of three), so hats, weapons and wings stay on
    /// until the figure is small.</summary>
    public static int LevelsFor(bool outfit, int levels) => !outfit && levels >= 3 ? 2 : Math.Min(1, levels);

    /// <summary>The coarse body's hair cap's own material, by name; the worn hair piece lends the cap its material.</summary>
    public const string HairMaterial = "FarHair";

    /// <summary>The coarse body's long hair down the back, by its own material's name: drawn in the hair's material
    /// while the worn hair hangs below <see cref="LongHairBelow"/>, otherwise not at all.</summary>
    public const string LongHairMaterial = "FarHairLong";

    /// <summary>How far below the head's centre (metres) a hair piece reaches to count as long.</summary>
    public const float LongHairBelow = 0.2f;

    /// <summary>Puts a hair piece on a model with levels: it joins the near level only, and below it the coarse body's
    /// hair cap stands in for it in the piece's material (a middle figure's hair is a few pixels; its 150-odd vertices
    /// were an eighth of a crowd's). <paramref name="old"/>, the
    /// piece taken off, leaves every level. A model without a coarse body draws its hair at every level as before.</summary>
    public static void WearHair(SceneObject model, SceneObject? old, SceneObject? piece)
    {
        var group = model.GetComponent<LodGroup>();
        if (group == null || group.Lods.Count < 3) return;
        var gone = old != null ? old.GetComponentsInChildren<Renderer>(includeInactive: true) : [];
        var added = piece != null && piece.IsAlive ? piece.GetComponentsInChildren<Renderer>(includeInactive: true) : [];
        Rejoin(group, gone, added, 1);
        Material? hair = null;
        bool hangs = false;
        foreach (var r in added)
        {
            hair ??= r.Material;
            hangs |= Lowest(r) < -LongHairBelow;
        }
        foreach (var far in model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            if (IsCoarse(far.SceneObject)) FarOutfit.Cap(far, hair, hangs);
    }

    // The lowest point of a piece's mesh in its own space (a hair piece sits on the head unturned).
    private static float Lowest(Renderer r)
    {
        var mesh = r switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
        return mesh == null || mesh.VertexCount == 0 ? 0f : mesh.Bounds.Center.Y - mesh.Bounds.Extents.Y;
    }

    /// <summary>Puts worn extras on: each piece into the near level, and into the middle level its blocks
    /// (<see cref="CoarseTwin"/>) or, for a piece too small to gain by them, the piece itself.</summary>
    public static void JoinExtras(LodGroup group, IEnumerable<Renderer> pieces)
    {
        if (group.Lods.Count < 2) return;
        var levels = group.Lods.ToArray();
        var near = new List<Renderer>(levels[0].Renderers);
        var middle = new List<Renderer>(levels[1].Renderers);
        foreach (var r in pieces)
        {
            if (CoarseTwin.IsTwin(r)) continue;
            near.Add(r);
            middle.Add(CoarseTwin.Of(r) ?? r);
        }
        levels[0] = new Lod(levels[0].ScreenRelativeTransitionHeight, near.ToArray());
        levels[1] = new Lod(levels[1].ScreenRelativeTransitionHeight, middle.ToArray());
        group.SetLods(levels);
    }

    /// <summary>Takes <paramref name="leave"/> out of every level and puts <paramref name="join"/> into the first <paramref name="joins"/>.</summary>
    public static void Rejoin(LodGroup group, ICollection<Renderer> leave, IEnumerable<Renderer> join, int joins)
    {
        var levels = group.Lods.ToArray();
        for (int i = 0; i < levels.Length; i++)
        {
            var list = new List<Renderer>(levels[i].Renderers);
            list.RemoveAll(leave.Contains);
            if (i < joins) list.AddRange(join);
            levels[i] = new Lod(levels[i].ScreenRelativeTransitionHeight, list.ToArray());
        }
        group.SetLods(levels);
    }

    /// <summary>Whether an object is one of the coarse bodies.</summary>
    public static bool IsCoarse(SceneObject o) => o.Name == NodeName;
}
