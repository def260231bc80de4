/*
 * Checks three menus that show one choice at a time or block entries: the tab menu, the main menu
 * with its gates, and the skill header. Menu, MainMenu and Header each build their object
 * inactive, assign its fields and then enable it, since the components act on those fields when
 * enabled. The tests then click, or switch the object off and on, and read which pages, markers,
 * covers and indexes result. Opening a tab menu settles only at the end of a frame, so tests that
 * reopen one step the fixture before reading the index.
 */
using Lumora.Engine.Rendering;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class TabAndMenuTests
{
    /// <summary>
    /// Builds a three-tab menu with one page per tab. setup runs last before enabling, so it can
    /// replace any field or choose a tab early, and the two steps let the opening choice settle.
    /// </summary>
    private static (KitFixture f, LumoraTabMenu menu, SceneObject[] pages) Menu(bool secondHidden = false, Action<LumoraTabMenu>? setup = null)
    {
        var f = new KitFixture();
        var o = f.Node("Tabs", 600f, 48f).SceneObject;
        o.SetActive(false);
        Theme.Line(o);
        var menu = o.AddComponent<LumoraTabMenu>();
        menu.border = Theme.TabBorderTemplate();
        menu.selected = Theme.MarkerTemplate();
        menu.selectedTextColor = Theme.Chosen;
        menu.unselectedTextColor = Theme.Faded;
        menu.buttons = new[] { "Chat", "Party", "Guild" }.Select(n => Theme.Tab(o.Transform, n, n)).ToArray();
        var pages = new[] { "ChatPage", "PartyPage", "GuildPage" }.Select(n => f.Node(n).SceneObject).ToArray();
        menu.singleTabs = pages;
        if (secondHidden) menu.buttons[1].SceneObject.SetActive(false);
        setup?.Invoke(menu);
        o.SetActive(true);
        f.Step(2);
        return (f, menu, pages);
    }

    /// <summary>
    /// Relies on the order of a tab's children: the caption is first and the marker last. A child
    /// appended after the marker would break this check.
    /// </summary>
    private static bool Marked(Button b) => b.Transform.GetChild(b.Transform.ChildCount - 1).SceneObject.ActiveSelf;
    private static Text Caption(Button b) => b.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;

    [Fact]
    public void A_click_switches_marker_page_caption_colour_and_which_tab_can_be_clicked()
    {
        var (_, menu, pages) = Menu();
        Assert.Equal(0, menu.currentSelectedIndex);
        menu.buttons[2].OnClick.Invoke();
        Assert.Equal(2, menu.currentSelectedIndex);
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf).ToArray());
        Assert.Equal(new[] { false, false, true }, menu.buttons.Select(Marked).ToArray());
        // The chosen tab is the one that cannot be clicked, so a second click on it does not run
        // the selection again.
        Assert.Equal(new[] { true, true, false }, menu.buttons.Select(b => b.Interactable).ToArray());
        Assert.Equal(Theme.Chosen, Caption(menu.buttons[2]).Color);
        Assert.Equal(Theme.Faded, Caption(menu.buttons[0]).Color);
    }

    [Fact]
    public void A_tab_chosen_before_the_menu_first_runs_keeps_every_caption_and_ends_marked()
    {
        // As the quest log does when an acceptance opens it: the choice comes before the menu's first frame.
        var (f, menu, pages) = Menu(setup: m => { m.SetSelected(0); m.SetSelected(1); });
        Assert.All(menu.buttons, b => Assert.True(b.Transform.GetChild(0).SceneObject.ActiveSelf));
        int chosen = menu.currentSelectedIndex;
        // Which of the early choices wins is left open. The test only demands that marker, page
        // and caption colour agree on one tab.
        Assert.InRange(chosen, 0, 2);
        var one = new bool[3];
        one[chosen] = true;
        Assert.Equal(one, menu.buttons.Select(Marked).ToArray());
        Assert.Equal(one, pages.Select(p => p.ActiveSelf).ToArray());
        Assert.Equal(Theme.Chosen, Caption(menu.buttons[chosen]).Color);
        menu.buttons[1].OnClick.Invoke();
        Assert.Equal(new[] { false, true, false }, menu.buttons.Select(Marked).ToArray());
        Assert.All(menu.buttons, b => Assert.True(b.Transform.GetChild(0).SceneObject.ActiveSelf));
    }

    [Fact]
    public void SetSelected_with_the_current_tab_does_nothing_while_OnSelect_runs_the_selection_again()
    {
        int runs = 0;
        var (_, menu, _) = Menu(setup: m => m.otherAction = () => runs++);
        // Opening the menu may already have run the action, so the count is compared with this
        // starting value and not with zero.
        int before = runs;
        menu.SetSelected(0);
        Assert.Equal(before, runs);
        menu.OnSelect(0);
        Assert.Equal(before + 1, runs);
    }

    [Fact]
    public void With_the_second_tab_hidden_its_border_hides_and_the_first_shown_tab_is_chosen()
    {
        var (f, menu, _) = Menu(secondHidden: true);
        // Child 1 of a tab is its border, here the one between the first tab and the hidden
        // second.
        var borderAfterFirst = menu.buttons[0].Transform.GetChild(1).SceneObject;
        Assert.Equal("Border", borderAfterFirst.Name);
        Assert.False(borderAfterFirst.ActiveSelf);
        // The second tab's border stays active in itself; it is out of sight only because its tab
        // is.
        Assert.True(menu.buttons[1].Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal(0, menu.currentSelectedIndex);
        // With tabs 0 and 1 hidden only tab 2 is left. Switching the menu off and on clears the
        // index to -1, and the step then picks 2.
        menu.buttons[0].SceneObject.SetActive(false);
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        Assert.Equal(-1, menu.currentSelectedIndex); // chosen at the end of the frame
        f.Step();
        Assert.Equal(2, menu.currentSelectedIndex);
    }

    [Fact]
    public void A_menu_whose_owner_keeps_the_index_reopens_on_the_same_tab_and_one_without_on_the_first()
    {
        int kept = -1;
        var (f, menu, _) = Menu(setup: m =>
        {
            // The owner keeps the index outside the menu: getCurrentIndex hands it out, and
            // setOldIndex writes it back on reopening. Tab 1 is clicked, kept becomes 1, and the
            // menu comes back on 1. The plain menu below has neither callback and goes from 2 back
            // to 0.
            m.getCurrentIndex = i => kept = i;
            m.setOldIndex = () => m.oldSelectedIndex = kept;
        });
        menu.buttons[1].OnClick.Invoke();
        menu.SceneObject.SetActive(false);
        Assert.Equal(1, kept);
        menu.SceneObject.SetActive(true);
        f.Step();
        Assert.Equal(1, menu.currentSelectedIndex);

        var (g, plain, _) = Menu();
        plain.buttons[2].OnClick.Invoke();
        plain.SceneObject.SetActive(false);
        plain.SceneObject.SetActive(true);
        g.Step();
        Assert.Equal(0, plain.currentSelectedIndex);
    }

    [Fact]
    public void Several_pages_per_tab_switch_together_without_piling_up()
    {
        var f = new KitFixture();
        var pages = Enumerable.Range(0, 4).Select(i => f.Node("Page" + i).SceneObject).ToArray();
        var (_, menu, _) = Menu(setup: m =>
        {
            // Emptied because Menu has already filled it with its own pages, while this test
            // switches pages through tabs.
            m.singleTabs = Array.Empty<SceneObject>();
            m.isMultipleTabs = true;
            m.tabs = new[]
            {
                new Tabs { tabs = { pages[0], pages[1] } },
                new Tabs { tabs = { pages[2] } },
                new Tabs { tabs = { pages[3] } },
            };
        });
        menu.buttons[1].OnClick.Invoke();
        // Tab 0 owns pages 0 and 1, so leaving it has to hide both while page 2 appears.
        Assert.Equal(new[] { false, false, true, false }, pages.Select(p => p.ActiveSelf).ToArray());
    }

    [Fact]
    public void Nested_menus_follow_the_tab_chosen()
    {
        LumoraTabMenu? inner = null;
        var (_, menu, _) = Menu(setup: m =>
        {
            // The inner menu is complete and has run its own frames before the outer one is
            // enabled, so it can follow from the outer menu's first selection.
            var (_, nested, _) = Menu();
            inner = nested;
            m.isMultipleMenu = true;
            m.menus = new[] { nested };
        });
        menu.buttons[2].OnClick.Invoke();
        Assert.Equal(2, inner!.currentSelectedIndex);
    }

    /// <summary>
    /// Returns the entries by name. No step follows the enabling, so the covers must be placed
    /// during activation itself.
    /// </summary>
    private static (LumoraMainMenu menu, Dictionary<string, SceneObject> entries) MainMenu(Func<MainMenuGates> gates)
    {
        var f = new KitFixture();
        var o = f.Node("MainMenu", 400f, 400f).SceneObject;
        o.SetActive(false);
        var menu = o.AddComponent<LumoraMainMenu>();
        menu.disable = Theme.CoverTemplate();
        menu.gates = gates;
        var entries = new[] { "Guild", "Vehicle", "Pet", "Vendor", "Quest" }
            .ToDictionary(n => n, n => Theme.Button(o.Transform, n, n, ButtonKind.Secondary).Button.SceneObject);
        menu.menus = entries.Values.ToList();
        o.SetActive(true);
        return (menu, entries);
    }

    /// <summary>
    /// Demands both an active cover and a button that cannot be pressed, so an entry that is merely
    /// dimmed or merely disabled does not count.
    /// </summary>
    private static bool Covered(SceneObject entry) =>
        entry.Transform.Find("Cover") is { } c && c.SceneObject.ActiveSelf && !entry.GetComponent<Button>()!.Interactable;

    [Fact]
    public void Entries_the_player_cannot_use_are_covered_and_uncovered_once_the_gate_opens()
    {
        var gates = new MainMenuGates(InGuild: false, HasVehicle: false, HasPet: false, VendorReady: true);
        // The lambda captures the variable, not its value, so assigning new gates below is enough
        // for the menu to see them when it is next enabled.
        var (menu, entries) = MainMenu(() => gates);
        Assert.True(Covered(entries["Guild"]));
        Assert.True(Covered(entries["Vehicle"]));
        Assert.True(Covered(entries["Pet"]));
        Assert.False(Covered(entries["Vendor"]));
        // Quest has no gate, so it must not even own a cover object. For Vendor, whose gate is
        // open, the check above also accepts an inactive cover.
        Assert.Null(entries["Quest"].Transform.Find("Cover"));

        gates = gates with { HasPet = true };
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        Assert.False(Covered(entries["Pet"]));
        Assert.True(entries["Pet"].GetComponent<Button>()!.Interactable);
        Assert.Single(entries["Guild"].Transform.Children, c => c.SceneObject.Name == "Cover"); // one cover, reused
    }

    [Fact]
    public void Outside_the_world_nothing_is_gated()
    {
        // The delegate itself is null here, which the menu must take as no gating.
        var (_, entries) = MainMenu(null!);
        Assert.All(entries.Values, e => Assert.Null(e.Transform.Find("Cover")));
    }
}

