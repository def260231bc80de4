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
    [JsonProperty("members")] public List<GuildSettings> members = new();

    private List<Alliance> _alliance = new();

    /// <summary>The allied guilds; setting the list rebuilds <see cref="allianceSet"/>.</summary>
    [JsonProperty("alliance")]
    public List<Alliance> alliance
    {
        get => _alliance;
        set
        {
            _alliance = value ?? new List<Alliance>();
            allianceSet.Clear();
            foreach (var a in _alliance) if (a.guild != null) allianceSet.Add(a.guild.id);
        }
    }

    [JsonProperty("allianceSet")] public HashSet<int> allianceSet = new();

    [JsonIgnore] public GuildRank ranking => (GuildRank)rank;
    [JsonIgnore] public GuildRank nextRank => (GuildRank)(rank + 1);
    /// <summary>Rank E holds 10 members, rank S 35.</summary>
    [JsonIgnore] public int maxMember => rank * 5 + 10;

    public Alliance AddAlliance(int guildId, string? guildName)
    {
        var a = new Alliance { guild = new Guild { id = guildId, name = guildName } };
        _alliance.Add(a);
        allianceSet.Add(guildId);
        return a;
    }

    public void RemoveAlliance(int guildId)
    {
        _alliance.RemoveAll(a => a.guild?.id == guildId);
        allianceSet.Remove(guildId);
    }

    public void Remove(int guildId) => RemoveAlliance(guildId);

    /// <summary>A guild's id, name and rank from the game server; an error goes to the shared dialog and the callback is not called.</summary>
    public static void GetBasicInfo(int id, Action<Guild> callback)
        => Service.GenericDataService.Instance?.GetByMethod<Guild>("BasicInfo/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), (error, guild) =>
        {
            if (error != null || guild == null)
            {
                if (error != null) UI.StaticItems.Instance?.confirmationPanel?.ShowError(error);
                return;
            }
            callback(guild);
        });

    /// <summary>Whether the other player's guild is one of ours' allies; false for a player in no guild.</summary>
    public bool IsAlliance(InGame.MoveController? otherPlayer)
    {
        var g = otherPlayer?.Character?.guildSettings;
        return g != null && allianceSet.Contains(g.guild_id);
    }
}
