using System.Numerics;
using Lumora.Engine.Assets;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// What the sample maps look like beyond their walkable parts: terrain that rises into hills (the town) or
/// cliffs (the cave) outside the walls, paths, houses with roofs, trees, rocks, fences, glowing crystals and
/// torches, and a sky dome. All of it is decor: placed outside the walkable routes, on top of walls, or as
/// the stand-in of an obstacle of the same footprint, so the colliders and navigation stay as they are.
/// </summary>
internal static class SampleMapLooks
{
    private const float SkyRadius = 400f;

    // ---------- the town ----------

    /// <summary>The town's height: flat where people walk, soil banked at the foot of the walls, hills outside, the sea to the south.</summary>
    public static float TownHeight(float x, float z)
    {
        float n = Pictures.Fbm(x + 200f, z + 200f, 18f, 41, 0, 3);
        float inside = 50f - MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (inside >= 3f) return 0f;
        if (inside >= 0f) return 0.35f * (1f - inside / 3f) * (1f - inside / 3f) * (0.5f + n);
        float beyond = MathF.Max(MathF.Abs(x) - 50f, z - 50f);
        float hill = beyond > 0f ? (1f - MathF.Exp(-beyond / 18f)) * (3f + 12f * n) + 0.35f : 0.35f;
        float sea = -z - 51f;
        if (sea <= 0f) return hill;
        float t = Math.Clamp(sea / 8f, 0f, 1f);
        return hill + (-2.5f - hill) * t * t * (3f - 2f * t);
    }

