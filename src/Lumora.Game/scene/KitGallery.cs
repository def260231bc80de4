/*
 * Builds a demonstration screen out of the game's interface parts and fills it with fixed sample
 * data. Build makes one canvas and has a private builder lay out each area, and those builders
 * store the components they make in a shared Handles object. Fill then takes that object and sets
 * levels, bars, pager, cooldown, toasts, banner, slide panel and pin. It belongs a frame after
 * Build, when the components have started. AddRows is public and needs only a table with its row
 * template set, so more ranking rows can be added without rebuilding the screen.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// A screen with the game's interface kit in use: bars, tabs, buttons, gated menu entries, pins, an
/// accordion, a run-time table, a pager, dots, a cooldown, toasts, the banner, a slide-in panel and
/// overhead plates. The window test looks at it; the benchmark runs it with many rows and plates.
/// </summary>
public static class KitGallery
{
    public const int PagerLength = 95;
    public const int PagerPage = 7;
    public const float ColumnWidth = 380f;
    public const float CentreWidth = 440f;
    public const float SlideWidth = 300f;
    public const float SlideHeight = 220f;
    /// <summary>
    /// Used twice: as the strip's own height and as part of what is taken off the centre panel
    /// above it, so changing it moves both and they still do not overlap.
    /// </summary>
    public const float StripHeight = 64f;
    public const float PlatesLeft = 960f;
    public const float PlatesTop = 600f;
    public const float PlateStep = 110f;
    public const int PlatesPerRow = 3;
    public const float ToastsTop = 250f;
    /// <summary>
    /// A Vector2 cannot be a const in C#, hence static readonly here.
    /// </summary>
    public static readonly Vector2 PinOffset = new(32f, 14f);

    /// <summary>
    /// The null! initialisers only quiet the compiler. Build and its helpers assign each component
    /// field before Build returns, so a Handles made anywhere else holds nulls and Fill would fail
    /// on it.
    /// </summary>
    public sealed class Handles
    {
        public SceneObject Canvas = null!;
        public CharacterIndicator Bars = null!;
        public LumoraUITable Table = null!;
        public MobCanvasManager Plates = null!;
        public SliderController Slide = null!;
        public Banner Banner = null!;
        public FloatingErrorHandler Toasts = null!;
        public CooldownEffect Cooldown = null!;
        public Pagination Pager = null!;
        public LumoraTabMenu Tabs = null!;
        public UINotificationManager Pins = null!;
        /// <summary>
        /// Gets one entry for each requested plate, in creation order, even when the manager
        /// returns no plate for that owner.
        /// </summary>
        public readonly List<GalleryMob> Mobs = new();
    }

    /// <summary>A stand-in owner for the plates: a point on the screen.</summary>
    public sealed class GalleryMob : IPlateOwner
    {
        public bool IsAlive { get; set; } = true;
        public Vector3 Position { get; set; }
        public string PlateName { get; set; } = "";
        public float Health { get; set; } = 60f;
        /// <summary>
        /// BuildPlates leaves this at 100 and keeps its sample health between 30 and 99, so the
        /// plates show bars that are partly used up.
        /// </summary>
        public float MaxHealth { get; set; } = 100f;
        public ClientState State { get; set; } = ClientState.Enemy;
    }

    /// <summary>
    /// Creates the whole tree in one call and returns the handles that Fill needs. With rows or
    /// plates at zero the loops simply add nothing, while the table and the plate manager are still
    /// there.
    /// </summary>
    public static Handles Build(Scene scene, int rows = 6, int plates = 3)
    {
        var h = new Handles();
        var canvas = new SceneObject(scene, "KitCanvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        ScreenFit.On(canvas);
        h.Canvas = canvas;
        var root = Theme.Stretched(canvas.Transform, "KitGallery");
        root.AddComponent<Image>().Color = Theme.ScreenBack;

        BuildLeft(h, Theme.Dock(Theme.Panel(root.Transform, "Left"), 0f, ColumnWidth));
        // The height is what remains between the two margins after the strip and one spacing are
        // taken off. The panel hangs from the top margin and the strip stands on the bottom one,
        // so exactly one Theme.Spacing separates them.
        BuildCentre(h, Theme.Place(Theme.Panel(root.Transform, "Centre"), Theme.Top, new Vector2(CentreWidth, Theme.ReferenceHeight - 2f * Theme.Margin - StripHeight - Theme.Spacing), new Vector2(0f, -Theme.Margin)), rows);
        BuildStrip(h, Theme.Place(Theme.Panel(root.Transform, "Strip"), Theme.Bottom, new Vector2(CentreWidth, StripHeight), new Vector2(0f, Theme.Margin)));
        BuildPlates(h, Theme.Stretched(root.Transform, "Plates"), plates);
        BuildSlide(h, root);

        var toasts = Theme.Place(Theme.Node(root.Transform, "Toasts"), Theme.Top, new Vector2(Theme.ToastWidth, 300f), new Vector2(0f, -ToastsTop));
        h.Toasts = toasts.AddComponent<FloatingErrorHandler>();
        // The template has to be in place before Fill pushes its first message.
        h.Toasts.error = Theme.ToastTemplate(-Theme.ToastHeight);
        h.Toasts.maxNum = 5;

        h.Banner = Theme.BannerStrip(root.Transform, "Banner");
        return h;
    }

    /// <summary>What the gallery shows once it has started (a frame after building).</summary>
    public static void Fill(Handles h)
    {
        h.Bars.SetLevel(12);
        // Puts the total one third of the way from MaxExp(11) to MaxExp(12), so the level 12 bar
        // is partly filled. If those were 1000 and 1600, the total would be 1200.
        h.Bars.SetExperience(12, Model.Character.MaxExp(11) + (Model.Character.MaxExp(12) - Model.Character.MaxExp(11)) / 3);
        h.Bars.SetHealth(640f, 1000f);
        h.Bars.SetMana(180f, 400f);
        // These repeat the values given just above, but directly on the bars, so that a picture
        // taken at once shows the final levels.
        h.Bars.hp!.ForceValue(640f);
        h.Bars.mp!.ForceValue(180f);
        // Reads back the value that SetExperience left in the bar, so it must come after that
        // call. The bar's own scale is used here, not the total experience passed in.
        h.Bars.exp!.ForceValue(h.Bars.exp.currentValue);
        h.Pager.Refresh(PagerLength, null, true, 10);
        // The page is chosen after Refresh, which gives the pager the length that the page belongs
        // to.
        h.Pager.ChangePage(PagerPage);
        h.Cooldown.StartCooldown(10f);
        // Set after StartCooldown so that the slot shows a partly covered picture from the start.
        h.Cooldown.image!.FillAmount = 0.6f;
        h.Toasts.Push("Welcome back to the island");
        h.Toasts.Push("Your backpack is nearly full");
        h.Banner.Show("The night market opens at the harbour in ten minutes");
        // Part way across, so that a still picture shows it.
        h.Banner.rectTransform!.AnchoredPosition = new Vector2(-Theme.ReferenceWidth / 2f, Banner.StartY);
        // BuildSlide leaves the panel with isShow false, so it comes into view through this call.
        h.Slide.Show();
        // Finds its place through the Backpack entry that BuildLeft adds to notificationPanels.
        // Without that entry there would be no container for this pin.
        h.Pins.ToggleNotifcation(UINotificationPanel.Backpack, 3);
    }

    private static void BuildLeft(Handles h, SceneObject panel)
    {
        Theme.Column(panel, Theme.Gap, 16);
        Theme.Label(panel.Transform, "Title", "Character", LabelKind.Accent, TextAnchor.MiddleLeft);
        var level = Theme.Label(panel.Transform, "Level", "", LabelKind.Heading, TextAnchor.MiddleLeft);
        h.Bars = panel.AddComponent<CharacterIndicator>();
        // The indicator only gets references here. Its label and three bars are children of the
        // same panel, laid out by the column in the order they are created, and Fill gives them
        // their values.
        h.Bars.level = level;
        h.Bars.hp = Theme.StatusBar(panel.Transform, "Health", Theme.HealthFill);
        h.Bars.mp = Theme.StatusBar(panel.Transform, "Mana", Theme.ManaFill);
        h.Bars.exp = Theme.StatusBar(panel.Transform, "Experience", Theme.ExperienceFill, percentage: true);

        var tabRow = Theme.Strip(panel.Transform, "Tabs", Theme.TabHeight, 0f);
        // The row is switched off while the menu component is added and its fields are filled,
        // then switched on again. Otherwise the component would be active with no buttons, pages
        // or templates to work on.
        tabRow.SetActive(false);
        var tabs = tabRow.AddComponent<LumoraTabMenu>();
        tabs.border = Theme.TabBorderTemplate();
        tabs.selected = Theme.MarkerTemplate();
        tabs.selectedTextColor = Theme.Chosen;
        tabs.unselectedTextColor = Theme.MutedText;
        tabs.buttons = new[] { Theme.Tab(tabRow.Transform, "Stats", "Stats"), Theme.Tab(tabRow.Transform, "Skills", "Skills"), Theme.Tab(tabRow.Transform, "Party", "Party") };
        var pages = Theme.Size(Theme.Node(panel.Transform, "TabPages"), height: 60f);
        // The pages stand in the same order as the buttons above: Stats, Skills, Party. Add or
        // move a tab in both arrays together. They all fill the same 60-high box, so they lie on
        // top of each other and only one should be visible.
        tabs.singleTabs = new[]
        {
            Theme.Fill(Theme.Label(pages.Transform, "StatsPage", "Strength 24   Agility 18", LabelKind.Body).SceneObject),
            Theme.Fill(Theme.Label(pages.Transform, "SkillsPage", "Skill points 3", LabelKind.Body).SceneObject),
            Theme.Fill(Theme.Label(pages.Transform, "PartyPage", "No party yet", LabelKind.Body).SceneObject),
        };
        // Counting from zero, 1 is Skills in both arrays. It is set before the row is switched on.
        tabs.oldSelectedIndex = 1;
        tabRow.SetActive(true);
        h.Tabs = tabs;

        Theme.Label(panel.Transform, "MenuTitle", "Menu", LabelKind.Accent, TextAnchor.MiddleLeft);
        var menuRow = Theme.Strip(panel.Transform, "MainMenu", Theme.SmallButtonHeight, Theme.Gap);
        // Same order as for the tabs: inactive until the gates, cover template and button lists
        // are complete.
        menuRow.SetActive(false);
        var menu = menuRow.AddComponent<LumoraMainMenu>();
        menu.disable = Theme.CoverTemplate();
        // Fixed answers instead of a player's state. Guild and vehicle are refused and pet is
        // allowed, so the menu has both open and gated entries to show.
        menu.gates = () => new MainMenuGates(InGuild: false, HasVehicle: false, HasPet: true, VendorReady: true);
        var controller = menuRow.AddComponent<LumoraButtonController>();
        controller.isPermanentSpawn = true;
        // Backpack must stay first, because the initial selection and the notification pin below
        // both take buttons[0].
        foreach (var name in new[] { "Backpack", "Guild", "Pet", "Vehicle" })
        {
            var b = Theme.KitButton(menuRow.Transform, name, name);
            Theme.Grow(b.SceneObject, 1f, 0f);
            // Each button is registered twice, as a scene object for the gating menu and as a
            // button for the selection controller. One that is added to only one list would be
            // either gated or selectable, but not both.
            menu.menus.Add(b.SceneObject);
            controller.buttons.Add(b);
        }
        menuRow.SetActive(true);
        // Done after the row is active, with all four buttons in the list.
        controller.Select(controller.buttons[0]);

        var pins = panel.AddComponent<UINotificationManager>();
        pins.notification = Theme.PinTemplate(PinOffset);
        pins.notificationPanels.Add(new UINotification { panelType = UINotificationPanel.Backpack, parentPanel = UINotificationPanel.Menu, container = controller.buttons[0].Transform });
        h.Pins = pins;

        var quick = Theme.Strip(panel.Transform, "QuickSlots", 64f, Theme.Gap);
        quick.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        // Only this slot is kept in the handles, so Fill starts a cooldown on Potion and leaves
        // Elixir as built for comparison.
        h.Cooldown = Theme.CooldownSlot(quick.Transform, "Potion", 64f);
        Theme.CooldownSlot(quick.Transform, "Elixir", 64f);

        var dotsRow = Theme.Strip(panel.Transform, "Dots", 20f, 6f);
        dotsRow.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        var dots = dotsRow.AddComponent<PaginationController>();
        // The dot template comes before SetPages, which needs it to make the five dots. The
        // current page is set last, once those dots exist.
        dots.page = Theme.DotTemplate();
        dots.SetPages(5);
        dots.SetCurrentPage(2);
    }

    private static void BuildCentre(Handles h, SceneObject panel, int rows)
    {
        Theme.Column(panel, Theme.Gap, 16);
        Theme.Label(panel.Transform, "Title", "Ranked duels", LabelKind.Accent, TextAnchor.MiddleLeft);
        var accordion = Theme.Node(panel.Transform, "Accordion");
        var column = Theme.Column(accordion, 4f);
        column.ChildForceExpandHeight = false;
        var acc = accordion.AddComponent<LumoraUIAccordion>();
        acc.transition = LumoraUIAccordion.Transition.Tween;
        var open = Theme.AccordionEntry(accordion.Transform, "OneOnOne", out var openElement);
        // The answers carry empty actions, so choosing one here has no effect beyond the button's
        // own response.
        open.SetAnswers("One on one", new Dictionary<string, Action> { ["Warrior"] = () => { }, ["Mage"] = () => { } }, () => { });
        var closed = Theme.AccordionEntry(accordion.Transform, "Teams", out _);
        closed.SetAnswers("Teams of three", new Dictionary<string, Action> { ["All schools"] = () => { } }, () => { });
        // Opened after both entries exist, so the accordion is seen with one entry open and one
        // closed.
        openElement.toggle!.IsOn = true;

        var tableBox = Theme.Grow(Theme.Node(panel.Transform, "TableView"));
        // The box takes the height left over in the panel and cuts off whatever the table has
        // beyond it, so a large row count does not run over the strip below.
        tableBox.AddComponent<RectMask2D>();
        var tableObject = Theme.Fill(Theme.Node(tableBox.Transform, "Table"));
        var rt = Theme.Rect(tableObject);
        // Anchored and pivoted at the top edge, the table keeps its first row in place and grows
        // downwards as the fitter sets its height from the rows.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        Theme.Column(tableObject, 2f);
        var table = tableObject.AddComponent<LumoraUITable>();
        table.row = Theme.TableRowTemplate();
        table.rowLimit = 0;
        var fitter = tableObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        h.Table = table;
        // Comes last because AddRow needs the row template assigned above.
        AddRows(table, rows);
    }

    /// <summary>Fills the table with <paramref name="count"/> ranking rows.</summary>
    public static void AddRows(LumoraUITable table, int count)
    {
        var names = new[] { "Amihan", "Bagwis", "Dalisay", "Hiraya", "Kidlat", "Liwayway", "Malaya", "Tala" };
        // Ranks start again at 1 on each call, and names repeat after eight. For i = 9 the row
        // reads 10, Bagwis (9 % 8 = 1) and 2067 (2400 - 333).
        for (int i = 0; i < count; i++)
        {
            var values = new List<LumoraUIColAttributes>
            {
                new() { text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), textFont = Theme.SmallSize, color = Theme.Accent },
                new() { text = names[i % names.Length], textFont = Theme.SmallSize, color = Theme.TextColor, textLign = TextAnchor.MiddleLeft },
                new() { text = (2400 - i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture), textFont = Theme.SmallSize, color = Theme.MutedText },
            };
            var row = table.AddRow(values, i);
            // AddRow may give null, and a row may lack a LayoutElement. Either way le is null and
            // the row keeps the height it came with.
            var le = row?.SceneObject.GetComponent<LayoutElement>();
            if (le != null) le.PreferredHeight = Theme.KitRowHeight;
        }
    }

    private static void BuildStrip(Handles h, SceneObject strip)
    {
        Theme.Line(strip, Theme.Gap, 10);
        var pagerRow = Theme.Grow(Theme.Node(strip.Transform, "Pager"), 1f, 1f);
        Theme.Line(pagerRow, 4f);
        var pager = pagerRow.AddComponent<Pagination>();
        pager.button = Theme.PageButtonTemplate();
        // The page buttons share this row with the two arrow buttons made below, so all of them
        // are spaced by the same line layout.
        pager.content = pagerRow.Transform;
        pager.maxPages = 5;
        // Width and height are both SmallButtonHeight, which makes the arrows square.
        pager.previous = Theme.Size(Theme.Button(pagerRow.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, Theme.SmallButtonHeight).GetComponent<Button>();
        pager.next = Theme.Size(Theme.Button(pagerRow.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, Theme.SmallButtonHeight).GetComponent<Button>();
        h.Pager = pager;
    }

    private static void BuildPlates(Handles h, SceneObject layer, int count)
    {
        var manager = layer.AddComponent<MobCanvasManager>();
        manager.characterCanvas = Theme.MobPlateTemplate();
        // Screen points stand in for the world here: an owner's position is its screen point (y down).
        manager.worldToScreen = static p => new Vector3(p.X, p.Y, 1f);
        h.Plates = manager;
        var names = new[] { "Forest boar", "Cave bat", "Reef crab" };
        // Plates go three to a row, 110 apart, and each further row starts only 12 lower. For i =
        // 4 the point is (1070, 612), the name is Cave bat and the health is 30 + 92 % 70 = 52.
        // The remainder stays below 70, so health never passes 99.
        for (int i = 0; i < count; i++)
        {
            var mob = new GalleryMob
            {
                Position = new Vector3(PlatesLeft + (i % PlatesPerRow) * PlateStep, PlatesTop + (i / PlatesPerRow) * 12f, 0f),
                PlateName = names[i % names.Length],
                Health = 30f + (i * 23) % 70,
            };
            h.Mobs.Add(mob);
            var plate = manager.Create(mob);
            plate?.ShowHealth();
            // Set after ShowHealth so that the largest float is the value that stays, which keeps
            // the plate from timing out while the gallery is looked at.
            if (plate != null) plate.timer = float.MaxValue;
        }
    }

    private static void BuildSlide(Handles h, SceneObject root)
    {
        var panel = Theme.FramedPanel(root.Transform, "QuestTracker");
        Theme.Rect(panel).SizeDelta = new Vector2(SlideWidth, SlideHeight);
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Gap, 14);
        Theme.Label(body, "Title", "Quests", LabelKind.Accent, TextAnchor.MiddleLeft);
        Theme.Label(body, "Line1", "Gather ten reef pearls", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Label(body, "Line2", "Speak to the harbour master", LabelKind.Small, TextAnchor.MiddleLeft);
        var slide = panel.AddComponent<SliderController>();
        slide.layout = SliderLayoutEnum.Center;
        slide.alignment = SliderAlignmentEnum.Right;
        slide.speed = 0.2f;
        // Starts hidden. Fill shows it later, once the component has started.
        slide.isShow = false;
        h.Slide = slide;
    }
}
