using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>
/// The characters' sample models: a body per gender on a named skeleton with its clips, made of rounded
/// parts (capsule limbs, an egg-shaped head with a painted face), dressed in textured cloth and leather;
/// hair pieces, face materials and thumbnails, and the selection scenery. Deterministic: the same bytes every run.
/// </summary>
public static class SampleCharacters
{
    internal sealed record BoneSpec(string Name, string? Parent, Vector3 Local, bool Skin);

    // Rest placement local to the parent, in metres. Skin bones (head, hands) are one skinned mesh; the
    // others carry rigid clothed parts.
    internal static readonly BoneSpec[] Bones =
    {
        new("Hips", null, new(0f, 1.0f, 0f), false),
        new("Spine", "Hips", new(0f, 0.12f, 0f), false),
        new("UpperChest", "Spine", new(0f, 0.26f, 0f), false),
        new("Head", "UpperChest", new(0f, 0.44f, 0f), true),
        new("LeftUpperArm", "UpperChest", new(0.27f, 0.18f, 0f), false),
        new("LeftLowerArm", "LeftUpperArm", new(0f, -0.3f, 0f), false),
        new("LeftHand", "LeftLowerArm", new(0f, -0.28f, 0f), true),
        new("RightUpperArm", "UpperChest", new(-0.27f, 0.18f, 0f), false),
        new("RightLowerArm", "RightUpperArm", new(0f, -0.3f, 0f), false),
        new("RightHand", "RightLowerArm", new(0f, -0.28f, 0f), true),
        new("LeftUpperLeg", "Hips", new(0.1f, -0.06f, 0f), false),
        new("LeftLowerLeg", "LeftUpperLeg", new(0f, -0.44f, 0f), false),
        new("LeftFoot", "LeftLowerLeg", new(0f, -0.44f, 0f), false),
        new("RightUpperLeg", "Hips", new(-0.1f, -0.06f, 0f), false),
        new("RightLowerLeg", "RightUpperLeg", new(0f, -0.44f, 0f), false),
        new("RightFoot", "RightLowerLeg", new(0f, -0.44f, 0f), false),
    };

    /// <summary>The head's half sizes around the head bone; the hair pieces are made to fit it.</summary>
    private static readonly Vector3 HeadRadii = new(0.135f, 0.16f, 0.14f);

    /// <summary>The bone names of every body, parents first.</summary>
    public static IReadOnlyList<string> BoneNames { get; } = Bones.Select(b => b.Name).ToArray();

    /// <summary>The clip names in the bodies; the animation records' files are "anims/NAME.anim" (female: "_f").</summary>
    public static readonly string[] ClipNames = { "idle", "walk", "run", "dying", "victory", "loser", "selectidle", "slash", "thrust", "cast", "bite", "stomp", "skill" };

    private static readonly Color[] Clothes = { new(0.24f, 0.42f, 0.86f), new(0.72f, 0.25f, 0.35f) };
    private static readonly Color Trousers = new(0.32f, 0.28f, 0.24f);
    private static readonly Color Boots = new(0.42f, 0.27f, 0.16f);
    private static readonly Color Trim = new(0.86f, 0.72f, 0.35f);
    private static readonly Color[] HairColours = { new(0.25f, 0.15f, 0.08f), new(0.1f, 0.08f, 0.06f), new(0.75f, 0.55f, 0.2f), new(0.5f, 0.5f, 0.5f), new(0.6f, 0.2f, 0.1f) };
    private static readonly Color[] SkinTones = { new(0.95f, 0.8f, 0.65f), new(0.85f, 0.65f, 0.5f), new(0.6f, 0.42f, 0.3f), new(0.45f, 0.3f, 0.22f), new(0.9f, 0.75f, 0.7f) };

    /// <summary>The coarse bodies that <see cref="Body(GenderType, bool)"/> adds for distant figures, finer first.</summary>
    public static IReadOnlyList<string> FarBodyNames { get; } = [InGame.FarBody.NodeName];

