using System.Text;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The profanity mask. The letter substitutions make a normalised copy of the text (say "4" read as "a"); every
/// occurrence of a bad word in the copy, whatever its case, masks the characters of the text it came from, so a
/// substitution of several letters by one still masks exactly the letters typed and never runs past the text.
/// </summary>
public static class BadWordFilter
{
    public static string Filter(string message) => Filter(message, Database.Instance?.badWordLetter, Database.Instance?.badWord);

    public static string Filter(string? message, IReadOnlyList<BadWordLetter>? letters, IReadOnlyList<BadWord>? words)
    {
        if (string.IsNullOrEmpty(message) || words == null || words.Count == 0) return message ?? "";
        // The copy, each of its units with the range of the message it stands for (none while it is the message).
        string copy = message;
        int[]? from = null, to = null;
        for (int l = 0; letters != null && l < letters.Count; l++)
            if (letters[l] is { name: { Length: > 0 } name } letter && letter.toLetter != '\0' && copy.Contains(name, StringComparison.Ordinal))
                {
                    if (from == null)
                    {
                        from = new int[message.Length];
                        to = new int[message.Length];
                        for (int i = 0; i < message.Length; i++) { from[i] = i; to[i] = i + 1; }
                    }
                    Substitute(ref copy, ref from, ref to!, name, letter.toLetter);
                }

        bool[]? hit = null;
        for (int k = 0; k < words.Count; k++)
        {
            if (words[k]?.name is not { Length: > 0 } name) continue;
            for (int at = copy.IndexOf(name, StringComparison.OrdinalIgnoreCase); at >= 0; at = at + 1 < copy.Length ? copy.IndexOf(name, at + 1, StringComparison.OrdinalIgnoreCase) : -1)
            {
                hit ??= new bool[message.Length];
                int start = from?[at] ?? at, end = to?[at + name.Length - 1] ?? at + name.Length;
                for (int o = start; o < end; o++) hit[o] = true;
            }
        }
        if (hit == null) return message;
        var sb = new StringBuilder(message);
        for (int i = 0; i < sb.Length; i++)
        {
            if (!hit[i]) continue;
            // Half a pair masked masks the whole character.
            if (char.IsHighSurrogate(message[i]) && i + 1 < sb.Length && char.IsLowSurrogate(message[i + 1])) hit[i + 1] = true;
            else if (char.IsLowSurrogate(message[i]) && i > 0 && char.IsHighSurrogate(message[i - 1])) sb[i - 1] = '*';
            sb[i] = '*';
        }
        return sb.ToString();
    }

    private static void Substitute(ref string copy, ref int[] from, ref int[] to, string name, char letter)
    {
        var sb = new StringBuilder(copy.Length);
        var f = new int[copy.Length];
        var t = new int[copy.Length];
        int n = 0;
        for (int i = 0; i < copy.Length; n++)
        {
            if (string.CompareOrdinal(copy, i, name, 0, name.Length) == 0)
            {
                sb.Append(letter); f[n] = from[i]; t[n] = to[i + name.Length - 1];
                i += name.Length;
            }
            else
            {
                sb.Append(copy[i]); f[n] = from[i]; t[n] = to[i];
                i++;
            }
        }
        copy = sb.ToString();
        from = f;
        to = t;
    }
}
