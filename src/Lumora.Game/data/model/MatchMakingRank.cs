/*
 * Plain JSON data for a ranked standing or one history entry, with no logic of its own. The points
 * and credit points each come with an old_ counterpart, so a reader can take the change as the
 * difference: 1200 after 1180 is a gain of 20.
 */
using Newtonsoft.Json;

namespace Model;

/// <summary>A ranked standing or one entry of a player's ranked history.</summary>
public class MatchMakingRank
{
    [JsonProperty("mmr_type")] public MmrType mmr_type;
    [JsonProperty("entity_id")] public int entity_id;
    [JsonProperty("entity_name")] public string? entity_name;
    [JsonProperty("enemy_entity_id")] public int enemy_entity_id;
    [JsonProperty("enemy_entity_name")] public string? enemy_entity_name;
    [JsonProperty("hero_id")] public int hero_id;
    [JsonProperty("school_id")] public int school_id;
    [JsonProperty("points")] public int points;
    [JsonProperty("old_points")] public int old_points;
    [JsonProperty("credit_points")] public float credit_points;
    [JsonProperty("old_credit_points")] public float old_credit_points;
    [JsonProperty("season")] public int season;
}
