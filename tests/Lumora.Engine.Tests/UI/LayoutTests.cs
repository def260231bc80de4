/*
 * Checks how layout groups, the size fitter and the scroll view size and place rectangles, and
 * that an idle screen costs neither rebuilds nor memory. A test builds a small tree under the
 * fixture's root, sets component properties and runs a frame with Host.Step, or Run where input is
 * scripted, before it reads the laid-out rectangles. Positions go through TopLeftInParent, which
 * turns pivot-based coordinates into offsets from the parent's upper left corner. Expected values
 * are sums of padding, spacing and sizes, so a changed input must be carried into them by hand.
 */
using System.Numerics;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The parent must be a RectTransform. Rotation and scale are not taken into account, so this
    /// suits only unrotated, unscaled children.
    /// </summary>
    private static Vector2 TopLeftInParent(RectTransform rt)
    {
        // Upper left corner of the child, measured from the parent's upper left corner (x right, y down).
        var p = (RectTransform)rt.Parent!;
        // LocalPosition is the child's pivot seen from the parent's pivot, and Rect is measured
        // from the child's own pivot, so their sum is the corner in the parent's pivot space. The
        // next line moves the origin to the parent's corner and flips y. In a centred 400x400
        // parent, a corner at (-193, 197) becomes (7, 3).
        var local = new Vector2(rt.LocalPosition.X + rt.Rect.XMin, rt.LocalPosition.Y + rt.Rect.YMax);
        return new Vector2(local.X - p.Rect.XMin, p.Rect.YMax - local.Y);
    }

    [Fact]
    public void A_grid_of_seven_with_three_columns_fills_rows_from_the_upper_left()
    {
        using var f = new UiFixture();
        var grid = UiFixture.Make("grid", f.Root, Vector2.Zero, new Vector2(400, 400));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        // The order is left, right, top, bottom: 7 shifts the columns and 3 shifts the rows in the
        // sums below.
        g.Padding = new Padding(7, 0, 3, 0);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 3;
        // ToList creates the seven objects once, in sibling order; a lazy query would make new
        // ones on each enumeration.
        var items = Enumerable.Range(0, 7).Select(i => (RectTransform)UiFixture.Make("i" + i, grid.Transform, Vector2.Zero, new Vector2(1, 1)).Transform).ToList();
        f.Host.Step();

        var expected = new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2) };
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(new Vector2(50, 40), items[i].Rect.Size);
            // One column step is 50 + 10 = 60 and one row step is 40 + 5 = 45, so item 5 at (2, 1)
            // lands on (127, 48).
            Assert.Equal(new Vector2(7 + expected[i].Item1 * 60, 3 + expected[i].Item2 * 45), TopLeftInParent(items[i]));
        }
        // Three steps include a gap after the last cell, which is taken off again: 7 + 180 - 10 =
        // 177 wide, and 3 + 135 - 5 = 133 high.
        Assert.Equal(7 + 3 * 60 - 10, g.PreferredWidth);
        Assert.Equal(3 + 3 * 45 - 5, g.PreferredHeight);

        // Lower right start: the first item takes the lower right cell of the used block, which sits at the upper left.
        g.StartCorner = GridLayoutGroup.Corner.LowerRight;
        f.Host.Step();
        Assert.Equal(new Vector2(7 + 2 * 60, 3 + 2 * 45), TopLeftInParent(items[0]));
        // Seven items use three rows. Filling from the lower right puts the seventh alone in the
        // top row, in the rightmost column.
        Assert.Equal(new Vector2(7 + 2 * 60, 3), TopLeftInParent(items[6]));

        // An item switched off leaves the grid, and the rest close up.
        g.StartCorner = GridLayoutGroup.Corner.UpperLeft;
        items[1].SceneObject.SetActive(false);
        f.Host.Step();
        // With item 1 gone, item 2 moves from column 2 to column 1, at x = 7 + 60 = 67.
        Assert.Equal(new Vector2(7 + 60, 3), TopLeftInParent(items[2]));
    }

    [Fact]
    public void A_group_inside_a_grid_cell_lays_out_on_the_cell_size_in_the_same_pass()
    {
        using var f = new UiFixture();
        var grid = UiFixture.Make("grid", f.Root, Vector2.Zero, new Vector2(400, 400));
        grid.AddComponent<GridLayoutGroup>().CellSize = new Vector2(120, 60);
        var cell = UiFixture.Make("cell", grid.Transform, Vector2.Zero, new Vector2(10, 10));
        var row = cell.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = true; row.ChildControlHeight = true;
        // The bar starts with no size and the cell at 10x10, so 120x60 after a single Step shows
        // that the row was laid out after the grid had sized the cell.
        var bar = (RectTransform)UiFixture.Make("bar", cell.Transform, Vector2.Zero, Vector2.Zero).Transform;
        bar.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        f.Host.Step();
        Assert.Equal(new Vector2(120, 60), ((RectTransform)cell.Transform).Rect.Size);
        Assert.Equal(new Vector2(120, 60), bar.Rect.Size);
        // A second frame must leave the result as it was.
        f.Host.Step();
        Assert.Equal(new Vector2(120, 60), bar.Rect.Size);
    }

    [Fact]
    public void Horizontal_group_shares_space_by_preferred_and_flexible_sizes_and_aligns()
    {
        using var f = new UiFixture();
        var row = UiFixture.Make("row", f.Root, Vector2.Zero, new Vector2(300, 50));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.Padding = new Padding(5, 5, 0, 0);
        h.ChildControlWidth = true; h.ChildControlHeight = true;
        // With forced expansion off in width, the spare width goes to b alone, by its flexible
        // size. It stays on in height, so both children fill the 50 of the row though neither has
        // a preferred height.
        h.ChildForceExpandWidth = false; h.ChildForceExpandHeight = true;
        var a = UiFixture.Make("a", row.Transform, Vector2.Zero, Vector2.One);
        var ae = a.AddComponent<LayoutElement>(); ae.PreferredWidth = 50;
        var b = UiFixture.Make("b", row.Transform, Vector2.Zero, Vector2.One);
        var be = b.AddComponent<LayoutElement>(); be.PreferredWidth = 20; be.FlexibleWidth = 1;
        var ar = (RectTransform)a.Transform; var br = (RectTransform)b.Transform;
        f.Host.Step();
        Assert.Equal(new Vector2(50, 50), ar.Rect.Size);
        // 300 less 10 of padding, 10 of spacing and 50 for a leaves 230; b's preferred 20 is part
        // of that.
        Assert.Equal(300 - 10 - 10 - 50, br.Rect.Width);   // b takes all that is left
        Assert.Equal(new Vector2(5, 0), TopLeftInParent(ar));
        Assert.Equal(new Vector2(65, 0), TopLeftInParent(br));

        // Without flexible sizes the children keep their preferred sizes and the alignment places the block.
        be.FlexibleWidth = -1;
        h.ChildAlignment = TextAnchor.MiddleRight;
        f.Host.Step();
        Assert.Equal(20, br.Rect.Width);
        // The block is 50 + 10 + 20 = 80 wide and ends at the right padding, x = 295, so b starts
        // at 275 and a at 215.
        Assert.Equal(new Vector2(300 - 5 - 20, 0), TopLeftInParent(br));
        Assert.Equal(new Vector2(300 - 5 - 20 - 10 - 50, 0), TopLeftInParent(ar));
    }

    [Fact]
    public void A_vertical_list_with_a_size_fitter_in_a_scroll_view_grows_and_scrolls()
    {
        using var f = new UiFixture();
        var view = UiFixture.Make("view", f.Root, Vector2.Zero, new Vector2(200, 100));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("content", view.Transform, ui: true);
        var crt = (RectTransform)content.Transform;
        // Anchored along the view's top edge with the pivot on it: the width follows the view, and
        // added height grows downwards without moving the top.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4; v.Padding = new Padding(0, 0, 2, 2);
        v.ChildControlHeight = true; v.ChildControlWidth = true; v.ChildForceExpandHeight = false;
        // The fitter writes the group's preferred height into the content. That height, against
        // the view's 100, decides how far the view can scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = crt;
        var barObj = UiFixture.Make("bar", view.Transform, new Vector2(90, 0), new Vector2(20, 100));
        var handle = (RectTransform)UiFixture.Make("handle", barObj.Transform, Vector2.Zero, Vector2.Zero).Transform;
        var bar = barObj.AddComponent<Scrollbar>();
        bar.HandleRect = handle; bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 5; i++)
        {
            var row = new SceneObject("row" + i, crt, ui: true);
            var t = row.AddComponent<Text>();
            t.FontSize = 20;                      // one line is 24 high with headless metrics
            // Row 2 has 23 characters, 230 wide, so it needs a second line at 200; the others fit
            // on one.
            t.Value = i == 2 ? "a longer row that wraps" : "row " + i;
            rows.Add((RectTransform)row.Transform);
        }
        f.Host.Step();

        // Row 2 wraps at 200 wide (20 characters of 10 each): two lines.
        Assert.Equal(48, rows[2].Rect.Height);
        Assert.Equal(200, rows[2].Rect.Width);
        // Top padding, four single-line rows, the wrapped row, four gaps and bottom padding: 2 +
        // 96 + 48 + 16 + 2 = 164.
        float expected = 2 + 24 * 4 + 48 + 4 * 4 + 2;
        Assert.Equal(expected, crt.Rect.Height);
        Assert.Equal(new Vector2(0, 2 + 24 + 4 + 24 + 4), TopLeftInParent(rows[2]));
        // 1 is the top of the content and 0 its end, so a freshly laid out view starts at the top.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The wheel scrolls down and stops at the end.
        for (int i = 0; i < 20; i++) f.Script.Scroll(f.Screen(400, 300), -1);
        f.Run();
        // Scrolling down raises the content, so y grows from 0 to 164 - 100 = 64, where the
        // content's lower edge meets the view's.
        Assert.Equal(expected - 100, crt.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, bar.Value, 3);
        // The handle's share of the bar is the visible share of the content, 100 / 164 or about
        // 0.61.
        Assert.Equal(100 / expected, bar.Size, 3);
        Assert.Equal(0f, handle.AnchorMin.Y, 3);

        // Rows below the viewport are clipped away from the pointer.
        Assert.NotEqual("row0", f.Ui.Events.RaycastTopmost(f.Screen(400, 300 + 60))?.Name);

        // From here no frame is run between writing and reading: both setters must move the
        // content at once. Half way is 64 / 2 = 32.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, crt.AnchoredPosition.Y, 3);
        bar.Value = 0.5f;                      // the scrollbar moves the content
        Assert.Equal((expected - 100) / 2, crt.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Caps the fitted width. The cap is applied whatever HorizontalFit is, and MaxWidth must be
    /// set before the first layout, since its default of 0 would give a width of 0.
    /// </summary>
    private sealed class CappedFitter : ContentSizeFitter
    {
        public float MaxWidth;
        public override void SetLayoutHorizontal()
        {
            base.SetLayoutHorizontal();
            var rt = (RectTransform)Transform;
            // This replaces the width the base call has just set. It has to happen in the
            // horizontal step, because the text's height depends on the final width: 45 characters
            // prefer 450, get 300, and wrap as 30 + 15.
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(LayoutUtility.GetPreferredWidth(rt), MaxWidth));
        }
    }

    [Theory]
    [InlineData(45, 300, 2)]   // 450 wide at one line: capped to 300, wraps to two lines
    [InlineData(12, 120, 1)]   // 120 wide: fits as it is
    public void A_fitter_subclass_can_cap_the_width_and_the_height_follows(int chars, float width, int lines)
    {
        using var f = new UiFixture();
        var o = UiFixture.Make("label", f.Root, Vector2.Zero, new Vector2(10, 10));
        var t = o.AddComponent<Text>();
        t.FontSize = 20;                          // 10 wide per character, lines 24 high
        t.Value = new string('x', chars);
        var fit = o.AddComponent<CappedFitter>();
        fit.MaxWidth = 300;
        fit.HorizontalFit = fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.Host.Step();
        var rt = (RectTransform)o.Transform;
        Assert.Equal(width, rt.Rect.Width);
        Assert.Equal(24 * lines, rt.Rect.Height);
    }

    [Fact]
    public void Layout_is_not_redone_while_nothing_changes()
    {
        using var f = new UiFixture();
        var list = UiFixture.Make("list", f.Root, Vector2.Zero, new Vector2(200, 300));
        list.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 3; i++) UiFixture.Make("r" + i, list.Transform, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        f.Host.Step();
        // The first Step has done the initial layout, so the count taken here must stand still
        // over the idle frames.
        int before = f.Ui.Rebuilds;
        for (int i = 0; i < 5; i++) f.Host.Step();
        Assert.Equal(before, f.Ui.Rebuilds);

        list.Transform.GetChild(1).SceneObject.SetActive(false);
        f.Host.Step();
        // Switching off one child costs exactly one rebuild, not one for each remaining child.
        Assert.Equal(before + 1, f.Ui.Rebuilds);
    }
}

