namespace Lumora.Game;

public enum InGameEventType { Pk = 0, Hackathon = 1, Zodoviruduv = 2, UniversityClash = 3, Survival = 4, Mmr = 5, MoroMoro = 6 }

/// <summary>A recurring in-game event such as a war, filed by type.</summary>
public class InGameEvent
{
    public InGameEventType type;
    public List<Scheduler> Schedules = new();
    public List<InGameEventMap> Maps = new();
    public short reward_id;
}

/// <summary>One venue of an event and the skills whose first level's passive bonus fighters get there.</summary>
public class InGameEventMap
{
    public short map_id;
    public List<short> map_ids = new();
    public List<short> skill_ids = new();
}