    /// <summary>A body. With <paramref name="far"/> it also holds <see cref="FarBodyNames"/>: the same figure on the
    /// same skeleton with coarser rounding, every part bound whole to its bone in one skinned mesh (a sub-mesh per
    /// material), for figures too small on screen to show the full pieces.</summary>
    public static byte[] Body(GenderType gender, bool far = false)
    {
        var g = new GltfBuilder();
        bool female = gender == GenderType.female;
        int clothes = g.AddMaterial("Clothes", Clothes[female ? 1 : 0], Pictures.Cloth(Trim));
        int skin = g.AddMaterial("Skin", SkinTones[0]);
        int legs = g.AddMaterial("Trousers", Trousers, Pictures.Cloth(Trousers, 20));
        int boots = g.AddMaterial("Boots", Boots, Pictures.Leather());
        var index = new Dictionary<string, int>();
        var world = new Dictionary<string, Vector3>();
        foreach (var b in Bones)
        {
            int parent = b.Parent == null ? -1 : index[b.Parent];
            index[b.Name] = g.AddNode(b.Name, parent, b.Local);
            world[b.Name] = (b.Parent == null ? Vector3.Zero : world[b.Parent]) + b.Local;
        }
        // Clothes: rigid rounded parts under their bones, so they bend at the joints without gaps (and draw
        // instanced, unskinned). Each is named after the bare part it belongs to ("Body.Spine"), which worn items hide.
        var w = female ? new Vector3(0.9f, 1f, 0.9f) : Vector3.One;
        foreach (var (kind, bones) in BarePieces)
            foreach (var bone in bones)
            {
                int n = g.AddNode(kind + "." + bone, index[bone]);
                g.AddMesh(n, kind + "." + bone, Part(bone, w, female, clothes, legs, boots, 1, Vector3.Zero, -1));
            }
        // The skin (head, neck, nose, ears, hands) is one skinned mesh, dressed by the face style's material.
        var skinBones = Bones.Where(b => b.Skin).ToArray();
        int skinNode = g.AddNode("Skin");
        g.AddMesh(skinNode, "Skin", SkinKit(world, w, 1, j => j).Build(skin));
        // The painted face, rigid on the head just over the skin, cut out where the skin shows through.
        int eyes = g.AddMaterial("Eyes", Color.White, Pictures.Face(female), cutoff: 0.5f);
        int face = g.AddNode("Face", index["Head"]);
        g.AddMesh(face, "Face", new MeshKit().Patch(Vector3.Zero, HeadRadii * w * 1.012f, -55f, 55f, -50f, 30f, 6, 4).Build(eyes));
        g.AddSkin(skinNode, "Skeleton", skinBones.Select(b => index[b.Name]).ToArray());
        if (far) AddFarBody(g, FarBodyNames[0], index, world, w, female, clothes, legs, boots, skin);
        AddClips(g, index);
        return g.ToGlb();
    }

    /// <summary>The bare parts of a body by name, with the bones whose clothed pieces each holds (outfits use the same split).</summary>
    internal static readonly (string Name, string[] Bones)[] BarePieces =
    {
        ("Body", new[] { "Spine", "UpperChest", "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm" }),
        ("Legs", new[] { "Hips", "LeftUpperLeg", "RightUpperLeg" }),
        ("Feet", new[] { "LeftLowerLeg", "LeftFoot", "RightLowerLeg", "RightFoot" }),
    };

    /// <summary>Fills the nodes <paramref name="nodes"/> with the pieces of <paramref name="groups"/>: each one skinned mesh on
    /// the whole skeleton (a sub-mesh per material), its parts moved into bind space and bound whole to their bones.</summary>
    internal static void AddPieces(GltfBuilder g, int[] nodes, IReadOnlyList<(string Name, string[] Bones)> groups, Dictionary<string, int> index,
        Dictionary<string, Vector3> world, Vector3 w, bool female, int clothes, int legs, int boots)
    {
        var joints = Bones.Select(b => index[b.Name]).ToArray();
        for (int k = 0; k < groups.Count; k++)
        {
            var byMaterial = new SortedDictionary<int, List<GltfMeshData>>();
            foreach (var bone in groups[k].Bones)
            {
                int j = Array.FindIndex(Bones, b => b.Name == bone);
                foreach (var m in Part(bone, w, female, clothes, legs, boots, 1, world[bone], j))
                {
                    if (!byMaterial.TryGetValue(m.Material, out var l)) byMaterial[m.Material] = l = new List<GltfMeshData>();
                    l.Add(m);
                }
            }
            g.AddMesh(nodes[k], groups[k].Name, byMaterial.Values.Select(l => Merge(l.ToArray())).ToArray());
            g.AddSkin(nodes[k], groups[k].Name + "_skeleton", joints);
        }
    }

