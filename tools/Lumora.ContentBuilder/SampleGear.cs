using System.Numerics;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>
/// What the sample characters wear and fight: outfit sets on the bodies' own skeleton (same bone names and
/// rest pose), a weapon per class held in the right hand, a hat, wings, a scooter, a pup, the monsters'
/// models and the effect templates with the clips' timed effects. Deterministic: the same bytes every run.
/// </summary>
public static class SampleGear
{
    public const string BundleName = "gear";

    /// <summary>The outfit children in the order the sets' records index them: body (0, 1), legs (2), feet (3); then the whole set (4).</summary>
    private static readonly (string Name, string[] Bones)[] OutfitPieces =
    {
        ("Tunic", new[] { "Spine", "UpperChest", "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm" }),
        ("Mantle", new[] { "UpperChest" }),
        ("Trousers", new[] { "Hips", "LeftUpperLeg", "RightUpperLeg" }),
        ("Boots", new[] { "LeftLowerLeg", "LeftFoot", "RightLowerLeg", "RightFoot" }),
    };

    private static readonly (Color Tunic, Color Trim, Color Trousers, Color Boots)[] SetColours =
    {
        (new(0.16f, 0.22f, 0.5f), new(0.95f, 0.85f, 0.4f), new(0.85f, 0.85f, 0.8f), new(0.15f, 0.12f, 0.1f)),
        (new(0.2f, 0.48f, 0.28f), new(0.9f, 0.9f, 0.9f), new(0.3f, 0.26f, 0.2f), new(0.35f, 0.2f, 0.1f)),
        (new(0.7f, 0.08f, 0.12f), new(1f, 0.8f, 0.2f), new(0.55f, 0.05f, 0.1f), new(0.2f, 0.08f, 0.05f)),
    };

    /// <summary>Every generated asset by path with its bundle kind.</summary>
    public static IReadOnlyList<(string Path, BundleAssetKind Kind, byte[] Data)> Assets()
    {
        var list = new List<(string, BundleAssetKind, byte[])>();
        for (int set = 1; set <= SetColours.Length; set++)
            foreach (var g in new[] { GenderType.male, GenderType.female })
                list.Add(("models/sets/set" + set + "_" + (g == GenderType.male ? "m" : "f") + ".glb", BundleAssetKind.Model, Outfit(set, g)));
        list.Add(("models/weapons/sword.glb", BundleAssetKind.Model, Sword()));
        list.Add(("models/weapons/staff.glb", BundleAssetKind.Model, Staff()));
        list.Add(("models/weapons/daggers.glb", BundleAssetKind.Model, Dagger()));
        list.Add(("models/style/hat.glb", BundleAssetKind.Model, Hat(GenderType.male)));
        list.Add(("models/style/hat_f.glb", BundleAssetKind.Model, Hat(GenderType.female)));
        list.Add(("models/style/wings.glb", BundleAssetKind.Model, Wings()));
        list.Add(("models/vehicles/scooter.glb", BundleAssetKind.Model, Scooter()));
        list.Add(("models/pets/pup.glb", BundleAssetKind.Model, Pup()));
        list.Add(("models/effects/bolt.glb", BundleAssetKind.Model, Orb(new Color(0.5f, 0.8f, 1f))));
        list.Add(("models/effects/fireball.glb", BundleAssetKind.Model, Orb(new Color(1f, 0.45f, 0.1f))));
        // The world's markers: where the player's path ends, and where a portal stands.
        list.Add(("effects/ground.prefab", BundleAssetKind.Model, Disc("Destination", new Color(1f, 0.85f, 0.3f), 0.35f)));
        list.Add(("effects/portal.prefab", BundleAssetKind.Model, Disc("Portal", new Color(0.35f, 0.7f, 1f), 1.2f)));
        list.Add((SampleCage.Path, BundleAssetKind.Model, SampleCage.Model()));
        for (int i = 1; i <= 4; i++) list.Add(("models/mobs/mob" + i + ".glb", BundleAssetKind.Model, Creature(i)));
        list.Add(("models/mobs/mob" + SampleEvents.TowerMob + ".glb", BundleAssetKind.Model, SampleEvents.TowerModel()));
        var light = SampleVertexAnimation.Files();
        list.Add((SampleVertexAnimation.ModelPath, BundleAssetKind.Model, light[SampleVertexAnimation.ModelPath]));
        // Baked clips travel as plain bytes; the vertex player reads them with VertexAnimationFile.
        list.Add((SampleVertexAnimation.AnimationPath, BundleAssetKind.Audio, light[SampleVertexAnimation.AnimationPath]));
        list.Add(("ui/upgrade/levels.png", BundleAssetKind.Texture, Streaks(75, 3)));
        list.Add(("ui/upgrade/elements.png", BundleAssetKind.Texture, Streaks(76, 5)));
        foreach (var (path, json) in SampleEffects.Files()) list.Add((path, BundleAssetKind.Json, System.Text.Encoding.UTF8.GetBytes(json)));
        return list;
    }

