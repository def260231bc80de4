using System.Numerics;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;

namespace Lumora.ContentBuilder;

/// <summary>
/// The light model of the optimised sample monster (the sand crab): one static mesh of boxes and its
/// clips baked as vertex animation. The frames are made from the imported mesh itself, so their vertex
/// order is the engine's. Deterministic: the same bytes every run.
/// </summary>
public static class SampleVertexAnimation
{
    public const string ModelPath = "models/mobs/mob1_light.glb";
    public const string AnimationPath = "models/mobs/mob1_light.vanim";
    private const float FrameRate = 15f;

    /// <summary>Clip names, as the monster's vertex-animation set names them.</summary>
    public static readonly string[] ClipNames = { "idle", "walk", "bite", "dying" };

    public static byte[] Model()
    {
        var g = new GltfBuilder();
        int shell = g.AddMaterial("Shell", new Color(0.85f, 0.45f, 0.25f));
        int root = g.AddNode("Crab");
        g.AddMesh(root, "Crab",
            SampleCharacters.Box(new Vector3(0f, 0.18f, 0f), new Vector3(0.6f, 0.16f, 0.45f), shell, -1),
            SampleCharacters.Box(new Vector3(0.38f, 0.2f, 0.3f), new Vector3(0.16f, 0.1f, 0.22f), shell, -1),
            SampleCharacters.Box(new Vector3(-0.38f, 0.2f, 0.3f), new Vector3(0.16f, 0.1f, 0.22f), shell, -1),
            SampleCharacters.Box(new Vector3(0.3f, 0.06f, -0.05f), new Vector3(0.3f, 0.05f, 0.06f), shell, -1),
            SampleCharacters.Box(new Vector3(-0.3f, 0.06f, -0.05f), new Vector3(0.3f, 0.05f, 0.06f), shell, -1));
        return g.ToGlb();
    }

    public static byte[] Animation(byte[] model)
    {
        var mesh = GltfImporter.Import(model, "crab").Meshes[0];
        var rest = mesh.Vertices;
        var normals = mesh.Normals ?? new Vector3[rest.Length];
        var sources = new List<VertexAnimationSource>
        {
            Bake("idle", 1f, WrapMode.Loop, rest, normals, (v, t) => v + new Vector3(0f, 0.02f * MathF.Sin(t * 2f * MathF.PI), 0f)),
            Bake("walk", 0.6f, WrapMode.Loop, rest, normals, (v, t) =>
            {
                float s = MathF.Sin(t * 2f * MathF.PI);
                float legLift = v.Y < 0.1f ? 0.04f * MathF.Max(0f, v.X > 0f ? s : -s) : 0f;
                return v + new Vector3(0.05f * s, legLift + 0.01f * MathF.Abs(s), 0f);
            }),
            Bake("bite", 0.8f, WrapMode.Once, rest, normals, (v, t) =>
            {
                // Claws reach forward and pinch in, then come back.
                float k = MathF.Sin(t * MathF.PI);
                return v.Z > 0.15f ? v + new Vector3(-MathF.Sign(v.X) * 0.08f * k, 0.05f * k, 0.15f * k) : v;
            }),
            Bake("dying", 1f, WrapMode.Once, rest, normals, (v, t) => new Vector3(v.X * (1f + 0.2f * t), v.Y * (1f - 0.7f * t), v.Z)),
        };
        return VertexAnimationFile.Write(VertexAnimationSet.Bake(rest.Length, sources));
    }

    private static VertexAnimationSource Bake(string name, float length, WrapMode wrap, Vector3[] rest, Vector3[] normals, Func<Vector3, float, Vector3> pose)
    {
        int frames = (int)MathF.Round(length * FrameRate) + 1;
        var positions = new Vector3[frames][];
        var nrm = new Vector3[frames][];
        for (int f = 0; f < frames; f++)
        {
            float t = f / (float)(frames - 1);
            positions[f] = rest.Select(v => pose(v, t)).ToArray();
            nrm[f] = normals; // the poses bend little; the rest normals serve
        }
        return new VertexAnimationSource(name, FrameRate, wrap, positions, nrm);
    }

    /// <summary>The model and its animation by asset path, for the monster's bundle.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        var model = Model();
        return new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ModelPath] = model,
            [AnimationPath] = Animation(model),
        };
    }
}
