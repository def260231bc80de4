using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>
/// The characters' sample models, made from boxes: a body per gender on a named skeleton with its
/// clips, hair pieces, face materials and thumbnails, and the selection scenery. Deterministic: the
/// same bytes every run.
/// </summary>
public static class SampleCharacters
{
    private sealed record BoneSpec(string Name, string? Parent, Vector3 Local, Vector3 BoxSize, Vector3 BoxOffset, bool Skin);

    // Rest placement local to the parent, in metres; the boxes hang from each bone.
    private static readonly BoneSpec[] Bones =
    {
        new("Hips", null, new(0f, 1.0f, 0f), new(0.36f, 0.2f, 0.22f), new(0f, 0f, 0f), false),
        new("Spine", "Hips", new(0f, 0.12f, 0f), new(0.34f, 0.24f, 0.2f), new(0f, 0.12f, 0f), false),
        new("UpperChest", "Spine", new(0f, 0.26f, 0f), new(0.42f, 0.26f, 0.24f), new(0f, 0.1f, 0f), false),
        new("Head", "UpperChest", new(0f, 0.44f, 0f), new(0.26f, 0.3f, 0.26f), new(0f, 0f, 0f), true),
        new("LeftUpperArm", "UpperChest", new(0.27f, 0.18f, 0f), new(0.11f, 0.3f, 0.11f), new(0f, -0.14f, 0f), false),
        new("LeftLowerArm", "LeftUpperArm", new(0f, -0.3f, 0f), new(0.1f, 0.28f, 0.1f), new(0f, -0.13f, 0f), false),
        new("LeftHand", "LeftLowerArm", new(0f, -0.28f, 0f), new(0.09f, 0.12f, 0.09f), new(0f, -0.06f, 0f), true),
        new("RightUpperArm", "UpperChest", new(-0.27f, 0.18f, 0f), new(0.11f, 0.3f, 0.11f), new(0f, -0.14f, 0f), false),
        new("RightLowerArm", "RightUpperArm", new(0f, -0.3f, 0f), new(0.1f, 0.28f, 0.1f), new(0f, -0.13f, 0f), false),
        new("RightHand", "RightLowerArm", new(0f, -0.28f, 0f), new(0.09f, 0.12f, 0.09f), new(0f, -0.06f, 0f), true),
        new("LeftUpperLeg", "Hips", new(0.1f, -0.06f, 0f), new(0.14f, 0.44f, 0.14f), new(0f, -0.22f, 0f), false),
        new("LeftLowerLeg", "LeftUpperLeg", new(0f, -0.44f, 0f), new(0.12f, 0.42f, 0.12f), new(0f, -0.2f, 0f), false),
        new("LeftFoot", "LeftLowerLeg", new(0f, -0.44f, 0f), new(0.13f, 0.08f, 0.24f), new(0f, -0.02f, 0.05f), false),
        new("RightUpperLeg", "Hips", new(-0.1f, -0.06f, 0f), new(0.14f, 0.44f, 0.14f), new(0f, -0.22f, 0f), false),
        new("RightLowerLeg", "RightUpperLeg", new(0f, -0.44f, 0f), new(0.12f, 0.42f, 0.12f), new(0f, -0.2f, 0f), false),
        new("RightFoot", "RightLowerLeg", new(0f, -0.44f, 0f), new(0.13f, 0.08f, 0.24f), new(0f, -0.02f, 0.05f), false),
    };

    /// <summary>The bone names of every body, parents first.</summary>
    public static IReadOnlyList<string> BoneNames { get; } = Bones.Select(b => b.Name).ToArray();

    /// <summary>The clip names in the bodies; the animation records' files are "anims/NAME.anim" (female: "_f").</summary>
    public static readonly string[] ClipNames = { "idle", "walk", "run", "dying", "victory", "loser", "selectidle", "slash", "thrust", "cast", "bite", "stomp", "skill" };

    private static readonly Color[] Clothes = { new(0.2f, 0.35f, 0.7f), new(0.65f, 0.2f, 0.3f) };
    private static readonly Color[] HairColours = { new(0.25f, 0.15f, 0.08f), new(0.1f, 0.08f, 0.06f), new(0.75f, 0.55f, 0.2f), new(0.5f, 0.5f, 0.5f), new(0.6f, 0.2f, 0.1f) };
    private static readonly Color[] SkinTones = { new(0.95f, 0.8f, 0.65f), new(0.85f, 0.65f, 0.5f), new(0.6f, 0.42f, 0.3f), new(0.45f, 0.3f, 0.22f), new(0.9f, 0.75f, 0.7f) };

