namespace Lumora.Game;

public enum InGameEventType { Pk = 0, Hackathon = 1, Zodoviruduv = 2, UniversityClash = 3, Survival = 4, Mmr = 5, MoroMoro = 6 }

/// <summary>A recurring in-game event such as a war, filed by type.</summary>
public class InGameEvent
{
    public InGameEventType type;
    public List<Scheduler> Schedules = new();
    /// <summary>Where it runs: one entry per venue.</summary>
    public List<InGameEventMap> Maps = new();
    public short reward_id;
    public DataAsset<Lumora.Engine.Rendering.Sprite> dbanner = new();
    public DataAsset<Lumora.Engine.Rendering.Sprite> dlogo = new();

    /// <summary>The mail template of the event's reward.</summary>
    [Newtonsoft.Json.JsonIgnore] public MailDescription? reward => Database.Instance?.mailDescriptions.Item(reward_id);
    [Newtonsoft.Json.JsonIgnore] public Lumora.Engine.Rendering.Sprite? banner => dbanner?.Value;
    [Newtonsoft.Json.JsonIgnore] public Lumora.Engine.Rendering.Sprite? icon => dlogo?.Value;

    /// <summary>Whether one of the event's venues holds the map.</summary>
    public bool HoldsMap(int mapId)
    {
        if (Maps == null) return false;
        foreach (var m in Maps)
        {
            if (m == null) continue;
            if (m.map_id == mapId) return true;
            if (m.map_ids != null && m.map_ids.Contains((short)mapId)) return true;
        }
        return false;
    }

    /// <summary>The name players see for an event type.</summary>
    public static string DisplayName(InGameEventType type) => type switch
    {
        InGameEventType.Pk => "PK",
        InGameEventType.Hackathon => "Hackathon",
        InGameEventType.Zodoviruduv => "Zodoviruduv",
        InGameEventType.UniversityClash => "University Clash",
        InGameEventType.Survival => "Survival",
        InGameEventType.Mmr => "Ruriv Adeze",
        InGameEventType.MoroMoro => "Moro Moro",
        _ => type.ToString(),
    };
}

/// <summary>One venue of an event: its map, the further maps of its territory and the skills it lends.</summary>
public class InGameEventMap
{
    public short map_id;
    public List<short> map_ids = new();
    public List<short> skill_ids = new();
}
