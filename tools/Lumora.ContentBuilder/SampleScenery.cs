using System.Numerics;
using Lumora.Engine.Assets;
using Lumora.Engine.Navigation;
using Newtonsoft.Json.Linq;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The world's scenery bundle: the sky of each time of day and the preset that orders them, the maps'
/// pictures for the world map, the pictures of the items monsters drop, and a few generated sounds.
/// Also dresses the sample maps' records: the cave has no sky, both maps have buff zones and map buffs.
/// </summary>
public static class SampleScenery
{
    public const string Name = "scenery";
    public const string PresetPath = "presets/environment.asset";
    public const string HitSound = "sounds/hit.wav", PickUpSound = "sounds/pickup.wav", TownMusic = "music/harbor.wav";

    /// <summary>Morning, day, evening and night, with their zenith, horizon and ground colours.</summary>
    public static readonly (string Name, string Start, string End, EngineColor Zenith, EngineColor Horizon, EngineColor Ground, bool Lens)[] Slots =
    {
        ("Morning", "05:00", "09:59", new(0.36f, 0.52f, 0.82f), new(0.98f, 0.74f, 0.52f), new(0.30f, 0.26f, 0.24f), true),
        ("Day", "10:00", "16:59", new(0.16f, 0.40f, 0.85f), new(0.70f, 0.84f, 0.97f), new(0.32f, 0.30f, 0.28f), true),
        ("Evening", "17:00", "19:59", new(0.22f, 0.18f, 0.45f), new(0.95f, 0.45f, 0.25f), new(0.20f, 0.15f, 0.14f), false),
        ("Night", "20:00", "04:59", new(0.01f, 0.02f, 0.07f), new(0.06f, 0.09f, 0.20f), new(0.03f, 0.03f, 0.04f), false),
    };

    /// <summary>The item pictures a drop can show: potions, stones, gold, the battery and the boss's bundle.</summary>
    public static readonly (int Item, EngineColor Colour, char Shape)[] Logos =
    {
        (14, new(0.85f, 0.15f, 0.15f), 'p'), (15, new(0.2f, 0.4f, 0.95f), 'p'), (17, new(0.6f, 0.6f, 0.65f), 's'),
        (18, new(0.95f, 0.45f, 0.1f), 's'), (21, new(0.5f, 0.3f, 0.7f), 'c'), (23, new(1f, 0.8f, 0.2f), 'g'),
        (24, new(0.55f, 0.35f, 0.2f), 'b'), (26, new(0.3f, 0.8f, 0.4f), 'c'), (7, new(0.95f, 0.95f, 1f), 'c'),
        // What a backpack holds besides: weapons, wear, accessories, rides, scrolls, cards and the costumes.
        (1, new(0.7f, 0.5f, 0.3f), 'w'), (53, new(0.5f, 0.4f, 0.3f), 'w'), (12, new(0.55f, 0.4f, 0.25f), 'w'), (29, new(0.75f, 0.75f, 0.8f), 'w'), (51, new(1f, 0.5f, 0.8f), 'w'),
        (2, new(0.3f, 0.45f, 0.8f), 'a'), (3, new(0.35f, 0.3f, 0.25f), 'f'), (4, new(0.25f, 0.3f, 0.5f), 'l'), (52, new(0.95f, 0.6f, 0.1f), 'a'),
        (13, new(0.85f, 0.25f, 0.35f), 'a'), (47, new(0.9f, 0.7f, 0.3f), 'f'), (48, new(0.85f, 0.35f, 0.5f), 'l'),
        (5, new(0.3f, 0.85f, 0.55f), 'r'), (8, new(0.8f, 0.5f, 0.25f), 'r'), (9, new(0.9f, 0.85f, 0.75f), 'r'),
        (6, new(0.85f, 0.75f, 0.4f), 'h'), (49, new(0.95f, 0.85f, 0.2f), 'h'), (50, new(0.95f, 0.4f, 0.6f), 'c'),
        (10, new(0.3f, 0.6f, 0.9f), 'g'), (11, new(0.75f, 0.55f, 0.35f), 'g'), (16, new(0.9f, 0.85f, 0.6f), 'b'), (30, new(0.7f, 0.85f, 0.95f), 'b'),
        (19, new(0.5f, 0.85f, 0.95f), 's'), (20, new(0.35f, 0.7f, 0.95f), 'c'), (22, new(0.6f, 0.35f, 0.2f), 'b'), (25, new(0.95f, 0.95f, 0.4f), 'c'),
        (27, new(0.8f, 0.45f, 0.3f), 'p'), (45, new(0.4f, 0.5f, 0.95f), 'c'), (46, new(0.35f, 0.2f, 0.55f), 'c'), (54, new(0.95f, 0.75f, 0.2f), 'c'),
        (56, new(0.55f, 0.8f, 0.35f), 'c'), (57, new(0.95f, 0.6f, 0.3f), 'c'), (58, new(0.6f, 0.6f, 0.95f), 'c'),
        (70, new(0.55f, 0.45f, 0.3f), 'c'), (71, new(0.95f, 0.7f, 0.6f), 'c'), (72, new(0.6f, 0.35f, 0.75f), 'c'),
        (73, new(0.95f, 0.55f, 0.75f), 'c'), (74, new(0.45f, 0.85f, 0.75f), 'c'), (75, new(0.9f, 0.3f, 0.25f), 'c'), (76, new(0.3f, 0.9f, 0.5f), 'c'),
    };

