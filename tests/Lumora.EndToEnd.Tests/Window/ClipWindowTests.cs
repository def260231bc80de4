/*
 * Draws a small interface with three clips, one of them nested, and checks both how many scissors
 * the backend set and which pixels were cut. Clip and Place build the tree from top-left positions
 * in pixels, so the expected edges can be worked out by adding the offsets of the parents. The
 * scene is run for three frames and captured to a file, and single pixels on both sides of each
 * clip edge are then compared with the colours of the squares.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Xunit;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>A clip that has nothing to cut sets no scissor; one whose content reaches out still cuts it, nested or not.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class ClipWindowTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);

    [WindowFact]
    public void Only_clips_whose_content_reaches_out_set_the_scissor_and_they_still_cut()
    {
        var path = TestWindow.PicturePath("clips");
        try
        {
            using var host = TestWindow.Open();
            var root = new SceneObject(host.Scene, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            // Holds its square and label inside: cuts nothing.
            var fits = Clip(root, "Fits", new Vector2(40, 40), new Vector2(300, 120));
            // The square spans 10 to 70 both ways inside a clip of 300 by 120, so there is nothing
            // to cut.
            Place(fits, "Square", new Vector2(10, 10), new Vector2(60, 60)).AddComponent<Image>().Color = Red;
            var label = Place(fits, "Label", new Vector2(80, 20), new Vector2(200, 40)).AddComponent<Text>();
            label.FontSize = 20;
            label.Value = "Inside";
            // A square reaching 40 px past its right edge, and inside it a clip around a square that reaches out below.
            var cuts = Clip(root, "Cuts", new Vector2(40, 300), new Vector2(200, 200));
            // The clip spans x 40 to 240 in the window. The square starts at 40 + 100 = 140 and is
            // 140 wide, so it would end at 280 and loses its last 40 pixels.
            Place(cuts, "Wide", new Vector2(100, 10), new Vector2(140, 60)).AddComponent<Image>().Color = Blue;
            // This clip starts at y 300 + 100 = 400 and ends at 460. The square in it starts at
            // 410 and is 120 high, so it would reach 530 without the cut.
            var inner = Clip(cuts, "Inner", new Vector2(10, 100), new Vector2(80, 60));
            Place(inner, "Tall", new Vector2(10, 10), new Vector2(40, 120)).AddComponent<Image>().Color = Red;
            // After the clips: drawn unclipped.
            Place(root, "After", new Vector2(600, 40), new Vector2(50, 50)).AddComponent<Image>().Color = Blue;

            TestWindow.RunAndCapture(host, 3, path);
            // One scissor is for Cuts and one for Inner; Fits must add none.
            Assert.Equal(2, ((RaylibBackend)host.Backend).InterfaceScissors);
            using var pic = new Picture(path);
            // A difference of 2 per channel is accepted, which leaves room for rounding in the
            // colour values.
            static bool Is(Picture p, int x, int y, Color c) =>
                Math.Abs(p[x, y].R - c.R8) <= 2 && Math.Abs(p[x, y].G - c.G8) <= 2 && Math.Abs(p[x, y].B - c.B8) <= 2;
            Assert.True(Is(pic, 80, 80, Red), $"the square in the clip that fits shows {pic[80, 80]}");
            // The pairs of samples lie 2 pixels to either side of an edge: x 238 and 242 around
            // 240, y 458 and 462 around 460.
            Assert.True(Is(pic, 238, 340, Blue), "the wide square inside its clip");
            Assert.False(Is(pic, 242, 340, Blue), "the wide square past its clip's edge");
            Assert.True(Is(pic, 70, 458, Red), "the tall square inside the inner clip");
            Assert.False(Is(pic, 70, 462, Red), "the tall square past the inner clip's edge");
            Assert.True(Is(pic, 625, 65, Blue), $"the square after the clips shows {pic[625, 65]}");
        }
        finally { TestWindow.Done(path); }
    }

    private static SceneObject Clip(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = Place(parent, name, at, size);
        o.AddComponent<RectMask2D>();
        return o;
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        // With both anchors and the pivot in the parent's top-left corner, SizeDelta is the plain
        // size. The interface's y axis points up, so y is negated: (40, 300) becomes (40, -300).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(at.X, -at.Y);
        return o;
    }
}
