using Service;
using Newtonsoft.Json;
using UI;

namespace Model;

/// <summary>A friend of the local character as the game server lists it: the friend's character and where it is online.</summary>
public class Friend : GenericModel
{
    [JsonProperty("character")] public Character? character;
    [JsonProperty("isOnline")] public bool isOnline;
    [JsonProperty("channel")] public byte channel;

    /// <summary>
    /// The friend list of a character, from the selected game server; the signed-in account's uuid shows the list
    /// is its own. An error goes to the shared error dialog and the callback is not called.
    /// </summary>
    public static void GetFriends(int characterId, Action<List<Friend>> callback)
        => GenericDataService.Instance?.GetListByMethod<Friend>(characterId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), (error, list) =>
        {
            if (error != null) { StaticItems.Instance?.confirmationPanel?.ShowError(error); return; }
            callback(list ?? new List<Friend>());
        });
}