    /// <summary>The skin (head, neck, nose, ears, hands) in bind space; <paramref name="joint"/> maps the place of a
    /// skin bone among the skin bones to the joint it is bound to.</summary>
    private static MeshKit SkinKit(Dictionary<string, Vector3> world, Vector3 w, int coarse, Func<int, int> joint)
    {
        var skinBones = Bones.Where(b => b.Skin).ToArray();
        var kit = new MeshKit();
        var head = world["Head"];
        kit.Bind(joint(0))
            .Ellipsoid(head, HeadRadii * w, Sides(12, coarse), Rings(8, coarse))
            .Capsule(head + new Vector3(0f, -0.24f, -0.01f), head + new Vector3(0f, -0.1f, -0.01f), 0.055f * w.X, Sides(6, coarse), 1);
        if (coarse == 1)
            kit.Ellipsoid(head + new Vector3(0f, -0.05f, HeadRadii.Z * w.Z * 0.94f - 0.004f), new Vector3(0.02f, 0.028f, 0.024f), 5, 3)
                .Ellipsoid(head + new Vector3(HeadRadii.X * w.X, 0f, -0.01f), new Vector3(0.02f, 0.04f, 0.03f), 5, 3)
                .Ellipsoid(head + new Vector3(-HeadRadii.X * w.X, 0f, -0.01f), new Vector3(0.02f, 0.04f, 0.03f), 5, 3);
        for (int j = 1; j < skinBones.Length; j++)
            kit.Bind(joint(j)).Ellipsoid(world[skinBones[j].Name] + new Vector3(0f, -0.06f, 0.01f), new Vector3(0.045f, 0.065f, 0.04f) * w, Sides(8, coarse), Rings(5, coarse));
        return kit;
    }

    // Coarser rounding for the far body: fewer sides and rings, never so few that a limb turns flat.
    private static int Sides(int n, int coarse) => coarse == 1 ? n : Math.Max(4, n / coarse);
    private static int Rings(int n, int coarse) => coarse == 1 ? n : Math.Max(2, n / coarse);
    private static int CapRings(int n, int coarse) => coarse == 1 ? n : 1;

