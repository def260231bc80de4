/*
 * Checks how asset bundles are opened, read and stored. Sample bundles from the content builder
 * show the good case: paths load as textures, sprites, materials or templates. Archives made by
 * Zip show the bad one, where opening must throw InvalidDataException. The remaining tests call
 * the material reader and the cache's naming and hashing directly, without a bundle.
 */
using System.IO.Compression;
using System.Text;
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

public class BundleTests
{
    /// <summary>
    /// Builds an archive in memory from names and texts. The ZipArchive writes its directory of
    /// entries when disposed, so its using block has to end before ToArray; each entry's stream is
    /// closed within its turn of the loop, since only one entry may be open while creating.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in files)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    [Fact]
    public void A_sample_bundle_opens_and_serves_its_pictures_and_models_by_lower_case_path()
    {
        using var pictures = BundleArchive.Open(SampleBundles.LoadingBundle(), "loading");
        // The three screens of the start and each sample map's own.
        Assert.Equal(3 + SampleMaps.All().Count, pictures.Count);
        Assert.IsType<Texture>(pictures.Load("ui/loading/map1.png", typeof(object)));
        var texture = Assert.IsType<Texture>(pictures.Load("ui/loading/screen2.png", typeof(object)));
        Assert.Equal((640, 360), (texture.Width, texture.Height));
        // A repeated load gives the same texture instance. The requested type matters too: the
        // same path asked for as a Sprite gives a sprite, and an unknown path gives null.
        Assert.Same(texture, pictures.Load("ui/loading/screen2.png", typeof(Texture)));
        Assert.IsType<Sprite>(pictures.Load("ui/loading/screen2.png", typeof(Sprite)));
        Assert.Null(pictures.Load("ui/loading/screen9.png", typeof(object)));

        using var scenery = BundleArchive.Open(SampleBundles.SelectionBundle(), "selection");
        Assert.IsAssignableFrom<Lumora.Engine.ITemplate>(scenery.Load("scenes/selection.prefab", typeof(Lumora.Engine.ITemplate)));
    }

    /// <summary>
    /// Colours compare as red, green, blue, alpha; six digits mean full alpha, so #102030 becomes
    /// 102030FF. A null shader in a row stands for the registry's default.
    /// </summary>
    [Theory]
    [InlineData("{\"shader\":\"Standard\",\"color\":\"#D9A68080\"}", "Standard", 0xD9A68080u)]
    [InlineData("{\"shader\":\"Standard\"}", "Standard", 0xFFFFFFFFu)]               // no colour: white
    [InlineData("{\"shader\":\"Standard\",\"color\":\"pink\"}", "Standard", 0xFFFFFFFFu)] // unreadable colour: white
    [InlineData("{\"shader\":\"No/Such\",\"color\":\"#102030\"}", null, 0x102030FFu)]   // unknown shader: the default
    public void A_material_asset_gives_its_shader_and_colour(string json, string? shader, uint rgba)
    {
        var m = MaterialAsset.Read(json, "materials/x.mat")!;
        Assert.Equal("materials/x.mat", m.Name);
        Assert.Equal(shader ?? ShaderRegistry.FindOrDefault("No/Such").Name, m.Shader.Name);
        Assert.Equal(rgba, m.Color.ToRgba32());
    }

    /// <summary>
    /// Empty text, a root that is not an object, a missing or non-text shader and broken JSON all
    /// give null without throwing. An unknown shader name is different: that still reads as a
    /// material.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"color\":\"#FFFFFF\"}")]
    [InlineData("{\"shader\":7}")]
    [InlineData("{ nope")]
    public void Text_that_is_not_a_material_reads_as_none(string json) => Assert.Null(MaterialAsset.Read(json, "m"));

