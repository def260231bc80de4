using System.Numerics;
using Lumora.Engine.Assets;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// Where the sample's timed events take place: four venue maps on the cave's ground, reached from the town's
/// north wall. The Hackathon's map holds a capture terminal, the Moro Moro's the three towers; the others are open
/// ground for the fights.
/// </summary>
public static class SampleEvents
{
    public const int HackathonMap = 4, SurvivalMap = 5, ClashMap = 6, TowerMap = 7;
    public const int TerminalNpc = 8, TowerMob = 6;

    /// <summary>The venue maps of each event type; the other events run everywhere on an event channel.</summary>
    public static int[] VenuesOf(int eventType) => eventType switch
    {
        1 => new[] { HackathonMap },
        3 => new[] { ClashMap },
        4 => new[] { SurvivalMap },
        6 => new[] { TowerMap },
        _ => System.Array.Empty<int>(),
    };

    // Each reuses the cave (map 2) and stands on its own spot of the world, inside the wire's position range; the
    // terminal stands within talking range of where the town's portal brings a player (beside the way back).
    public static object[] Venues() => new[]
    {
        Venue(HackathonMap, "Server Farm", 0, 2000, new object[] { SampleWorld.Place(TerminalNpc, -26, 1.5, 90) }),
        Venue(SurvivalMap, "Last Stand", 2000, 2000, System.Array.Empty<object>()),
        Venue(ClashMap, "Campus Green", -2000, 2000, System.Array.Empty<object>()),
        // The three towers, in the order of their keys -1, -2 and -3.
        Venue(TowerMap, "Tower Yard", 0, -2000, System.Array.Empty<object>(), SampleWorld.Spawn(TowerMob, (-22, 6), (-18, -6), (-10, 8))),
    };

    private static object Venue(int id, string name, double x, double z, object[] npcs, params object[] spawns)
        => SampleWorld.Map(id, name, x, z, new object[] { new { position = SampleWorld.V(-30, 0, 0), map_id = 1 } }, npcs,
            spawns, scene: 2);

    /// <summary>A war tower: a stone column with a glowing top, as the Moro Moro event's towers look.</summary>
    public static byte[] TowerModel()
    {
        var g = new GltfBuilder();
        int stone = g.AddMaterial("TowerStone", new Color(0.55f, 0.55f, 0.6f));
        int glow = g.AddMaterial("TowerGlow", new Color(0.3f, 0.8f, 1f), unlit: true);
        int root = g.AddNode("Tower");
        g.AddMesh(root, "Tower", new MeshKit().Cylinder(Vector3.Zero, new Vector3(0f, 3f, 0f), 0.8f, 0.5f, 10).Build(stone),
            new MeshKit().Ellipsoid(new Vector3(0f, 3.3f, 0f), new Vector3(0.45f), 10, 6).Build(glow));
        return g.ToGlb();
    }
}
