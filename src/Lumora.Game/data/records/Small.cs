namespace Lumora.Game;

/// <summary>A chat word to mask; its mask is built before any other post-load step.</summary>
public class BadWord : GenericObject
{
    public string? asterisk;
    public int length;

    public override void OnLoaded()
    {
        length = name?.Length ?? 0;
        asterisk = (asterisk ?? "") + new string('*', length);
    }
}

/// <summary>A letter substitution applied before the chat filter looks for bad words.</summary>
public class BadWordLetter : GenericObject
{
    public char toLetter;
}

/// <summary>A feature flag, found by its name.</summary>
public class Feature : GenericObject
{
    public bool isOn;
}

public enum GuildPosition { Member = 0, AcademicOfficer = 1, PublicRelation = 2, Treasurer = 3, Secretary = 4, VicePresident = 5, President = 6 }

/// <summary>Description and badge of one guild position; the list is indexed by position.</summary>
public class GuildDetail
{
    public string? description;
}

/// <summary>One ranked-duel tier.</summary>
public class MmrDetails
{
    public string? description;
    public int maxRank;
}

public enum InGameEventType { Pk = 0, Hackathon = 1, Zodoviruduv = 2, UniversityClash = 3, Survival = 4, Mmr = 5, MoroMoro = 6 }

/// <summary>A recurring in-game event such as a war, filed by type.</summary>
public class InGameEvent
{
    public InGameEventType type;
    public List<Scheduler> Schedules = new();
    public short reward_id;
}

public enum MeritStatus { Normal = 0, Average = 1, High = 2, Punished = 3 }
