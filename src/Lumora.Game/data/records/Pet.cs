using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "pet" table (<c>Database.pets</c>).</summary>
public class Pet : GenericObject
{
    public const string TableName = "pet";

    public List<short> skills = new();
    public List<short> freeSkills = new();
    public DataAsset<ITemplate> dgameObject = new();
    /// <summary>The pet's baked-animation set.</summary>
    public CharacterShaderAnimationDescription? animations;

    /// <summary>The pet skill record of each id of <see cref="skills"/>, in order; null where none has the id.</summary>
    [JsonIgnore] public List<PetSkill?> PetSkills = new();
    [JsonIgnore] public List<PetSkill> FreeSkills = new();

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;

    public override void OnLoaded()
    {
        var table = Database.Instance?.petSkills;
        PetSkills = new List<PetSkill?>();
        FreeSkills = new List<PetSkill>();
        if (skills != null)
            foreach (var id in skills) PetSkills.Add(table?.Item(id));
        if (freeSkills == null) return;
        foreach (var id in freeSkills)
            foreach (var s in PetSkills)
                if (s != null && s.id == id)
                {
                    FreeSkills.Add(s);
                    break;
                }
    }
}
