namespace Lumora.Engine.UI;

/// <summary>
/// Metrics without fonts: every character advances half the size (bold a little more), lines are 1.2 sizes apart.
/// The same everywhere, so layout tests give exact numbers.
/// </summary>
public sealed class HeadlessTextMetrics : ITextMetrics
{
    public static readonly HeadlessTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, FontStyle style)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i])) n++;
        return n * size * ((style & FontStyle.Bold) != 0 ? 0.55f : 0.5f);
    }

    public float LineHeight(Font font, float size) => size * 1.2f;
}
