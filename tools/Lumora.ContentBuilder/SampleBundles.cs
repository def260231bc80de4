/*
 * Paints and models the sample assets in code and packs them into named bundles. Each bundle
 * method gathers entries of path, kind and bytes and hands them to BundleArchive.Write; pictures
 * come from pixel functions run by Png.Encode, the selection stage from GltfBuilder. The edition
 * number is passed down to the drawing code, where it shifts hues, stripes and the pillar count.
 * The only result kept between calls is the loading bundle of edition 0.
 */
using System.Numerics;
using Lumora.Engine.Assets;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample content's bundles, made deterministically: the loading-screen pictures, the
/// character-selection scenery and a few interface pictures.
/// </summary>
public static class SampleBundles
{
    public const string Loading = "loading";
    public const string Selection = "selection";
    public const string Interface = "interface";

    /// <summary>Every sample bundle, by name; <paramref name="edition"/> changes the pictures so that a new edition has new hashes.</summary>
    public static IReadOnlyList<(string Name, byte[] Data)> Build(int edition = 0) => new[]
    {
        (Loading, LoadingBundle(edition)),
        (Selection, SelectionBundle(edition)),
        (Interface, InterfaceBundle(edition)),
        SampleScenery.Build(),
    };

    // The first edition is asked for often (every sample bundle list, every forwarded download): drawn once.
    private static readonly Lazy<byte[]> FirstLoading = new(() => MakeLoadingBundle(0));

    /// <summary>
    /// Edition 0 is handed out as a clone, so a caller that changes its array cannot alter the
    /// cached one; other editions are drawn anew on each call.
    /// </summary>
    public static byte[] LoadingBundle(int edition = 0) => edition == 0 ? (byte[])FirstLoading.Value.Clone() : MakeLoadingBundle(edition);

    private static byte[] MakeLoadingBundle(int edition)
    {
        var assets = new List<(string, BundleAssetKind, byte[])>();
        // Screens take picture numbers 1 to 3; maps below use Id + 3, so map 1 gets number 4 and
        // does not repeat a screen.
        for (int i = 1; i <= 3; i++) assets.Add(("ui/loading/screen" + i + ".png", BundleAssetKind.Texture, LoadingPicture(i, edition)));
        // Each map's own picture, shown while it loads.
        foreach (var map in SampleMaps.All()) assets.Add(("ui/loading/map" + map.Id + ".png", BundleAssetKind.Texture, LoadingPicture(map.Id + 3, edition)));
        return BundleArchive.Write(assets);
    }

