/*
 * Turns marked-up text into a flat list of styled spans in three passes over a token list.
 * Tokenize cuts the source into literal ranges and well-formed tags, Match pairs opening with
 * closing tags, and Build walks the tokens in order and starts a new span wherever a paired tag
 * changes the style. Tokens hold ranges of the source, so a tag left unpaired can be copied out as
 * it was typed. Later passes depend on the earlier ones having run on the same list. Colour values
 * go through the same parser that outside callers can use.
 */
using System.Globalization;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>
/// The markup of texts: &lt;color=name&gt;, &lt;color="name"&gt;, &lt;color=#RGB[A]&gt; or #RRGGBB[AA], &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; and &lt;noparse&gt;. Only tags that open and close in the right nesting take effect; anything
/// else, unknown or unmatched, shows as the text it is. Parsing never throws.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys compare ordinally, so "red" is found and "Red" is not.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.Ordinal)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    /// <summary>
    /// Moves the RGB digits up a byte and sets alpha to opaque: 0xffa500 becomes 0xffa500ff.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromRgba32((rgb << 8) | 0xff);

    /// <summary>Makes player text show exactly as typed inside a rich text.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Every tag starts with '<', so text without one already shows as typed and needs no
        // wrapping.
        if (!text.Contains('<')) return text;
        // A stray closing tag outside any noparse shows as text, so a "</noparse>" in the input is closed around.
        return "<noparse>" + text.Replace("</noparse>", "</noparse></noparse><noparse>", StringComparison.Ordinal) + "</noparse>";
    }

    /// <summary>A colour name of the markup or #RGB, #RGBA, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColor(string? value, out Color color) => TryParseColor(value.AsSpan(), out color);

    /// <summary>As <see cref="TryParseColor(string?, out Color)"/>, a name looked up in <paramref name="names"/> first.</summary>
    public static bool TryParseColor(string? value, IReadOnlyDictionary<string, Color>? names, out Color color)
    {
        // A value starting with '#' skips the caller's names, and a name missing there still falls
        // through to the markup's own.
        if (names != null && !string.IsNullOrEmpty(value) && value[0] != '#' && names.TryGetValue(value, out color)) return true;
        return TryParseColor(value.AsSpan(), out color);
    }

    /// <summary>
    /// Lets a slice of the source be looked up without making a string. Static initialisers run in
    /// textual order, so this must stay below Named.
    /// </summary>
    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.IsEmpty) return false;
        if (value[0] != '#') return NamedBySpan.TryGetValue(value, out color);
        var h = value[1..];
        // Fails on a bare "#", on signs or spaces, and on values beyond 32 bits. The digit count
        // is checked separately below, so "#12345" parses here and is then refused.
        if (!uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (h.Length)
        {
            // Forms without alpha get 0xff appended: #f80 expands to 0xff8800 and ends as
            // 0xff8800ff.
            case 3: v = Expand(v, 3) << 8 | 0xff; break;
            case 4: v = Expand(v, 4); break;
            case 6: v = v << 8 | 0xff; break;
            case 8: break;
            default: return false;
        }
        color = Color.FromRgba32(v);
        return true;
    }

    /// <summary>
    /// Doubles each hex digit, highest first, so f80c becomes ff8800cc. Four digits fill the 32
    /// bits exactly.
    /// </summary>
    private static uint Expand(uint v, int digits)
    {
        uint r = 0;
        for (int i = digits - 1; i >= 0; i--)
        {
            uint d = (v >> (i * 4)) & 0xf;
            r = (r << 8) | (d << 4) | d;
        }
        return r;
    }

    /// <summary>The text without markup, as it shows.</summary>
    public static string StripTags(string? text)
    {
        var spans = Parse(text);
        // Null or empty text gives no spans, and the join below then returns an empty string.
        if (spans.Count == 1) return spans[0].Text;
        return string.Concat(spans.Select(s => s.Text));
    }

    private enum Kind : byte { Text, Open, Close }

    /// <summary>
    /// A struct kept in lists: changing one means copying it out and storing it back. Name stays
    /// null on literal text.
    /// </summary>
    private struct Token
    {
        public Kind Kind;
        public string Name;
        public int Start, End; // the source range: the whole tag, or the literal text
        public Color Color;
        public float Size;
        public bool Matched;
    }

    public static List<TextSpan> Parse(string? text)
    {
        var result = new List<TextSpan>();
        Parse(text, result);
        return result;
    }

    /// <summary>
    /// Appends to the list without clearing it; null or empty text adds nothing.
    /// </summary>
    public static void Parse(string? text, List<TextSpan> into) => Parse(text, into, null);

    /// <summary>Parses with colour names looked up in <paramref name="names"/> before the markup's own.</summary>
    public static void Parse(string? text, List<TextSpan> into, IReadOnlyDictionary<string, Color>? names)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!text.Contains('<')) { into.Add(new TextSpan(text, null, false, false, null)); return; }
        // The parser's lists are kept per thread: a text with markup allocates only its spans' strings.
        var work = _work ??= new Work();
        var tokens = work.Tokens;
        tokens.Clear();
        Tokenize(text, tokens, names);
        Match(tokens, work.Stack);
        Build(text, tokens, into, work);
    }

    private sealed class Work
    {
        public readonly List<Token> Tokens = new();
        public readonly List<int> Stack = new();
        public readonly List<Token> Style = new();
        public readonly System.Text.StringBuilder Text = new();
    }

    /// <summary>
    /// Starts as null on each thread, so it is created on first use in Parse rather than by an
    /// initialiser.
    /// </summary>
    [ThreadStatic] private static Work? _work;

    private static void Flush(List<Token> tokens, int textStart, int end)
    {
        if (end > textStart) tokens.Add(new Token { Kind = Kind.Text, Start = textStart, End = end });
    }

    /// <summary>
    /// textStart marks where the pending literal begins and i where the scan stands. Moving i alone
    /// leaves the skipped characters in that literal.
    /// </summary>
    private static void Tokenize(string s, List<Token> tokens, IReadOnlyDictionary<string, Color>? names)
    {
        int textStart = 0, i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<') { i++; continue; }
            int close = s.IndexOf('>', i + 1);
            // With no '>' ahead, no further tag can be complete, so the rest is literal.
            if (close < 0) break;
            // In "a < b <b>" the first '<' finds the '>' at 8, but another '<' lies at 6, so the
            // scan resumes there.
            int inner = s.IndexOf('<', i + 1, close - i - 1);
            if (inner >= 0) { i = inner; continue; } // this '<' is text; the next may open a tag
            if (!TryTag(s, i, close, names, out var tag)) { i = close + 1; continue; }
            if (tag.Kind == Kind.Open && tag.Name == "noparse")
            {
                int end = s.IndexOf("</noparse>", close + 1, StringComparison.Ordinal);
                if (end < 0) { i = close + 1; continue; } // unclosed: the tag is text
                Flush(tokens, textStart, i);
                // The content becomes one literal token without being scanned for tags. No opening
                // noparse token is ever added, so a stray closing one finds no partner and shows
                // as text.
                tokens.Add(new Token { Kind = Kind.Text, Start = close + 1, End = end });
                textStart = end + "</noparse>".Length;
                i = textStart;
                continue;
            }
            Flush(tokens, textStart, i);
            tokens.Add(tag);
            textStart = i = close + 1;
        }
        textStart = Math.Min(textStart, s.Length);
        Flush(tokens, textStart, s.Length);
    }

    /// <summary>The tag names, as kept strings, so reading a tag makes none.</summary>
    private static string? TagName(ReadOnlySpan<char> n) => n switch
    {
        "b" => "b",
        "i" => "i",
        "color" => "color",
        "size" => "size",
        "noparse" => "noparse",
        _ => null,
    };

    private static bool TryTag(string s, int open, int close, IReadOnlyDictionary<string, Color>? names, out Token tag)
    {
        tag = new Token { Start = open, End = close + 1 };
        var body = s.AsSpan(open + 1, close - open - 1);
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            if (TagName(body[1..]) is not { } closing) return false;
            tag.Kind = Kind.Close; tag.Name = closing;
            return true;
        }
        if (body is "b" or "i" or "noparse") { tag.Kind = Kind.Open; tag.Name = TagName(body)!; return true; }
        int eq = body.IndexOf('=');
        // Refuses a tag with no '=' and one with nothing before it, such as "<=red>".
        if (eq <= 0) return false;
        var name = body[..eq];
        var value = body[(eq + 1)..];
        // The length check keeps a lone quote from counting as both ends of a pair. Quotes are
        // stripped for sizes too.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (name is "color")
        {
            // A caller's own names are few and rare (skill details); only they make the value a string.
            Color c;
            if (names != null ? !TryParseColor(value.ToString(), names, out c) : !TryParseColor(value, out c)) return false;
            tag.Kind = Kind.Open; tag.Name = "color"; tag.Color = c;
            return true;
        }
        if (name is "size")
        {
            // Written as !(size > 0) so that NaN is refused along with zero and negatives; a huge
            // number can parse to infinity.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0) || float.IsInfinity(size)) return false;
            tag.Kind = Kind.Open; tag.Name = "size"; tag.Size = size;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The stack holds indexes of opening tags still waiting, and a closing tag pairs only with the
    /// top one. In "&lt;b&gt;a&lt;i&gt;b&lt;/b&gt;" the waiting i blocks the b, so all three tags
    /// show as text.
    /// </summary>
    private static void Match(List<Token> tokens, List<int> stack)
    {
        stack.Clear();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Open) stack.Add(i);
            else if (t.Kind == Kind.Close && stack.Count > 0 && tokens[stack[^1]].Name == t.Name)
            {
                int o = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var ot = tokens[o]; ot.Matched = true; tokens[o] = ot;
                t.Matched = true; tokens[i] = t;
            }
        }
    }

    private static void Build(string s, List<Token> tokens, List<TextSpan> into, Work work)
    {
        var style = work.Style;
        var sb = work.Text;
        style.Clear();
        sb.Clear();
        Color? color = null; bool bold = false, italic = false; float? size = null;
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text || !t.Matched) { sb.Append(s, t.Start, t.End - t.Start); continue; }
            // Text gathered so far belongs to the old style, so it is emitted before the change.
            // An empty pair such as "<b></b>" yields no span of its own.
            if (sb.Length > 0)
            {
                into.Add(new TextSpan(sb.ToString(), color, bold, italic, size));
                sb.Clear();
            }
            if (t.Kind == Kind.Open) style.Add(t);
            else style.RemoveAt(style.Count - 1);
            // The style is rebuilt from the outermost tag inwards, so the innermost colour or size
            // wins and closing it restores the outer one: red a, blue b, red c for
            // "<color=red>a<color=blue>b</color>c</color>".
            color = null; bold = false; italic = false; size = null;
            foreach (var st in style)
            {
                switch (st.Name)
                {
                    case "color": color = st.Color; break;
                    case "b": bold = true; break;
                    case "i": italic = true; break;
                    case "size": size = st.Size; break;
                }
            }
        }
        if (sb.Length > 0)
        {
            into.Add(new TextSpan(sb.ToString(), color, bold, italic, size));
            sb.Clear();
        }
    }
}