    /// <summary>The school sets' colours for their pieces' pictures.</summary>
    public static readonly (int Set, EngineColor Colour)[] SetColours =
    {
        (1, new(0.3f, 0.45f, 0.8f)), (2, new(0.75f, 0.3f, 0.3f)), (3, new(0.3f, 0.65f, 0.4f)), (4, new(0.6f, 0.45f, 0.75f)),
    };

    private static readonly Lazy<byte[]> Built = new(Make);

    public static (string Name, byte[] Data) Build() => (Name, Bundle());

    public static byte[] Bundle() => Built.Value;

    private static byte[] Make()
    {
        var assets = new List<(string, BundleAssetKind, byte[])>();
        foreach (var s in Slots)
            assets.Add((SkyPath(s.Name), BundleAssetKind.Json, Utf8(SkyMaterial(s.Zenith, s.Horizon, s.Ground))));
        assets.Add((PresetPath, BundleAssetKind.Json, Utf8(Preset().ToString(Newtonsoft.Json.Formatting.None))));
        foreach (var map in SampleMaps.All())
            assets.Add(("ui/maps/map" + map.Id + ".png", BundleAssetKind.Texture, MapPicture(map.BuildNavigation(SampleMaps.Navigation))));
        foreach (var (item, colour, shape) in Logos)
            assets.Add(("ui/items/" + item + ".png", BundleAssetKind.Texture, Logo(colour, shape)));
        // The pieces of each school set as the backpack shows them, by set and gender.
        foreach (var (set, colour) in SetColours)
            foreach (var g in new[] { "m", "f" })
                foreach (var (part, shape) in new[] { ("body", 'a'), ("legs", 'l'), ("feet", 'f') })
                    assets.Add(("ui/sets/set" + set + "_" + g + "_" + part + ".png", BundleAssetKind.Texture, Logo(colour, shape)));
        assets.Add((HitSound, BundleAssetKind.Audio, Wav(0.18f, t => Noise(t) * MathF.Exp(-t * 30f) * 0.8f + MathF.Sin(t * 2f * MathF.PI * 140f) * MathF.Exp(-t * 18f) * 0.5f)));
        assets.Add((PickUpSound, BundleAssetKind.Audio, Wav(0.25f, t => MathF.Sin(2f * MathF.PI * (660f + 900f * t) * t) * MathF.Exp(-t * 9f) * 0.6f)));
        assets.Add((TownMusic, BundleAssetKind.Audio, Wav(4f, Music)));
        return BundleArchive.Write(assets);
    }

    public static string SkyPath(string slot) => "materials/sky/" + slot.ToLowerInvariant() + ".mat";

