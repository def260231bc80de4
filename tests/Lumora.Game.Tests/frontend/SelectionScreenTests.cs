/*
 * Covers the screens around choosing a server and a character: the wiring of the root scene, stat
 * stars, the turning character view, character cards, the pager and the channel button. Each test
 * gets its own headless host with a canvas as root and a Profile that allows three characters.
 * Helpers such as Cards and LocalPager build small object trees with factories supplied by the
 * test, and the asserts read back which objects are active and which values the components hold.
 * Profile.instance is static, so Dispose clears it to keep it from reaching the next test.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Model;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend.Selection;

public class SelectionScreenTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(1280, 720)));
    private readonly SceneObject _root;

    public SelectionScreenTests()
    {
        _root = new SceneObject(_host.Scene, "Canvas", null, ui: true);
        _root.AddComponent<Canvas>();
        // The count of 3 is the slot limit that the card test relies on: two cards leave one slot
        // free and the third takes it.
        Profile.instance = new Profile { id = 1, character_count = 3 };
        _host.Step();
    }

    public void Dispose()
    {
        Profile.instance = null;
        _host.Dispose();
    }

    [Fact]
    public void The_root_scene_gives_the_hub_and_the_sign_in_the_selection_screens()
    {
        // With runStartUp false only the objects and their links are made, so the references can
        // be compared straight after Build without running a frame.
        var built = Lumora.Game.Scenes.RootScene.Build(_host.Scene, runStartUp: false);
        var hub = built.Hub;
        Assert.NotNull(hub.characterSelection);
        // The hub and the sign-in must point at the very same objects. Were one of them to hold a
        // different instance, showing or hiding a screen through it would not affect the one the
        // other uses.
        Assert.Same(hub.characterSelection!.SceneObject, hub.main);
        Assert.Same(hub.serverListScreen!.SceneObject, hub.serverList);
        Assert.Same(hub.serverList, hub.login!.serverSelection);
        Assert.Same(hub.main, hub.login.main);
        Assert.Same(hub.inputPanel, InputPanel.instance);
        Assert.False(hub.serverList!.ActiveSelf || hub.main!.ActiveSelf || hub.inputPanel!.IsOpen);
        // The delegate is static, so the scene build has to connect it to this hub's server list;
        // the flag on that list shows that the call arrived there.
        Login.MarkServerListForReload!();
        Assert.True(hub.serverListScreen.isExecuted);
    }

    [Fact]
    public void The_root_scene_holds_the_connection_and_every_listener_registers_once_it_starts()
    {
        var built = Lumora.Game.Scenes.RootScene.Build(_host.Scene, runStartUp: false);
        // Registration happens when the components start, which takes a frame; the list of actions
        // is read only after it.
        _host.Step();
        var client = Multiplayer.Client.Instance;
        Assert.NotNull(client);
        Assert.Same(built.Hub.serverList, client!.serverSelection);
        Assert.True(client.listeners!.ActiveSelf);
        var registered = Multiplayer.ActionListener.Instance!.actions.Keys.OrderBy(k => k).ToArray();
        // Both key lists are sorted because dictionary order carries no meaning here. Comparing
        // them whole fails for a catalogue entry without a listener as well as for a listener
        // without a catalogue entry.
        Assert.Equal(Multiplayer.MessageCatalogue.Handled.Keys.OrderBy(k => k).ToArray(), registered);
    }

    /// <summary>
    /// The rating is the share of the default rate on a scale of five, with halves going up: 5 of
    /// 10 is 2.5 and gives 3, 3 of 10 is 1.5 and gives 2. A zero rate, a zero default and a rate
    /// above the default each give one star.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 5)]
    [InlineData(10, 5, 3)]
    [InlineData(10, 2, 1)]
    [InlineData(10, 3, 2)]
    [InlineData(10, 7, 4)]
    [InlineData(5, 10, 1)]
    [InlineData(0, 5, 1)]
    [InlineData(10, 0, 1)]
    public void Star_rating(short defaultRate, short rate, int stars) => Assert.Equal(stars, StatRatePanel.Stars(defaultRate, rate));

    [Fact]
    public void A_new_rating_replaces_the_stars_shown()
    {
        var panel = new SceneObject("Rate", _root.Transform, ui: true).AddComponent<StatRatePanel>();
        panel.parentRate = new SceneObject("Stars", panel.Transform, ui: true).Transform;
        panel.star = p => new SceneObject("Star", p, ui: true);
        panel.SetRate(10, 10);
        // The second rating is worth 2 stars. If the first five were not removed, 7 would be
        // shown.
        panel.SetRate(10, 3);
        Assert.Equal(2, panel.Shown);
    }

    /// <summary>
    /// Slots run from 0 to 3, so one step on from 3 gives 0 and one step back from 0 gives 3. A
    /// plain remainder would turn the latter into -1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(0, -1, 3)]
    [InlineData(1, 1, 2)]
    public void Rotate_wraps_over_four_slots(int from, int step, int to)
    {
        var main = new SceneObject(_host.Scene, "Main").AddComponent<Main>();
        main.currentchar = from;
        main.Rotate(step);
        Assert.Equal(to, main.currentchar);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, to * MathF.PI / 2f);
        // Each slot is a quarter turn around the vertical axis. A quaternion and its negative
        // describe the same rotation, so the absolute dot product is compared with 1 rather than
        // the components one by one.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, main.newRot)) > 0.9999f);
    }

    /// <summary>
    /// Builds a card list ready for use and returns it with a record of add-button clicks and the
    /// object that carries the self camera, so tests can see when creation is opened and when the
    /// camera is hidden.
    /// </summary>
    private (CharacterSelectionManager manager, List<string> added, SceneObject self) Cards()
    {
        var list = new SceneObject("Cards", _root.Transform, ui: true);
        // The list stays inactive while its fields are filled, so activation code in the manager
        // first runs when the layout, the button and the card factory are all in place.
        list.SetActive(false);
        var manager = list.AddComponent<CharacterSelectionManager>();
        manager.layout = new SceneObject("Layout", list.Transform, ui: true).Transform;
        var added = new List<string>();
        manager.addButton = new SceneObject("Add", list.Transform, ui: true).AddComponent<Button>();
        manager.addButton.OnClick.AddListener(() => added.Add("create"));
        var self = new SceneObject("Self", _root.Transform, ui: true);
        manager.selfCamera = self.AddComponent<CharacterSelfCamera>();
        manager.characterSelection = parent =>
        {
            var card = new SceneObject("Card", parent, ui: true);
            var c = card.AddComponent<CharacterSelectionController>();
            c.button = card.AddComponent<Button>();
            return c;
        };
        list.SetActive(true);
        return (manager, added, self);
    }

    private SelectionCharacter Preview(string name)
    {
        var o = new SceneObject(_host.Scene, name);
        var p = o.AddComponent<SelectionCharacter>();
        p.character = new Character { name = name };
        return p;
    }

    [Fact]
    public void The_add_button_shows_while_slots_are_free_and_deleting_the_last_card_opens_creation()
    {
        var (manager, added, self) = Cards();
        manager.SetSelection(Preview("A"));
        manager.SetSelection(Preview("B"));
        Assert.True(manager.addButton!.SceneObject.ActiveSelf);
        manager.SetSelection(Preview("C"));
        Assert.False(manager.addButton.SceneObject.ActiveSelf);

        // The frame lets any selection still waiting from the added cards settle first, so it
        // cannot override the explicit choice of card 2.
        _host.Step();
        manager.SelectNow(2);
        Assert.Equal(2, manager.currentSelected);
        // Deleting one of three cards frees a slot, so the add button returns, but creation does
        // not open while cards remain.
        manager.DeleteSelection();
        Assert.Equal(2, manager.selection.Count);
        Assert.True(manager.addButton.SceneObject.ActiveSelf);
        Assert.Empty(added);

        // Nothing is selected by hand between these calls, so each deletion must leave a remaining
        // card selected for the next. The last one empties the list, hides the camera object and
        // fires the add button's click, which is recorded as "create".
        manager.DeleteSelection();
        manager.DeleteSelection();
        Assert.Empty(manager.selection);
        Assert.False(self.ActiveSelf);
        Assert.Equal(new[] { "create" }, added);
    }

    [Fact]
    public void A_new_card_is_selected_at_the_end_of_the_frame()
    {
        var (manager, _, _) = Cards();
        manager.SetSelection(Preview("A"));
        manager.SetSelection(Preview("B"));
        _host.Step();
        Assert.Equal(0, manager.currentSelected);
        // The new selection is only requested here: the index stays 0 until the frame ends, then
        // moves to 1, the card added last. Code that reads currentSelected right after the call
        // still sees the old card.
        manager.OnSelectRecentAdded();
        Assert.Equal(0, manager.currentSelected);
        _host.Step();
        Assert.Equal(1, manager.currentSelected);
    }

    /// <summary>
    /// The items must exist before SetInit, which shows the first page of them. The label hangs
    /// under the canvas instead of the pager because the pager's own children are the items being
    /// paged.
    /// </summary>
    private LumoraUIPagination LocalPager(int items, int limit)
    {
        var o = new SceneObject("Pager", _root.Transform, ui: true);
        for (int i = 0; i < items; i++) new SceneObject("Item" + i, o.Transform, ui: true);
        var pager = o.AddComponent<LumoraUIPagination>();
        pager.limit = limit;
        pager.page = new SceneObject("Label", _root.Transform, ui: true).AddComponent<Text>();
        pager.SetInit();
        return pager;
    }

    /// <summary>
    /// Gives the child positions that are active, in order, so a page can be compared with a plain
    /// range of numbers.
    /// </summary>
    private static int[] Shown(LumoraUIPagination p) =>
        p.Transform.Children.Select((c, i) => (c, i)).Where(x => x.c.SceneObject.ActiveSelf).Select(x => x.i).ToArray();

    [Fact]
    public void Local_pager_walks_its_pages_and_wraps()
    {
        var p = LocalPager(25, 10);
        Assert.Equal(Enumerable.Range(0, 10), Shown(p));
        // On page 1 the offset of a local pager is already 10, one limit past the start of the
        // items shown.
        Assert.Equal(10, p.offset);
        // An argument of 0 means the next page. With 25 items and a limit of 10 there are three
        // pages, the last holding five, and the step after it returns to page 1.
        p.ChangePage(0);
        Assert.Equal((2, "2"), (p.currentPage, p.page!.Value));
        Assert.Equal(Enumerable.Range(10, 10), Shown(p));
        p.ChangePage(0);
        Assert.Equal(Enumerable.Range(20, 5), Shown(p));
        p.ChangePage(0);
        Assert.Equal(1, p.currentPage);
        Assert.Equal(Enumerable.Range(0, 10), Shown(p));

        p.OnPageAction(PageAction.Last);
        Assert.Equal(3, p.currentPage);
        p.OnPageAction(PageAction.First);
        // Going back from the first page stays there; only moving forward wraps.
        p.OnPageAction(PageAction.Previous);
        Assert.Equal(1, p.currentPage);
        // The argument is an item's position, not a page number: 14 / 10 is 1 counted from zero,
        // which is page 2.
        p.ChangePageByIndex(14);
        Assert.Equal(2, p.currentPage);
    }

    [Fact]
    public void Pager_edges_one_item_pages_a_hidden_label_and_server_pages()
    {
        // A limit of 0 works as one item per page, so three items make three pages and the label
        // is shown. When everything fits on one page the label is hidden, as the second pager
        // shows.
        var one = LocalPager(3, 0);
        Assert.Equal(new[] { 0 }, Shown(one));
        Assert.True(one.page!.SceneObject.ActiveSelf);
        var fits = LocalPager(3, 10);
        Assert.False(fits.page!.SceneObject.ActiveSelf);

        var fetched = new List<int>();
        var server = new SceneObject("Server", _root.Transform, ui: true).AddComponent<LumoraUIPagination>();
        server.isPageServer = true;
        server.limit = 10;
        server.size = 30;
        server.currentSize = 10;
        // The offset is recorded at the moment of the call, so it must be set before the action
        // runs. Page 3 starts at (3 - 1) * 10 = 20; the next step wraps from the last of 30 / 10 =
        // 3 pages to offset 0.
        server.serverAction = () => fetched.Add(server.offset);
        server.ChangePage(3);
        server.ChangePage(0);
        Assert.Equal(new[] { 20, 0 }, fetched);
        Assert.Equal(1, server.currentPage);

        server.size = 0;
        server.currentSize = 0;
        fetched.Clear();
        server.ChangePage(0);
        Assert.Empty(fetched); // nothing to fetch, and no endless wrap
    }

    [Fact]
    public void A_channel_button_names_its_channel_and_colours_its_load()
    {
        var o = new SceneObject("Channel", _root.Transform, ui: true);
        // The button starts hidden, so the later check that it is active proves that assigning a
        // channel also shows it.
        o.SetActive(false);
        var c = o.AddComponent<ChannelPanel>();
        c.channelName = new SceneObject("Name", o.Transform, ui: true).AddComponent<Text>();
        c.status = new SceneObject("Status", o.Transform, ui: true).AddComponent<Image>();
        c.channel = new Channel { index = 7, isEvent = true, currentOnline = 1999 };
        Assert.Equal("Channel 7 (Event)", c.channelName.Value);
        Assert.Equal(Channel.Yellow, new Vector4(c.status.Color.R, c.status.Color.G, c.status.Color.B, c.status.Color.A));
        Assert.True(o.ActiveSelf);
        // The load colour changes exactly at 2000: 1999 is still yellow. Reusing the button also
        // drops the "(Event)" suffix, so nothing of the previous channel may linger.
        c.channel = new Channel { index = 12, currentOnline = 2000 };
        Assert.Equal("Channel 12", c.channelName.Value);
        Assert.Equal(Channel.Red, new Vector4(c.status.Color.R, c.status.Color.G, c.status.Color.B, c.status.Color.A));
    }
}
