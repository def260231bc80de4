using Lumora.Game;
using Newtonsoft.Json;

namespace Model;

/// <summary>One guild membership, also a character's own.</summary>
public class GuildSettings : GenericModel
{
    [JsonProperty("character_id")] public int character_id;
    /// <summary>The member's title.</summary>
    [JsonProperty("alias")] public string? alias;
    [JsonProperty("position")] public int position;
    [JsonProperty("guild_id")] public int guild_id;
    [JsonProperty("guild")] public Guild? guild;
    /// <summary>For listed members: at least the name and the experience.</summary>
    [JsonProperty("character")] public Character? character;

    [JsonIgnore] public GuildPosition guildPosition => (GuildPosition)position;

    /// <summary>Whether the other player is in a guild allied with this membership's guild.</summary>
    public bool IsAlliance(InGame.MoveController? otherPlayer)
        => otherPlayer?.Character?.guildSettings != null && guild != null && guild.IsAlliance(otherPlayer);
}