    public static (string Name, byte[] Data) Build() => (BundleName, Bundle());

    private static readonly Lazy<byte[]> Built = new(() => BundleArchive.Write(Assets()));

    /// <summary>The bundle's bytes, made once per process (the content never changes).</summary>
    public static byte[] Bundle() => Built.Value;

    /// <summary>
    /// An outfit set: its pieces first (the children the set records index), then the skeleton of the
    /// bodies, so each piece binds to the wearer's bones by name at the same rest pose.
    /// </summary>
    public static byte[] Outfit(int set, GenderType gender)
    {
        var c = SetColours[(set - 1) % SetColours.Length];
        var g = new GltfBuilder();
        bool female = gender == GenderType.female;
        int tunic = g.AddMaterial("Tunic" + set, c.Tunic, Pictures.Cloth(c.Trim, 40 + set));
        int trim = g.AddMaterial("Trim" + set, c.Trim);
        int trousers = g.AddMaterial("Trousers" + set, c.Trousers, Pictures.Cloth(c.Trousers, 50 + set));
        int boots = g.AddMaterial("Boots" + set, c.Boots, Pictures.Leather(60 + set));
        var nodes = OutfitPieces.Select(p => g.AddNode(p.Name)).ToArray();
        // Child 4: the whole outfit as one piece, for crowded places.
        int whole = g.AddNode("Outfit");
        var (index, world) = Skeleton(g);
        // A little larger than the bare body, so the outfit covers it.
        var w = (female ? new Vector3(0.9f, 1f, 0.9f) : Vector3.One) * 1.07f;
        var plain = new[] { OutfitPieces[0], OutfitPieces[2], OutfitPieces[3] };
        SampleCharacters.AddPieces(g, new[] { nodes[0], nodes[2], nodes[3] }, plain, index, world, w, female, tunic, trousers, boots);
        var all = new[] { ("Outfit", plain.SelectMany(p => p.Bones).ToArray()) };
        SampleCharacters.AddPieces(g, new[] { whole }, all, index, world, w, female, tunic, trousers, boots);
        // The mantle: shoulder guards and a chest badge on the upper chest.
        int chest = Array.FindIndex(SampleCharacters.Bones, b => b.Name == "UpperChest");
        var at = world["UpperChest"];
        var mantle = new MeshKit().Bind(chest)
            .Ellipsoid(at + new Vector3(0.22f * w.X, 0.2f, 0f), new Vector3(0.11f, 0.06f, 0.1f) * w, 8, 4)
            .Ellipsoid(at + new Vector3(-0.22f * w.X, 0.2f, 0f), new Vector3(0.11f, 0.06f, 0.1f) * w, 8, 4)
            .Ellipsoid(at + new Vector3(0f, 0.1f, 0.15f * w.Z), new Vector3(0.05f, 0.05f, 0.015f), 8, 4);
        g.AddMesh(nodes[1], "Mantle", mantle.Build(trim));
        g.AddSkin(nodes[1], "Mantle_skeleton", SampleCharacters.Bones.Select(b => index[b.Name]).ToArray());
        return g.ToGlb();
    }

