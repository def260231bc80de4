using Newtonsoft.Json.Linq;

namespace Lumora.ContentBuilder;

/// <summary>The sample pets' skills, and who starts with a pet: the Rogue class walks out with the Pup.</summary>
public static class SamplePets
{
    public const short Fetch = 1, Nip = 2, Cheer = 3;
    /// <summary>The Pup's catalogue item.</summary>
    public const short PupItem = 11;
    public const int OwnerClass = 3;

    private static object A(string path) => new { assetPath = path };

    public static object[] PetSkills() => new object[]
    {
        new { id = Fetch, name = "Fetch", isDeleted = false, icon = A(""), skillType = 2, animation = A(""), coolDown = 2.0 },
        new { id = Nip, name = "Nip", isDeleted = false, icon = A(""), skillType = 0, animation = A(""), coolDown = 5.0 },
        new { id = Cheer, name = "Cheer", isDeleted = false, icon = A(""), skillType = 1, animation = A(""), coolDown = 8.0 },
    };

    /// <summary>The Pup fetches and nips; the Shadow Pup only nips and cheers, so it never looks for loot.</summary>
    public static object[] Pets() => new object[]
    {
        new { id = 1, name = "Pup", isDeleted = false, skills = new[] { Fetch, Nip, Cheer }, freeSkills = new[] { Fetch }, dgameObject = A("models/pets/pup.glb") },
        new { id = 2, name = "Shadow Pup", isDeleted = false, skills = new[] { Nip, Cheer }, freeSkills = new[] { Nip }, dgameObject = A("models/pets/pup.glb") },
        new { id = 3, name = "Old Cat", isDeleted = true, skills = System.Array.Empty<short>(), freeSkills = System.Array.Empty<short>(), dgameObject = A("") },
    };

    /// <summary>The classes, with the Pup among the owner class's starting items.</summary>
    public static object[] Owners(object[] heroes) => heroes.Select(h =>
    {
        var o = JObject.FromObject(h);
        if ((int?)o["id"] == OwnerClass && o["equipment_ids"] is JArray items && !items.Any(i => (int)i == PupItem)) items.Add(PupItem);
        return (object)o;
    }).ToArray();
}
