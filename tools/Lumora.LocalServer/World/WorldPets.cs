using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>What the world reads of pets: which item is which pet, the pet's skills in order, its free skills and their cooldowns.</summary>
public sealed class WorldPets
{
    public const int Damage = 0, Buff = 1, Loot = 2;
    private const int PetSlot = 10, Equipable = 0;

    public sealed record PetSkill(short Id, int Kind, float CoolDown);

    public sealed record PetRules(short Id, IReadOnlyList<PetSkill> Skills, IReadOnlyList<PetSkill> Free)
    {
        /// <summary>A pet whose first free skill is a loot skill fetches drops for its owner.</summary>
        public bool Fetches => Free.Count > 0 && Free[0].Kind == Loot;
    }

    private readonly Dictionary<short, short> _itemPets = new();
    private readonly Dictionary<short, PetRules> _pets = new();

    public WorldPets(JObject doc)
    {
        var skills = new Dictionary<short, PetSkill>();
        foreach (var s in Table(doc, "petSkill"))
        {
            if ((bool?)s["isDeleted"] == true) continue;
            var id = (short)(int)s["id"]!;
            skills.TryAdd(id, new PetSkill(id, (int?)s["skillType"] ?? Damage, (float?)s["coolDown"] ?? 0f));
        }
        foreach (var p in Table(doc, "pet"))
        {
            if ((bool?)p["isDeleted"] == true) continue;
            var id = (short)(int)p["id"]!;
            var own = Table(p, "skills").Select(i => skills.GetValueOrDefault((short)(int)i)).Where(s => s != null).Select(s => s!).ToList();
            var free = Table(p, "freeSkills").Select(i => own.Find(s => s.Id == (short)(int)i)).Where(s => s != null).Select(s => s!).ToList();
            _pets.TryAdd(id, new PetRules(id, own, free));
        }
        foreach (var e in Table(doc, "equipment"))
        {
            var wear = e["equipable"];
            if (wear == null || ((int?)e["equipmentType"] ?? -1) != Equipable || ((int?)wear["type"] ?? -1) != PetSlot) continue;
            _itemPets.TryAdd((short)(int)e["id"]!, (short)((int?)wear["foreign_id"] ?? 0));
        }
    }

    /// <summary>The pet an item is, when it is a pet the document knows.</summary>
    public PetRules? OfItem(short equipmentId) =>
        _itemPets.TryGetValue(equipmentId, out var pet) && _pets.TryGetValue(pet, out var rules) ? rules : null;

    private static IEnumerable<JToken> Table(JToken t, string key) => t[key] as JArray ?? new JArray();
}
