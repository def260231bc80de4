/*
 * Checks UiCovers on hand-made command lists, with no window opened. Position in a list is drawing
 * order. Find must see the whole list first; Hides and Cut then ask about one command by its index
 * in that same list. One test asks whether a command is hidden entirely, the other whether a
 * partly covered one is split into pieces without gaps or overlaps.
 */
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Raylib_cs;
using Xunit;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Which of the interface's commands an opaque panel drawn after them hides wholly (those are not drawn).</summary>
public class UiCoversTests
{
    private static readonly Rectangle Screen = new(0, 0, 1280, 720);

    /// <summary>
    /// Opaque and unturned unless told otherwise, and the same base colour throughout, so only
    /// place, size, alpha, turn and order decide a case.
    /// </summary>
    private static UiDrawCommand Quad(float x, float y, float w, float h, float alpha = 1f, float turn = 0f) =>
        new() { Kind = UiDrawKind.Quad, X = x, Y = y, Width = w, Height = h, Color = new Color(0.2f, 0.3f, 0.4f, alpha), Rotation = turn };

    private static UiDrawCommand Clip(float x, float y, float w, float h) => new() { Kind = UiDrawKind.PushScissor, X = x, Y = y, Width = w, Height = h };

    private static readonly UiDrawCommand Unclip = new() { Kind = UiDrawKind.PopScissor };

    // The plate (a 90x37 back) is command 0, the panel over it after.
    public static TheoryData<string, UiDrawCommand[], bool> Cases => new()
    {
        { "under an opaque panel", [Quad(120, 100, 90, 37), Quad(100, 80, 400, 150)], true },
        { "under an opaque panel at fractional places, inside its whole pixels", [Quad(120.5f, 100.5f, 90, 37), Quad(100.4f, 80.4f, 400, 150)], true },
        { "reaching one pixel past the panel", [Quad(120, 100, 90, 37), Quad(100, 80, 109, 150)], false },
        { "its edge on the panel's part-covered edge pixel", [Quad(100.2f, 100, 90, 37), Quad(100.4f, 80, 400, 150)], false },
        { "under a translucent panel", [Quad(120, 100, 90, 37), Quad(100, 80, 400, 150, alpha: 0.99f)], false },
        { "under a turned panel", [Quad(120, 100, 90, 37), Quad(100, 80, 400, 150, turn: 5f)], false },
        { "turned itself, under the panel", [Quad(120, 100, 90, 37, turn: 30f), Quad(100, 80, 400, 150)], false },
        { "drawn over the panel", [Quad(100, 80, 400, 150), Quad(120, 100, 90, 37)], false },
        { "under a panel cut by a clip to its left half", [Quad(300, 100, 90, 37), Clip(0, 0, 300, 720), Quad(100, 80, 400, 150), Unclip], false },
        { "under a panel whose clip still covers it", [Quad(120, 100, 90, 37), Clip(0, 0, 300, 720), Quad(100, 80, 400, 150), Unclip], true },
        { "in its own clip, only its clipped part under the panel", [Clip(0, 0, 200, 720), Quad(120, 100, 200, 37), Unclip, Quad(100, 80, 110, 150)], true },
        { "under a panel too small to be looked at", [Quad(10, 10, 18, 18), Quad(0, 0, 19, 19)], false },
    };

    /// <summary>
    /// The edges decide the close cases. A plate from x 120 to 210 pokes one pixel out of a panel
    /// ending at 209. A panel starting at 100.4 covers pixel 100 only in part, so a plate starting
    /// at 100.2 is not hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void An_opaque_panel_drawn_later_hides_what_lies_wholly_under_it(string what, UiDrawCommand[] list, bool hidden)
    {
        var covers = new UiCovers();
        covers.Find(list, Screen);
        // Index 0, or 1 when the list opens with a clip. In the case drawn over the panel, this
        // picks the large panel itself, which the smaller plate after it cannot hide.
        int i = Array.FindIndex(list, c => c.Kind != UiDrawKind.PushScissor);
        var visible = Screen;
        // The tested command counts only where its clip lets it show: x 120 to 320 clipped at 200
        // leaves 120 to 200, which a panel from 100 to 210 covers.
        if (list[0].Kind == UiDrawKind.PushScissor) visible = new Rectangle(list[0].X, list[0].Y, list[0].Width, list[0].Height);
        Assert.True(hidden == covers.Hides(i, list[i], visible, null!), what);
    }

    [Fact]
    public void A_plate_back_under_its_mark_is_drawn_around_it_once_a_pixel()
    {
        // The back at fractional places, the mark on whole pixels inside it; then a back whose mark is drawn before it.
        UiDrawCommand[] list = [Quad(100.3f, 200.6f, 90, 37, alpha: 0.7f), Quad(107, 204, 30, 30), Quad(300, 200, 90, 37, alpha: 0.7f)];
        var covers = new UiCovers();
        covers.Find(list, Screen);
        Span<Rectangle> pieces = stackalloc Rectangle[4];
        // The mark lies strictly inside the back, so a strip remains on each of its four sides.
        // The back is translucent, so a pixel in two pieces would be blended twice.
        int n = covers.Cut(0, list[0], Screen, pieces);
        Assert.Equal(4, n);
        // Every pixel centre of the back lies in exactly one piece or under the mark.
        for (int y = 195; y < 245; y++)
            for (int x = 95; x < 195; x++)
            {
                // Sampling at centres settles the fractional edges: pixel 100 (centre 100.5) is in
                // the back, pixel 190 (190.5) is not. The loops run past the back on all sides to
                // catch pieces that spill out.
                float px = x + 0.5f, py = y + 0.5f;
                bool inBack = px >= 100.3f && px < 190.3f && py >= 200.6f && py < 237.6f;
                bool inMark = px >= 107 && px < 137 && py >= 204 && py < 234;
                int hits = 0;
                for (int k = 0; k < n; k++)
                    if (px >= pieces[k].X && px < pieces[k].X + pieces[k].Width && py >= pieces[k].Y && py < pieces[k].Y + pieces[k].Height) hits++;
                Assert.True(hits == (inBack && !inMark ? 1 : 0), $"pixel {x},{y}: {hits} pieces");
            }
        // Nothing after the second back covers it: drawn whole.
        Assert.Equal(0, covers.Cut(2, list[2], Screen, pieces));
    }
}
