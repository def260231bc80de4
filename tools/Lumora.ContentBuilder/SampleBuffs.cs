using System.Numerics;
using Lumora.Engine.Assets;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample buffs: one of each kind, with an icon each and a glowing aura for the ones that show on a
/// fighter, and the buff zones and map buffs of the two sample maps.
/// </summary>
public static class SampleBuffs
{
    public const int Burn = 1, Chill = 2, Vigor = 3, Renew = 4, SecondWind = 5, Hush = 6, Shroud = 7, Haste = 8;

    // id, name, type (Heal 0, Regen 1, Enhance 2, Revive 3, Stats 4), negative, status flags, element, colour, aura
    private static readonly (int Id, string Name, int Type, bool Negative, int Status, int Element, EngineColor Colour, bool Aura)[] Kinds =
    {
        (Burn, "Burn", 1, true, 0, 1, new EngineColor(1f, 0.4f, 0.15f), true),
        (Chill, "Chill", 2, true, 0, 3, new EngineColor(0.45f, 0.75f, 1f), true),
        (Vigor, "Vigor", 2, false, 0, 0, new EngineColor(0.95f, 0.75f, 0.25f), true),
        (Renew, "Renew", 0, false, 0, 0, new EngineColor(0.4f, 0.9f, 0.45f), false),
        (SecondWind, "Second Wind", 3, false, 0, 0, new EngineColor(1f, 1f, 0.85f), false),
        (Hush, "Hush", 4, true, 4, 0, new EngineColor(0.6f, 0.45f, 0.8f), false),
        (Shroud, "Shroud", 4, false, 8, 0, new EngineColor(0.35f, 0.35f, 0.45f), false),
        (Haste, "Haste", 2, false, 0, 0, new EngineColor(0.3f, 0.95f, 0.9f), true),
    };

    public static string IconPath(int id) => "ui/buffs/buff" + id + ".png";
    public static string AuraPath(int id) => "effects/buffs/aura" + id + ".glb";

    /// <summary>The "buff" table: three levels each, ten seconds and more.</summary>
    public static object[] Buffs() => Kinds.Select(k => (object)new
    {
        id = k.Id, name = k.Name, isDeleted = false,
        buffType = k.Type, isNegative = k.Negative, playerStatus = k.Status, elementType = k.Element,
        dthumbnail = new { assetPath = IconPath(k.Id) },
        dbuffEffect = new { assetPath = k.Aura ? AuraPath(k.Id) : "" },
        buffLevels = Enumerable.Range(0, 3).Select(l => Level(k.Id, l)).ToArray(),
    }).ToArray();

    private static object Level(int id, int l)
    {
        int ttl = 10 + 5 * l;
        return id switch
        {
            Vigor => new { ttl, enhance = new { damage = 5 + 5 * l, armor = 3 + 2 * l } },
            Chill => new { ttl, enhance = new { movementSpeed = -0.3 - 0.1 * l, attackSpeed = -0.1 } },
            Haste => new { ttl, enhance = new { movementSpeed = 0.25 + 0.05 * l, attackSpeed = 0.2 + 0.1 * l } },
            Renew => new { ttl, heal = new { health = 15 + 10 * l, mana = 5 } },
            _ => (object)new { ttl },
        };
    }

    /// <summary>Each map's buff zones, map-local: a box that strengthens in the town, one that chills in the cave.</summary>
    public static object[] Zones(int mapId) => mapId switch
    {
        1 => new object[] { new { position = V(-12, 0, -10), scale = V(4, 2, 4), rotation = V(0, 0, 0), buff_ids = new[] { Vigor, Haste } } },
        2 => new object[] { new { position = V(10, 0, 10), scale = V(4, 2, 4), rotation = V(0, 45, 0), buff_ids = new[] { Vigor } } },
        _ => Array.Empty<object>(),
    };

    /// <summary>The buffs a map gives whoever enters it; they leave health and speeds alone.</summary>
    public static int[] MapBuffs(int mapId) => mapId switch
    {
        1 => new[] { Vigor },
        2 => new[] { Vigor },
        _ => Array.Empty<int>(),
    };

    /// <summary>Every icon and aura, for the interface bundle.</summary>
    public static void AddAssets(List<(string, BundleAssetKind, byte[])> assets)
    {
        foreach (var k in Kinds)
        {
            assets.Add((IconPath(k.Id), BundleAssetKind.Texture, Icon(k.Colour, k.Negative)));
            if (k.Aura) assets.Add((AuraPath(k.Id), BundleAssetKind.Model, Aura(k.Colour)));
        }
    }

    /// <summary>A round badge in the buff's colour; debuffs carry a dark bar across.</summary>
    public static byte[] Icon(EngineColor c, bool negative) => Png.Encode(64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 30f) return (20, 22, 30, 255);
        float shade = 1f - d / 60f;
        if (negative && MathF.Abs(dy) < 5f) shade *= 0.35f;
        if (d > 26f) shade = 0.45f;
        return (B(c.R * shade), B(c.G * shade), B(c.B * shade), 255);
    });

    /// <summary>A ring of glowing motes at the waist and a thin halo above the head, as two parts that can be hidden.</summary>
    public static byte[] Aura(EngineColor c)
    {
        var g = new GltfBuilder();
        int glow = g.AddMaterial("Glow", c, unlit: true);
        int root = g.AddNode("Aura");
        var motes = new MeshKit();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            motes.Ellipsoid(new Vector3(MathF.Sin(a) * 0.65f, 0.05f * (i % 2), MathF.Cos(a) * 0.65f), new Vector3(0.07f), 6, 4);
        }
        g.AddMesh(g.AddNode("Motes", root), "Motes", motes.Build(glow));
        var halo = new MeshKit().Cylinder(new Vector3(0f, 1.05f, 0f), new Vector3(0f, 1.09f, 0f), 0.32f, 0.32f, 16);
        g.AddMesh(g.AddNode("Halo", root), "Halo", halo.Build(glow));
        return g.ToGlb();
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static object V(double x, double y, double z) => new { x, y, z };
}