    private static (Dictionary<string, int> Index, Dictionary<string, Vector3> World) Skeleton(GltfBuilder g)
    {
        var index = new Dictionary<string, int>();
        var world = new Dictionary<string, Vector3>();
        foreach (var b in SampleCharacters.Bones)
        {
            int parent = b.Parent == null ? -1 : index[b.Parent];
            index[b.Name] = g.AddNode(b.Name, parent, b.Local);
            world[b.Name] = (b.Parent == null ? Vector3.Zero : world[b.Parent]) + b.Local;
        }
        return (index, world);
    }

    private static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    // Held in the right hand: the grip at the palm, the blade forward and a little down (the carry pose).
    private static readonly Vector3 Grip = new(0f, -0.07f, 0.02f);
    private static readonly Quaternion Carry = X(75f);

    /// <summary>
    /// The first child of a blade's model, empty: the pose the whole weapon takes at the class's carry bone
    /// (the upper chest) between fights, the blade hanging down the back.
    /// </summary>
    private static void OnTheBack(GltfBuilder g, float side) => g.AddNode("Back", -1, new Vector3(side, 0.1f, -0.2f), X(129f));

    public static byte[] Sword()
    {
        var g = new GltfBuilder();
        int steel = g.AddMaterial("Steel", new Color(0.82f, 0.85f, 0.9f));
        int hilt = g.AddMaterial("Hilt", new Color(0.45f, 0.28f, 0.12f), Pictures.Leather(70));
        int gold = g.AddMaterial("Guard", new Color(0.9f, 0.72f, 0.3f));
        OnTheBack(g, 0.05f);
        int root = g.AddNode("Sword", -1, Grip, Carry);
        g.AddMesh(root, "Sword",
            new MeshKit().Box(new Vector3(0f, 0.42f, 0f), new Vector3(0.05f, 0.7f, 0.015f)).Build(steel),
            new MeshKit().Cylinder(new Vector3(0f, -0.09f, 0f), new Vector3(0f, 0.06f, 0f), 0.02f, 0.02f, 8).Build(hilt),
            new MeshKit().Box(new Vector3(0f, 0.07f, 0f), new Vector3(0.18f, 0.03f, 0.04f)).Build(gold));
        return g.ToGlb();
    }

    public static byte[] Staff()
    {
        var g = new GltfBuilder();
        int wood = g.AddMaterial("Wood", new Color(0.55f, 0.38f, 0.2f), Pictures.Bark(new Color(0.5f, 0.35f, 0.2f), 71));
        int gem = g.AddMaterial("Gem", new Color(0.55f, 0.85f, 1f), unlit: true);
        // Upright in the hand, the gem above the head.
        int root = g.AddNode("Staff", -1, new Vector3(0f, -0.06f, 0.03f));
        g.AddMesh(root, "Staff",
            new MeshKit().Cylinder(new Vector3(0f, -0.7f, 0f), new Vector3(0f, 0.9f, 0f), 0.025f, 0.03f, 8).Build(wood),
            new MeshKit().Ellipsoid(new Vector3(0f, 0.98f, 0f), new Vector3(0.07f, 0.09f, 0.07f), 8, 5).Build(gem));
        return g.ToGlb();
    }

