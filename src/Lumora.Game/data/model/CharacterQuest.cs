using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

public enum CharacterQuestType { Todo = 0, OnGoing = 1, Done = 2, Declined = 3 }

/// <summary>One quest of a character with its current step and state.</summary>
public class CharacterQuest : GenericModel
{
    [JsonProperty("character_id")] public int character_id;
    [JsonProperty("quest_id")] public short quest_id;
    [JsonProperty("step")] public int step;
    [JsonProperty("characterQuestChildren")] public List<CharacterQuestChild> characterQuestChildren = new();
    [JsonProperty("characterQuestType")] public CharacterQuestType characterQuestType;

    [JsonIgnore] public Quest? quest => Database.Instance?.quests.Item(quest_id);
    /// <summary>The quest log's entry that shows this quest (held by the client only).</summary>
    [JsonIgnore] public InGame.QuestTitle? title;
    /// <summary>The static objective at <see cref="step"/>, or null past the last.</summary>
    [JsonIgnore] public QuestChild? questChild => quest is { } q && step >= 0 && step < q.quests.Count ? q.quests[step] : null;
    /// <summary>The progress record at <see cref="step"/>, or null past the last.</summary>
    [JsonIgnore] public CharacterQuestChild? characterQuestChild => step >= 0 && step < characterQuestChildren.Count ? characterQuestChildren[step] : null;

    /// <summary>Links each objective's progress to this quest and its position.</summary>
    public void Init()
    {
        for (int i = 0; i < characterQuestChildren.Count; i++)
        {
            var c = characterQuestChildren[i];
            if (c == null) continue;
            c.characterQuest = this;
            c.index = i;
        }
    }
}

/// <summary>The progress of one objective of a quest.</summary>
public class CharacterQuestChild
{
    [JsonProperty("collect")] public int collect;
    [JsonIgnore] public CharacterQuest? characterQuest;
    [JsonIgnore] public int index;

    /// <summary>The owning quest's objective at this position; none before <see cref="CharacterQuest.Init"/> or past the last.</summary>
    [JsonIgnore] public QuestChild? questChild => characterQuest?.quest is { } q && index >= 0 && index < q.quests.Count ? q.quests[index] : null;
}
