/*
 * Checks which textures RaylibFonts.Packable accepts into the font atlas: size, wrapping,
 * filtering, mip levels and being a render target each have a case.
 */
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Fonts;

public class AtlasIconRulesTests
{
    [Fact]
    public void Only_pictures_that_draw_the_same_from_the_atlas_are_taken()
    {
        // The size limit is inclusive: MaxIconSide is taken, one more is refused. The two
        // trilinear cases differ only in MipMaps, so the levels decide, not the filter mode.
        var cases = new (string Why, Func<Texture> Make, bool Taken)[]
        {
            ("small, filtered, clamped", () => new Texture(30, 30), true),
            ("largest side taken", () => new Texture(RaylibFonts.MaxIconSide, 8), true),
            ("too large", () => new Texture(RaylibFonts.MaxIconSide + 1, 8), false),
            ("repeated at its edges", () => new Texture(16, 16) { WrapMode = TextureWrapMode.Repeat }, false),
            ("point filtered", () => new Texture(16, 16) { FilterMode = FilterMode.Point }, false),
            ("mip levels", () => new Texture(16, 16) { FilterMode = FilterMode.Trilinear, MipMaps = true }, false),
            ("trilinear without levels", () => new Texture(16, 16) { FilterMode = FilterMode.Trilinear }, true),
            ("drawn into", () => new RenderTexture(16, 16), false),
        };
        foreach (var (why, make, taken) in cases) Assert.True(RaylibFonts.Packable(make()) == taken, why);
    }

}
