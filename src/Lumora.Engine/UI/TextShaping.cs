namespace Lumora.Engine.UI;

/// <summary>
/// What a run of text draws, in the order it is drawn: Arabic letters take their joined forms (the presentation
/// forms every Arabic font carries), lam and alef join into one, and right-to-left runs (Hebrew, Arabic) are
/// reversed with the numbers and left-to-right words inside them kept in reading order. The paragraph's
/// direction is that of its first strong letter. It works on one run at a time and allocates nothing.
/// </summary>
public static class TextShaping
{
    /// <summary>
    /// Writes the code points of <paramref name="text"/> as they are drawn, left to right, and returns how many;
    /// both buffers need <see cref="Room"/> entries.
    /// </summary>
    public static int Shape(ReadOnlySpan<char> text, Span<int> into, Span<byte> levels)
    {
        int n = 0;
        bool rtl = false;
        for (int i = 0; i < text.Length && n < into.Length; n++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            i++;
            into[n] = cp;
            if (IsRtl(cp)) rtl = true;
        }
        if (!rtl) return n;
        n = JoinArabic(into[..n], levels);
        Reorder(into[..n], levels[..Math.Min(n, levels.Length)]);
        return n;
    }

    /// <summary>The room <see cref="Shape"/> needs for a text: one entry per UTF-16 unit is always enough.</summary>
    public static int Room(ReadOnlySpan<char> text) => text.Length;

    /// <summary>A letter of a right-to-left script (Hebrew, Arabic and their presentation forms).</summary>
    public static bool IsRtl(int cp) =>
        cp is >= 0x0590 and <= 0x08FF and not (>= 0x0660 and <= 0x0669) and not (>= 0x06F0 and <= 0x06F9) and not (>= 0x064B and <= 0x065F) and not 0x0670
        || cp is >= 0xFB1D and <= 0xFDFF || cp is >= 0xFE70 and <= 0xFEFC;

    private static bool IsNumber(int cp) => cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;

    private static bool IsStrongLtr(int cp) => !IsRtl(cp) && System.Text.Rune.IsValid(cp) && System.Text.Rune.IsLetter(new System.Text.Rune(cp));

    // ---------- Arabic joining ----------

