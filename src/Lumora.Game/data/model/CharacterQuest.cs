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
}

/// <summary>The progress of one objective of a quest.</summary>
public class CharacterQuestChild
{
    [JsonProperty("collect")] public int collect;
    [JsonIgnore] public CharacterQuest? characterQuest;
    [JsonIgnore] public int index;
}
