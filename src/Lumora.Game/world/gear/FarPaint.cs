using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using StbImageSharp;

namespace InGame;

/// <summary>
/// The farthest level of a figure: its coarse body (<see cref="FarBody.NodeName"/>) as one sub-mesh whose vertices
/// carry the colour of the material their part wears, drawn with one plain material. A figure that small shows its
/// colours, not its cloth's weave, and a software vertex stage pays for every piece of an instanced draw: one piece
/// a figure instead of one per material. Kept on a child of the coarse body, with its bones; repainted whenever the
/// coarse body's materials change (<see cref="Refresh"/>), never per frame. Figures wearing the same colours share
/// a mesh (once per scene), so they draw together.
/// </summary>
public static class FarPaint
{
    public const string NodeName = "Body_far_paint";

    /// <summary>The painted body of <paramref name="coarse"/>, made on first use and painted in its materials.</summary>
    public static SkinnedMeshRenderer? Of(SkinnedMeshRenderer coarse)
    {
        if (!coarse.IsAlive || coarse.SharedMesh == null) return null;
        if (Find(coarse) is { } made) return made;
        var o = new SceneObject(coarse.SceneObject.Scene, NodeName, coarse.Transform) { Layer = coarse.SceneObject.Layer };
        var flat = o.AddComponent<SkinnedMeshRenderer>();
        flat.Visible = coarse.Visible;
        Paint(coarse, flat);
        return flat;
    }

    /// <summary>Paints the painted body of <paramref name="coarse"/> again in its present materials; nothing when it has none.</summary>
    public static void Refresh(SkinnedMeshRenderer coarse)
    {
        if (Find(coarse) is { } flat) Paint(coarse, flat);
    }

    private static SkinnedMeshRenderer? Find(SkinnedMeshRenderer coarse)
    {
        foreach (var child in coarse.Transform.Children)
            if (child.SceneObject.Name == NodeName && child.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } made) return made;
        return null;
    }

    private static void Paint(SkinnedMeshRenderer coarse, SkinnedMeshRenderer flat)
    {
        var source = coarse.SharedMesh!;
        var context = GameContext.Of(coarse.SceneObject.Scene);
        int subs = source.SubMeshCount;
        var colours = new Color?[subs];
        var key = new System.Text.StringBuilder().Append(source.Id);
        for (int s = 0; s < subs; s++)
        {
            // A sub-mesh without a material (the long hair while the worn hair is short) is not drawn.
            if (s < coarse.Materials.Length && coarse.Materials[s] is { } m) colours[s] = Colour(context, m);
            var c = colours[s];
            key.Append(c is { } v ? $":{v.R8:x2}{v.G8:x2}{v.B8:x2}" : ":-");
        }
        string name = key.ToString();
        if (!context.paintedBodies.TryGetValue(name, out var mesh)) context.paintedBodies[name] = mesh = Build(source, colours);
        flat.SharedMesh = mesh;
        // The coarse body's bones, again each time: it may have been bound anew since.
        flat.BoneNames = coarse.BoneNames;
        flat.Bones = coarse.Bones;
        flat.RootBone = coarse.RootBone;
        flat.BoneOffsets = coarse.BoneOffsets;
        flat.Materials = [context.paintMaterial ??= new Material(ShaderRegistry.Standard) { Name = NodeName, Color = Color.White }];
        FarMiddle.Settle(coarse, flat);
    }

    /// <summary>One sub-mesh of the sub-meshes that have a colour, each vertex in its sub-mesh's colour.</summary>
    internal static Mesh Build(Mesh source, IReadOnlyList<Color?> colours)
    {
        var painted = new Color[source.VertexCount];
        Array.Fill(painted, Color.White);
        var triangles = new List<int>();
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            if (colours[s] is not { } c) continue;
            var t = source.GetTriangles(s);
            foreach (int v in t) painted[v] = c;
            triangles.AddRange(t);
        }
        var mesh = new Mesh
        {
            Name = source.Name + " painted",
            Vertices = source.Vertices,
            Normals = source.Normals,
            BoneWeights = source.BoneWeights,
            BindPoses = source.BindPoses,
            Colors = painted,
        };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.Bounds = source.Bounds;
        return mesh;
    }

    /// <summary>What a surface shows at a distance: its colour times its main picture's mean (opaque).</summary>
    internal static Color Colour(GameContext context, Material m)
    {
        var c = m.Color;
        if (m.MainTexture is { } t && Mean(context, t) is { } mean) c = new Color(c.R * mean.R, c.G * mean.G, c.B * mean.B);
        return new Color(c.R, c.G, c.B);
    }

    private static Color? Mean(GameContext context, Texture t)
    {
        if (context.textureMeans.TryGetValue(t, out var known)) return known;
        Color? mean = null;
        try
        {
            byte[]? rgba = t.IsReadable ? t.GetRawPixels()
                : t.EncodedData is { } data ? ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha).Data : null;
            if (rgba is { Length: >= 4 })
            {
                long r = 0, g = 0, b = 0;
                int n = rgba.Length / 4;
                for (int i = 0; i < n * 4; i += 4) { r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; }
                mean = new Color(r / (255f * n), g / (255f * n), b / (255f * n));
            }
        }
        // Whatever the decoder throws on a picture it cannot read means the colour alone.
        catch (Exception) { }
        context.textureMeans[t] = mean;
        return mean;
    }
}
