using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

/// <summary>One owned emote.</summary>
public class CharacterEmote : GenericModel
{
    [JsonProperty("character_id")] public int character_id;
    [JsonProperty("emote_id")] public short emote_id;
    [JsonIgnore] private int _index;

    /// <summary>Stored plus one so that 0 means unset.</summary>
    [JsonIgnore] public int index { get => _index - 1; set => _index = value + 1; }
}
