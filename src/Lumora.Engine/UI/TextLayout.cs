/*
 * Turns styled spans into positioned text runs for one rectangle. Layout first cuts the spans into
 * pieces of either spaces or non-spaces, and EndLine closes each line over a range of those
 * pieces. A second pass gives lines their heights and stops at the first that does not fit, and a
 * third merges pieces into runs, has Place measure them, lets AddEllipsis shorten a line where
 * needed, and then aligns. All widths and heights come from the ITextMetrics passed in, so they
 * match the drawing only if that object does.
 */
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>Where content sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One piece of laid-out text: its place relative to the rectangle's upper left corner (y down).</summary>
public struct TextRun
{
    public string Text;
    public float X, Y, Width, LineHeight, Size;
    public FontStyle Style;
    /// <summary>
    /// Null when the span sets no colour.
    /// </summary>
    public Color? Color;
    /// <summary>
    /// Counts lines from 0, empty ones included; an empty line has no run, so the numbers can skip.
    /// </summary>
    public int Line;
}

/// <summary>Lines broken and placed for one rectangle.</summary>
public sealed class TextLayoutResult
{
    public readonly List<TextRun> Runs = new();
    /// <summary>
    /// Widest visible line, measured after any ellipsis was added.
    /// </summary>
    public float Width;
    public float Height;
    public int LineCount;
    /// <summary>Lines were left out because they did not fit.</summary>
    public bool Truncated;
}

public struct TextLayoutSettings
{
    public Font Font;
    public float Size;
    public FontStyle Style;
    /// <summary>
    /// A width or height that is not finite turns off alignment on that axis, leaving the offset at
    /// 0.
    /// </summary>
    public float MaxWidth, MaxHeight;
    public bool Wrap, Truncate, Ellipsis;
    public float LineSpacing;
    public TextAnchor Alignment;
}

/// <summary>Breaks styled spans into lines and places them.</summary>
public static class TextLayout
{
    public const string EllipsisText = "\u2026";

    /// <summary>
    /// A stretch of one span's text, from Start up to but not including End, that is all spaces or
    /// all non-spaces.
    /// </summary>
    private struct Piece { public int Span, Start, End; public float Width; }
    /// <summary>
    /// First and Count select a range in the piece list, not in the spans or the runs.
    /// </summary>
    private struct Line { public int First, Count; public float Width, Height; }

    /// <summary>
    /// Scratch lists reused by each call on this thread to save allocations. A metrics object that
    /// called Layout while measuring would clear them under the running call.
    /// </summary>
    [ThreadStatic] private static List<Piece>? _pieces;
    [ThreadStatic] private static List<Line>? _lines;

