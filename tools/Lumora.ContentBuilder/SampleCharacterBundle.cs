/*
 * Serves generated sample assets by path, building each one the first time it is asked for. The
 * constructor only lists the names; Load looks in a cache and otherwise calls Make, which picks a
 * builder from the path's prefix. Bodies, NPCs, clips and scenery go through Model, which keeps
 * imported files in that same cache, so a clip or an NPC reuses the body already imported. A name
 * added to the list also needs a branch in Make, or Load returns null for it.
 */
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample characters as a loaded bundle, under the asset paths the sample database names: bodies,
/// hair, clips, face materials, thumbnails, class icons and the selection scenery. Loaded on demand and kept.
/// </summary>
public sealed class SampleCharacterBundle : IAssetBundle
{
    /// <summary>
    /// Creating the bundle generates both bodies, the scenery and the hair pieces at once; import
    /// and pictures wait for Load.
    /// </summary>
    private readonly IReadOnlyDictionary<string, byte[]> _files = SampleCharacters.Files();
    /// <summary>
    /// Keyed by requested path and also by source file, so "scenes/home.prefab" and
    /// "scenes/home.glb" hold the same model.
    /// </summary>
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public SampleCharacterBundle()
    {
        _names.AddRange(new[] { "models/body/male.glb", "models/body/female.glb", "scenes/home.prefab" });
        // Ids 0 to 4 match the hair files that SampleCharacters.Files makes; a hair name beyond
        // them would load as null.
        for (int id = 0; id <= 4; id++)
            foreach (var g in new[] { "m", "f" })
            {
                _names.Add("models/hair/" + g + id + ".glb");
                _names.Add("materials/faces/" + g + id + ".mat");
                _names.Add("ui/faces/" + g + id + ".png");
                _names.Add("ui/hair/" + g + id + ".png");
            }
        foreach (var clip in SampleCharacters.ClipNames)
        {
            _names.Add("anims/" + clip + ".anim");
            _names.Add("anims/" + clip + "_f.anim");
        }
        foreach (var c in new[] { "knight", "mage", "rogue", "bard" }) _names.Add("ui/classes/" + c + ".png");
        for (int id = 1; id <= SampleCharacters.SchoolCount; id++)
        {
            _names.Add("ui/schools/emblem" + id + ".png");
            _names.Add("ui/schools/icon" + id + ".png");
        }
        for (int id = 1; id <= NpcCount; id++) _names.Add("models/npcs/npc" + id + ".glb");
    }

    /// <summary>The sample NPCs stand in the same figures, alternating men and women.</summary>
    public const int NpcCount = 7;

    public static string NpcBody(int id) => id % 2 == 1 ? "models/body/male.glb" : "models/body/female.glb";

    public string Name => "sample-characters";
    public IEnumerable<string> AssetNames => _names;

    public object? Load(string path, Type kind)
    {
        // A null result is stored too, so an unknown path goes through Make only once.
        if (!_loaded.TryGetValue(path, out var asset))
        {
            asset = Make(path);
            _loaded[path] = asset;
        }
        // The kind is checked after caching: a request for the wrong type gets null, yet the asset
        // stays for a later request of the right type.
        return asset != null && kind.IsInstanceOfType(asset) ? asset : null;
    }

    private GltfModel Model(string file, string name)
    {
        // The name counts only on the first import; later callers get the model as first named. A
        // file missing from _files throws, so callers pass known keys.
        if (_loaded.TryGetValue(file, out var m) && m is GltfModel model) return model;
        model = GltfImporter.Import(_files[file], name);
        _loaded[file] = model;
        return model;
    }

    private object? Make(string path)
    {
        if (path == "scenes/home.prefab") return Model("scenes/home.glb", "Home");
        // Id skips just one letter, so "npc" is shortened first: "npc3.glb" becomes "n3.glb" and
        // gives 3. Ids outside 1 to NpcCount fall through and end as null.
        if (path.StartsWith("models/npcs/npc", StringComparison.Ordinal) && Id(path.Replace("npc", "n", StringComparison.Ordinal)) is > 0 and <= NpcCount and var npc)
            return Model(NpcBody(npc), "Character");
        if (path.StartsWith("models/", StringComparison.Ordinal) && _files.ContainsKey(path))
            return Model(path, path.StartsWith("models/body/", StringComparison.Ordinal) ? "Character" : "Hair");
        if (path.StartsWith("anims/", StringComparison.Ordinal))
        {
            // "anims/walk_f.anim" gives "walk_f", then the clip "walk" from the female body. The
            // ".anim" ending is assumed, not checked.
            var name = path["anims/".Length..^".anim".Length];
            bool female = name.EndsWith("_f", StringComparison.Ordinal);
            if (female) name = name[..^2];
            var clip = Model(female ? "models/body/female.glb" : "models/body/male.glb", "Character").FindClip(name);
            if (clip != null) clip.WrapMode = WrapMode.Loop;
            return clip;
        }
        if (path.StartsWith("materials/faces/", StringComparison.Ordinal))
            return new Material(ShaderRegistry.Standard) { Name = path, Color = SampleCharacters.SkinTone(Id(path)) };
        if (path.StartsWith("ui/faces/", StringComparison.Ordinal))
        {
            var gender = Path.GetFileName(path).StartsWith('f') ? GenderType.female : GenderType.male;
            return Picture(SampleCharacters.FaceThumbnail(gender, Id(path)), path);
        }
        if (path.StartsWith("ui/hair/", StringComparison.Ordinal)) return Picture(SampleCharacters.HairThumbnail(Id(path)), path);
        if (path.StartsWith("ui/classes/", StringComparison.Ordinal)) return Picture(SampleCharacters.ClassIcon(), path);
        if (path.StartsWith("ui/schools/emblem", StringComparison.Ordinal)) return Picture(SampleCharacters.SchoolEmblem(SchoolId(path, "emblem")), path);
        if (path.StartsWith("ui/schools/icon", StringComparison.Ordinal)) return Picture(SampleCharacters.SchoolIcon(SchoolId(path, "icon")), path);
        return null;
    }

    /// <summary>
    /// Falls back to 1, not 0, because the school colour is indexed by id - 1 and 0 would give
    /// index -1.
    /// </summary>
    private static int SchoolId(string path, string kind)
        => int.TryParse(Path.GetFileNameWithoutExtension(path).AsSpan(kind.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0 ? id : 1;

    private static int Id(string path)
    {
        var file = Path.GetFileNameWithoutExtension(path);
        // Skips the gender letter, so "f3" gives 3. NumberStyles.None refuses signs and spaces, so
        // the result is never negative; an unreadable number becomes 0.
        return int.TryParse(file.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    private static Sprite Picture(byte[] png, string name) => Sprite.Create(Texture.FromEncoded(png, name), name: name);
}
