using Newtonsoft.Json;

namespace Model;

/// <summary>A guild's rank, from the lowest; each rank holds five members more.</summary>
public enum GuildRank { E = 0, D = 1, C = 2, B = 3, A = 4, S = 5 }

/// <summary>A guild (student organization), as far as its members' services read it.</summary>
public class Guild : GenericModel
{
    [JsonProperty("name")] public string? name;
    [JsonProperty("rank")] public int rank;
    [JsonProperty("version")] public int version;
    [JsonProperty("notice")] public string? notice;

    [JsonIgnore] public GuildRank ranking => (GuildRank)rank;
    [JsonIgnore] public GuildRank nextRank => (GuildRank)(rank + 1);
    /// <summary>Rank E holds 10 members, rank S 35.</summary>
    [JsonIgnore] public int maxMember => rank * 5 + 10;
}
