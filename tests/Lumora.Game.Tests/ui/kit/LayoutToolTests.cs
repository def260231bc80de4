/*
 * Checks the layout helpers by giving a container a known size, adding children and comparing the
 * resulting cell sizes, anchors or visible counts with figures worked out by hand. Helpers with a
 * direct entry point, ResetAnchors and Fit, are called without stepping a frame. The visible-count
 * and capped-width tests call Step first, because their results come out of the frame's layout
 * pass. Children are added before the helper runs, since the child count or visibility feeds the
 * result.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class LayoutToolTests
{
    /// <summary>
    /// In the first row, padding leaves 480 by 280. With the trailing gap added back, (480 + 10) /
    /// (90 + 10) gives 4 whole columns and (280 + 10) / 100 gives 2 rows, so 8 of the 12 children
    /// show. At a width of 80 the sum is 70 / 100, which is no whole column.
    /// </summary>
    [Theory]
    [InlineData(500f, 300f, 90f, 90f, 10f, 8)]
    [InlineData(80f, 300f, 90f, 90f, 10f, 0)]   // narrower than one cell
    [InlineData(500f, 300f, -10f, 90f, 10f, 0)] // spacing plus cell is no extent: nothing fits, no division
    [InlineData(500f, 300f, 0f, 0f, 0f, 0)]
    public void The_cells_that_fit_decide_how_many_children_show(float w, float h, float cellX, float cellY, float spacing, int limit)
    {
        var f = new KitFixture();
        var rt = f.Node("Container", w, h);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new Padding(10, 10, 10, 10);
        grid.Spacing = new Vector2(spacing, spacing);
        grid.CellSize = new Vector2(cellX, cellY);
        for (int i = 0; i < 12; i++) f.Node("Cell" + i, parent: rt);
        var dominion = rt.SceneObject.AddComponent<ContainerDominionLayout>();
        f.Step();
        Assert.Equal(limit, dominion.limit);
        // Children show in sibling order: those below the limit are active and the rest are
        // switched off.
        for (int i = 0; i < 12; i++) Assert.Equal(i < limit, rt.GetChild(i).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Horizontal_anchors_put_the_visible_children_side_by_side_skipping_hidden_ones()
    {
        var f = new KitFixture();
        var rt = f.Node("Row", 400f, 100f);
        var kids = Enumerable.Range(0, 5).Select(i => f.Node("C" + i, 30f, 30f, rt)).ToList();
        kids[1].SceneObject.SetActive(false);
        var g = rt.SceneObject.AddComponent<GridAnchorLayout>();
        g.startAxis = AxisEnum.Horizontal;
        // Each visible child takes 25 percent of the width. The zero for the other axis is not
        // used as a height, since the anchors run from 0 to 1 vertically.
        g.percentile = new Vector2(25f, 0f);
        g.ResetAnchors();
        var visible = kids.Where(k => k.SceneObject.ActiveSelf).ToList();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector2(0.25f * i, 0f), visible[i].AnchorMin);
            Assert.Equal(new Vector2(0.25f * (i + 1), 1f), visible[i].AnchorMax);
            // A quarter of 400 by the full 100. The children started at 30 by 30, so their own
            // size must no longer add to the anchored rect.
            Assert.Equal(new Vector2(100f, 100f), visible[i].Rect.Size);
        }
    }

    [Fact]
    public void Vertical_anchors_stack_from_the_bottom_inset_by_the_spacing_share()
    {
        var f = new KitFixture();
        var rt = f.Node("Column", 100f, 400f);
        var kids = Enumerable.Range(0, 2).Select(i => f.Node("C" + i, parent: rt)).ToList();
        var g = rt.SceneObject.AddComponent<GridAnchorLayout>();
        // The start axis is left at its default, which stacks vertically. Each child owns half the
        // height and loses 0.05 at either end, half the 10 percent spacing, so the first spans
        // 0.05 to 0.45 and the second 0.55 to 0.95.
        g.percentile = new Vector2(80f, 50f);
        g.spacingPercentile = new Vector2(10f, 10f);
        g.ResetAnchors();
        Assert.Equal(new Vector2(0.1f, 0.05f), kids[0].AnchorMin);
        Assert.Equal(new Vector2(1.0f, 0.45f), kids[0].AnchorMax);
        Assert.Equal(0.55f, kids[1].AnchorMin.Y, 5);
        Assert.Equal(0.95f, kids[1].AnchorMax.Y, 5);
    }

    /// <summary>
    /// Seven children in three columns need three rows, so 300 by 300 gives cells of 100. At 300 by
    /// 600 the width is the tighter side and still decides. Five children in two rows need three
    /// columns, again 100 each way.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 7, 300f, 300f, 100f)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 7, 300f, 600f, 100f)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 5, 300f, 200f, 100f)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 0, 300f, 300f, 100f)] // no child: still a finite cell
    public void A_fixed_count_grid_fits_square_cells(GridLayoutGroup.ConstraintKind kind, int count, int children, float w, float h, float side)
    {
        var f = new KitFixture();
        var rt = f.Node("Grid", w, h);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = kind;
        grid.ConstraintCount = count;
        for (int i = 0; i < children; i++) f.Node("C" + i, parent: rt);
        var fit = rt.SceneObject.AddComponent<MyGridLayout>();
        fit.Fit();
        Assert.Equal(new Vector2(side, side), grid.CellSize);
        // Float division by zero yields infinity or NaN without throwing, so only this check would
        // reveal it.
        Assert.True(float.IsFinite(grid.Spacing.X) && float.IsFinite(grid.Spacing.Y));
    }

    [Fact]
    public void A_full_cell_grid_keeps_the_size_of_its_first_enabling()
    {
        var f = new KitFixture();
        var rt = f.Node("Pages", 300f, 200f);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        // Adding the component to an active object enables it at once, while the container is
        // still 300 by 200. The later resize and re-enabling must not measure again.
        var once = rt.SceneObject.AddComponent<MyGridLayout2>();
        rt.SizeDelta = new Vector2(600f, 400f);
        rt.SceneObject.SetActive(false);
        rt.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(300f, 200f), grid.CellSize);
        Assert.True(once.isCalled);
    }

    [Theory]
    [InlineData(true, 300f)]
    [InlineData(false, 1000f)]
    public void A_capped_fitter_is_no_wider_than_its_cap_and_as_wide_as_its_text_below_it(bool capped, float cap)
    {
        var f = new KitFixture();
        var rt = f.Node("Fit", 10f, 10f);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "A caption that is rather longer than three hundred units";
        var fit = rt.SceneObject.AddComponent<LumoraContentSizeFitter>();
        fit.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.hasMaxSize = capped;
        fit.maxSize = new Vector2(cap, 0f);
        f.Step();
        float preferred = LayoutUtility.GetPreferredWidth(rt);
        // Guards the test itself: were the caption narrower than 300, the cap would never come
        // into play.
        Assert.True(preferred > 300f);
        Assert.Equal(capped ? 300f : preferred, rt.Rect.Width, 2);
        // A short text must also shrink the box again, so the cap acts as an upper bound and not
        // as a fixed width.
        text.Value = "short";
        f.Step();
        Assert.Equal(LayoutUtility.GetPreferredWidth(rt), rt.Rect.Width, 2);
    }
}
