/*
 * Draws outlined and plain labels in a real window and compares regions of the captured picture
 * pixel by pixel. Each test builds a canvas over a full-size background, places matching content
 * at a left and a right position, captures a frame through TestWindow and reads it back as a
 * Picture. The first test compares a normal outlined label with one assembled from two layers; the
 * second checks that neighbouring outlined labels are drawn in one stretch and that later plain
 * items are unaffected.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Xunit;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class OutlineWindowTests
{
    /// <summary>
    /// The compared regions span x 80 to 560 and 680 to 1160, so they don't overlap and both fit in
    /// the 1280 pixel wide picture.
    /// </summary>
    private const int Top = 100, Left = 80, Right = 680, Width = 480, Height = 80;

    [WindowFact]
    public void An_outlined_label_looks_as_its_outline_with_the_text_blended_over_it()
    {
        var path = TestWindow.PicturePath("outlined-label");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var root = new SceneObject(s, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            // An opaque backdrop gives the translucent outline the same known colour to blend with
            // on both sides.
            var back = Place(root, "Back", 0, 0, new Vector2(1280, 720)).AddComponent<Image>();
            back.Color = new Color(0.25f, 0.45f, 0.35f, 1f);
            var outline = new Color(0.1f, 0.05f, 0.3f, 0.8f);
            var fill = new Color(1f, 0.85f, 0.2f, 1f);

            // The label as widgets make it: a text with an outline (its copies and the text in one quad a glyph).
            var merged = Label(root, "Merged", Left, fill);
            var line = merged.SceneObject.AddComponent<Outline>();
            line.EffectColor = outline;
            line.EffectDistance = new Vector2(2f, -2f);

            // The same drawn in two layers: the outline of an all but invisible text, then the text on its own.
            var under = Label(root, "Under", Right, new Color(1f, 1f, 1f, 0.002f));
            var own = under.SceneObject.AddComponent<Outline>();
            own.EffectColor = outline;
            own.EffectDistance = new Vector2(2f, -2f);
            // Otherwise the outline would fade with its text, whose alpha is only 0.002; this
            // keeps it at its own 0.8.
            own.UseGraphicAlpha = false;
            // Created after "Under" at the same spot, so the text is drawn over the outline.
            Label(root, "Over", Right, fill);

            TestWindow.RunAndCapture(host, 3, path);
            using var pic = new Picture(path);
            int worst = 0, inked = 0, lit = 0;
            for (int y = Top; y < Top + Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var a = pic[Left + x, y];
                    var b = pic[Right + x, y];
                    // The largest difference in any single channel, so one wrong pixel is enough
                    // to raise it.
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    // One layer of outline over the backdrop gives about (33, 33, 79), where blue
                    // leads green by 46. The bare backdrop, about (64, 115, 89), has more green
                    // than blue and isn't counted.
                    if (a.B > a.G + 40) inked++;   // the outline's dark blue
                    if (a.R > 220 && a.G > 180) lit++; // the text's yellow
                }
            // Two empty regions would match perfectly, so both the outline and the text must be
            // seen first.
            Assert.True(inked > 200 && lit > 200, $"outline pixels {inked}, text pixels {lit}");
            Assert.True(worst <= 3, $"largest difference {worst}");
        }
        finally { TestWindow.Done(path); }
    }

    [WindowFact]
    public void Outlined_labels_one_after_another_share_their_program_and_what_follows_them_draws_plain()
    {
        var path = TestWindow.PicturePath("outlined-stretch");
        try
        {
            using var host = TestWindow.Open();
            var root = new SceneObject(host.Scene, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            Place(root, "Back", 0, 0, new Vector2(1280, 720)).AddComponent<Image>().Color = new Color(0.25f, 0.45f, 0.35f, 1f);
            var fill = new Color(1f, 0.85f, 0.2f, 1f);
            // Creation order is drawing order here, so the calls below put one plain label before
            // the outlined pair and one after it.
            Text Plain(string name, int x, int y)
            {
                var t = Place(root, name, x, y, new Vector2(Width, Height)).AddComponent<Text>();
                t.FontSize = 40;
                t.Value = "Outlined 42";
                t.Color = fill;
                return t;
            }
            // A plain label before the outlined ones, and the same after them with a square.
            Plain("Before", Left, Top + 200);
            foreach (var (name, x) in new[] { ("First", Left), ("Second", Right) })
            {
                var line = Plain(name, x, Top).SceneObject.AddComponent<Outline>();
                line.EffectColor = new Color(0.1f, 0.05f, 0.3f, 0.8f);
                line.EffectDistance = new Vector2(2f, -2f);
            }
            Plain("After", Right, Top + 200);
            var square = new Color(0.8f, 0.2f, 0.6f, 1f);
            Place(root, "Square", Left, Top + 400, new Vector2(60, 60)).AddComponent<Image>().Color = square;

            TestWindow.RunAndCapture(host, 3, path);
            // Both outlined labels must fall into a single stretch; switching programs between
            // them would raise this count.
            Assert.Equal(1, ((RaylibBackend)host.Backend).InterfaceOutlineStretches);
            using var pic = new Picture(path);
            int outlines = 0, plains = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var a = pic[Left + x, Top + y];
                    var b = pic[Right + x, Top + y];
                    // First against Second, the outlined pair; the plain pair, Before against
                    // After, lies 200 pixels lower.
                    outlines = Math.Max(outlines, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    var c = pic[Left + x, Top + 200 + y];
                    var d = pic[Right + x, Top + 200 + y];
                    plains = Math.Max(plains, Math.Max(Math.Abs(c.R - d.R), Math.Max(Math.Abs(c.G - d.G), Math.Abs(c.B - d.B))));
                }
            Assert.True(outlines <= 3, $"the outlined labels differ by {outlines}");
            Assert.True(plains <= 3, $"the plain label after the outlined ones differs from the one before by {plains}");
            // The centre of the 60 pixel square. Its colour (0.8, 0.2, 0.6) times 255 is (204, 51,
            // 153), with 1 allowed for rounding.
            var sq = pic[Left + 30, Top + 430];
            Assert.True(Math.Abs(sq.R - 204) <= 1 && Math.Abs(sq.G - 51) <= 1 && Math.Abs(sq.B - 153) <= 1, $"the square shows {sq}");
        }
        finally { TestWindow.Done(path); }
    }

    private static Text Label(SceneObject root, string name, int x, Color color)
    {
        var t = Place(root, name, x, Top, new Vector2(Width, Height)).AddComponent<Text>();
        t.FontSize = 40;
        t.Value = "Outlined 42";
        t.Color = color;
        return t;
    }

    /// <summary>
    /// Anchors and pivot at the parent's top left corner let x and y be given as picture pixels.
    /// Interface y grows upwards, so y is negated: 100 pixels down becomes -100.
    /// </summary>
    private static SceneObject Place(SceneObject root, string name, int x, int y, Vector2 size)
    {
        var o = new SceneObject(name, root.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(x, -y);
        return o;
    }
}
