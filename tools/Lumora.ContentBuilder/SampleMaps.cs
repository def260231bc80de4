using Lumora.Engine.Navigation;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The walkable maps of the sample world, laid out around the places the world's records name (portals,
/// NPCs, spawns): the town of map 1 and the cave of map 2. Everything sits on multiples of half a unit, the
/// navigation builder's cell, so that walls and ramps come out exact.
/// </summary>
public static class SampleMaps
{
    public static readonly NavBuildSettings Navigation = new() { CellSize = 0.5f, AgentRadius = 0.5f, AgentHeight = 2f, MaxClimb = 0.4f, MaxSlopeDegrees = 45f };

    public static IReadOnlyList<SampleMap> All() => [Town(), Cave()];

    /// <summary>
    /// Harbor Town, 100 × 100: a walled square with houses, a fountain ring, a western quarter behind a wall
    /// with one doorway, and a raised plaza reached by a ramp.
    /// </summary>
    /// <param name="groundTile">Side of the ground's triangle pairs; small tiles make a dense mesh for measuring rays.</param>
    public static SampleMap Town(float groundTile = 10)
    {
        var m = new SampleMap(1, "Harbor Town");
        var white = new EngineColor(1f, 1f, 1f);
        int grass = m.Material("Grass", white, Pictures.Grass(new EngineColor(0.3f, 0.5f, 0.24f), new EngineColor(0.42f, 0.6f, 0.3f)), 4f);
        int stone = m.Material("Stone", white, Pictures.Blocks(new EngineColor(0.62f, 0.6f, 0.56f), new EngineColor(0.34f, 0.32f, 0.3f)), 4f);
        int wood = m.Material("Wood", white, Pictures.Planks(new EngineColor(0.58f, 0.4f, 0.24f)), 2f);
        int roof = m.Material("Roof", white, Pictures.Tiles(new EngineColor(0.7f, 0.3f, 0.22f)), 2f);
        // The ground is drawn as the terrain of the map's looks, which is flat where this is.
        m.Ground("Ground", -50, -50, 50, 50, grass, groundTile, shown: false);
        Walls(m, 50, 3, stone);

        // The western quarter: a wall at x = -20 with a doorway at z -24..-20.
        m.Box("QuarterWallSouth", -20, -36.5f, 1, 25, 3, stone);
        m.Box("QuarterWallNorth", -20, -14, 1, 12, 3, stone);
        m.Box("QuarterWallTop", -34.5f, -8.5f, 29, 1, 3, stone);

        // Houses, pillars and the statue are drawn by stand-ins on their footprints.
        m.Box("HouseA", -32, -32, 8, 8, 4, roof, shown: false);
        m.Box("HouseB", -35, -15, 6, 10, 4, roof, shown: false);
        m.Box("HouseC", -30, 22, 10, 6, 4, roof, shown: false);
        m.Box("HouseD", 12, 32, 6, 6, 4, roof, shown: false);
        m.Box("HouseE", 36, 24, 6, 8, 4, roof, shown: false);
        m.Box("Shed", -8, 30, 4, 4, 3, wood, yaw: 30);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            m.Box("Pillar" + i, 4 * MathF.Cos(a), 20 + 4 * MathF.Sin(a), 1, 1, 3, stone, shown: false);
        }
        m.Box("CrateA", 15, 5, 2, 2, 1.5f, wood);
        m.Box("CrateB", 18, 8, 2, 2, 1.5f, wood, yaw: 20);
        m.Box("CrateC", -12, 8, 3, 1, 1.5f, wood);

        // The plaza: a platform 2 high at x 20..36, z -36..-20, and a ramp up to it from x 10.
        m.Box("Plaza", 28, -28, 16, 16, 2, stone);
        m.RampAlongX("PlazaRamp", 10, 20, -32, -24, 0, 2, stone);
        m.Box("Statue", 30, -30, 2, 2, 3, stone, bottom: 2, shown: false);
        SampleMapLooks.DressTown(m, grass, stone, wood, roof);

        m.Seed(0, 0);
        m.Seed(-30, -24);
        m.Seed(28, -25, 2);
        return m;
    }

    /// <summary>
    /// Ember Cave, 80 × 80: two long rock walls make an S-shaped passage; a ledge in the south-west is
    /// reached by a ramp; rocks, some turned, lie about.
    /// </summary>
    public static SampleMap Cave()
    {
        var m = new SampleMap(2, "Ember Cave");
        var white = new EngineColor(1f, 1f, 1f);
        int floor = m.Material("CaveFloor", white, Pictures.Dirt(new EngineColor(0.42f, 0.33f, 0.28f), new EngineColor(0.3f, 0.23f, 0.2f), 45), 4f);
        int rock = m.Material("Rock", white, Pictures.Rock(new EngineColor(0.4f, 0.29f, 0.25f), new EngineColor(0.55f, 0.42f, 0.34f)), 4f);
        int ember = m.Material("Ember", white, Pictures.Embers(), 3f, unlit: true);
        m.Ground("Ground", -40, -40, 40, 40, floor, shown: false);
        Walls(m, 40, 5, rock);

        m.Box("RockWallNorth", -7, 20, 64, 2, 5, rock);
        m.Box("RockWallSouth", 7, -15, 64, 2, 5, rock);

        m.Box("Ledge", -31, -33, 14, 10, 2.5f, rock);
        m.RampAlongX("LedgeRamp", -12, -24, -36, -30, 0, 2.5f, rock);

        // The rocks are drawn as rough boulders on their footprints.
        m.Box("RockA", 20, 0, 3, 3, 2, rock, yaw: 35, shown: false);
        m.Box("RockB", -15, 5, 4, 2, 2, rock, yaw: -20, shown: false);
        m.Box("RockC", 25, 30, 3, 5, 2.5f, rock, shown: false);
        m.Box("RockD", 0, -28, 5, 3, 2, rock, yaw: 15, shown: false);
        m.Box("EmberPit", -5, 30, 6, 4, 0.5f, ember);
        SampleMapLooks.DressCave(m, floor, rock, ember);

        m.Seed(-30, 0);
        m.Seed(2, 2);
        m.Seed(30, 30);
        m.Seed(5, -33);
        return m;
    }

    private static void Walls(SampleMap m, float half, float height, int material)
    {
        m.Box("WallSouth", 0, -half + 0.5f, 2 * half, 1, height, material);
        m.Box("WallNorth", 0, half - 0.5f, 2 * half, 1, height, material);
        m.Box("WallWest", -half + 0.5f, 0, 1, 2 * half - 2, height, material);
        m.Box("WallEast", half - 0.5f, 0, 1, 2 * half - 2, height, material);
    }
}