    public static void Layout(List<TextSpan> spans, in TextLayoutSettings s, ITextMetrics m, TextLayoutResult into)
    {
        into.Runs.Clear(); into.Width = 0; into.Height = 0; into.LineCount = 0; into.Truncated = false;
        var pieces = _pieces ??= new List<Piece>();
        var lines = _lines ??= new List<Line>();
        pieces.Clear(); lines.Clear();
        float maxW = s.Wrap ? s.MaxWidth : float.PositiveInfinity;
        // Written as a negation so that NaN as well as a negative width becomes 0, which puts each
        // character on its own line.
        if (!(maxW >= 0)) maxW = 0;

        // wrappedStart tells a line begun by wrapping from one begun by a newline: spaces at the
        // start of the first are dropped, while those after a newline are kept as indentation.
        int lineFirst = 0; float lineX = 0; bool wrappedStart = false;

        void EndLine(bool wrapped)
        {
            // Trailing spaces neither count for alignment nor for wrapping.
            int n = pieces.Count;
            // The first character is enough to classify a piece, since pieces never mix spaces
            // with other characters. Trimmed pieces leave the list so the next line's First stays
            // right.
            while (n > lineFirst && IsSpace(spans[pieces[n - 1].Span].Text[pieces[n - 1].Start])) { lineX -= pieces[n - 1].Width; n--; pieces.RemoveAt(n); }
            lines.Add(new Line { First = lineFirst, Count = pieces.Count - lineFirst, Width = MathF.Max(0, lineX) });
            lineFirst = pieces.Count; lineX = 0; wrappedStart = wrapped;
        }

        for (int si = 0; si < spans.Count; si++)
        {
            var sp = spans[si];
            var text = sp.Text;
            float size = sp.Size ?? s.Size;
            var style = s.Style | (sp.Bold ? FontStyle.Bold : 0) | (sp.Italic ? FontStyle.Italic : 0);
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n') { EndLine(false); i++; continue; }
                if (c == '\r') { i++; continue; }
                int j = i;
                bool space = IsSpace(c);
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && IsSpace(text[j]) == space) j++;
                float w = m.MeasureWidth(text.AsSpan(i, j - i), s.Font, size, style);
                if (space)
                {
                    if (!(wrappedStart && lineFirst == pieces.Count))
                    {
                        pieces.Add(new Piece { Span = si, Start = i, End = j, Width = w });
                        lineX += w;
                    }
                    i = j; continue;
                }
                // With 10 per character and a width of 50, "abc def" reaches 40 after the space;
                // 40 + 30 is too wide, so "def" starts a new line and the first is trimmed to 30.
                // An empty line is not ended here, as that would only add a blank one.
                if (lineX + w > maxW + 0.001f && pieces.Count > lineFirst) EndLine(true);
                while (w > maxW + 0.001f)
                {
                    // A word longer than the line breaks between characters (never inside a surrogate pair).
                    int k = i;
                    float fit = 0;
                    while (k < j)
                    {
                        int step = char.IsHighSurrogate(text[k]) && k + 1 < j ? 2 : 1;
                        float nw = m.MeasureWidth(text.AsSpan(i, k + step - i), s.Font, size, style);
                        // The test k > i lets the first character through even when it is too
                        // wide; without it the outer loop would make no progress. At 10 per
                        // character and a width of 25, "abcdef" becomes "ab", "cd" and "ef".
                        if (nw > maxW + 0.001f && k > i) break;
                        fit = nw; k += step;
                    }
                    pieces.Add(new Piece { Span = si, Start = i, End = k, Width = fit });
                    lineX += fit;
                    i = k;
                    // The word is used up, so the line stays open for whatever follows.
                    if (i >= j) break;
                    EndLine(true);
                    w = m.MeasureWidth(text.AsSpan(i, j - i), s.Font, size, style);
                }
                if (i < j)
                {
                    pieces.Add(new Piece { Span = si, Start = i, End = j, Width = w });
                    lineX += w;
                    i = j;
                }
            }
        }
        // Closes the last line, so empty input still yields one line, of base height.
        EndLine(false);

        // Line heights, and which lines fit.
        float baseLine = m.LineHeight(s.Font, s.Size);
        float total = 0; int visible = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var ln = lines[li];
            float h = ln.Count == 0 ? baseLine : 0;
            for (int p = ln.First; p < ln.First + ln.Count; p++)
                h = MathF.Max(h, m.LineHeight(s.Font, spans[pieces[p].Span].Size ?? s.Size));
            ln.Height = h * s.LineSpacing;
            // Line is a struct, so the height has to be written back to the list.
            lines[li] = ln;
            // Even the first line may fail this test, which leaves no visible lines and no runs.
            if (s.Truncate && total + ln.Height > s.MaxHeight + 0.001f) { into.Truncated = true; break; }
            total += ln.Height;
            visible++;
        }

        // Relies on TextAnchor listing its values row by row, three to a row: MiddleRight is 5, so
        // 5 % 3 = 2 gives 1 (right) and 5 / 3 = 1 gives 0.5 (middle).
        float hAlign = ((int)s.Alignment % 3) * 0.5f;
        float vAlign = ((int)s.Alignment / 3) * 0.5f;
        // Negative when untruncated text is taller than the rectangle and not anchored to the top,
        // so it also sticks out above.
        float y0 = float.IsFinite(s.MaxHeight) ? (s.MaxHeight - total) * vAlign : 0;
        float y = y0, widest = 0;
        for (int li = 0; li < visible; li++)
        {
            var ln = lines[li];
            int runStart = into.Runs.Count;
            // Merge neighbouring pieces of one span into one run.
            for (int p = ln.First; p < ln.First + ln.Count; p++)
            {
                var pc = pieces[p];
                // Already taken into the run begun by an earlier piece. This must stay the same
                // test as in the loop below, or text would be lost or repeated.
                if (p > ln.First && pieces[p - 1].Span == pc.Span && pieces[p - 1].End == pc.Start) continue;
                int end = pc.End, q = p;
                while (q + 1 < ln.First + ln.Count && pieces[q + 1].Span == pc.Span && pieces[q + 1].Start == end) { q++; end = pieces[q].End; }
                var sp = spans[pc.Span];
                into.Runs.Add(new TextRun
                {
                    Text = sp.Text.Substring(pc.Start, end - pc.Start),
                    Size = sp.Size ?? s.Size,
                    Style = s.Style | (sp.Bold ? FontStyle.Bold : 0) | (sp.Italic ? FontStyle.Italic : 0),
                    Color = sp.Color,
                    Line = li,
                    LineHeight = ln.Height,
                });
            }
            bool lastVisible = li == visible - 1;
            float limit = float.IsFinite(s.MaxWidth) ? s.MaxWidth : float.PositiveInfinity;
            float width = Place(into.Runs, runStart, s, m);
            // Besides truncation, this catches a line that is too wide by itself, as happens with
            // wrapping off.
            if (s.Ellipsis && ((lastVisible && into.Truncated) || width > limit + 0.001f))
                width = AddEllipsis(into.Runs, runStart, limit, s, m);
            float x = float.IsFinite(s.MaxWidth) ? (s.MaxWidth - width) * hAlign : 0;
            for (int r = runStart; r < into.Runs.Count; r++)
            {
                var run = into.Runs[r];
                run.X += x;
                // Smaller runs of a line share its baseline (about four fifths down).
                float own = m.LineHeight(s.Font, run.Size) * s.LineSpacing;
                // With spacing 1 and headless metrics, a size 10 run (12 high) in a size 20 line
                // (24 high) moves down (24 - 12) * 0.8 = 9.6.
                run.Y = y + (ln.Height - own) * 0.8f;
                into.Runs[r] = run;
            }
            widest = MathF.Max(widest, width);
            y += ln.Height;
        }
        into.Width = widest;
        into.Height = total;
        into.LineCount = visible;
    }

    /// <summary>
    /// Sets X and Width of the runs from start on, side by side from 0, and returns their total
    /// width. Runs of earlier lines are left alone.
    /// </summary>
    private static float Place(List<TextRun> runs, int start, in TextLayoutSettings s, ITextMetrics m)
    {
        float x = 0;
        for (int r = start; r < runs.Count; r++)
        {
            var run = runs[r];
            run.X = x;
            run.Width = m.MeasureWidth(run.Text, s.Font, run.Size, run.Style);
            x += run.Width;
            runs[r] = run;
        }
        return x;
    }

    /// <summary>
    /// Shortens the line from its end until the ellipsis fits, then appends it in the size and
    /// style of the last run left. At 10 per character and a limit of 50, "abcdef" is cut to "abcd"
    /// plus the ellipsis. If nothing fits, the ellipsis stands alone, even beyond the limit.
    /// </summary>
    private static float AddEllipsis(List<TextRun> runs, int start, float limit, in TextLayoutSettings s, ITextMetrics m)
    {
        if (runs.Count == start) return 0;
        while (true)
        {
            var last = runs[^1];
            float ew = m.MeasureWidth(EllipsisText, s.Font, last.Size, last.Style);
            float width = Place(runs, start, s, m);
            if (width + ew <= limit + 0.001f || (runs.Count == start + 1 && last.Text.Length == 0))
            {
                // Read again because Place has just rewritten the run's X and Width.
                last = runs[^1];
                last.Text = last.Text.TrimEnd() + EllipsisText;
                runs[^1] = last;
                return Place(runs, start, s, m);
            }
            if (last.Text.Length == 0) { runs.RemoveAt(runs.Count - 1); continue; }
            int cut = last.Text.Length - 1;
            // Steps back once more so both halves of a surrogate pair go together.
            if (cut > 0 && char.IsLowSurrogate(last.Text[cut])) cut--;
            last.Text = last.Text[..cut];
            runs[^1] = last;
        }
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';
}