    public static byte[] Body(GenderType gender)
    {
        var g = new GltfBuilder();
        int genderIndex = gender == GenderType.male ? 0 : 1;
        int clothes = g.AddMaterial("Clothes", Clothes[genderIndex]);
        int skin = g.AddMaterial("Skin", SkinTones[0]);
        var index = new Dictionary<string, int>();
        var world = new Dictionary<string, Vector3>();
        foreach (var b in Bones)
        {
            int parent = b.Parent == null ? -1 : index[b.Parent];
            index[b.Name] = g.AddNode(b.Name, parent, b.Local);
            world[b.Name] = (b.Parent == null ? Vector3.Zero : world[b.Parent]) + b.Local;
        }
        // Clothes: rigid boxes under their bones; the skin (head and hands) is one skinned mesh.
        foreach (var b in Bones.Where(b => !b.Skin))
        {
            int n = g.AddNode(b.Name + "_part", index[b.Name]);
            g.AddMesh(n, b.Name + "_part", Box(b.BoxOffset, Scale(b.BoxSize, gender), clothes, -1));
        }
        var skinBones = Bones.Where(b => b.Skin).ToArray();
        int skinNode = g.AddNode("Skin");
        var boxes = skinBones.Select((b, j) => Box(world[b.Name] + b.BoxOffset, Scale(b.BoxSize, gender), skin, j)).ToArray();
        g.AddMesh(skinNode, "Skin", Merge(boxes));
        // Eyes and mouth, rigid on the head, so the face reads in the portraits.
        int eyes = g.AddMaterial("Eyes", new Color(0.08f, 0.08f, 0.1f));
        int face = g.AddNode("Face", index["Head"]);
        float front = Scale(new Vector3(0f, 0f, 0.26f), gender).Z / 2f + 0.005f;
        g.AddMesh(face, "Face", Merge(new[]
        {
            Box(new Vector3(0.06f, 0.04f, front), new Vector3(0.05f, 0.04f, 0.01f), eyes, -1),
            Box(new Vector3(-0.06f, 0.04f, front), new Vector3(0.05f, 0.04f, 0.01f), eyes, -1),
            Box(new Vector3(0f, -0.06f, front), new Vector3(0.09f, 0.02f, 0.01f), eyes, -1),
        }));
        g.AddSkin(skinNode, "Skeleton", skinBones.Select(b => index[b.Name]).ToArray());
        AddClips(g, index);
        return g.ToGlb();
    }

    private static Vector3 Scale(Vector3 size, GenderType gender) => gender == GenderType.male ? size : size * new Vector3(0.9f, 1f, 0.9f);

    private static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static void Swing(GltfBuilder g, string clip, int node, float length, float amplitude, float phase, Func<float, Quaternion> axis)
    {
        var keys = new Dictionary<float, Quaternion>();
        for (int i = 0; i <= 8; i++)
        {
            float t = length * i / 8f;
            keys[t] = axis(amplitude * MathF.Sin(2f * MathF.PI * i / 8f + phase));
        }
        g.AddRotationKeys(clip, node, keys);
    }

