using Lumora.Engine.UI;

namespace Lumora.Engine.Raylib;

/// <summary>Text measured with raylib's MeasureTextEx on the loaded TTF fonts, so layout matches the drawing.</summary>
internal sealed class RaylibTextMetrics : ITextMetrics
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMetrics(RaylibFonts fonts) { _fonts = fonts; }

    public RaylibFonts Fonts => _fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, FontStyle style) =>
        text.Length == 0 ? 0 : _fonts.Measure(text, font, size, style);

    // DejaVu Sans: ascent plus descent is about 1.17 of the size.
    public float LineHeight(Font font, float size) => size * 1.17f;
}
