/*
 * Packs the sample characters into a single archive, under the same paths that
 * SampleCharacterBundle serves from memory. Bundle gathers path, kind and bytes for each asset,
 * taking models from SampleCharacters.Files and drawing pictures and materials as it goes, then
 * hands the list to BundleArchive.Write. Nothing is kept between calls, so each one generates
 * everything again. A path changed here must change in SampleCharacterBundle too, or the two
 * bundles stop matching.
 */
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample characters in the bundle format: bodies, hair pieces, the scenery of the selection
/// home, thumbnails, class icons, face materials (JSON) and each clip as a model whose animation it is.
/// </summary>
public static class SampleCharacterBundles
{
    public const string Characters = "characters";

    public static (string Name, byte[] Data) Build() => (Characters, Bundle());

    public static byte[] Bundle()
    {
        var files = SampleCharacters.Files();
        var assets = new List<(string, BundleAssetKind, byte[])>
        {
            ("models/body/male.glb", BundleAssetKind.Model, files["models/body/male.glb"]),
            ("models/body/female.glb", BundleAssetKind.Model, files["models/body/female.glb"]),
            ("scenes/home.prefab", BundleAssetKind.Model, files["scenes/home.glb"]),
        };
        // The range must stay within the ids that SampleCharacters.Files generates, since a
        // missing hair key throws here.
        for (int id = 0; id <= 4; id++)
            foreach (var g in new[] { "m", "f" })
            {
                assets.Add(("models/hair/" + g + id + ".glb", BundleAssetKind.Model, files["models/hair/" + g + id + ".glb"]));
                var gender = g == "m" ? GenderType.male : GenderType.female;
                assets.Add(("ui/faces/" + g + id + ".png", BundleAssetKind.Texture, SampleCharacters.FaceThumbnail(gender, id)));
                // The face style's material dresses the skin in the style's tone.
                assets.Add(("materials/faces/" + g + id + ".mat", BundleAssetKind.Json,
                    System.Text.Encoding.UTF8.GetBytes(MaterialAsset.Write(ShaderRegistry.Standard, SampleCharacters.SkinTone(id)))));
                assets.Add(("ui/hair/" + g + id + ".png", BundleAssetKind.Texture, SampleCharacters.HairThumbnail(id)));
            }
        foreach (var clip in SampleCharacters.ClipNames)
        {
            // Each clip entry carries the whole body file, so "walk.anim" and "run.anim" hold
            // equal bytes and only the path tells which clip is meant.
            assets.Add(("anims/" + clip + ".anim", BundleAssetKind.Model, files["models/body/male.glb"]));
            assets.Add(("anims/" + clip + "_f.anim", BundleAssetKind.Model, files["models/body/female.glb"]));
        }
        // NpcCount and NpcBody are shared with the loaded bundle, so both give npc1 the male body
        // and npc2 the female.
        for (int id = 1; id <= SampleCharacterBundle.NpcCount; id++)
            assets.Add(("models/npcs/npc" + id + ".glb", BundleAssetKind.Model, files[SampleCharacterBundle.NpcBody(id)]));
        foreach (var c in new[] { "knight", "mage", "rogue", "bard" })
            assets.Add(("ui/classes/" + c + ".png", BundleAssetKind.Texture, SampleCharacters.ClassIcon()));
        // School ids start at 1 because their colour is looked up at id - 1.
        for (int id = 1; id <= SampleCharacters.SchoolCount; id++)
        {
            assets.Add(("ui/schools/emblem" + id + ".png", BundleAssetKind.Texture, SampleCharacters.SchoolEmblem(id)));
            assets.Add(("ui/schools/icon" + id + ".png", BundleAssetKind.Texture, SampleCharacters.SchoolIcon(id)));
        }
        return BundleArchive.Write(assets);
    }
}