public class SkillHeaderTests
{
    /// <summary>
    /// Assigns the pages through tabs or singleTabs to match isMultiple. The listener is added
    /// before enabling, so told may already hold the opening change; clear it before counting
    /// clicks.
    /// </summary>
    private static (KitFixture f, SkillHeader header, SceneObject[] pages, List<int> told) Header(bool multiple, bool dontReset = false, bool firstHidden = false)
    {
        var f = new KitFixture();
        var o = f.Node("Header", 600f, 48f).SceneObject;
        o.SetActive(false);
        var header = o.AddComponent<SkillHeader>();
        header.isMultiple = multiple;
        header.dontReset = dontReset;
        header.images = Enumerable.Range(0, 3).Select(i => Theme.Tab(o.Transform, "Tab" + i, "Tab" + i).GetComponent<Image>()!).ToArray();
        var pages = Enumerable.Range(0, 3).Select(i => f.Node("Page" + i).SceneObject).ToArray();
        if (multiple) header.tabs = pages.Select(p => new Tabs { tabs = { p } }).ToArray();
        else header.singleTabs = pages;
        if (firstHidden) header.images[0].SceneObject.SetActive(false);
        var told = new List<int>();
        header.tabChangedEvent.AddListener(told.Add);
        o.SetActive(true);
        return (f, header, pages, told);
    }

    [Fact]
    public void A_header_enabled_five_times_still_changes_once_per_click()
    {
        var (_, header, pages, told) = Header(multiple: true);
        // Header enabled it once, and these four rounds make five. If each enabling added another
        // click handler, one click would report 2 five times.
        for (int i = 0; i < 4; i++) { header.SceneObject.SetActive(false); header.SceneObject.SetActive(true); }
        told.Clear();
        header.images[2].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { 2 }, told);
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf).ToArray());
        Assert.Equal(Color.White, header.images[2].Color);
        Assert.Equal(Color.Black, header.images[0].Color);
        Assert.False(header.images[2].GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// All rows leave from tab 2. The first resets to tab 0, the second resets to 1 because tab 0
    /// is hidden, and the third stays on 2 because dontReset is set.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, true, 1)]
    [InlineData(true, true, false, 2)]
    public void A_header_reopens_on_the_tab_its_settings_say(bool multiple, bool dontReset, bool firstHidden, int reopened)
    {
        var (_, header, _, _) = Header(multiple, dontReset, firstHidden);
        header.ChangeTab(2);
        header.SceneObject.SetActive(false);
        header.SceneObject.SetActive(true);
        Assert.Equal(reopened, header.currentIndex);
    }
}
