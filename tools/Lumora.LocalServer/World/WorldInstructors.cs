using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>What class instructors trade in, read from the database document: scrolls and their skills, and the oblivion cards' kinds.</summary>
public sealed class WorldInstructors
{
    public const int ScrollType = 2, CardType = 4, SkillCard = 7, OblivionCard = 11;
    /// <summary>Oblivion kinds D and E change the class; E also gives back the stat points.</summary>
    public const int OblivionD = 3, OblivionE = 4;

    private readonly Dictionary<short, short> _scrolls = new();
    private readonly Dictionary<short, int> _oblivion = new();

    public WorldInstructors(JObject doc)
    {
        if (doc["equipment"] is not JArray items) return;
        foreach (var e in items.OfType<JObject>())
        {
            if ((bool?)e["isDeleted"] == true || e["id"] is not JValue idValue) continue;
            var id = (short)(int)idValue;
            int type = (int?)e["equipmentType"] ?? -1;
            if (type == ScrollType && (int?)e["scroll"]?["skill_id"] is { } skill) _scrolls[id] = (short)skill;
            if (type == CardType && (int?)e["card"]?["cardType"] == OblivionCard) _oblivion[id] = (int?)e["card"]?["oblivion"]?["oblivionType"] ?? -1;
        }
    }

    /// <summary>The skill a scroll teaches; none for anything that is no live scroll.</summary>
    public short? ScrollSkill(short equipmentId) => _scrolls.TryGetValue(equipmentId, out var s) ? s : null;

    /// <summary>An oblivion card's kind (A 0 … E 4); -1 for anything else.</summary>
    public int OblivionType(short equipmentId) => _oblivion.GetValueOrDefault(equipmentId, -1);

    /// <summary>The rank of scrolls a skill card of that rank buys: a first required level of 21 to 30 is rank 3.</summary>
    public static int Rank(int firstRequiredLevel) => (int)Math.Ceiling(firstRequiredLevel / 10.0);
}
