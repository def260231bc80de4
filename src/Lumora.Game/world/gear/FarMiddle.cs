using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// The middle level of a figure with three levels (<see cref="FarBody.Attach"/>) draws its coarse body painted in one
/// piece (<see cref="FarPaint"/>) rather than in its materials: a software vertex stage pays for every piece of an
/// instanced draw, and the coarse body is one per material. It keeps the coarse body while one of those materials
/// shows more than a colour could (a look of its own, such as a glow or a rim, or a surface that is not opaque).
/// Settled each time the body is painted, so it follows the outfit; the coarse body, then in no level, is switched
/// off (a renderer in no level would draw at every one).
/// </summary>
public static class FarMiddle
{
    /// <summary>Puts <paramref name="painted"/> or <paramref name="coarse"/> into the middle level of the figure's levels,
    /// whichever <see cref="Plain"/> says; a figure without three levels, or whose middle level holds neither, is left alone.</summary>
    public static void Settle(SkinnedMeshRenderer coarse, SkinnedMeshRenderer painted)
    {
        if (Group(coarse) is not { Lods.Count: >= 3 } group) return;
        bool plain = Plain(coarse);
        Renderer show = plain ? painted : coarse, hide = plain ? coarse : painted;
        var middle = group.Lods[1].Renderers;
        int at = Array.IndexOf(middle, hide);
        if (at >= 0)
        {
            var levels = group.Lods.ToArray();
            var list = (Renderer[])middle.Clone();
            if (Array.IndexOf(middle, show) >= 0) list = [.. list.Where(r => r != hide)];
            else list[at] = show;
            levels[1] = new Lod(levels[1].ScreenRelativeTransitionHeight, list);
            group.SetLods(levels);
        }
        else if (Array.IndexOf(middle, show) < 0) return;
        coarse.Enabled = !plain;
    }

    /// <summary>Whether every material the coarse body draws with is an opaque (or cutout) surface without a look: then its painted
    /// colours show all it shows at that size but the pictures' weave.</summary>
    public static bool Plain(SkinnedMeshRenderer coarse)
    {
        int subs = coarse.SharedMesh?.SubMeshCount ?? 0;
        for (int s = 0; s < subs && s < coarse.Materials.Length; s++)
            if (coarse.Materials[s] is { } m && (m.Shader.Look != ShaderLook.Surface || m.Shader.Blend is BlendMode.Transparent or BlendMode.Additive)) return false;
        return true;
    }

    private static LodGroup? Group(SkinnedMeshRenderer coarse)
    {
        for (var t = coarse.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<LodGroup>() is { } group) return group;
        return null;
    }
}
