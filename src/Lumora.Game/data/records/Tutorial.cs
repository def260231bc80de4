namespace Lumora.Game;

/// <summary>A tutorial (<c>Database.tutorials</c>).</summary>
public class Tutorial : GenericObject
{
    public const string TableName = "tutorial";

    public byte triggerMessage;
    public bool hasTriggerMessage;
    public string? customType;
    public bool isSubsequence;
    public short required_id;
    public short next_id;
    public string? tutorialNullifier;
    public string? clearUIBeforeStart;
    public List<NarratorStory> stories = new();

    [Newtonsoft.Json.JsonIgnore] public Tutorial? next => Database.Instance?.tutorials.Item(next_id);

    [Newtonsoft.Json.JsonIgnore] public Tutorial? prerequisite => Database.Instance?.tutorials.Item(required_id);

    /// <summary>A copy for the tutorial progress: its own story list, the same stories.</summary>
    public Tutorial Copy()
    {
        var c = (Tutorial)MemberwiseClone();
        c.stories = stories == null ? new List<NarratorStory>() : new List<NarratorStory>(stories);
        return c;
    }
}

/// <summary>One scripted step of a tutorial or an NPC talk.</summary>
public class NarratorStory
{
    public short id;
    public string? name;
    public string? message;
    public short narratorId;
    public byte triggerMessage;
}
