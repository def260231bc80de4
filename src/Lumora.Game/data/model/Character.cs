using Lumora.Game;
using Model;
using Multiplayer;
using Newtonsoft.Json;
using Service;

namespace Lumora.Game.Model;

/// <summary>A player character, the local player's own or another player's.</summary>
public class Character : CharacterDescription
{
    [JsonProperty("isAuthenticator")] public bool isAuthenticator;
    [JsonProperty("triggerBuffs")] public List<CharacterBuff> triggerBuffs = new();
    [JsonProperty("backPackSize")] public byte backPackSize = 1;
    [JsonProperty("life_points")] public byte life_points;
    [JsonProperty("profile_id")] public int profile_id;
    [JsonProperty("gold")] public int gold;
    [JsonProperty("school_id")] public byte school_id;
    [JsonProperty("map_id")] public short map_id;
    [JsonProperty("current_mana")] public short current_mana;
    [JsonIgnore] public short powerUp;
    [JsonProperty("isDeleted")] public bool isDeleted;
    [JsonIgnore] public int mmrPoints;
    [JsonProperty("mmr_creditpoints")] public float mmrCreditPoints;
    [JsonIgnore] private int _exp;
    [JsonProperty("faceId")] public byte faceId;
    [JsonProperty("hairStyleId")] public byte hairStyleId;
    [JsonProperty("hasOwnFace")] public bool hasOwnFace;

    /// <summary>Stored experience.</summary>
    [JsonIgnore] public int exp { get => _exp; set => _exp = value; }

    /// <summary>The character with that id, from the selected game server.</summary>
    public static void GetById(int id, Action<APIError?, Character?>? callback)
        => Version.Service().GetById(id, callback);
}