    public static byte[] Dagger()
    {
        var g = new GltfBuilder();
        int steel = g.AddMaterial("Steel", new Color(0.75f, 0.78f, 0.85f));
        int hilt = g.AddMaterial("Hilt", new Color(0.2f, 0.2f, 0.25f));
        OnTheBack(g, -0.08f);
        int root = g.AddNode("Dagger", -1, Grip, Carry);
        g.AddMesh(root, "Dagger",
            new MeshKit().Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.04f, 0.28f, 0.012f)).Build(steel),
            new MeshKit().Cylinder(new Vector3(0f, -0.07f, 0f), new Vector3(0f, 0.05f, 0f), 0.018f, 0.018f, 8).Build(hilt));
        return g.ToGlb();
    }

    /// <summary>A straw hat sitting on the head bone, over the hair.</summary>
    public static byte[] Hat(GenderType gender)
    {
        var g = new GltfBuilder();
        var straw = gender == GenderType.female ? new Color(0.95f, 0.78f, 0.55f) : new Color(0.9f, 0.8f, 0.45f);
        int m = g.AddMaterial("Straw", straw, Pictures.Planks(straw, 72, 64, 8));
        int band = g.AddMaterial("Band", gender == GenderType.female ? new Color(0.85f, 0.3f, 0.45f) : new Color(0.25f, 0.3f, 0.6f));
        int root = g.AddNode("Hat", -1, new Vector3(0f, 0.12f, -0.01f));
        g.AddMesh(root, "Hat",
            new MeshKit().Cylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.02f, 0f), 0.3f, 0.28f, 16).Build(m),
            new MeshKit().Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.14f, 0f), 0.15f, 0.13f, 14).Build(m),
            new MeshKit().Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.05f, 0f), 0.155f, 0.155f, 14, caps: false).Build(band));
        return g.ToGlb();
    }

    /// <summary>Paper wings on the upper chest, spread behind the back.</summary>
    public static byte[] Wings()
    {
        var g = new GltfBuilder();
        int paper = g.AddMaterial("Paper", new Color(0.95f, 0.95f, 1f), doubleSided: true);
        int root = g.AddNode("Wings", -1, new Vector3(0f, 0.12f, -0.16f));
        var k = new MeshKit();
        foreach (var side in new[] { 1f, -1f })
        {
            k.Tri(new Vector3(0f, 0f, 0f), new Vector3(side * 0.7f, 0.35f, -0.15f), new Vector3(side * 0.55f, -0.25f, -0.1f), Vector2.One);
            k.Tri(new Vector3(0f, 0f, 0f), new Vector3(side * 0.55f, -0.25f, -0.1f), new Vector3(side * 0.7f, 0.35f, -0.15f), Vector2.One);
        }
        g.AddMesh(root, "Wings", k.Build(paper));
        return g.ToGlb();
    }

    /// <summary>A kick scooter under the rider's feet.</summary>
    public static byte[] Scooter()
    {
        var g = new GltfBuilder();
        int body = g.AddMaterial("Frame", new Color(0.9f, 0.3f, 0.2f));
        int rubber = g.AddMaterial("Rubber", new Color(0.1f, 0.1f, 0.1f));
        int root = g.AddNode("Scooter");
        g.AddMesh(root, "Scooter",
            new MeshKit().Box(new Vector3(0f, 0.08f, 0f), new Vector3(0.2f, 0.04f, 0.8f))
                .Cylinder(new Vector3(0f, 0.08f, 0.4f), new Vector3(0f, 1.0f, 0.45f), 0.025f, 0.025f, 8)
                .Box(new Vector3(0f, 1.0f, 0.45f), new Vector3(0.5f, 0.04f, 0.04f)).Build(body),
            new MeshKit().Cylinder(new Vector3(-0.03f, 0.06f, 0.42f), new Vector3(0.03f, 0.06f, 0.42f), 0.06f, 0.06f, 12)
                .Cylinder(new Vector3(-0.03f, 0.06f, -0.38f), new Vector3(0.03f, 0.06f, -0.38f), 0.06f, 0.06f, 12).Build(rubber));
        return g.ToGlb();
    }

    /// <summary>A small dog that trails its owner.</summary>
    public static byte[] Pup()
    {
        var g = new GltfBuilder();
        int fur = g.AddMaterial("Fur", new Color(0.75f, 0.55f, 0.3f), Pictures.Strands(73));
        int dark = g.AddMaterial("Nose", new Color(0.1f, 0.08f, 0.08f));
        int root = g.AddNode("Pup");
        var k = new MeshKit()
            .Ellipsoid(new Vector3(0f, 0.25f, 0f), new Vector3(0.12f, 0.11f, 0.2f), 10, 6)
            .Ellipsoid(new Vector3(0f, 0.38f, 0.2f), new Vector3(0.09f, 0.09f, 0.1f), 10, 6)
            .Ellipsoid(new Vector3(0.07f, 0.45f, 0.17f), new Vector3(0.03f, 0.06f, 0.02f), 6, 3)
            .Ellipsoid(new Vector3(-0.07f, 0.45f, 0.17f), new Vector3(0.03f, 0.06f, 0.02f), 6, 3)
            .Capsule(new Vector3(0f, 0.3f, -0.18f), new Vector3(0f, 0.4f, -0.28f), 0.02f, 6, 1);
        foreach (var (x, z) in new[] { (0.07f, 0.12f), (-0.07f, 0.12f), (0.07f, -0.12f), (-0.07f, -0.12f) })
            k.Capsule(new Vector3(x, 0f, z), new Vector3(x, 0.2f, z), 0.03f, 6, 1);
        g.AddMesh(root, "Pup", k.Build(fur), new MeshKit().Ellipsoid(new Vector3(0f, 0.38f, 0.3f), new Vector3(0.025f, 0.02f, 0.02f), 6, 3).Build(dark));
        // The same pup coarser, for when it is a few dozen pixels tall: fewer sides, no nose.
        var coarse = new MeshKit()
            .Ellipsoid(new Vector3(0f, 0.25f, 0f), new Vector3(0.12f, 0.11f, 0.2f), 6, 4)
            .Ellipsoid(new Vector3(0f, 0.38f, 0.2f), new Vector3(0.09f, 0.09f, 0.1f), 6, 4)
            .Ellipsoid(new Vector3(0.07f, 0.45f, 0.17f), new Vector3(0.03f, 0.06f, 0.02f), 4, 2)
            .Ellipsoid(new Vector3(-0.07f, 0.45f, 0.17f), new Vector3(0.03f, 0.06f, 0.02f), 4, 2)
            .Capsule(new Vector3(0f, 0.3f, -0.18f), new Vector3(0f, 0.4f, -0.28f), 0.02f, 4, 1);
        foreach (var (x, z) in new[] { (0.07f, 0.12f), (-0.07f, 0.12f), (0.07f, -0.12f), (-0.07f, -0.12f) })
            coarse.Capsule(new Vector3(x, 0f, z), new Vector3(x, 0.2f, z), 0.03f, 4, 1);
        g.AddMesh(g.AddNode(InGame.FarBody.NodeName, root), InGame.FarBody.NodeName, coarse.Build(fur));
        return g.ToGlb();
    }

    /// <summary>The glow's scrolling picture: soft diagonal light streaks on black, tinted by the glow colour.</summary>
    private static byte[] Streaks(int seed, int bands) => Png.Encode(64, 64, (x, y) =>
    {
        float t = ((x + y) % 64) / 64f * bands * MathF.PI * 2f;
        float v = MathF.Pow(0.5f + 0.5f * MathF.Sin(t), 6f) * (0.75f + 0.25f * Pictures.Rand(x / 8, y / 8, seed));
        byte b = (byte)Math.Clamp((int)(v * 255f), 0, 255);
        return (b, b, b, 255);
    });

    /// <summary>A flat round marker lying just above the ground.</summary>
    private static byte[] Disc(string name, Color colour, float radius)
    {
        var g = new GltfBuilder();
        int m = g.AddMaterial(name, colour, unlit: true);
        int root = g.AddNode(name);
        g.AddMesh(root, name, new MeshKit().Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.05f, 0f), radius, radius, 24).Build(m));
        return g.ToGlb();
    }

    private static byte[] Orb(Color colour)
    {
        var g = new GltfBuilder();
        int m = g.AddMaterial("Orb", colour, unlit: true);
        int root = g.AddNode("Orb");
        g.AddMesh(root, "Orb", new MeshKit().Ellipsoid(Vector3.Zero, new Vector3(0.12f), 10, 6).Build(m));
        return g.ToGlb();
    }

    private sealed record CreatureLook(string Name, Color Skin, Color Accent, float Size, bool Wings, bool Claws, byte[]? Texture);

    private static CreatureLook Look(int id) => id switch
    {
        1 => new("Crab", new Color(0.85f, 0.42f, 0.22f), new Color(0.95f, 0.8f, 0.6f), 0.7f, false, true, null),
        2 => new("Gull", new Color(0.95f, 0.95f, 0.95f), new Color(1f, 0.6f, 0.1f), 0.8f, true, false, null),
        3 => new("Bat", new Color(0.32f, 0.18f, 0.38f), new Color(1f, 0.35f, 0.1f), 0.8f, true, false, null),
        _ => new("King", new Color(0.35f, 0.12f, 0.08f), new Color(1f, 0.5f, 0.1f), 1.6f, false, true, Pictures.Embers(74)),
    };

    /// <summary>
    /// A monster for the state-graph player: rigid parts under a skeleton that uses the bodies' bone names
    /// (Hips at the same height), so the animation records' clips move it too; its own clips are inside.
    /// </summary>
    public static byte[] Creature(int id)
    {
        var look = Look(id);
        var g = new GltfBuilder();
        int skin = g.AddMaterial(look.Name + "Skin", look.Skin, look.Texture);
        int accent = g.AddMaterial(look.Name + "Accent", look.Accent, unlit: id == 4);
        float s = look.Size;
        var bone = new Dictionary<string, int>();
        int Add(string name, string? parent, Vector3 local) => bone[name] = g.AddNode(name, parent == null ? -1 : bone[parent], local);
        Add("Hips", null, new Vector3(0f, 1f, 0f));
        Add("Spine", "Hips", new Vector3(0f, 0f, 0f));
        Add("UpperChest", "Spine", new Vector3(0f, 0f, 0.1f * s));
        Add("Head", "UpperChest", new Vector3(0f, 0.15f * s, 0.3f * s));
        Add("LeftUpperArm", "UpperChest", new Vector3(0.3f * s, 0.05f * s, 0f));
        Add("RightUpperArm", "UpperChest", new Vector3(-0.3f * s, 0.05f * s, 0f));
        Add("RightLowerArm", "RightUpperArm", new Vector3(-0.15f * s, 0f, 0.1f * s));
        Add("LeftLowerArm", "LeftUpperArm", new Vector3(0.15f * s, 0f, 0.1f * s));
        Add("LeftUpperLeg", "Hips", new Vector3(0.15f * s, 0f, 0f));
        Add("RightUpperLeg", "Hips", new Vector3(-0.15f * s, 0f, 0f));
        // The body hangs below the hip bone so the feet touch the ground.
        float drop = 1f - 0.45f * s;
        void Part(string b, string name, GltfMeshData[] meshes)
        {
            int n = g.AddNode(name, bone[b]);
            g.AddMesh(n, name, meshes);
        }
        Part("Spine", "Trunk", new[] { new MeshKit().Ellipsoid(new Vector3(0f, -drop, 0f), new Vector3(0.32f, 0.24f, 0.36f) * s, 12, 7).Build(skin) });
        Part("Head", "Skull", new[]
        {
            new MeshKit().Ellipsoid(new Vector3(0f, -drop, 0f), new Vector3(0.16f, 0.15f, 0.16f) * s, 10, 6).Build(skin),
            new MeshKit().Ellipsoid(new Vector3(0.07f * s, -drop + 0.05f * s, 0.13f * s), new Vector3(0.03f) * s, 6, 3)
                .Ellipsoid(new Vector3(-0.07f * s, -drop + 0.05f * s, 0.13f * s), new Vector3(0.03f) * s, 6, 3)
                .Capsule(new Vector3(0f, -drop, 0.14f * s), new Vector3(0f, -drop - 0.02f * s, 0.28f * s), 0.035f * s, 6, 1).Build(accent),
        });
        foreach (var side in new[] { "Left", "Right" })
        {
            float x = side == "Left" ? 1f : -1f;
            if (look.Wings)
                Part(side + "UpperArm", side + "Wing", new[] { new MeshKit().Ellipsoid(new Vector3(x * 0.3f * s, -drop, -0.05f * s), new Vector3(0.35f, 0.03f, 0.2f) * s, 10, 4).Build(id == 3 ? skin : accent) });
            if (look.Claws)
                Part(side + "LowerArm", side + "Claw", new[] { new MeshKit().Ellipsoid(new Vector3(x * 0.05f * s, -drop, 0.12f * s), new Vector3(0.1f, 0.07f, 0.14f) * s, 8, 5).Build(accent) });
            Part(side + "UpperLeg", side + "Leg", new[] { new MeshKit().Capsule(new Vector3(0f, -drop, 0f), new Vector3(x * 0.05f * s, -1f + 0.02f, 0f), 0.05f * s, 6, 1).Build(id == 2 ? accent : skin) });
        }
        SampleCharacters.AddClips(g, bone);
        return g.ToGlb();
    }
}
