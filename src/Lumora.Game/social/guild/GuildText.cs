using System.Globalization;
using System.Text;

namespace InGame;

/// <summary>
/// Free text players give their guild (names, aliases, the notice): marks, symbols, surrogates and control
/// characters go, and the rest is cut to what one frame's one-byte length can carry.
/// </summary>
public static class GuildText
{
    /// <summary>The most UTF-8 bytes a wire string carries.</summary>
    public const int MaxBytes = 254;
    public const int MaxAliasBytes = 48;
    public const int MaxNameBytes = 48;

    /// <summary>Drops non-spacing marks, surrogates, modifier and other symbols, and control characters except new lines.</summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol) continue;
            if (cat == UnicodeCategory.Control && ch != '\n') continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>The longest prefix whose UTF-8 form fits <paramref name="maxBytes"/>.</summary>
    public static string CapBytes(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        int bytes = 0, i = 0;
        while (i < text.Length)
        {
            int n = Encoding.UTF8.GetByteCount(text.AsSpan(i, 1));
            if (bytes + n > maxBytes) break;
            bytes += n;
            i++;
        }
        return text[..i];
    }

    public static string Clean(string? text, int maxBytes) => CapBytes(Sanitize(text), maxBytes);
}
