/*
 * Checks the rich text parser, its escaping, and the layout of the parsed spans into lines. Markup
 * goes through RichText.Parse, and the spans then go to TextLayout.Layout with a settings value
 * and a result object that is filled again on each call. Show turns spans into a short string so
 * that the parser cases can be compared as text. The last test feeds random tag fragments and odd
 * box sizes through both stages.
 */
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Spans are joined with "|", each with its marks in a fixed order: b:, i:, s and the size, #
    /// and the colour as eight hex digits with alpha last, then the text. An unset size or colour
    /// leaves no mark, so expected strings must keep this order.
    /// </summary>
    private static string Show(string markup) =>
        string.Join("|", RichText.Parse(markup).Select(s =>
            (s.Bold ? "b:" : "") + (s.Italic ? "i:" : "") + (s.Size is { } z ? $"s{z}:" : "") +
            (s.Color is { } c ? $"#{c.ToRgba32():X8}:" : "") + s.Text));

    /// <summary>
    /// A tag takes effect only with a matching close, otherwise it stays in the text. In
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the &lt;/b&gt; arrives while &lt;i&gt; is the
    /// innermost open tag, so it is kept as text, &lt;/i&gt; closes the italics, and &lt;b&gt;
    /// stays literal. Closing a nested colour returns to the outer one.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>R</color>", "#FF0000FF:R")]
    [InlineData("<color=\"green\">G</color>", "#008000FF:G")]
    [InlineData("<color=#0FF>C</color>", "#00FFFFFF:C")]
    [InlineData("<color=#C7DD00>Y</color>", "#C7DD00FF:Y")]
    [InlineData("<color=#11223344>A</color>", "#11223344:A")]
    [InlineData("a<b>B<i>BI</i></b><size=20>S</size>", "a|b:B|b:i:BI|s20:S")]
    [InlineData("<color=red>x<color=blue>y</color>z</color>", "#FF0000FF:x|#0000FFFF:y|#FF0000FF:z")]
    [InlineData("<noparse><b>not bold</b></noparse>", "<b>not bold</b>")]
    [InlineData("line1\nline2", "line1\nline2")]
    // malformed: shown as text, never thrown
    [InlineData("<b>open only", "<b>open only")]
    [InlineData("close only</b>", "close only</b>")]
    [InlineData("<b><i>x</b></i>", "<b>|i:x</b>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("<size=-3>x</size><size=abc>y</size>", "<size=-3>x</size><size=abc>y</size>")]
    [InlineData("a < b > c <", "a < b > c <")]
    [InlineData("<<b>x</b>", "<|b:x")]
    [InlineData("<noparse>never closed <b>b</b>", "<noparse>never closed |b:b")]
    [InlineData("<>", "<>")]
    [InlineData("</>", "</>")]
    public void Parses_tags_and_keeps_malformed_ones_as_text(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("x</noparse><color=red>y")]
    [InlineData("</noparse></noparse><noparse>")]
    [InlineData("no tags at all")]
    public void Escaped_player_text_shows_exactly_as_typed(string player)
    {
        var escaped = RichText.Escape(player);
        // Stripping the escaped text must give back the input exactly, even where the input holds
        // noparse tags of its own.
        Assert.Equal(player, RichText.StripTags(escaped));
        // The escaped text is placed inside a coloured pair: each span must still have the outer
        // red, so the escape must not upset the markup around it.
        Assert.All(RichText.Parse("<color=red>" + escaped + "</color>"), s => Assert.Equal(Color.FromRgba32(0xFF0000FF), s.Color));
    }

    [Fact]
    public void Layout_wraps_words_truncates_and_ends_with_an_ellipsis()
    {
        // Headless metrics: 10 wide per character at size 20, lines 24 high.
        var spans = RichText.Parse("one two <b>three</b> four");
        // A line holds 9 characters and the box two lines of 24. "one two three" is 13 characters
        // and "three four" is 10, so each breaks, and a third line would need 72 of the 50
        // available.
        var s = new TextLayoutSettings
        {
            Font = Font.Default, Size = 20, MaxWidth = 90, MaxHeight = 50, Wrap = true, Truncate = true,
            LineSpacing = 1, Alignment = TextAnchor.UpperLeft,
        };
        var r = new TextLayoutResult();
        TextLayout.Layout(spans, s, HeadlessTextMetrics.Instance, r);
        Assert.Equal(2, r.LineCount);           // "one two" / "three" / "four" does not fit in 50
        Assert.True(r.Truncated);
        // Runs split by line here, and the space at each break is dropped.
        Assert.Equal(new[] { "one two", "three" }, r.Runs.Select(x => x.Text));
        Assert.Equal(FontStyle.Bold, r.Runs[1].Style);
        Assert.Equal(24, r.Runs[1].Y);

        s.Ellipsis = true;
        TextLayout.Layout(spans, s, HeadlessTextMetrics.Instance, r);
        // The mark is added to the last line that fits, in place of the text cut off after it.
        Assert.Equal("three" + TextLayout.EllipsisText, r.Runs[^1].Text);

        // A word longer than the line breaks between characters; centred lines start inside the box.
        s = s with { MaxWidth = 40, MaxHeight = float.PositiveInfinity, Truncate = false, Ellipsis = false, Alignment = TextAnchor.UpperCenter };
        TextLayout.Layout(RichText.Parse("abcdefghij"), s, HeadlessTextMetrics.Instance, r);
        // Four characters fit in 40. Exactly three runs are expected, so the earlier contents of r
        // must be gone.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, r.Runs.Select(x => x.Text));
        // The last line is 20 wide in a box of 40, so centring starts it at (40 - 20) / 2 = 10.
        Assert.Equal(10, r.Runs[2].X);
    }

    [Fact]
    public void Random_markup_and_boxes_never_throw_and_lose_no_visible_text()
    {
        // The fixed seed repeats the same sequence, so a failing round can be run again.
        var rnd = new Random(1234);
        string[] bits = ["<b>", "</b>", "<i>", "</i>", "<color=red>", "<color=\"#0F0\">", "</color>", "<size=12>", "</size>",
            "<noparse>", "</noparse>", "<", ">", "</", "=", "\"", "a", "bc ", " ", "\n", "\U0001F600", "\u170A", "<size=0>", "<color=#>"];
        var r = new TextLayoutResult();
        for (int n = 0; n < 2000; n++)
        {
            var text = string.Concat(Enumerable.Range(0, rnd.Next(0, 12)).Select(_ => bits[rnd.Next(bits.Length)]));
            var spans = RichText.Parse(text);
            // Upper bounds are exclusive: sizes run from 0 to 29, and box sides start at -5, so
            // empty and negative boxes are covered too. The cast covers anchor values 0 to 8.
            var s = new TextLayoutSettings
            {
                Font = Font.Default, Size = rnd.Next(0, 30), MaxWidth = rnd.Next(-5, 120), MaxHeight = rnd.Next(-5, 80),
                Wrap = rnd.Next(2) == 0, Truncate = rnd.Next(2) == 0, Ellipsis = rnd.Next(2) == 0,
                LineSpacing = 1, Alignment = (TextAnchor)rnd.Next(9),
            };
            TextLayout.Layout(spans, s, HeadlessTextMetrics.Instance, r);
            // Without truncation every visible character is laid out (spaces at wrapped line ends may go).
            if (!s.Truncate && !s.Ellipsis)
            {
                // The expected text comes from the parsed spans and not from the markup, so
                // malformed tags shown as text count as visible. Newlines are removed on this side
                // only, so one left in a run would fail.
                var shown = string.Concat(spans.Select(x => x.Text)).Replace("\n", "").Replace(" ", "");
                Assert.Equal(shown, string.Concat(r.Runs.Select(x => x.Text)).Replace(" ", ""));
            }
        }
    }
}
