using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>The face and hair styles a character may take (those not deleted), and the emotes that exist, by id.</summary>
public sealed class WorldStyles
{
    public const int FaceCard = 17, HairCard = 18, EmoteCard = 19, DanceCard = 20;

    private readonly HashSet<int> _faces = new(), _hairs = new();
    private readonly Dictionary<int, int> _emoteTypes = new();

    public WorldStyles(JObject doc)
    {
        foreach (var f in doc["faceStyle"] as JArray ?? new JArray())
            if ((bool?)f["isDeleted"] != true) _faces.Add((int?)f["id"] ?? -1);
        foreach (var h in doc["hairStyle"] as JArray ?? new JArray())
            if ((bool?)h["isDeleted"] != true) _hairs.Add((int?)h["id"] ?? -1);
        foreach (var e in doc["emote"] as JArray ?? new JArray())
            if ((bool?)e["isDeleted"] != true) _emoteTypes[(int?)e["id"] ?? -1] = (int?)e["emote_type"] ?? 0;
    }

    /// <summary>Whether a card of that type may choose this style.</summary>
    public bool Offers(int cardType, int styleId) => cardType switch
    {
        FaceCard => _faces.Contains(styleId),
        HairCard => _hairs.Contains(styleId),
        _ => false,
    };

    /// <summary>The emote's type (Action 0, Dance 1, ...), or none for an emote that does not exist.</summary>
    public int? EmoteType(int emoteId) => _emoteTypes.TryGetValue(emoteId, out var t) ? t : null;
}