public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_an_unchanged_screen_allocate_nothing()
    {
        using var f = new UiFixture();
        var view = UiFixture.Make("view", f.Root, Vector2.Zero, new Vector2(300, 200));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiFixture.Make("content", view.Transform, Vector2.Zero, new Vector2(300, 400));
        scroll.Content = (RectTransform)content.Transform;
        content.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 10; i++) UiFixture.Make("r" + i, content.Transform, Vector2.Zero, new Vector2(10, 30)).AddComponent<Text>().Value = "<b>row</b> " + i;
        var field = UiFixture.Make("field", f.Root, new Vector2(0, -250), new Vector2(200, 30));
        field.AddComponent<Image>();
        var input = field.AddComponent<InputField>();
        input.TextComponent = UiFixture.Make("t", field.Transform, Vector2.Zero, new Vector2(200, 30)).AddComponent<Text>();
        // The field's centre lies 250 below the middle of the canvas, at (400, 50) counted from
        // the bottom. The click focuses it, so the measured frames include an active input field.
        f.Script.Click(f.Screen(400, 50));
        // These frames take the one-time work of the first layout and the click out of the
        // measurement.
        f.Run(extra: 5);
        Assert.True(input.IsFocused);

        // The counter only grows, whatever the collector does, and covers this thread alone, so it
        // sees just what the steps allocate here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) f.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