    /// <summary>The far body: every part a block bound whole to its bone (eight corners each), merged into one skinned
    /// mesh with a sub-mesh per material, so a distant figure is a few instanced draws of about 160 vertices on the
    /// whole skeleton. A hair cap on the head stands in for the hair piece, which the far figure does not draw.</summary>
    private static void AddFarBody(GltfBuilder g, string name, Dictionary<string, int> index, Dictionary<string, Vector3> world, Vector3 w, bool female, int clothes, int legs, int boots, int skin)
    {
        int hair = g.AddMaterial(InGame.FarBody.HairMaterial, HairColours[0]);
        int tail = g.AddMaterial(InGame.FarBody.LongHairMaterial, HairColours[0]);
        var kits = new SortedDictionary<int, MeshKit>();
        MeshKit Kit(int material, string bone)
        {
            if (!kits.TryGetValue(material, out var k)) kits[material] = k = new MeshKit();
            return k.Bind(Array.FindIndex(Bones, b => b.Name == bone));
        }
        var down = new Vector3(0f, -1f, 0f);
        foreach (var b in Bones)
        {
            var o = world[b.Name];
            switch (b.Name)
            {
                case "Hips":
                    Kit(legs, b.Name).Block(o + new Vector3(0f, -0.02f, 0f), new Vector3(0.12f, 0.09f, 0.08f) * w);
                    Kit(clothes, b.Name).Cylinder(o + new Vector3(0f, female ? -0.4f : -0.3f, 0f), o + new Vector3(0f, 0.06f, 0f), female ? 0.25f : 0.21f, female ? 0.15f : 0.17f, 8, 2f, 1f, caps: false);
                    break;
                case "Spine":
                    Kit(clothes, b.Name).Block(o + new Vector3(0f, 0.13f, 0f), new Vector3(0.16f, 0.15f, 0.1f) * w, 0.8f);
                    break;
                case "UpperChest":
                    Kit(clothes, b.Name).Block(o + new Vector3(0f, 0.11f, 0f), new Vector3(0.21f * w.X, 0.12f, 0.11f * w.Z), 0.85f);
                    break;
                case "Head":
                    var head = HeadRadii * w;
                    Kit(skin, b.Name).Block(o, head * 0.78f)
                        .Block(o + new Vector3(0f, -0.17f, -0.01f), new Vector3(0.045f * w.X, 0.07f, 0.045f));
                    // The cap: over the crown, the sides and the back; the face shows in front of it.
                    Kit(hair, b.Name).Block(o + new Vector3(0f, 0.06f, -0.02f), new Vector3(head.X * 0.88f, 0.1f, head.Z * 0.88f));
                    // Long hair down the back, drawn only while the worn hair is long.
                    Kit(tail, b.Name).Block(o + new Vector3(0f, -0.12f, -0.085f), new Vector3(0.11f, 0.19f, 0.055f) * w, 0.9f);
                    break;
                case "LeftUpperArm" or "RightUpperArm":
                    Kit(clothes, b.Name).Block(o + down * 0.14f, new Vector3(0.05f * w.X, 0.17f, 0.05f * w.X));
                    break;
                case "LeftLowerArm" or "RightLowerArm":
                    Kit(clothes, b.Name).Block(o + down * 0.125f, new Vector3(0.042f * w.X, 0.15f, 0.042f * w.X));
                    break;
                case "LeftHand" or "RightHand":
                    Kit(skin, b.Name).Block(o + new Vector3(0f, -0.06f, 0.01f), new Vector3(0.04f, 0.058f, 0.035f) * w);
                    break;
                case "LeftUpperLeg" or "RightUpperLeg":
                    Kit(legs, b.Name).Block(o + down * 0.21f, new Vector3(0.06f * w.X, 0.24f, 0.06f * w.X));
                    break;
                case "LeftLowerLeg" or "RightLowerLeg":
                    Kit(boots, b.Name).Block(o + down * 0.2f, new Vector3(0.05f * w.X, 0.23f, 0.05f * w.X));
                    break;
                default: // feet
                    Kit(boots, b.Name).Block(o + new Vector3(0f, -0.02f, 0.045f), new Vector3(0.05f, 0.042f, 0.105f) * w);
                    break;
            }
        }
        int node = g.AddNode(name);
        g.AddMesh(node, name, kits.Select(p => p.Value.Build(p.Key)).ToArray());
        g.AddSkin(node, name + "_skeleton", Bones.Select(b => index[b.Name]).ToArray());
    }