    public static void DressTown(SampleMap m, int grass, int stone, int wood, int roof)
    {
        int path = m.Material("Path", new EngineColor(1f, 1f, 1f), Pictures.Dirt(new EngineColor(0.62f, 0.52f, 0.38f), new EngineColor(0.5f, 0.42f, 0.32f)), 3f);
        int plaster = m.Material("Plaster", new EngineColor(1f, 1f, 1f), Pictures.Plaster(new EngineColor(0.9f, 0.86f, 0.76f), new EngineColor(0.36f, 0.24f, 0.15f)), 2f);
        int glass = m.Material("Window", new EngineColor(0.2f, 0.26f, 0.34f));
        int bark = m.Material("Bark", new EngineColor(1f, 1f, 1f), Pictures.Bark(new EngineColor(0.4f, 0.28f, 0.18f)), 1f);
        int leaves = m.Material("Leaves", new EngineColor(1f, 1f, 1f), Pictures.Leaves(new EngineColor(0.2f, 0.42f, 0.16f), new EngineColor(0.36f, 0.55f, 0.2f)), 1f);
        int pine = m.Material("Needles", new EngineColor(1f, 1f, 1f), Pictures.Leaves(new EngineColor(0.1f, 0.3f, 0.18f), new EngineColor(0.18f, 0.4f, 0.22f), 19), 1f);
        int rock = m.Material("Boulder", new EngineColor(1f, 1f, 1f), Pictures.Rock(new EngineColor(0.5f, 0.5f, 0.48f), new EngineColor(0.66f, 0.64f, 0.6f), 23), 2f);
        int water = m.Material("Water", new EngineColor(1f, 1f, 1f), Pictures.Dirt(new EngineColor(0.16f, 0.36f, 0.52f), new EngineColor(0.22f, 0.46f, 0.62f), 29), 6f);
        int mosaic = m.Material("Mosaic", new EngineColor(1f, 1f, 1f), Pictures.Blocks(new EngineColor(0.7f, 0.62f, 0.5f), new EngineColor(0.35f, 0.3f, 0.28f), 37, 64, 8, 8), 2f);
        int sky = m.Material("Sky", new EngineColor(1f, 1f, 1f),
            Pictures.Sky(new EngineColor(0.22f, 0.42f, 0.78f), new EngineColor(0.72f, 0.82f, 0.92f), new EngineColor(0.96f, 0.96f, 0.98f), 0.55f), 1f, unlit: true);

        // Ground from the hills down to the sea; the grid is dense where it bends at the walls.
        var lines = Lines((-160, -70, 15), (-70, -56, 3.5f), (-56, -44, 1.5f), (-44, 44, 11), (44, 56, 1.5f), (56, 70, 3.5f), (70, 160, 15));
        // Named like the walkable ground it draws, for code that looks the ground up by name.
        m.Decor("Ground", new MeshKit().Terrain(lines, lines, TownHeight, 4f).Build(grass));
        m.Decor("Sea", new MeshKit().Flat([new(-160, -160), new(160, -160), new(160, -53), new(-160, -53)], -0.9f, 6f).Build(water));
        m.Decor("Sky", new MeshKit().Dome(Vector3.Zero, SkyRadius, 24, 8).Build(sky));

        // Paths between the places people go: the portals, the doorway of the quarter, the ramp, the ring, the houses.
        var paths = new MeshKit();
        foreach (var (a, b) in new (Vector2, Vector2)[]
        {
            (new(0, 0), new(38, 0)), (new(0, 0), new(-38, 0)), (new(0, 0), new(0, 15)), (new(0, 0), new(6, -14)), (new(6, -14), new(12, -28)),
            (new(-6, 0), new(-16, -22)), (new(-16, -22), new(-30, -24)), (new(0, 25), new(12, 28)), (new(0, 25), new(-24, 22)), (new(38, 0), new(36, 19)),
        })
            Path(paths, a, b, 2.6f, 0.03f);
        m.Decor("Paths", paths.Build(path));
        m.Decor("Fountain", new MeshKit().Flat(Circle(new Vector2(0, 20), 3.2f, 20), 0.035f, 2f).Build(mosaic));
        foreach (var p in new[] { new Vector2(40, 0), new Vector2(-40, 0) })
            m.Decor("PortalStones", new MeshKit().Flat(Circle(p, 2.6f, 16), 0.04f, 2f).Build(mosaic));

        // The houses: timber-framed plaster under a tiled roof, the door facing the square.
        House(m, "HouseA", -32, -32, 8, 8, plaster, roof, wood, glass);
        House(m, "HouseB", -35, -15, 6, 10, plaster, roof, wood, glass);
        House(m, "HouseC", -30, 22, 10, 6, plaster, roof, wood, glass);
        House(m, "HouseD", 12, 32, 6, 6, plaster, roof, wood, glass);
        House(m, "HouseE", 36, 24, 6, 8, plaster, roof, wood, glass);
        // The shed gets a slanted plank roof over its turned box.
        m.Decor("ShedRoof", new MeshKit().Box(new Vector3(-8, 3.1f, 30), new Vector3(4.6f, 0.2f, 4.6f), 30, 2f).Build(roof));

        // The ring of columns round the fountain, on the pillars' footprints, one shared mesh.
        int column = m.Prop("Column", new MeshKit()
            .Box(new Vector3(0, 0.15f, 0), new Vector3(1f, 0.3f, 1f), 0, 1f, bottom: false)
            .Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 2.7f, 0), 0.42f, 0.36f, 12, 2f, 2f, caps: false)
            .Box(new Vector3(0, 2.85f, 0), new Vector3(1f, 0.3f, 1f), 0, 1f).Build(stone));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            m.Place(column, 4 * MathF.Cos(a), 0, 20 + 4 * MathF.Sin(a));
        }
        // The statue on the plaza: a pedestal and a robed figure inside the statue's footprint.
        m.Decor("Statue", new MeshKit()
            .Box(new Vector3(30, 2.5f, -30), new Vector3(2, 1, 2), 0, 1f, bottom: false)
            .Cylinder(new Vector3(30, 3f, -30), new Vector3(30, 4.3f, -30), 0.75f, 0.35f, 12)
            .Capsule(new Vector3(30, 4.3f, -30), new Vector3(30, 4.5f, -30), 0.3f, 10, 2)
            .Ellipsoid(new Vector3(30, 4.75f, -30), new Vector3(0.22f, 0.25f, 0.22f), 10, 6)
            .Capsule(new Vector3(30.3f, 4.45f, -30), new Vector3(30.6f, 4.95f, -29.8f), 0.08f, 6, 2).Build(stone));

        // Railings round the plaza's edges, open where the ramp arrives.
        var rail = new MeshKit();
        Fence(rail, new Vector2(20.2f, -20.2f), new Vector2(35.8f, -20.2f), 2f, 2f);
        Fence(rail, new Vector2(35.8f, -20.2f), new Vector2(35.8f, -35.8f), 2f, 2f);
        Fence(rail, new Vector2(35.8f, -35.8f), new Vector2(20.2f, -35.8f), 2f, 2f);
        Fence(rail, new Vector2(20.2f, -35.8f), new Vector2(20.2f, -32.3f), 2f, 2f);
        Fence(rail, new Vector2(20.2f, -23.7f), new Vector2(20.2f, -20.2f), 2f, 2f);
        // A fenced field on the hill north of the town.
        var field = new[] { new Vector2(-34, 58), new Vector2(6, 58), new Vector2(6, 78), new Vector2(-34, 78) };
        for (int i = 0; i < 4; i++) Fence(rail, field[i], field[(i + 1) % 4], null, 2.5f);
        m.Decor("Fences", rail.Build(wood));

        // Battlements along the top of the town wall.
        var merlons = new MeshKit();
        for (float t = -49f; t <= 49f; t += 2.5f)
            foreach (var (x, z) in new[] { (t, -49.5f), (t, 49.5f), (-49.5f, t), (49.5f, t) })
                merlons.Box(new Vector3(x, 3.35f, z), new Vector3(1f, 0.7f, 1f), 0, 1f, bottom: false);
        m.Decor("Battlements", merlons.Build(stone));

        // Trees and boulders beyond the walls, and a tree in each inner corner where nobody walks.
        int oak = m.Prop("Oak", Trunk(2.2f, 0.28f).Build(bark), new MeshKit()
            .Ellipsoid(new Vector3(0, 3.2f, 0), new Vector3(1.7f, 1.4f, 1.7f), 10, 6, d => 1f + 0.12f * Pictures.Noise(d.X * 4 + 9, d.Z * 4 + d.Y * 3, 1, 3, 0))
            .Ellipsoid(new Vector3(0.8f, 2.6f, 0.5f), new Vector3(1.1f, 0.9f, 1.1f), 8, 5)
            .Ellipsoid(new Vector3(-0.7f, 2.7f, -0.4f), new Vector3(1.0f, 0.9f, 1.0f), 8, 5).Build(leaves));
        int fir = m.Prop("Fir", Trunk(1.2f, 0.22f).Build(bark), new MeshKit()
            .Cylinder(new Vector3(0, 1f, 0), new Vector3(0, 3.2f, 0), 1.5f, 0f, 10)
            .Cylinder(new Vector3(0, 2.2f, 0), new Vector3(0, 4.3f, 0), 1.15f, 0f, 10)
            .Cylinder(new Vector3(0, 3.3f, 0), new Vector3(0, 5.3f, 0), 0.8f, 0f, 10).Build(pine));
        int boulder = m.Prop("Boulder", new MeshKit().Ellipsoid(new Vector3(0, 0.35f, 0), new Vector3(1f, 0.75f, 0.85f), 9, 6, Lumpy(5)).Build(rock));
        Scatter(m, 13f, 18 * 18, (x, z, r) =>
        {
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < 55f || z < -50f || MathF.Abs(x) > 110f || z > 110f) return;
            // Not inside the field.
            if (x > -35 && x < 7 && z > 57 && z < 79) return;
            float y = TownHeight(x, z);
            if (r < 0.4f) m.Place(r < 0.2f ? oak : fir, x, y - 0.1f, z, r * 1440f, 0.9f + r);
            else if (r > 0.85f) m.Place(boulder, x, y - 0.2f, z, r * 720f, 0.8f + 1.5f * (r - 0.85f) * 6f);
        });
        foreach (var (x, z) in new[] { (46f, 46f), (-46f, 46f), (46f, -46f), (-46f, -46f) }) m.Place(oak, x, 0.1f, z, x * z, 0.8f);
        // Boulders along the shore.
        for (int i = 0; i < 14; i++)
        {
            float x = -70 + i * 11 + 4 * Pictures.Rand(i, 1, 51);
            float z = -53.5f - 2 * Pictures.Rand(i, 2, 51);
            m.Place(boulder, x, TownHeight(x, z) - 0.3f, z, i * 47f, 0.7f + 0.8f * Pictures.Rand(i, 3, 51));
        }
    }

    private static void House(SampleMap m, string name, float x, float z, float sx, float sz, int plaster, int roof, int wood, int glass)
    {
        const float h = 4f, over = 0.4f, ridge = 2.2f;
        var walls = new MeshKit().Box(new Vector3(x, h / 2f, z), new Vector3(sx, h, sz), 0, 2f, bottom: false);
        // The roof runs along the longer side; gables close its ends.
        bool alongX = sx >= sz;
        float hx = sx / 2f + over, hz = sz / 2f + over;
        var roofKit = new MeshKit();
        if (alongX)
        {
            Vector3 a = new(x - hx, h, z - hz), b = new(x + hx, h, z - hz), c = new(x + hx, h + ridge, z), d = new(x - hx, h + ridge, z);
            Vector3 e = new(x + hx, h, z + hz), f = new(x - hx, h, z + hz);
            roofKit.Face(a, d, c, b, new Vector2(sx / 2f, 1.5f)).Face(e, c, d, f, new Vector2(sx / 2f, 1.5f));
            roofKit.Face(a, b, e, f, new Vector2(sx / 2f, sz / 2f)); // the eaves' underside
            walls.Tri(new(x - sx / 2f, h, z + sz / 2f), new(x - sx / 2f, h + ridge - 0.2f, z), new(x - sx / 2f, h, z - sz / 2f), new Vector2(sz / 2f, 1f))
                 .Tri(new(x + sx / 2f, h, z - sz / 2f), new(x + sx / 2f, h + ridge - 0.2f, z), new(x + sx / 2f, h, z + sz / 2f), new Vector2(sz / 2f, 1f));
        }
        else
        {
            Vector3 a = new(x - hx, h, z - hz), b = new(x - hx, h, z + hz), c = new(x, h + ridge, z + hz), d = new(x, h + ridge, z - hz);
            Vector3 e = new(x + hx, h, z + hz), f = new(x + hx, h, z - hz);
            roofKit.Face(a, b, c, d, new Vector2(sz / 2f, 1.5f)).Face(e, f, d, c, new Vector2(sz / 2f, 1.5f));
            roofKit.Face(a, f, e, b, new Vector2(sx / 2f, sz / 2f));
            walls.Tri(new(x - sx / 2f, h, z - sz / 2f), new(x, h + ridge - 0.2f, z - sz / 2f), new(x + sx / 2f, h, z - sz / 2f), new Vector2(sx / 2f, 1f))
                 .Tri(new(x + sx / 2f, h, z + sz / 2f), new(x, h + ridge - 0.2f, z + sz / 2f), new(x - sx / 2f, h, z + sz / 2f), new Vector2(sx / 2f, 1f));
        }
        // A chimney through the roof.
        roofKit.Box(new Vector3(x + sx * 0.22f, h + ridge * 0.7f, z + sz * 0.12f), new Vector3(0.6f, ridge * 1.1f, 0.6f), 0, 1f, bottom: false);
        // The door on the side facing the square, windows on every side.
        var trim = new MeshKit();
        var panes = new MeshKit();
        var toCentre = -new Vector2(x, z);
        foreach (var (nx, nz) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            float half = nx != 0 ? sx / 2f : sz / 2f, across = nx != 0 ? sz : sx;
            var face = new Vector3(x + nx * (half + 0.02f), 0, z + nz * (half + 0.02f));
            var side = new Vector3(nz, 0, nx);
            bool front = Vector2.Dot(new Vector2(nx, nz), toCentre) == MathF.Max(MathF.Max(toCentre.X, -toCentre.X), MathF.Max(toCentre.Y, -toCentre.Y));
            var thin = nx != 0 ? new Vector3(0.06f, 0, 0) : new Vector3(0, 0, 0.06f);
            if (front) trim.Box(face + new Vector3(0, 1.1f, 0), thin + side * 1.2f + new Vector3(0, 2.2f, 0), 0, 1f);
            for (float t = -across / 2f + 1.5f; t <= across / 2f - 1.4f; t += 2.5f)
            {
                if (front && MathF.Abs(t) < 1.2f) continue;
                var at = face + side * t + new Vector3(0, 2.3f, 0);
                panes.Box(at, thin + side * 0.9f + new Vector3(0, 1f, 0), 0, 1f);
                trim.Box(at - new Vector3(0, 0.58f, 0) + new Vector3(nx, 0, nz) * 0.04f, thin + side * 1.1f + new Vector3(0, 0.12f, 0), 0, 1f);
            }
        }
        m.Decor(name + "Walls", walls.Build(plaster));
        m.Decor(name + "Roof", roofKit.Build(roof));
        m.Decor(name + "Trim", trim.Build(wood), panes.Build(glass));
    }

    // ---------- the cave ----------

    /// <summary>The cave's height: a flat floor inside the walls, cliffs rising steeply behind them.</summary>
    public static float CaveHeight(float x, float z)
    {
        float beyond = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 40f;
        if (beyond <= 0f) return 0f;
        float n = Pictures.Fbm(x + 300f, z + 300f, 10f, 43, 0, 3);
        return MathF.Min(beyond * 1.6f, 22f) * (0.7f + 0.6f * n) + 1f;
    }

    public static void DressCave(SampleMap m, int floor, int rock, int ember)
    {
        int crystal = m.Material("Crystal", new EngineColor(0.45f, 0.95f, 1f), null, 1f, unlit: true);
        int glow = m.Material("Glow", new EngineColor(1f, 0.6f, 0.2f), null, 1f, unlit: true);
        int stoneDark = m.Material("Stalagmite", new EngineColor(1f, 1f, 1f), Pictures.Rock(new EngineColor(0.3f, 0.22f, 0.2f), new EngineColor(0.45f, 0.33f, 0.28f), 47), 2f);
        int wood = m.Material("TorchWood", new EngineColor(0.35f, 0.24f, 0.15f));
        int sky = m.Material("CaveSky", new EngineColor(1f, 1f, 1f),
            Pictures.Sky(new EngineColor(0.02f, 0.015f, 0.02f), new EngineColor(0.22f, 0.08f, 0.04f), new EngineColor(0.1f, 0.05f, 0.05f), 0.2f, 53), 1f, unlit: true);

        var lines = Lines((-120, -54, 12), (-54, -46, 1.5f), (-46, -34, 3), (-34, 34, 10), (34, 46, 3), (46, 54, 1.5f), (54, 120, 12));
        m.Decor("Ground", new MeshKit().Terrain(lines, lines, CaveHeight, 4f).Build(floor));
        m.Decor("Sky", new MeshKit().Dome(Vector3.Zero, SkyRadius, 20, 6).Build(sky));

        // The rocks as rough boulders on their boxes' footprints.
        foreach (var (name, x, z, sx, sz, h, yaw) in new[]
        {
            ("RockA", 20f, 0f, 3f, 3f, 2f, 35f), ("RockB", -15f, 5f, 4f, 2f, 2f, -20f), ("RockC", 25f, 30f, 3f, 5f, 2.5f, 0f), ("RockD", 0f, -28f, 5f, 3f, 2f, 15f),
        })
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            m.Decor(name, new MeshKit().Ellipsoid(new Vector3(x, h * 0.25f, z), new Vector3(sx * 0.62f, h * 0.8f, sz * 0.62f), 12, 7, Lumpy(name[^1]), turn).Build(rock));
        }
        // Jagged tops along the two long rock walls, and stones round the ember pit.
        var tops = new MeshKit();
        for (int i = 0; i < 16; i++)
        {
            float r = Pictures.Rand(i, 7, 61);
            tops.Ellipsoid(new Vector3(-37 + i * 4, 5f, 20), new Vector3(1.8f, 0.8f + 1.2f * r, 0.95f), 8, 5, Lumpy(i));
            tops.Ellipsoid(new Vector3(-23 + i * 4, 5f, -15), new Vector3(1.8f, 0.8f + 1.2f * (1 - r), 0.95f), 8, 5, Lumpy(i + 40));
        }
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            tops.Ellipsoid(new Vector3(-5 + 2.7f * MathF.Cos(a), 0.35f, 30 + 1.7f * MathF.Sin(a)), new Vector3(0.4f, 0.3f, 0.35f), 6, 4, Lumpy(i + 80));
        }
        m.Decor("RockTops", tops.Build(rock));
        // Glowing cracks in the floor, flat, where the embers show through.
        var vents = new MeshKit();
        foreach (var (x, z, r) in new[] { (-30f, 30f, 2.2f), (30f, 8f, 1.6f), (-34f, -8f, 1.4f), (18f, -30f, 2f), (34f, -34f, 1.5f), (-8f, 36f, 1.2f) })
            vents.Flat(Circle(new Vector2(x, z), r, 10), 0.03f, 3f);
        m.Decor("Vents", vents.Build(ember));

        // Crystals that light the cave: clusters on the walls' tops, the ledge and the cliffs.
        var crystals = new MeshKit();
        var embers = new MeshKit();
        var spots = new List<Vector3>();
        for (int i = 0; i < 8; i++) { spots.Add(new Vector3(-33 + i * 8, 5.6f, 20)); spots.Add(new Vector3(-19 + i * 8, 5.6f, -15)); }
        spots.Add(new Vector3(-37.5f, 2.5f, -37.5f)); spots.Add(new Vector3(-25f, 2.5f, -37.6f));
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20;
            float x = 43f * MathF.Sign(MathF.Cos(a)) * MathF.Min(1f, MathF.Abs(MathF.Cos(a)) * 1.5f), z = 43f * MathF.Sign(MathF.Sin(a)) * MathF.Min(1f, MathF.Abs(MathF.Sin(a)) * 1.5f);
            spots.Add(new Vector3(x, CaveHeight(x, z) * 0.4f + 2f, z));
        }
        for (int s = 0; s < spots.Count; s++)
        {
            var target = (s % 3 == 0) ? embers : crystals;
            for (int k = 0; k < 4; k++)
            {
                float r1 = Pictures.Rand(s, k, 71), r2 = Pictures.Rand(s, k + 9, 71);
                var tilt = new Vector3((r1 - 0.5f) * 0.9f, 1f, (r2 - 0.5f) * 0.9f);
                var foot = spots[s] + new Vector3((r2 - 0.5f) * 0.8f, -0.3f, (r1 - 0.5f) * 0.8f);
                target.Cylinder(foot, foot + Vector3.Normalize(tilt) * (0.9f + 1.6f * r1), 0.2f + 0.14f * r2, 0f, 5);
            }
        }
        m.Decor("Crystals", crystals.Build(crystal), embers.Build(glow));

        // Torches against the outer walls, just inside them, and stalagmites in the corners and beyond.
        int torch = m.Prop("Torch", new MeshKit().Cylinder(Vector3.Zero, new Vector3(0, 1.8f, 0), 0.08f, 0.06f, 6).Build(wood),
            new MeshKit().Ellipsoid(new Vector3(0, 2f, 0), new Vector3(0.16f, 0.3f, 0.16f), 8, 5).Build(glow));
        foreach (float t in new[] { -24f, -8f, 8f, 24f })
        {
            m.Place(torch, t, 0, 39.2f); m.Place(torch, t, 0, -39.2f);
            m.Place(torch, 39.2f, 0, t); m.Place(torch, -39.2f, 0, t);
        }
        int spike = m.Prop("Stalagmite", new MeshKit().Cylinder(Vector3.Zero, new Vector3(0, 3.2f, 0), 0.8f, 0.05f, 8, 1f, 2f).Build(stoneDark));
        foreach (var (x, z) in new[] { (38.8f, 38.8f), (-38.8f, 38.8f), (38.8f, -38.8f), (37.6f, -38.6f), (-38.8f, 37.4f) }) m.Place(spike, x, 0, z, x + z, 0.9f);
        Scatter(m, 9f, 18 * 18, (x, z, r) =>
        {
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < 42f || MathF.Max(MathF.Abs(x), MathF.Abs(z)) > 70f || r > 0.35f) return;
            m.Place(spike, x, CaveHeight(x, z) - 0.3f, z, r * 900f, 1f + 2f * r);
        });
    }

    // ---------- helpers ----------

    private static float[] Lines(params (float From, float To, float Step)[] runs)
    {
        var list = new List<float>();
        foreach (var (from, to, step) in runs)
            for (float v = from; v < to - 1e-3f; v += step) list.Add(v);
        list.Add(runs[^1].To);
        return list.ToArray();
    }

    private static Vector2[] Circle(Vector2 centre, float radius, int sides)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++) pts[i] = centre + radius * new Vector2(MathF.Cos(i * MathF.Tau / sides), MathF.Sin(i * MathF.Tau / sides));
        return pts;
    }

    /// <summary>A strip from a to b with round ends, so that joined strips meet without notches.</summary>
    private static void Path(MeshKit k, Vector2 a, Vector2 b, float width, float y)
    {
        var d = Vector2.Normalize(b - a);
        var side = new Vector2(-d.Y, d.X) * width / 2f;
        k.Flat([a - side, b - side, b + side, a + side], y, 3f);
        k.Flat(Circle(a, width / 2f, 12), y, 3f);
        k.Flat(Circle(b, width / 2f, 12), y, 3f);
    }

    /// <summary>Posts and two rails from a to b, standing on <paramref name="y"/> or on the town's ground when null.</summary>
    private static void Fence(MeshKit k, Vector2 a, Vector2 b, float? y, float spacing)
    {
        float length = Vector2.Distance(a, b);
        int posts = Math.Max(1, (int)MathF.Round(length / spacing));
        float Y(Vector2 p) => y ?? TownHeight(p.X, p.Y);
        for (int i = 0; i <= posts; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / posts);
            k.Box(new Vector3(p.X, Y(p) + 0.5f, p.Y), new Vector3(0.14f, 1f, 0.14f), 0, 1f, bottom: false);
        }
        float yaw = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
        for (int i = 0; i < posts; i++)
        {
            var p = Vector2.Lerp(a, b, (i + 0.5f) / posts);
            float seg = length / posts;
            foreach (float h in new[] { 0.45f, 0.85f })
                k.Box(new Vector3(p.X, Y(p) + h, p.Y), new Vector3(seg, 0.08f, 0.06f), -yaw, 1f);
        }
    }

    private static MeshKit Trunk(float height, float radius) => new MeshKit().Cylinder(Vector3.Zero, new Vector3(0, height, 0), radius, radius * 0.7f, 8, 2f, 2f);

    /// <summary>Bumps for a rock, the same for the same direction (so the seam of the sphere stays closed).</summary>
    private static Func<Vector3, float> Lumpy(int seed) => d => 0.82f + 0.36f * Pictures.Noise(d.X * 2.5f + 10f, d.Z * 2.5f + d.Y * 1.7f + 10f, 1f, 90 + seed, 0);

    /// <summary>Calls <paramref name="put"/> once per cell of a jittered grid over ±cells·size/2, with a number in 0..1.</summary>
    private static void Scatter(SampleMap m, float size, int cells, Action<float, float, float> put)
    {
        int side = (int)MathF.Sqrt(cells);
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float x = (i - side / 2f + Pictures.Rand(i, j, 81)) * size, z = (j - side / 2f + Pictures.Rand(i, j, 82)) * size;
                put(x, z, Pictures.Rand(i, j, 83));
            }
    }
}
