/*
 * Draws interface elements on a canvas and compares the captured pixels with what drawing them in
 * order should give. One test works out the blend of two translucent squares itself and checks the
 * pixels around their edges; the other lays an opaque panel over part of a label and counts text
 * pixels beside it. Square places the boxes in pixels from the top left corner, and the order in
 * which elements are created under the root is their drawing order.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Xunit;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class InterfaceBlendWindowTests
{
    /// <summary>
    /// Guards the edges above all: a square drawn a pixel short or long, or in the wrong order,
    /// shows up there.
    /// </summary>
    [WindowFact]
    public void A_translucent_square_on_another_blends_over_it_to_the_last_pixel_of_each_edge()
    {
        var path = TestWindow.PicturePath("stacked-squares");
        try
        {
            using var host = TestWindow.Open();
            var root = new SceneObject(host.Scene, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            var outer = new Color(0.4f, 0.8f, 0.7f, 0.25f);
            var inner = new Color(0.5f, 0.5f, 0.55f, 0.35f);
            // At fractional places, as a scaled interface puts them.
            Square(root, "Outer", new Vector2(100.3f, 200.6f), new Vector2(212.4f, 212.4f), outer);
            Square(root, "Inner", new Vector2(106.5f, 206.8f), new Vector2(200.2f, 200.2f), inner);
            TestWindow.RunAndCapture(host, 3, path);

            using var pic = new Picture(path);
            // Over the window's own clear colour: the two squares make the pair.
            var corner = pic[5, 5];
            var ground = new Color(corner.R / 255f, corner.G / 255f, corner.B / 255f, 1f);
            // Ordinary blending by alpha: a red of 0.4 at alpha 0.25 over black gives 0.1, or 25.5
            // of 255.
            static float Over(float dst, float src, float a) => src * a + dst * (1f - a);
            (float, float, float) Blend(bool inOuter, bool inInner)
            {
                float r = ground.R, g = ground.G, b = ground.B;
                // Outer goes first and inner over the result, as in the drawing; swapping them
                // would change the colour expected where they overlap.
                if (inOuter) { r = Over(r, outer.R, outer.A); g = Over(g, outer.G, outer.A); b = Over(b, outer.B, outer.A); }
                if (inInner) { r = Over(r, inner.R, inner.A); g = Over(g, inner.G, inner.A); b = Over(b, inner.B, inner.A); }
                return (r * 255f, g * 255f, b * 255f);
            }
            // A pixel belongs to a square if its centre does, the far edge excluded. The outer
            // square runs from 100.3 to 312.7, so columns 100 (centre 100.5) to 312 (centre 312.5)
            // are in and 313 is out.
            static bool In(float c, float from, float size) => c >= from && c < from + size;
            int worst = 0;
            // Every pixel across both squares' edges: rows and columns through them.
            for (int y = 195; y < 420; y++)
                for (int x = 95; x < 320; x++)
                {
                    if (y is > 215 and < 400 && x is > 115 and < 300) continue; // the middle is one colour
                    float cx = x + 0.5f, cy = y + 0.5f;
                    bool o = In(cx, 100.3f, 212.4f) && In(cy, 200.6f, 212.4f);
                    bool n = In(cx, 106.5f, 200.2f) && In(cy, 206.8f, 200.2f);
                    var (er, eg, eb) = Blend(o, n);
                    var p = pic[x, y];
                    // The largest error of the three channels, cut to a whole number, so a limit
                    // of 3 lets through anything below 4.
                    int d = (int)MathF.Max(MathF.Abs(p.R - er), MathF.Max(MathF.Abs(p.G - eg), MathF.Abs(p.B - eb)));
                    Assert.True(d <= 3, $"pixel {x},{y} ({(o ? "outer" : "-")}, {(n ? "inner" : "-")}): {p} against {(er, eg, eb)}");
                    worst = Math.Max(worst, d);
                }
            // One sample stands for the middle that the loop skipped, where both squares cover the
            // ground.
            var mid = pic[200, 300];
            var (mr, mg, mb) = Blend(true, true);
            Assert.True(MathF.Abs(mid.R - mr) <= 3 && MathF.Abs(mid.G - mg) <= 3 && MathF.Abs(mid.B - mb) <= 3, $"middle {mid}");
        }
        finally { TestWindow.Done(path); }
    }

    /// <summary>
    /// The covered part of a label must not take the uncovered part with it when a later panel
    /// hides only its beginning.
    /// </summary>
    [WindowFact]
    public void A_label_reaching_out_from_under_a_later_opaque_panel_still_shows_beside_it()
    {
        var path = TestWindow.PicturePath("label-under-panel");
        try
        {
            using var host = TestWindow.Open();
            var root = new SceneObject(host.Scene, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            var o = new SceneObject("Label", root.Transform, ui: true);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = new Vector2(600, 60);
            // Y is negative going down from the top left anchor: the label's box runs from 420 to
            // 1020 across and 120 to 180 down, while the panel ends at 500.
            rt.AnchoredPosition = new Vector2(420, -120);
            var label = o.AddComponent<Text>();
            label.FontSize = 40;
            label.Color = new Color(1f, 0.9f, 0.1f, 1f);
            label.Value = "MMMMMMMM";   // starts under the panel, ends well past its right edge at 500
            Square(root, "Panel", new Vector2(100, 100), new Vector2(400, 100), new Color(0.1f, 0.1f, 0.2f, 1f));
            TestWindow.RunAndCapture(host, 3, path);
            using var pic = new Picture(path);
            int lit = 0;
            // Starts 5 pixels beyond the panel's right edge, so only letters that reach out from
            // under it are counted.
            for (int y = 100; y < 200; y++)
                for (int x = 505; x < 700; x++)
                    if (pic[x, y] is { R: > 200, G: > 180 }) lit++;
            Assert.True(lit > 300, $"{lit} text pixels beside the panel");
            // Left of where the label starts, so this shows that the panel itself was drawn.
            Assert.True(pic[300, 150] is { R: < 40, G: < 40 }, $"panel {pic[300, 150]}");
        }
        finally { TestWindow.Done(path); }
    }

    /// <summary>
    /// Takes a place measured downwards from the top left and flips its y for the anchor: (100,
    /// 100) becomes (100, -100).
    /// </summary>
    private static void Square(SceneObject root, string name, Vector2 at, Vector2 size, Color color)
    {
        var o = new SceneObject(name, root.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(at.X, -at.Y);
        o.AddComponent<Image>().Color = color;
    }
}