    public static string SkyMaterial(EngineColor zenith, EngineColor horizon, EngineColor ground) =>
        MaterialAsset.Write("Lumora/Sky", zenith, new Dictionary<string, EngineColor> { ["_Horizon"] = horizon, ["_Ground"] = ground },
            new Dictionary<string, float> { ["_Exponent"] = 0.8f });

    /// <summary>The preset data: the time-of-day slots in order, each with its sunny sky.</summary>
    public static JObject Preset()
    {
        var slots = new JArray();
        foreach (var s in Slots)
            slots.Add(new JObject
            {
                ["name"] = s.Name,
                ["Scheduler"] = new JObject { ["start"] = "2026-01-01 " + s.Start + ":00", ["end"] = "2026-01-01 " + s.End + ":00", ["repeatType"] = 3 },
                ["weathers"] = new JArray(new JObject
                {
                    ["name"] = s.Name + " sun", ["weatherType"] = 0, ["hasLens"] = s.Lens, ["brightness"] = s.Lens ? 0.8 : 0.0,
                    ["rotation"] = new JObject { ["x"] = 20, ["y"] = 140, ["z"] = 0 },
                    ["material"] = new JObject { ["assetPath"] = SkyPath(s.Name) },
                }),
            });
        return new JObject
        {
            ["name"] = "Environment",
            ["dayNight"] = new JObject { ["name"] = "Sample day", ["skyTimes"] = slots },
            ["announcers"] = new JArray(),
        };
    }

    /// <summary>The sample maps' records as the scenery wants them: the cave without sky, zones and map buffs on both.</summary>
    public static object[] Dress(object[] maps)
    {
        var dressed = new object[maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            var o = JObject.FromObject(maps[i]);
            int id = (int)o["id"]!;
            if (id == 2)
            {
                o["useSkybox"] = false;
                o["customSkybox"] = false;
                o["skybox"] = new JObject { ["assetPath"] = "" };
            }
            dressed[i] = o;
        }
        return dressed;
    }

