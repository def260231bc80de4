using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A tutorial (<c>Database.tutorials</c>): its trigger, its place in a chain and its steps.</summary>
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

    [JsonIgnore] public Tutorial? next => next_id == 0 ? null : Database.Instance?.tutorials.Item(next_id);

    [JsonIgnore] public Tutorial? prerequisite => required_id == 0 ? null : Database.Instance?.tutorials.Item(required_id);

    /// <summary>A copy for the tutorial progress: its own story list, the same stories.</summary>
    public Tutorial Copy()
    {
        var c = (Tutorial)MemberwiseClone();
        c.stories = stories == null ? new List<NarratorStory>() : new List<NarratorStory>(stories);
        return c;
    }
}
