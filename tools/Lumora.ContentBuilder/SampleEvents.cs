namespace Lumora.ContentBuilder;

/// <summary>
/// Where the sample's timed events take place: three venue maps on the cave's ground, reached from the town's
/// north wall. The Hackathon's map holds a capture terminal; the others are open ground for the fights.
/// </summary>
public static class SampleEvents
{
    public const int HackathonMap = 4, SurvivalMap = 5, ClashMap = 6;
    public const int TerminalNpc = 8;

    /// <summary>The venue maps of each event type; the other events run everywhere on an event channel.</summary>
    public static int[] VenuesOf(int eventType) => eventType switch
    {
        1 => new[] { HackathonMap },
        3 => new[] { ClashMap },
        4 => new[] { SurvivalMap },
        _ => System.Array.Empty<int>(),
    };

    // Each reuses the cave (map 2) and stands on its own spot of the world, inside the wire's position range; the
    // terminal stands within talking range of where the town's portal brings a player (beside the way back).
    public static object[] Venues() => new[]
    {
        Venue(HackathonMap, "Server Farm", 0, 2000, new object[] { SampleWorld.Place(TerminalNpc, -26, 1.5, 90) }),
        Venue(SurvivalMap, "Last Stand", 2000, 2000, System.Array.Empty<object>()),
        Venue(ClashMap, "Campus Green", -2000, 2000, System.Array.Empty<object>()),
    };

    private static object Venue(int id, string name, double x, double z, object[] npcs)
        => SampleWorld.Map(id, name, x, z, new object[] { new { position = SampleWorld.V(-30, 0, 0), map_id = 1 } }, npcs,
            System.Array.Empty<object>(), scene: 2);
}
