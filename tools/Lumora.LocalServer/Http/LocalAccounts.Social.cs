using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>The social share of the REST character (its allocated stats and emotes) and the friend list.</summary>
public sealed partial class LocalAccounts
{
    private CharacterSocial? _social;

    public CharacterSocial Social => _social ??= new CharacterSocial(Database);

    /// <summary>The emotes every character owns from the start; the world sets it.</summary>
    public Func<IReadOnlyList<short>>? StartingEmotes { get; set; }

    /// <summary>
    /// The friend list of a character in the REST form, with each friend's online state; the world sets it, as
    /// only the world knows who is online. Without it the list comes from the file with everyone offline.
    /// </summary>
    public Func<int, JArray>? FriendsOf { get; set; }

    public JArray FriendList(int characterId) => FriendsOf?.Invoke(characterId) ?? FriendJson(characterId, _ => null);

    /// <summary>The friends of a character as the client reads them; <paramref name="online"/> gives a friend's channel, or null when offline.</summary>
    public JArray FriendJson(int characterId, Func<int, byte?> online, Func<int, JObject?>? other = null)
    {
        var list = new JArray();
        foreach (var id in Social.Friends(characterId))
        {
            var character = Character(id) ?? other?.Invoke(id);
            if (character == null) continue;
            var channel = online(id);
            list.Add(new JObject
            {
                ["id"] = id,
                ["isOnline"] = channel != null,
                ["channel"] = channel ?? 0,
                ["character"] = new JObject
                {
                    ["id"] = id, ["name"] = character["name"], ["hero_id"] = character["hero_id"], ["school_id"] = character["school_id"],
                    ["exp"] = character["exp"] ?? 0, ["isDeleted"] = character["isDeleted"] ?? false,
                },
            });
        }
        return list;
    }

    private void AddSocial(JObject character)
    {
        int id = (int)character["id"]!;
        var (str, agi, intel, vit) = Social.StatPoints(id);
        character["strength"] = str;
        character["agility"] = agi;
        character["intelligence"] = intel;
        character["vit"] = vit;
        var emotes = new JArray();
        foreach (var (rowId, emoteId) in Social.Emotes(id, StartingEmotes?.Invoke()))
            emotes.Add(new JObject { ["id"] = rowId, ["character_id"] = id, ["emote_id"] = emoteId });
        character["emotes"] = emotes;
        AddGuild(character);
    }
}
