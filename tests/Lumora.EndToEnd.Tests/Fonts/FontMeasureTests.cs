using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Xunit;
using EngineFont = Lumora.Engine.UI.Font;

namespace Lumora.EndToEnd.Tests.Fonts;

/// <summary>The interface's fonts without a window: they load the TTF files and rasterise on the CPU.</summary>
public class FontMeasureTests
{
    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf"];

    [Theory]
    [InlineData("Hello, World!", FontStyle.Normal, 14f)]
    [InlineData("Grüße aus Köln: 12,50 €", FontStyle.Bold, 40f)]
    [InlineData("iiii WWWW ✓ ★ → ŧ", FontStyle.Italic, 23f)]
    public void Widths_match_what_raylib_measures_on_the_same_font(string text, FontStyle style, float size)
    {
        var fonts = new RaylibFonts();
        float ours = fonts.Measure(text, EngineFont.Default, size, style);

        var path = Path.Combine("/usr/share/fonts/truetype/dejavu", Files[(int)style]);
        var cps = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, RaylibFonts.BaseSize, cps, cps.Length);
        try
        {
            float theirs = Raylib_cs.Raylib.MeasureTextEx(font, text, size, 0).X;
            Assert.Equal(theirs, ours, 2);
        }
        finally { Raylib_cs.Raylib.UnloadFont(font); }
    }

    [Fact]
    public void New_characters_are_rasterised_once_in_the_style_asked_for_and_measuring_allocates_nothing()
    {
        var fonts = new RaylibFonts();
        int start = fonts.GlyphCount;
        const string line = "Здравствуйте, друзья! Ελληνικά ĀĒĪŌŪ";
        int distinct = line.Where(c => c > 0x7E).Distinct().Count();

        float first = fonts.Measure(line, EngineFont.Default, 18, FontStyle.Normal);
        Assert.Equal(start + distinct, fonts.GlyphCount);
        Assert.True(first > 0);
        // Measuring again rasterises nothing and gives the same width; another style gets its own glyphs.
        Assert.Equal(first, fonts.Measure(line, EngineFont.Default, 18, FontStyle.Normal));
        Assert.Equal(start + distinct, fonts.GlyphCount);
        fonts.Measure(line, EngineFont.Default, 18, FontStyle.Bold);
        Assert.Equal(start + 2 * distinct, fonts.GlyphCount);

        var metrics = new RaylibTextMetrics(fonts);
        metrics.MeasureWidth(line.AsSpan(3, 9), EngineFont.Default, 12, FontStyle.Bold);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 100; i++) sum += metrics.MeasureWidth(line.AsSpan(i % 10, 12), EngineFont.Default, 12 + i % 3, FontStyle.Normal);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    [Fact]
    public void Chinese_Japanese_and_Korean_come_from_the_fallback_fonts_and_a_character_no_font_has_is_one_box()
    {
        var fonts = new RaylibFonts();
        // Runic is in none of the fonts: one box each, as wide as 0.6 of the size.
        Assert.Equal(12f, fonts.Measure("\u16A0", EngineFont.Default, 20, FontStyle.Normal), 3);
        Assert.Equal(24f, fonts.Measure("\u16A0\u16A1", EngineFont.Default, 20, FontStyle.Normal), 3);
        int start = fonts.GlyphCount;
        const string cjk = "你好こんにちは안녕";
        float width = fonts.Measure(cjk, EngineFont.Default, 20, FontStyle.Normal);
        Assert.Equal(start + cjk.Length, fonts.GlyphCount);
        // Full-width characters: most of a size each (their fonts draw them a little smaller), never the box's 0.6.
        Assert.InRange(width / cjk.Length, 14f, 21f);
        // Bold has no Chinese of its own: the regular fallback draws it.
        Assert.Equal(width, fonts.Measure(cjk, EngineFont.Default, 20, FontStyle.Bold), 2);
        // Arabic and Hebrew measure in their joined, drawn form.
        Assert.True(fonts.Measure("مرحبا שלום", EngineFont.Default, 20, FontStyle.Normal) > 40f);
    }
}