    /// <summary>The clothed part that hangs from one bone: in the bone's own space (origin zero, joint -1), or moved
    /// to <paramref name="o"/> and bound whole to <paramref name="joint"/>; <paramref name="coarse"/> above 1 rounds coarser.</summary>
    internal static GltfMeshData[] Part(string bone, Vector3 w, bool female, int clothes, int legs, int boots, int coarse, Vector3 o, int joint)
    {
        int S(int n) => Sides(n, coarse);
        int R(int n) => Rings(n, coarse);
        int C(int n) => CapRings(n, coarse);
        var k = new MeshKit().Bind(joint);
        var down = new Vector3(0f, -1f, 0f);
        switch (bone)
        {
            case "Hips":
                k.Ellipsoid(o + new Vector3(0f, -0.01f, 0f), new Vector3(0.18f, 0.13f, 0.12f) * w, S(10), R(5));
                // The tunic's skirt: to the knee for her, to mid-thigh for him.
                var skirt = female
                    ? new MeshKit().Bind(joint).Cylinder(o + new Vector3(0f, -0.4f, 0f), o + new Vector3(0f, 0.06f, 0f), 0.27f, 0.16f, S(10), 2f, 1f, caps: false)
                    : new MeshKit().Bind(joint).Cylinder(o + new Vector3(0f, -0.3f, 0f), o + new Vector3(0f, 0.06f, 0f), 0.23f, 0.18f, S(10), 2f, 1f, caps: false);
                return [k.Build(legs), skirt.Build(clothes)];
            case "Spine":
                k.Ellipsoid(o + new Vector3(0f, 0.13f, 0f), new Vector3(0.19f, 0.2f, 0.125f) * w, S(10), R(6));
                break;
            case "UpperChest":
                k.Ellipsoid(o + new Vector3(0f, 0.1f, 0f), new Vector3(0.24f, 0.17f, 0.14f) * w, S(10), R(6))
                 .Capsule(o + new Vector3(0.17f * w.X, 0.16f, 0f), o + new Vector3(-0.17f * w.X, 0.16f, 0f), 0.07f, S(8), C(2));
                break;
            case "LeftUpperArm" or "RightUpperArm":
                k.Capsule(o, o + down * 0.28f, 0.066f * w.X, S(6), C(2), 0.056f * w.X);
                break;
            case "LeftLowerArm" or "RightLowerArm":
                k.Capsule(o, o + down * 0.25f, 0.056f * w.X, S(6), C(1), 0.045f * w.X);
                break;
            case "LeftUpperLeg" or "RightUpperLeg":
                k.Capsule(o, o + down * 0.42f, 0.08f * w.X, S(6), C(1), 0.065f * w.X);
                return [k.Build(legs)];
            case "LeftLowerLeg" or "RightLowerLeg":
                k.Capsule(o, o + down * 0.4f, 0.066f * w.X, S(6), C(1), 0.058f * w.X);
                return [k.Build(boots)];
            default: // feet
                k.Ellipsoid(o + new Vector3(0f, -0.025f, 0.045f), new Vector3(0.065f, 0.055f, 0.13f) * w, S(6), R(4));
                return [k.Build(boots)];
        }
        return [k.Build(clothes)];
    }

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

    internal static void AddClips(GltfBuilder g, Dictionary<string, int> bone)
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

    /// <summary>A hair piece, made to sit on the head bone: a cap over the crown, a fringe, and long or short at the back.</summary>
    public static byte[] Hair(GenderType gender, int id)
    {
        var g = new GltfBuilder();
        int m = g.AddMaterial("Hair", HairColours[Math.Abs(id) % HairColours.Length], Pictures.Strands());
        int root = g.AddNode("Hair");
        var w = gender == GenderType.female ? new Vector3(0.9f, 1f, 0.9f) : Vector3.One;
        var r = HeadRadii * w;
        var k = new MeshKit()
            .Patch(new Vector3(0f, 0.005f, -0.005f), r * 1.08f, -180f, 180f, 22f, 90f, 10, 3)
            .Patch(new Vector3(0f, 0.005f, -0.005f), r * 1.06f, 90f, 270f, -45f, 12f, 6, 3)
            .Ellipsoid(new Vector3(0.03f * (id % 3 - 1), 0.105f, 0.07f), new Vector3(0.11f, 0.035f, 0.055f) * w, 6, 3);
        bool longHair = gender == GenderType.female || id % 2 == 0;
        if (longHair)
            k.Ellipsoid(new Vector3(0f, -0.12f, -0.085f), new Vector3(0.13f, 0.22f, 0.07f) * w, 8, 5);
        if (id % 5 == 3)
            k.Ellipsoid(new Vector3(0f, 0.17f, -0.06f), new Vector3(0.06f, 0.06f, 0.06f), 8, 5);
        g.AddMesh(root, "Hair", k.Build(m));
        return g.ToGlb();
    }