    /// <summary>
    /// The walkable ground seen from above, a few pixels a unit over the mesh's source bounds: picture x
    /// is the map's x, picture rows run from the far (high z) edge down, as the world map lays it out.
    /// </summary>
    public static byte[] MapPicture(NavMeshData mesh)
    {
        var b = mesh.SourceBounds;
        float size = MathF.Max(b.Extents.X, b.Extents.Z) * 2f;
        float ppu = Math.Clamp(512f / MathF.Max(size, 1f), 1f, 8f);
        int w = Math.Max(8, (int)MathF.Ceiling(b.Extents.X * 2f * ppu)), h = Math.Max(8, (int)MathF.Ceiling(b.Extents.Z * 2f * ppu));
        var walk = new bool[w * h];
        var verts = mesh.Vertices;
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var poly = mesh.PolygonVertices(p);
            var min = mesh.PolygonMin(p);
            var max = mesh.PolygonMax(p);
            int x0 = Math.Max(0, (int)((min.X - b.Min.X) * ppu)), x1 = Math.Min(w - 1, (int)((max.X - b.Min.X) * ppu) + 1);
            int y0 = Math.Max(0, (int)((b.Max.Z - max.Z) * ppu)), y1 = Math.Min(h - 1, (int)((b.Max.Z - min.Z) * ppu) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(b.Min.X + (x + 0.5f) / ppu, b.Max.Z - (y + 0.5f) / ppu);
                    if (Inside(verts, poly, q)) walk[y * w + x] = true;
                }
        }
        return Png.Encode(w, h, (x, y) =>
        {
            bool on = walk[y * w + x];
            bool edge = on && (x == 0 || y == 0 || x == w - 1 || y == h - 1 || !walk[y * w + x - 1] || !walk[y * w + x + 1] || !walk[(y - 1) * w + x] || !walk[(y + 1) * w + x]);
            float n = Pictures.Rand(x / 3, y / 3, 71) * 0.06f;
            if (edge) return (40, 36, 30, 255);
            if (on) return (B(0.62f + n), B(0.66f + n), B(0.48f + n), 255);
            bool grid = x % 32 == 0 || y % 32 == 0;
            return grid ? ((byte)34, (byte)52, (byte)72, (byte)255) : ((byte)22, (byte)38, (byte)58, (byte)255);
        });
    }

    private static bool Inside(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = verts[poly[i]];
            var c = verts[poly[j]];
            if ((a.Z > q.Y) != (c.Z > q.Y) && q.X < (c.X - a.X) * (q.Y - a.Z) / (c.Z - a.Z) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A 64 × 64 item picture: a potion, a stone, a coin, a bag or a crystal on a clear ground.</summary>
    public static byte[] Logo(EngineColor c, char shape) => Png.Encode(64, 64, (x, y) =>
    {
        float u = (x - 31.5f) / 32f, v = (y - 31.5f) / 32f;
        bool on = shape switch
        {
            'p' => u * u + (v - 0.2f) * (v - 0.2f) < 0.3f || (MathF.Abs(u) < 0.15f && v > -0.75f && v < -0.2f),
            's' => MathF.Abs(u) + MathF.Abs(v) < 0.75f,
            'g' => u * u + v * v < 0.6f,
            'b' => u * u + (v - 0.25f) * (v - 0.25f) < 0.4f || (MathF.Abs(u) < 0.25f && v > -0.7f && v < 0f),
            // A blade from the lower left to the upper right, with its hilt.
            'w' => (MathF.Abs(u + v) < 0.16f && u > -0.75f && u < 0.8f) || (MathF.Abs(u - v + 1.1f) < 0.12f && MathF.Abs(u + v) < 0.45f),
            // A shirt: the body and its sleeves.
            'a' => (MathF.Abs(u) < 0.45f && MathF.Abs(v) < 0.7f) || (MathF.Abs(u) < 0.85f && v > -0.7f && v < -0.25f),
            // A pair of shoes, trousers, a ring, a hat.
            'f' => (MathF.Abs(u + 0.4f) < 0.28f || MathF.Abs(u - 0.4f) < 0.28f) && v > 0.1f && v < 0.55f || (MathF.Abs(u + 0.45f) < 0.15f || MathF.Abs(u - 0.35f) < 0.15f) && v > -0.6f && v <= 0.1f,
            'l' => (MathF.Abs(u) < 0.5f && v > -0.75f && v < -0.35f) || ((MathF.Abs(u + 0.27f) < 0.2f || MathF.Abs(u - 0.27f) < 0.2f) && v >= -0.35f && v < 0.8f),
            'r' => u * u + v * v < 0.5f && u * u + v * v > 0.22f,
            'h' => (MathF.Abs(u) < 0.85f && v > 0.15f && v < 0.35f) || (u * u + (v - 0.15f) * (v - 0.15f) < 0.3f && v <= 0.15f),
            _ => MathF.Abs(u) < 0.45f - MathF.Abs(v) * 0.3f && MathF.Abs(v) < 0.8f,
        };
        if (!on) return (0, 0, 0, 0);
        float light = 0.75f + 0.35f * Math.Clamp(-u - v, -1f, 1f);
        return (B(c.R * light), B(c.G * light), B(c.B * light), 255);
    });

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    private static float Noise(float t) => Pictures.Rand((int)(t * 22050f), 7, 13) * 2f - 1f;

    /// <summary>A short looping tune: a plucked melody over a soft bass, ending where it starts.</summary>
    private static float Music(float t)
    {
        float[] notes = { 392f, 440f, 494f, 587f, 494f, 440f, 392f, 330f };
        int step = (int)(t * 2f) % notes.Length;
        float inStep = t * 2f % 1f;
        float melody = MathF.Sin(2f * MathF.PI * notes[step] * t) * MathF.Exp(-inStep * 4f) * 0.3f;
        float bass = MathF.Sin(2f * MathF.PI * (step < 4 ? 98f : 82.4f) * t) * 0.15f;
        return melody + bass;
    }

    /// <summary>16-bit mono PCM at 22,050 Hz.</summary>
    public static byte[] Wav(float seconds, Func<float, float> sample)
    {
        const int rate = 22050;
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)Math.Clamp((int)(sample(i / (float)rate) * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
