namespace Lumora.Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A font by name. The back-end maps names to font files; <see cref="Default"/> is the Latin sans serif, and
/// <see cref="SecondScript"/> holds the second script that some labels are written in.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> ByName = new(StringComparer.Ordinal);

    private Font(string name) { Name = name; }

    public string Name { get; }

    public static Font Default { get; } = Get("Sans");
    public static Font SecondScript { get; } = Get("SecondScript");

    public static Font Get(string name)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var f)) ByName[name] = f = new Font(name);
            return f;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Measures text for layout. The back-end gives one that matches what it draws.</summary>
public interface ITextMetrics
{
    /// <summary>Advance width of a piece of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, FontStyle style);
    /// <summary>Distance between baselines at spacing 1.</summary>
    float LineHeight(Font font, float size);
}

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

/// <summary>The metrics in use: headless until the back-end sets its own.</summary>
public static class TextMeasurement
{
    private static ITextMetrics _metrics = HeadlessTextMetrics.Instance;

    public static ITextMetrics Metrics
    {
        get => _metrics;
        set { _metrics = value ?? HeadlessTextMetrics.Instance; Generation++; UiDirty.Touch(); }
    }

    /// <summary>Changes whenever the metrics change, so cached layouts know to redo themselves.</summary>
    internal static int Generation { get; private set; }
}
