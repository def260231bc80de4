/*
 * Checks the ways the kit splits content into pages: numbered page buttons, page dots, tabbed
 * panels, a swiper and a pager over a grid of buttons. Pager builds a Pagination and records each
 * slice it asks for, so tests can compare the buttons shown with the data requested. The swiper
 * and grid pager tests depend on stepped frames, one for easing the scrollbar and the other for
 * learning how many cells fit. Page numbers count from zero in Pagination, the dots and the
 * swiper, while the grid pager counts from one.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class PagingTests
{
    /// <summary>
    /// Template, content and arrows are assigned before the first frame, and Refresh comes last.
    /// Refresh requests the first slice itself, so the returned list is not empty even before a
    /// page is changed.
    /// </summary>
    private static (KitFixture f, Pagination p, List<(int, int)> slices) Pager(int length, int maxCount = 10, bool spawned = true)
    {
        var f = new KitFixture();
        var o = f.Node("Pager", 600f, 60f).SceneObject;
        Theme.Line(o);
        var p = o.AddComponent<Pagination>();
        p.button = Theme.PageButtonTemplate();
        p.content = o.Transform;
        p.maxPages = 5;
        p.previous = Theme.Button(o.Transform, "Previous", "<", ButtonKind.Secondary).Button;
        p.next = Theme.Button(o.Transform, "Next", ">", ButtonKind.Secondary).Button;
        f.Step();
        var slices = new List<(int, int)>();
        p.Refresh(length, (offset, count) => slices.Add((offset, count)), spawned, maxCount);
        return (f, p, slices);
    }

    private static string Labels(Pagination p) =>
        string.Join(",", p.buttons.Select(b => b.GetComponentInChildren<Text>()!.Value));

    /// <summary>
    /// The only page button that is not interactable is the current page, so this doubles as a way
    /// to read which page is marked.
    /// </summary>
    private static string Disabled(Pagination p) =>
        string.Join(",", p.buttons.Where(b => !b.Interactable).Select(b => b.GetComponentInChildren<Text>()!.Value));

    /// <summary>
    /// 95 entries at ten a page make 10 pages. The window starts at the current page but no later
    /// than index 5, so five buttons always fit: index 3 shows 4 to 8, while 7 and 9 both show 6 to
    /// 10. The offset is the index times ten.
    /// </summary>
    [Theory]
    [InlineData(0, "1,2,3,4,5", "1", false, true, 0)]
    [InlineData(3, "4,5,6,7,8", "4", true, true, 30)]
    [InlineData(7, "6,7,8,9,10", "8", true, true, 70)]
    [InlineData(9, "6,7,8,9,10", "10", true, false, 90)]
    public void Ninety_five_entries_at_ten_a_page_show_a_window_of_five_page_buttons(int page, string labels, string disabled, bool previous, bool next, int offset)
    {
        var (_, p, slices) = Pager(95);
        p.ChangePage(page);
        Assert.Equal(10, p.PageCount);
        Assert.Equal(labels, Labels(p));
        Assert.Equal(disabled, Disabled(p));
        Assert.Equal(Color.Black, p.buttons.Single(b => !b.Interactable).GetComponentInChildren<Text>()!.Color);
        Assert.Equal(previous, p.previous!.SceneObject.ActiveSelf);
        Assert.Equal(previous, p.previous.Interactable);
        Assert.Equal(next, p.next!.SceneObject.ActiveSelf);
        Assert.Equal(next, p.next.Interactable);
        // The count stays at the page size even on the last page, where offset 90 leaves just five
        // entries.
        Assert.Equal((offset, 10), slices[^1]);
        Assert.True(p.isSamePage());
    }

    [Fact]
    public void No_entries_give_no_page_buttons_both_arrows_off_and_still_one_slice()
    {
        // Zero entries still ask for the slice (0, 10), so the owner of the list is told to draw
        // an empty page.
        var (_, p, slices) = Pager(0);
        Assert.Empty(p.buttons);
        Assert.False(p.previous!.Interactable);
        Assert.False(p.next!.Interactable);
        Assert.False(p.previous.SceneObject.ActiveSelf);
        Assert.False(p.next.SceneObject.ActiveSelf);
        Assert.Equal((0, 10), slices.Single());
    }

    [Fact]
    public void A_page_size_of_zero_keeps_the_one_set_before_and_arrows_without_page_buttons_stay_visible()
    {
        // A size of zero is ignored and the default of 10 stays, so 11 entries make two pages.
        // Without page buttons the arrows stay visible at either end and are only made
        // non-interactable.
        var (_, p, slices) = Pager(11, maxCount: 0, spawned: false);
        Assert.Equal(10, p.maxCount);
        Assert.Equal(2, p.PageCount);
        Assert.True(p.previous!.SceneObject.ActiveSelf);
        Assert.False(p.previous.Interactable);
        p.next!.OnClick.Invoke();
        Assert.Equal((10, 10), slices[^1]);
        Assert.True(p.next.SceneObject.ActiveSelf);
        Assert.False(p.next.Interactable);

        p.maxCount = 0; // set by a scene: pages still come out whole
        p.ChangePage(0);
        // A size of zero counts as one entry a page here, giving 11 pages instead of a division by
        // zero.
        Assert.Equal(11, p.PageCount);
    }

    [Fact]
    public void Page_dots_mark_one_current_page_and_vanish_when_their_owner_hides()
    {
        var f = new KitFixture();
        var o = f.Node("Dots").SceneObject;
        var dots = o.AddComponent<PaginationController>();
        dots.page = Theme.DotTemplate();
        dots.SetPages(0);
        Assert.Equal(0, o.Transform.ChildCount);
        dots.SetPages(3);
        // The index is zero-based, so 2 marks the third dot, and the others stay white.
        dots.SetCurrentPage(2);
        var colours = o.Transform.Children.Select(c => c.SceneObject.GetComponent<Image>()!.Color).ToArray();
        Assert.Equal(new[] { Color.White, Color.White, Color.Black }, colours);
        o.SetActive(false);
        // The dots are gone from the parent once a frame has passed after hiding.
        f.Step();
        Assert.Equal(0, o.Transform.ChildCount);
    }

    [Fact]
    public void Navigation_shows_one_panel_and_a_click_on_the_shown_one_plays_nothing()
    {
        var f = new KitFixture();
        var o = f.Node("Nav").SceneObject;
        // Buttons and panels are added while inactive, so the lists are complete when activation
        // hooks them up and shows the first panel.
        o.SetActive(false);
        var nav = o.AddComponent<Navigation>();
        int sounds = 0;
        nav.audioSource = () => sounds++;
        for (int i = 0; i < 3; i++)
        {
            nav.buttons.Add(f.Node("B" + i, parent: o.Transform).SceneObject.AddComponent<Button>());
            nav.panels.Add(f.Node("P" + i, parent: o.Transform).SceneObject);
        }
        o.SetActive(true);
        // Panel 0 is already showing, so this click must make no sound.
        nav.buttons[0].OnClick.Invoke();
        Assert.Equal(0, sounds);
        nav.buttons[2].OnClick.Invoke();
        Assert.Equal(1, sounds);
        Assert.Equal(new[] { false, false, true }, nav.panels.Select(p => p.ActiveSelf).ToArray());
        o.SetActive(false);
        // Showing the owner again returns to the first panel silently: the count goes from 1 to 2
        // only with the click that follows.
        o.SetActive(true);
        Assert.Equal(0, nav.activePanel);
        nav.buttons[1].OnClick.Invoke();
        Assert.Equal(2, sounds);
    }
}

/// <summary>
/// Checks that the swiper picks a card, eases its scrollbar towards it over several frames and
/// keeps its index within the cards it has.
/// </summary>
public class SwiperTests
{
    [Fact]
    public void Paging_to_the_fourth_of_five_aims_inside_its_band_and_the_bar_closes_ten_percent_a_frame()
    {
        var f = new KitFixture();
        var o = f.Node("Swiper", 500f, 200f).SceneObject;
        for (int i = 0; i < 5; i++) f.Node("Card" + i, 100f, 100f, o.Transform);
        var swiper = o.AddComponent<SwiperController>();
        swiper.scrollbar = f.Node("Bar").SceneObject.AddComponent<Scrollbar>();
        f.Step();
        swiper.MovetoContent(3);
        // Five cards sit at 0, 0.25, 0.5, 0.75 and 1, each owning half a gap to either side, so
        // the fourth owns 0.625 to 0.875. The position only has to fall inside that band; the bar
        // then heads for the band's centre at 0.75.
        Assert.Equal(0.7f, swiper.scroll_pos, 5);
        Assert.InRange(swiper.scroll_pos, 0.625f, 0.875f);
        f.Step();
        // Each frame covers a tenth of what is left: 0.75 * 0.1 gives 0.075, then 0.675 * 0.1 more
        // gives 0.1425.
        Assert.Equal(0.075f, swiper.scrollbar.Value, 4);
        f.Step();
        Assert.Equal(0.075f + (0.75f - 0.075f) * 0.1f, swiper.scrollbar.Value, 4);
        Assert.True(o.Transform.GetChild(3).LocalScale.X > o.Transform.GetChild(0).LocalScale.X);

        // From index 3 the first call reaches the last card and the second has no further effect.
        // Six calls to the left likewise stop at 0.
        swiper.MoveToRight();
        swiper.MoveToRight();
        Assert.Equal(4, swiper.currentIndex);
        for (int i = 0; i < 6; i++) swiper.MoveToLeft();
        Assert.Equal(0, swiper.currentIndex);
        Assert.Equal(0f, swiper.scroll_pos);
    }

    [Fact]
    public void A_swiper_with_one_page_or_none_stays_put()
    {
        var f = new KitFixture();
        var o = f.Node("Swiper").SceneObject;
        var swiper = o.AddComponent<SwiperController>();
        swiper.scrollbar = f.Node("Bar").SceneObject.AddComponent<Scrollbar>();
        // With no card, or with just one, there is no gap between cards to divide the scroll range
        // by. Moves, even to an index that does not exist, must leave the bar at 0.
        swiper.MovetoContent(0);
        swiper.MoveToRight();
        f.Step();
        Assert.Equal(0f, swiper.scrollbar.Value);
        f.Node("Only", parent: o.Transform);
        swiper.MovetoContent(1);
        f.Step();
        Assert.Equal(0f, swiper.scrollbar.Value);
    }
}

/// <summary>
/// Checks the pager that shows a controller's buttons one page at a time, with the page size
/// measured from the grid instead of being set.
/// </summary>
public class ListPagerTests
{
    [Fact]
    public void A_pager_over_a_controllers_buttons_takes_its_page_size_from_the_cells_that_fit()
    {
        var f = new KitFixture();
        var o = f.Node("Grid", 500f, 300f).SceneObject;
        var grid = o.AddComponent<GridLayoutGroup>();
        grid.Padding = new Padding(10, 10, 10, 10);
        grid.Spacing = new System.Numerics.Vector2(10f, 10f);
        grid.CellSize = new System.Numerics.Vector2(90f, 90f);
        var controller = o.AddComponent<LumoraButtonController>();
        for (int i = 0; i < 20; i++) controller.buttons.Add(Theme.KitButton(o.Transform, "B" + i, "B" + i));
        o.AddComponent<ContainerDominionLayout>();
        var pager = o.AddComponent<LumoraUIPagination>();
        pager.controller = controller;
        // The layout works out how many cells fit during this frame, so SetInit has to come after
        // it to pick up the limit of 8, four columns by two rows.
        f.Step();
        pager.SetInit();
        Assert.Equal(8, pager.limit);
        Assert.Equal(8, controller.buttons.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal((8, 8), pager.GetOffsetLimitPerPage(2));
        // An argument of 0 moves on to the following page, so two calls go from page 1 to page 3.
        pager.ChangePage(0);
        pager.ChangePage(0);
        Assert.Equal(3, pager.currentPage);
        // Two full pages take buttons 0 to 15, which leaves four of the twenty for the third.
        Assert.Equal(new[] { 16, 17, 18, 19 }, controller.buttons.Select((b, i) => (b, i)).Where(x => x.b.SceneObject.ActiveSelf).Select(x => x.i).ToArray());
        Assert.Equal((40, 24), pager.GetOffsetLimitPerPage(1)); // offset is one past the window shown
    }
}