    /// <summary>The scenery behind the selection: a paved round floor and a ring of columns, which share one mesh.</summary>
    public static byte[] Home()
    {
        var g = new GltfBuilder();
        int floor = g.AddMaterial("Floor", new Color(0.62f, 0.64f, 0.7f), Pictures.Blocks(new Color(0.55f, 0.55f, 0.6f), new Color(0.25f, 0.25f, 0.28f), 31, 128, 4, 4), mipmaps: true);
        int stone = g.AddMaterial("Stone", new Color(0.95f, 0.9f, 0.85f), Pictures.Blocks(new Color(0.72f, 0.66f, 0.58f), new Color(0.4f, 0.36f, 0.32f), 32, 128, 8, 1), mipmaps: true);
        int root = g.AddNode("Home");
        var paving = new MeshKit().Terrain(-8f, -4f, 8f, 12f, 8, 8, (_, _) => -1f, 2f);
        g.AddMesh(g.AddNode("Floor", root), "Floor", paving.Build(floor));
        var column = new MeshKit()
            .Cylinder(new Vector3(0f, -1f, 0f), new Vector3(0f, -0.7f, 0f), 0.42f, 0.38f, 12)
            .Cylinder(new Vector3(0f, -0.7f, 0f), new Vector3(0f, 2.7f, 0f), 0.28f, 0.24f, 12, 2f, 3f, caps: false)
            .Cylinder(new Vector3(0f, 2.7f, 0f), new Vector3(0f, 3f, 0f), 0.3f, 0.4f, 12);
        int shared = -1;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            int n = g.AddNode("Column" + i, root, new Vector3(MathF.Sin(a) * 6f, 0f, 4f + MathF.Cos(a) * 6f));
            if (shared < 0) shared = g.AddMesh(n, "Column", column.Build(stone));
            else g.UseMesh(n, shared);
        }
        return g.ToGlb();
    }

    /// <summary>Every generated file by its asset path, as the bundle writer packs them.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/body/male.glb"] = Body(GenderType.male, far: true),
            ["models/body/female.glb"] = Body(GenderType.female, far: true),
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

    /// <summary>The picture on a face style's button: the head in the style's tone with the painted face.</summary>
    public static byte[] FaceThumbnail(GenderType gender, int faceId) => Pictures.Portrait(SkinTone(faceId), HairColours[0], gender == GenderType.female);

    /// <summary>The picture on a hair style's button: a lock of the style's colour.</summary>
    public static byte[] HairThumbnail(int id) => Pictures.Lock(HairColour(id));

    /// <summary>A class's icon.</summary>
    public static byte[] ClassIcon() => Pictures.Plain(new Color(0.9f, 0.85f, 0.6f));

    /// <summary>The colours of the sample schools 1 to 4, as the school records carry them.</summary>
    public static readonly string[] SchoolColours = { "B33A3A", "3366CC", "3A9A4A", "8A5AB0" };

    public const int SchoolCount = 4;

    private static Color SchoolColour(int id) => Color.TryParseHex("#" + SchoolColours[(id - 1) % SchoolColours.Length], out var c) ? c : Color.White;

    /// <summary>A school's emblem: a round badge of its colour with a light rim.</summary>
    public static byte[] SchoolEmblem(int id)
    {
        var c = SchoolColour(id);
        return Png.Encode(32, 32, (x, y) =>
        {
            float dx = x - 15.5f, dy = y - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 15f) return (0, 0, 0, 0);
            return d > 12.5f ? ((byte)240, (byte)230, (byte)200, (byte)255) : (c.R8, c.G8, c.B8, (byte)255);
        });
    }

    /// <summary>A school's small mark over characters: a plain square of its colour.</summary>
    public static byte[] SchoolIcon(int id) => Pictures.Plain(SchoolColour(id));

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

    internal static GltfMeshData Merge(GltfMeshData[] parts)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        var joints = new List<Vector4>(); var weights = new List<Vector4>();
        bool skinned = parts.Length > 0 && parts[0].Joints != null;
        bool textured = parts.Length > 0 && Array.TrueForAll(parts, p => p.Uvs != null);
        foreach (var p in parts)
        {
            int b = pos.Count;
            pos.AddRange(p.Positions); nrm.AddRange(p.Normals!); idx.AddRange(p.Indices.Select(i => i + b));
            if (textured) uvs.AddRange(p.Uvs!);
            if (skinned) { joints.AddRange(p.Joints!); weights.AddRange(p.Weights!); }
        }
        return new GltfMeshData
        {
            Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = textured ? uvs.ToArray() : null, Indices = idx.ToArray(),
            Material = parts.Length > 0 ? parts[0].Material : -1,
            Joints = skinned ? joints.ToArray() : null, Weights = skinned ? weights.ToArray() : null,
        };
    }
}
