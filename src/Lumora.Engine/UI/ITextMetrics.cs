namespace Lumora.Engine.UI;

/// <summary>Measures text for layout. The back-end gives one that matches what it draws.</summary>
public interface ITextMetrics
{
    /// <summary>Advance width of a piece of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, FontStyle style);
    /// <summary>Distance between baselines at spacing 1.</summary>
    float LineHeight(Font font, float size);
}