    [Fact]
    public void The_served_character_bundle_carries_a_face_material_per_style_and_gender()
    {
        using var b = BundleArchive.Open(SampleCharacterBundles.Bundle(), SampleCharacterBundles.Characters);
        // Two genders by five styles make ten materials, with paths such as
        // materials/faces/m0.mat. The tone depends on the style id alone, so both genders must
        // match it.
        foreach (var g in new[] { "m", "f" })
            for (int id = 0; id <= 4; id++)
            {
                var m = Assert.IsType<Material>(b.Load("materials/faces/" + g + id + ".mat", typeof(Material)));
                Assert.Equal(SampleCharacters.SkinTone(id).ToRgba32(), m.Color.ToRgba32());
            }
    }

    /// <summary>
    /// Rows about a bad path, kind or duplicate also pack the file a, so that a missing file is not
    /// what makes them fail. The duplicate row differs only in case, X.png and x.png, because asset
    /// paths are compared without regard to case.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("PK but not really") },
        { "no manifest", Zip(("files/0.png", "x")) },
        { "unreadable manifest", Zip(("manifest.json", "{ nope")) },
        { "unknown format", Zip(("manifest.json", "{\"format\":2,\"assets\":{}}")) },
        { "climbing path", Zip(("manifest.json", "{\"format\":1,\"assets\":{\"../x.png\":{\"kind\":\"texture\",\"file\":\"a\"}}}"), ("a", "x")) },
        { "rooted file", Zip(("manifest.json", "{\"format\":1,\"assets\":{\"x.png\":{\"kind\":\"texture\",\"file\":\"/etc/passwd\"}}}")) },
        { "missing file", Zip(("manifest.json", "{\"format\":1,\"assets\":{\"x.png\":{\"kind\":\"texture\",\"file\":\"gone\"}}}")) },
        { "unknown kind", Zip(("manifest.json", "{\"format\":1,\"assets\":{\"x.dll\":{\"kind\":\"code\",\"file\":\"a\"}}}"), ("a", "x")) },
        { "duplicate path", Zip(("manifest.json", "{\"format\":1,\"assets\":{\"X.png\":{\"kind\":\"texture\",\"file\":\"a\"},\"x.png\":{\"kind\":\"texture\",\"file\":\"a\"}}}"), ("a", "x")) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bundle_that_is_not_sound_does_not_open(string why, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleArchive.Open(data, "b"));
        // The reason serves only as the failure text; the exception needs some message, but its
        // wording is left free.
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    /// <summary>
    /// Slashes and backslashes are escaped, and so is a dot that opens the name or follows another
    /// dot. In ../../etc/passwd the third dot follows a slash and stays, while the fourth becomes
    /// %2E. The dot in ui.v2 stays as well, and an empty name becomes %00 so that there is still a
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("loading", "loading")]
    [InlineData("ui.v2", "ui.v2")]
    [InlineData("../../etc/passwd", "%2E%2E%2F.%2E%2Fetc%2Fpasswd")]
    [InlineData("a/b\\c", "a%2Fb%5Cc")]
    [InlineData("..", "%2E%2E")]
    [InlineData("", "%00")]
    public void Bundle_names_become_file_names_that_stay_in_the_cache(string name, string file)
    {
        Assert.Equal(file, BundleCache.SafeName(name));
        var path = Path.GetFullPath(BundleCache.FileOf(name, 1));
        // The file must sit directly in the cache's root, not in a folder below it.
        Assert.Equal(Path.GetFullPath(BundleCache.Root), Path.GetDirectoryName(path));
    }

    /// <summary>
    /// SHA-256 gives 32 bytes; the hash keeps the first 16, written as 32 lower-case hex digits.
    /// </summary>
    [Fact]
    public void The_content_hash_is_the_first_half_of_the_sha256()
    {
        var data = Encoding.UTF8.GetBytes("abc");
        // SHA-256("abc") begins ba7816bf8f01cfea414140de5dae2223.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", BundleCache.HashText(BundleCache.ContentHash(data)));
    }
}
