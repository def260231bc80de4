using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>The skills a character learned, kept in the stand-in's file, and its full mana for the REST character.</summary>
public sealed partial class LocalAccounts
{
    private CharacterSkills? _skills;

    public CharacterSkills Skills => _skills ??= new CharacterSkills(Database);

    /// <summary>A character's full mana from its class and experience; the world sets it.</summary>
    public Func<int, long, short>? FullMana { get; set; }

    /// <summary>The character's skills; the first read hands out its class's starting skills.</summary>
    public List<(short SkillId, byte Level)> SkillsOf(int characterId, int heroId)
        => Skills.Of(characterId, StartingSkills is { } starting ? () => Starting(starting(heroId)) : null);

    private static IEnumerable<(short, byte)> Starting(JArray list)
    {
        foreach (var s in list.OfType<JObject>())
            yield return ((short)(int)s["skill_id"]!, (byte)((int?)s["level"] ?? 0));
    }

    private void AddSkills(JObject character)
    {
        int id = (int)character["id"]!, hero = (int)character["hero_id"]!;
        var list = new JArray();
        foreach (var (skill, level) in SkillsOf(id, hero))
            list.Add(new JObject { ["character_id"] = id, ["skill_id"] = skill, ["level"] = level });
        character["skills"] = list;
        // Without it the client would take 0 and refuse every skill for want of mana.
        if (FullMana is { } mana) character["current_mp"] = mana(hero, (long?)character["exp"] ?? 0);
    }
}