    /// <summary>One colour a timed event's icon, in the order of the event table.</summary>
    private static readonly Lumora.Engine.Rendering.Color[] EventIconColours =
    {
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.75f, 0.4f), new(0.6f, 0.4f, 0.9f), new(0.95f, 0.7f, 0.2f),
        new(0.3f, 0.6f, 0.95f), new(0.95f, 0.45f, 0.7f), new(0.5f, 0.85f, 0.85f),
    };

    /// <summary>
    /// The edition reaches only the banners and the guild picture; event icons, buffs and skills
    /// are added without it. The icon loop's 7 must not exceed the length of EventIconColours,
    /// which is indexed by i - 1.
    /// </summary>
    public static byte[] InterfaceBundle(int edition = 0)
    {
        var assets = new List<(string, BundleAssetKind, byte[])>();
        for (int i = 1; i <= 3; i++) assets.Add(("ui/events/banner" + i + ".png", BundleAssetKind.Texture, Banner(i, edition)));
        for (int i = 1; i <= 7; i++) assets.Add(("ui/events/icon" + i + ".png", BundleAssetKind.Texture, SampleScenery.Logo(EventIconColours[i - 1], 'c')));
        assets.Add(("ui/guild/default.png", BundleAssetKind.Texture, Banner(9, edition)));
        SampleBuffs.AddAssets(assets);
        SampleSkills.AddAssets(assets);
        return BundleArchive.Write(assets);
    }

    /// <summary>
    /// The one entry has a .prefab path, but its bytes are the GLB that Scenery returns.
    /// </summary>
    public static byte[] SelectionBundle(int edition = 0)
        => BundleArchive.Write(new[] { ("scenes/selection.prefab", BundleAssetKind.Model, Scenery(edition)) });

    /// <summary>A dusk sky over hills, a sun disc and a band of light; the number moves the sun.</summary>
    public static byte[] LoadingPicture(int n, int edition)
    {
        const int w = 640, h = 360;
        float sunX = w * (0.2f + 0.3f * n), sunY = h * 0.45f;
        // The remainder keeps hue below 1: picture 1 has 0.17 in edition 0 and 0.48 in edition 1.
        float hue = (n * 0.17f + edition * 0.31f) % 1f;
        return Png.Encode(w, h, (x, y) =>
        {
            float t = y / (float)h;
            float r = 0.10f + 0.55f * t + 0.25f * hue, g = 0.08f + 0.25f * t, b = 0.28f + 0.25f * (1f - t);
            float dx = x - sunX, dy = y - sunY;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // The disc has a radius of 40 pixels; around it a glow fades from k = 0.5 at distance
            // 40 to 0 at 90, added to the sky colour.
            if (d < 40f) { r = 1f; g = 0.85f; b = 0.55f; }
            else if (d < 90f) { float k = (90f - d) / 50f * 0.5f; r += k; g += k * 0.7f; b += k * 0.3f; }
            // The two waves keep the ridge between 0.63 and 0.81 of the height, about rows 227 to
            // 292. It is painted after the sun because the glow reaches down to row 252 and has to
            // end behind the hills.
            float hill = h * (0.72f + 0.06f * MathF.Sin(x * 0.015f + n) + 0.03f * MathF.Sin(x * 0.043f));
            if (y > hill) { r = 0.06f + 0.04f * hue; g = 0.10f; b = 0.12f; }
            return (B(r), B(g), B(b), 255);
        });
    }

    private static byte[] Banner(int n, int edition) => Png.Encode(256, 96, (x, y) =>
    {
        float t = x / 256f;
        // Diagonal bands 16 pixels wide; each edition slides them by 7 pixels.
        bool stripe = ((x + y + n * 11 + edition * 7) / 16) % 2 == 0;
        // The remainder applies to 0.1 * n alone, so n = 1 gives green 0.4 and n = 9 gives 1.2,
        // which B limits to 255.
        float r = 0.2f + 0.6f * t, g = 0.3f + 0.1f * n % 1f, b = 0.7f - 0.4f * t;
        if (stripe) { r *= 0.8f; g *= 0.8f; b *= 0.8f; }
        return (B(r), B(g), B(b), 255);
    });

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128; the clamp stops values
    /// outside 0..1 from wrapping round in the byte.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A round paved stage with a ring of columns (one shared mesh), where the characters stand.</summary>
    public static byte[] Scenery(int edition)
    {
        var gltf = new GltfBuilder();
        var root = gltf.AddNode("Selection");
        int stone = gltf.AddMaterial("Stage", new EngineColor(0.82f, 0.8f, 0.88f, 1f),
            Pictures.Blocks(new EngineColor(0.55f, 0.53f, 0.6f), new EngineColor(0.28f, 0.27f, 0.3f), 33, 128, 4, 4), mipmaps: true);
        int pillarMat = gltf.AddMaterial("Pillar", new EngineColor(1f, 1f, 1f, 1f),
            Pictures.Blocks(new EngineColor(0.82f, 0.7f, 0.46f), new EngineColor(0.5f, 0.42f, 0.3f), 34, 128, 8, 1), mipmaps: true);
        var stage = gltf.AddNode("Stage", root);
        gltf.AddMesh(stage, "Stage", Disc(6f, 0.25f, 40, stone));
        // Base, shaft and capital meet at heights 0.3 and 2.7. The shaft can go without caps
        // because its ends are narrower than the parts they touch.
        var column = new MeshKit()
            .Cylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.3f, 0f), 0.4f, 0.36f, 12)
            .Cylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 2.7f, 0f), 0.25f, 0.22f, 12, 2f, 2f, caps: false)
            .Cylinder(new Vector3(0f, 2.7f, 0f), new Vector3(0f, 3f, 0f), 0.26f, 0.38f, 12).Build(pillarMat);
        // Editions 0, 1 and 2 give 6, 7 and 8 pillars, and edition 3 gives 6 again.
        int pillars = 6 + edition % 3;
        int shared = -1;
        for (int i = 0; i < pillars; i++)
        {
            float a = i * MathF.Tau / pillars;
            var p = gltf.AddNode("Pillar" + i, root, new Vector3(MathF.Cos(a) * 5f, 0f, MathF.Sin(a) * 5f));
            // The first pillar registers the mesh and keeps its index; the others refer to it, so
            // the column's geometry is added once. -1 marks that none exists yet.
            if (shared < 0) shared = gltf.AddMesh(p, "Pillar", column);
            else gltf.UseMesh(p, shared);
        }
        return gltf.ToGlb();
    }

    /// <summary>
    /// Builds only the flat top face at the given height, without a side or underside. Vertex 0 is
    /// the centre and the rim follows as 1 to segments, an order the index loop relies on.
    /// </summary>
    private static GltfMeshData Disc(float radius, float height, int segments, int material)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        var uv = new List<Vector2>();
        pos.Add(new Vector3(0f, height, 0f)); nor.Add(Vector3.UnitY); uv.Add(Vector2.Zero);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pos.Add(new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius)); nor.Add(Vector3.UnitY);
            uv.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius / 2f); // one paving repeat every two units
        }
        for (int i = 0; i < segments; i++)
        {
            // The remainder closes the ring: with 40 segments the last triangle joins rim vertices
            // 40 and 1. The order centre, b, a runs counter-clockwise seen from above, matching
            // the upward normals; swapping it would turn the face downwards.
            int a = 1 + i, b = 1 + (i + 1) % segments;
            idx.Add(0); idx.Add(b); idx.Add(a);
        }
        return new GltfMeshData { Positions = pos.ToArray(), Normals = nor.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray(), Material = material };
    }
}
