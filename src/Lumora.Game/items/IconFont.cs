namespace InGame;

/// <summary>
/// The tooltip's arrows are written as the icon font's up (U+F062) and down (U+F063) glyphs; the interface face
/// draws them as its own arrows. Done once when a tooltip is written, never per frame.
/// </summary>
public static class IconFont
{
    public const char Up = '\uF062', Down = '\uF063';
    public const char UpArrow = '\u25B2', DownArrow = '\u25BC';

    public static string Glyphs(string text) =>
        text.IndexOf(Up) < 0 && text.IndexOf(Down) < 0 ? text : text.Replace(Up, UpArrow).Replace(Down, DownArrow);
}