    private static void AddClips(GltfBuilder g, Dictionary<string, int> bone)
    {
        // Breathing and a slight arm sway.
        foreach (var clip in new[] { "idle", "selectidle", "victory", "loser" })
        {
            float len = clip == "selectidle" ? 3f : 2f;
            Swing(g, clip, bone["Spine"], len, 2f, 0f, X);
            Swing(g, clip, bone["LeftUpperArm"], len, 4f, 0f, Z);
            Swing(g, clip, bone["RightUpperArm"], len, -4f, 0f, Z);
            if (clip == "victory") Swing(g, clip, bone["RightLowerArm"], len, 60f, 0f, X);
            if (clip == "loser") Swing(g, clip, bone["Head"], len, 15f, 0f, X);
        }
        foreach (var (clip, len, amp) in new[] { ("walk", 1f, 25f), ("run", 0.6f, 45f) })
        {
            Swing(g, clip, bone["LeftUpperLeg"], len, amp, 0f, X);
            Swing(g, clip, bone["RightUpperLeg"], len, amp, MathF.PI, X);
            Swing(g, clip, bone["LeftUpperArm"], len, amp * 0.8f, MathF.PI, X);
            Swing(g, clip, bone["RightUpperArm"], len, amp * 0.8f, 0f, X);
        }
        foreach (var clip in new[] { "slash", "thrust", "cast", "bite", "stomp", "skill" })
        {
            g.AddRotationKeys(clip, bone["RightUpperArm"], new Dictionary<float, Quaternion>
            {
                [0f] = Quaternion.Identity, [0.3f] = X(-120f), [0.5f] = X(30f), [0.8f] = Quaternion.Identity,
            });
            g.AddRotationKeys(clip, bone["UpperChest"], new Dictionary<float, Quaternion>
            {
                [0f] = Quaternion.Identity, [0.4f] = X(10f), [0.8f] = Quaternion.Identity,
            });
        }
        g.AddRotationKeys("dying", bone["Hips"], new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = X(-85f) });
        g.AddTranslationKeys("dying", bone["Hips"], new Dictionary<float, Vector3> { [0f] = new(0f, 1f, 0f), [1f] = new(0f, 0.15f, 0f) });
    }

    /// <summary>A hair piece, made to sit on the head bone.</summary>
    public static byte[] Hair(GenderType gender, int id)
    {
        var g = new GltfBuilder();
        int m = g.AddMaterial("Hair", HairColours[Math.Abs(id) % HairColours.Length]);
        int root = g.AddNode("Hair");
        var parts = new List<GltfMeshData> { Box(new Vector3(0f, 0.16f, 0f), new Vector3(0.3f, 0.08f, 0.3f), m, -1) };
        bool longHair = gender == GenderType.female || id % 2 == 0;
        parts.Add(Box(new Vector3(0f, longHair ? -0.08f : 0.06f, -0.14f), new Vector3(0.3f, longHair ? 0.44f : 0.18f, 0.06f), m, -1));
        g.AddMesh(root, "Hair", Merge(parts.ToArray()));
        return g.ToGlb();
    }

    /// <summary>The scenery behind the selection: a floor and a ring of pillars.</summary>
    public static byte[] Home()
    {
        var g = new GltfBuilder();
        int floor = g.AddMaterial("Floor", new Color(0.25f, 0.27f, 0.3f));
        int stone = g.AddMaterial("Stone", new Color(0.55f, 0.5f, 0.45f));
        int root = g.AddNode("Home");
        var parts = new List<GltfMeshData> { Box(new Vector3(0f, -1.05f, 4f), new Vector3(16f, 0.1f, 16f), floor, -1) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            parts.Add(Box(new Vector3(MathF.Sin(a) * 6f, 1f, 4f + MathF.Cos(a) * 6f), new Vector3(0.6f, 4f, 0.6f), stone, -1));
        }
        g.AddMesh(root, "Home", Merge(parts.Where(p => p.Material == floor).ToArray()), Merge(parts.Where(p => p.Material == stone).ToArray()));
        return g.ToGlb();
    }

    /// <summary>Every generated file by its asset path, as the bundle writer packs them.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/body/male.glb"] = Body(GenderType.male),
            ["models/body/female.glb"] = Body(GenderType.female),
            ["scenes/home.glb"] = Home(),
        };
        for (int id = 0; id <= 4; id++)
        {
            files["models/hair/m" + id + ".glb"] = Hair(GenderType.male, id);
            files["models/hair/f" + id + ".glb"] = Hair(GenderType.female, id);
        }
        return files;
    }

    public static Color SkinTone(int faceId) => SkinTones[Math.Abs(faceId) % SkinTones.Length];
    public static Color HairColour(int id) => HairColours[Math.Abs(id) % HairColours.Length];

    // ---------- meshes ----------

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, bound whole to <paramref name="joint"/> (-1: none).</summary>
    internal static GltfMeshData Box(Vector3 centre, Vector3 size, int material, int joint)
    {
        var h = size / 2f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int start = pos.Count;
            var c = centre + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            // Counter-clockwise seen from outside (u × v = n).
            idx.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new GltfMeshData
        {
            Positions = pos.ToArray(),
            Normals = nrm.ToArray(),
            Indices = idx.ToArray(),
            Material = material,
            Joints = joint >= 0 ? Enumerable.Repeat(new Vector4(joint, 0, 0, 0), pos.Count).ToArray() : null,
            Weights = joint >= 0 ? Enumerable.Repeat(new Vector4(1, 0, 0, 0), pos.Count).ToArray() : null,
        };
    }

    private static GltfMeshData Merge(GltfMeshData[] parts)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        var joints = new List<Vector4>(); var weights = new List<Vector4>();
        bool skinned = parts.Length > 0 && parts[0].Joints != null;
        foreach (var p in parts)
        {
            int b = pos.Count;
            pos.AddRange(p.Positions); nrm.AddRange(p.Normals!); idx.AddRange(p.Indices.Select(i => i + b));
            if (skinned) { joints.AddRange(p.Joints!); weights.AddRange(p.Weights!); }
        }
        return new GltfMeshData
        {
            Positions = pos.ToArray(), Normals = nrm.ToArray(), Indices = idx.ToArray(),
            Material = parts.Length > 0 ? parts[0].Material : -1,
            Joints = skinned ? joints.ToArray() : null, Weights = skinned ? weights.ToArray() : null,
        };
    }
}
