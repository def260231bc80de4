/*
 * Checks the arithmetic that turns anchors, pivot and offsets into rectangles, the mapping from
 * screen points into them, and the canvas scale. The first tests use a bare Scene and read values
 * straight after writing them, with no frame run, so the results must follow from the setters
 * alone. Those that involve a canvas use UiFixture and step it before they check the mapping or
 * the scale. Vector2Comparer serves the comparison where mapping a point can leave a rounding
 * error.
 */
using System.Numerics;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400x200, pivot in its centre (so its rect is -200..200 x -100..100).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new UiRect(-50, -25, 100, 50), new(10, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(100, 50), new UiRect(0, 0, 100, 50), new(-195, -95) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new UiRect(-100, -50, 100, 50), new(190, 90) },
        { new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(30, 30), new UiRect(0, -30, 30, 30), new(-200, 100) },
        // stretched both ways, inset 10 on every side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new UiRect(-190, -90, 380, 180), Vector2.Zero },
        // stretched horizontally, top edge, pivot at the top
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 40), new UiRect(-200, -40, 400, 40), new(0, 95) },
        // stretched with an off-centre pivot: the pivot lerps between the anchors
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 200, 200), new(-100, -100) },
    };

    /// <summary>
    /// The size is the parent's size times the anchor span, plus sizeDelta, and the rect starts at
    /// minus pivot times size. The local position is the point between the anchors picked by the
    /// pivot, plus anchoredPosition. For the top edge case: 400 x 1 + 0 = 400 wide, 200 x 0 + 40 =
    /// 40 high, rect from (-200, -40), and y = 100 - 5 = 95.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_and_position_follow_anchors_pivot_and_offsets(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect rect, Vector2 local)
    {
        var scene = new Scene();
        var parent = (RectTransform)new SceneObject(scene, "p", null, ui: true).Transform;
        // With no parent of its own, this object's size is simply its sizeDelta.
        parent.SizeDelta = new Vector2(400, 200);
        var rt = (RectTransform)new SceneObject(scene, "c", parent, ui: true).Transform;
        rt.AnchorMin = amin; rt.AnchorMax = amax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        Assert.Equal(rect, rt.Rect);
        Assert.Equal(local, new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
    }

    [Fact]
    public void Offsets_move_edges_and_a_parent_resize_reflows_stretched_children()
    {
        var scene = new Scene();
        var parent = (RectTransform)new SceneObject(scene, "p", null, ui: true).Transform;
        parent.SizeDelta = new Vector2(400, 200);
        var rt = (RectTransform)new SceneObject(scene, "c", parent, ui: true).Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(10, 20);
        // Setting one corner must leave the other where it was, which the two reads below confirm.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140. SizeDelta is OffsetMax minus OffsetMin,
        // (-40, -60), and with a centred pivot the anchored position is their midpoint, (-10,
        // -10).
        Assert.Equal(new Vector2(360, 140), rt.Rect.Size);
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);

        parent.SizeDelta = new Vector2(500, 300);
        // The insets stay and the size follows the parent: 500 - 40 = 460 and 300 - 60 = 240.
        Assert.Equal(new Vector2(460, 240), rt.Rect.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);

        // Writing the local position moves the anchored position with it.
        rt.LocalPosition = new Vector3(5, 6, 0);
        // The two are equal here because the anchors' midpoint falls on the parent's centred
        // pivot; with other anchors they would differ by a constant offset.
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
    }

    [Fact]
    public void A_plain_object_gets_a_rectangle_when_a_widget_is_added_and_keeps_its_place_and_children()
    {
        using var f = new UiFixture();
        // Made without the ui flag and given a child first, so that adding the Image has a
        // position, a parent and a child to carry over.
        var o = new SceneObject("plain", f.Root);
        o.Transform.LocalPosition = new Vector3(30, 40, 0);
        var child = new SceneObject("child", o.Transform, ui: true);
        o.AddComponent<Image>();
        // Transform is read again after the add, because this is the object that component slot 0,
        // the child and the root's child list must all refer to.
        var rt = Assert.IsType<RectTransform>(o.Transform);
        Assert.Same(rt, o.Components[0]);
        Assert.Equal(new Vector2(30, 40), rt.AnchoredPosition);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Contains(rt, f.Root.Children);
    }

    [Fact]
    public void Screen_points_map_into_a_scaled_and_rotated_rectangle()
    {
        using var f = new UiFixture(800, 600);
        var o = UiFixture.Make("box", f.Root, new Vector2(100, 0), new Vector2(100, 40));
        var rt = (RectTransform)o.Transform;
        f.Host.Step();
        // Box centre at canvas (500, 300): screen (500, 300). Local x grows to the right, y up.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(540, 290), out var local));
        // Screen y grows downwards: the point is 40 right of the centre and 10 above it, which
        // gives local (40, 10).
        Assert.Equal(new Vector2(40, 10), local, new Vector2Comparer());
        // The box covers x 450 to 550 and y 280 to 320 on the screen, so these two points lie one
        // unit inside and one outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(549, 319)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(551, 300)));

        rt.LocalRotationZ = 90f; // now 40 wide, 100 tall on the screen
        // Turned, the box covers x 480 to 520 and y 250 to 350. No frame is run after the
        // rotation, so the test must read the current transform.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(500, 345)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(545, 300)));
    }
}

internal sealed class Vector2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Vectors that count as equal may differ slightly in their components, so a hash made from
    /// those could break the rule that equal values share a hash. One constant keeps it.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

public class CanvasScalerTests
{
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 720, 0f, 1.5f)]   // matches the width
    [InlineData(1920, 720, 1f, 1f)]     // matches the height
    [InlineData(2560, 720, 0.5f, 1.4142135f)] // logarithmic blend of 2 and 1
    public void Scale_with_screen_size_blends_width_and_height(float w, float h, float match, float scale)
    {
        using var f = new UiFixture(w, h);
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        f.Host.Step();
        // The blend is made on logarithms: 2560 / 1280 = 2 has log2 1, 720 / 720 = 1 has log2 0,
        // and half way gives 2^0.5, about 1.4142.
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, so it shrinks as the scale grows: 1920 / 1.5 =
        // 1280.
        Assert.Equal(w / scale, f.Root.Rect.Width, 2);
        Assert.Equal(h / scale, f.Root.Rect.Height, 2);
        // A full-screen child covers the screen whatever the scale.
        var o = UiFixture.Make("full", f.Root, Vector2.Zero, Vector2.Zero);
        var rt = (RectTransform)o.Transform;
        // Anchored to all four edges with zero offset and zero sizeDelta, the child takes exactly
        // the root's size.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        o.AddComponent<Image>();
        f.Host.Step();
        // The Image is the only thing drawn, and Single throws if there is any other number of
        // commands.
        var q = f.Ui.DrawList.Commands.ToArray().Single();
        // Sizes are divided by the scale and multiplied back, so they are rounded before the exact
        // comparison.
        Assert.Equal((0f, 0f, w, h), (q.X, q.Y, MathF.Round(q.Width, 2), MathF.Round(q.Height, 2)));
    }
}