    /// <summary>Forms by letter, from U+0621: the first presentation form (isolated) and how many follow (isolated, final, initial, medial).</summary>
    private static readonly (ushort First, byte Count)[] Forms =
    [
        (0xFE80, 1), (0xFE81, 2), (0xFE83, 2), (0xFE85, 2), (0xFE87, 2), (0xFE89, 4), (0xFE8D, 2), (0xFE8F, 4), // 0621-0628
        (0xFE93, 2), (0xFE95, 4), (0xFE99, 4), (0xFE9D, 4), (0xFEA1, 4), (0xFEA5, 4), (0xFEA9, 2), (0xFEAB, 2), // 0629-0630
        (0xFEAD, 2), (0xFEAF, 2), (0xFEB1, 4), (0xFEB5, 4), (0xFEB9, 4), (0xFEBD, 4), (0xFEC1, 4), (0xFEC5, 4), // 0631-0638
        (0xFEC9, 4), (0xFECD, 4), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0),                                 // 0639-0640
        (0xFED1, 4), (0xFED5, 4), (0xFED9, 4), (0xFEDD, 4), (0xFEE1, 4), (0xFEE5, 4), (0xFEE9, 4), (0xFEED, 2), // 0641-0648
        (0xFEEF, 2), (0xFEF1, 4),                                                                               // 0649-064A
    ];

    private static (ushort First, byte Count) FormsOf(int cp)
    {
        if (cp is >= 0x0621 and <= 0x064A) return Forms[cp - 0x0621];
        return cp switch
        {
            0x067E => (0xFB56, 4), // peh
            0x0686 => (0xFB7A, 4), // tcheh
            0x0698 => (0xFB8A, 2), // jeh
            0x06A9 => (0xFB8E, 4), // keheh
            0x06AF => (0xFB92, 4), // gaf
            0x06CC => (0xFBFC, 4), // farsi yeh
            _ => (0, 0),
        };
    }

    private static bool Transparent(int cp) => cp is >= 0x064B and <= 0x065F or 0x0670;

    /// <summary>Joins with the letter after it (dual-joining, or the tatweel).</summary>
    private static bool JoinsForward(int cp) => cp == 0x0640 || FormsOf(cp).Count == 4;

    /// <summary>Joins with the letter before it.</summary>
    private static bool JoinsBackward(int cp) => cp == 0x0640 || FormsOf(cp).Count >= 2;

    // What the first pass decides for each letter, before any is rewritten.
    private const byte Keep = 255, Dropped = 254, LigatureAlone = 253, LigatureJoined = 252;

    private static int JoinArabic(Span<int> cps, Span<byte> forms)
    {
        int n = Math.Min(cps.Length, forms.Length);
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            forms[i] = Keep;
            var (_, count) = FormsOf(cp);
            if (count == 0) continue;
            int prev = Neighbour(cps, i, -1), next = Neighbour(cps, i, 1);
            bool joinPrev = prev >= 0 && JoinsForward(cps[prev]) && JoinsBackward(cp);
            // Lam and the alef after it make one ligature.
            if (cp == 0x0644 && next >= 0 && LamAlef(cps[next]) != null)
            {
                forms[i] = joinPrev ? LigatureJoined : LigatureAlone;
                for (int k = i + 1; k < next; k++) forms[k] = Keep;
                forms[next] = Dropped;
                i = next;
                continue;
            }
            bool joinNext = next >= 0 && JoinsForward(cp) && JoinsBackward(cps[next]);
            forms[i] = (byte)(count == 1 ? 0 : joinPrev && joinNext && count == 4 ? 3 : joinPrev ? 1 : joinNext && count == 4 ? 2 : 0);
        }
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            byte f = forms[i];
            if (f == Dropped) continue;
            int cp = cps[i];
            if (f is LigatureAlone or LigatureJoined)
            {
                int next = Neighbour(cps, i, 1);
                cps[w++] = LamAlef(cps[next])!.Value + (f == LigatureJoined ? 1 : 0);
                continue;
            }
            cps[w++] = f == Keep ? cp : FormsOf(cp).First + f;
        }
        for (int i = n; i < cps.Length; i++) cps[w++] = cps[i];
        return w;
    }

    private static int? LamAlef(int cp) => cp switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => null,
    };

    private static int Neighbour(Span<int> cps, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < cps.Length; k += step)
            if (!Transparent(cps[k])) return k;
        return -1;
    }

    // ---------- order ----------

    private static void Reorder(Span<int> cps, Span<byte> levels)
    {
        int n = Math.Min(cps.Length, levels.Length);
        int para = 0;
        for (int i = 0; i < n; i++)
        {
            if (IsRtl(cps[i])) { para = 1; break; }
            if (IsStrongLtr(cps[i])) break;
        }
        // Strong letters and numbers first; a number after a right-to-left letter reads left to right inside it.
        const byte Unset = 255;
        int lastStrong = para;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (IsRtl(cp)) { levels[i] = 1; lastStrong = 1; }
            else if (IsStrongLtr(cp)) { levels[i] = (byte)(para == 1 ? 2 : 0); lastStrong = 0; }
            else if (IsNumber(cp)) levels[i] = (byte)(lastStrong == 1 || para == 1 ? 2 : 0);
            else levels[i] = Unset;
        }
        // A run of neutrals takes the direction around it when both sides agree (numbers count as right to left
        // there), else the paragraph's.
        for (int i = 0; i < n;)
        {
            if (levels[i] != Unset) { i++; continue; }
            int j = i;
            while (j < n && levels[j] == Unset) j++;
            int before = i > 0 ? Direction(cps[i - 1], levels[i - 1]) : para;
            int after = j < n ? Direction(cps[j], levels[j]) : para;
            byte level = before == after ? (byte)(before == 1 ? 1 : para == 1 ? 2 : 0) : (byte)para;
            for (int k = i; k < j; k++) levels[k] = level;
            i = j;
        }
        for (int i = 0; i < n; i++)
            if ((levels[i] & 1) == 1) cps[i] = Mirror(cps[i]);
        // From the highest level down to the lowest odd one, each run at or above it is reversed.
        for (int level = 2; level >= 1; level--)
            for (int i = 0; i < n;)
            {
                if (levels[i] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[j] >= level) j++;
                cps[i..j].Reverse();
                levels[i..j].Reverse();
                i = j;
            }
    }

    private static int Direction(int cp, byte level) => IsRtl(cp) || IsNumber(cp) ? 1 : level == 1 ? 1 : 0;

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => cp,
    };
}
