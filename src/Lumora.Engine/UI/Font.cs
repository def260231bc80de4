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
