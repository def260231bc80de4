using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;
using UI.Skill;

namespace Lumora.Game.Scenes;

/// <summary>
/// The skill book window (the class's skills by stat, the bar's equip slots, the details of the chosen
/// skill) and the hot-bar's pages with their page button.
/// </summary>
public static class SkillWindows
{
    // Clear of the hot-bar at the foot, so that skills can be dragged from the book onto its buttons.
    private static readonly Vector2 WindowSize = new(1160f, 556f);
    public const float SlotSize = 52f;
    public const float DetailsWidth = 400f;
    public const int DescriptionSize = 14;
    public const int EntryNameSize = 14, EntryMarkSize = 12;
    public const float EntryIcon = 30f;
    /// <summary>The largest book on a wide or a tall window, and the room it leaves at the sides and at the foot (the hot-bar).</summary>
    private static readonly Vector2 WindowMax = new(1800f, 820f), WindowMargin = new(120f, 170f);
    public static readonly string[] GroupNames = { "Strength", "Agility", "Intelligence", "General" };

    /// <summary>The bar's four pages inside <paramref name="bar"/>: a row of four buttons each.</summary>
    public static SceneObject[] BarPages(SceneObject bar)
    {
        var pages = new SceneObject[SkillManager.Pages];
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p] = Theme.Stretched(bar.Transform, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture));
            Theme.Line(pages[p], 8f);
        }
        return pages;
    }

    /// <summary>The hot-bar's pages, the page button with its label, and the buttons as drop places for the book's skills.</summary>
    public static SkillManager BuildBar(SceneObject bar, SceneObject[] pages, InGameController world)
    {
        var manager = bar.AddComponent<SkillManager>();
        manager.equipedSkillPages.AddRange(pages);
        manager.skillConsoles.AddRange(world.skillConsoles);
        var (button, _, _) = Theme.Button(bar.Transform, "PageButton", "", ButtonKind.Secondary, Theme.SmallButtonHeight);
        Theme.Place(button.SceneObject, Theme.Left, new Vector2(Theme.SmallButtonHeight, CombatHud.SkillSize), new Vector2(-Theme.SmallButtonHeight - 8f, 0f));
        button.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        manager.text = button.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        button.OnClick.AddListener(manager.ChangePage);
        for (int i = 0; i < world.skillConsoles.Count; i++)
        {
            int slot = i;
            var drop = world.skillConsoles[i].SceneObject.AddComponent<SkillDropPanel>();
            drop.OnDropped = id =>
            {
                if (world.skillListManager is { } book && slot < book.equipedSkills.Count) book.equipedSkills[slot].SetGear(id);
            };
        }
        for (int p = 0; p < pages.Length; p++) pages[p].SetActive(p == 0);
        world.skillManager = manager;
        return manager;
    }

    public static SkillListManager Build(Transform root, InGameController world)
    {
        // Not modal: the hot-bar beneath stays reachable for drops.
        var screen = Theme.Stretched(root, "SkillBook");
        var panel = Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Top, WindowSize, new Vector2(0f, -6f));
        // On a window wider or taller than the reference the book takes the room, so its texts keep theirs.
        var fit = panel.AddComponent<WindowFit>();
        fit.min = WindowSize;
        fit.max = WindowMax;
        fit.margin = WindowMargin;
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Spacing, 20);
        var book = screen.AddComponent<SkillListManager>();
        screen.AddComponent<EscapeCloses>();
        book.actions = screen.AddComponent<ActionManager>();
        book.selected = SelectionTemplate();

        var top = Theme.Strip(body, "Top", Theme.LineHeight);
        Theme.Grow(Theme.Label(top.Transform, "Title", "Skills", LabelKind.Accent, TextAnchor.MiddleLeft).SceneObject, 1f, 0f);
        var close = Theme.Size(Theme.Button(top.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 120f).GetComponent<Button>()!;
        close.OnClick.AddListener(() => screen.SetActive(false));

        var split = Theme.Grow(Theme.Node(body, "Split"));
        Theme.Line(split, Theme.Spacing, 0, TextAnchor.UpperLeft);
        // One box: the group tabs along its top, the entries in two rows beneath them (placed by the
        // entries' own anchors), the pager and the bar's equip slots in its lower part.
        var left = Theme.Grow(Theme.Node(split.Transform, "Book"), 1f, 1f);
        left.AddComponent<Image>().Color = Theme.Track;
        var headerRow = Band(left.Transform, "Groups", 0.9f, 1f);
        Theme.Line(headerRow, 0f);
        var header = headerRow.AddComponent<SkillHeader>();
        header.isMultiple = false;
        // The chosen tab is lit brightly enough for its dark caption, the others dark for their light ones.
        header.enabledColor = Theme.Chosen;
        header.disabledColor = Theme.TabFace;
        // A tab's drag ends with it: what was being dragged is dropped nowhere.
        header.cancelDrag = () =>
        {
            foreach (var drag in screen.GetComponentsInChildren<SkillDrag>()) drag.Cancel();
        };
        var images = new Image[SkillListManager.Groups];
        var groupPages = new SceneObject[SkillListManager.Groups];
        for (int g = 0; g < SkillListManager.Groups; g++)
        {
            images[g] = Theme.Tab(headerRow.Transform, GroupNames[g] + "Tab", GroupNames[g]).SceneObject.GetComponent<Image>()!;
            var page = Theme.Stretched(left.Transform, GroupNames[g]);
            var entries = Theme.Stretched(page.Transform, "List");
            var spawner = entries.AddComponent<LumoraSkillListSpawner>();
            var pager = entries.AddComponent<LumoraUIPagination>();
            pager.skillListSpawner = spawner;
            Pager(page.Transform, pager);
            groupPages[g] = page;
            book.rectTransforms.Add(entries.Transform);
        }
        header.images = images;
        header.singleTabs = groupPages;
        book.skillHeader = header;

        var foot = Band(left.Transform, "Bar", 0f, 0.4f);
        Theme.Column(foot, 6f, 10, TextAnchor.LowerLeft);
        Theme.Label(foot.Transform, "BarCaption", "Skill bar: drag a learned skill onto a slot", LabelKind.Small, TextAnchor.MiddleLeft);
        for (int row = 0; row < 2; row++)
        {
            var slots = Theme.Strip(foot.Transform, "Slots" + (row + 1).ToString(CultureInfo.InvariantCulture), SlotSize, 6f);
            Theme.Line(slots, 6f, 0, TextAnchor.MiddleLeft);
            for (int i = row * 8; i < row * 8 + 8; i++) book.equipedSkills.Add(Slot(slots.Transform, i, book, world, screen.Transform));
        }

        var details = DetailsPanel(split.Transform);
        book.details = details;
        foreach (var g in book.equipedSkills) g.skillDetails = details;

        book.skillPrefab = EntryTemplate(screen.Transform);
        world.skillListManager = book;
        screen.SetActive(false);
        return book;
    }

    /// <summary>A full-width band of the parent between two heights (fractions from its foot).</summary>
    private static SceneObject Band(Transform parent, string name, float from, float to)
    {
        var o = Theme.Node(parent, name);
        var rt = Theme.Rect(o);
        rt.AnchorMin = new Vector2(0f, from);
        rt.AnchorMax = new Vector2(1f, to);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return o;
    }

    private static void Pager(Transform page, LumoraUIPagination pager)
    {
        var row = Theme.Node(page, "Pager");
        var at = Theme.Rect(row);
        at.AnchorMin = at.AnchorMax = new Vector2(0.85f, 0.62f);
        at.SizeDelta = new Vector2(180f, Theme.SmallButtonHeight - 6f);
        Theme.Line(row, Theme.Gap);
        var back = Theme.Size(Theme.Button(row.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight - 8f).Button.SceneObject, 60f).GetComponent<Button>()!;
        back.OnClick.AddListener(() => pager.OnPageAction(PageAction.Previous));
        pager.page = Theme.Size(Theme.Label(row.Transform, "Page", "1", LabelKind.Small).SceneObject, 90f).GetComponent<Text>();
        var next = Theme.Size(Theme.Button(row.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight - 8f).Button.SceneObject, 60f).GetComponent<Button>()!;
        // Past the last page the pager starts again at the first.
        next.OnClick.AddListener(() => pager.ChangePage(0));
        // The buttons go with the number: a group that fits on one page shows no pager.
        pager.pageObject = row;
        row.SetActive(false);
    }

    private static SkillGear Slot(Transform parent, int index, SkillListManager book, InGameController world, Transform dragLayer)
    {
        var frame = Theme.Size(Theme.Box(parent, "Slot" + (index + 1).ToString(CultureInfo.InvariantCulture), Theme.Card).SceneObject, SlotSize, SlotSize);
        var icon = Theme.Box(frame.Transform, "Icon", new Color(0f, 0f, 0f, 0f));
        Theme.Fill(icon.SceneObject, 4f);
        icon.RaycastTarget = false;
        var number = Theme.Label(frame.Transform, "Number", (index % SkillManager.PerPage + 1).ToString(CultureInfo.InvariantCulture), LabelKind.Small, TextAnchor.UpperLeft);
        Theme.Fill(number.SceneObject, 2f);
        number.RaycastTarget = false;
        // Over the skill's picture the number needs an edge of its own.
        number.SceneObject.AddComponent<Outline>();
        var gear = frame.AddComponent<SkillGear>();
        gear.index = index;
        gear.equipedImage = icon;
        gear.dragLayer = dragLayer;
        gear.book = book;
        gear.bar = world.skillManager;
        gear.draggedPanel = frame.AddComponent<SkillDropPanel>();
        gear.ResetGear();
        return gear;
    }

    private static SkillDetailsManager DetailsPanel(Transform parent)
    {
        var pane = Theme.Size(Theme.Node(parent, "Details"), DetailsWidth);
        Theme.Grow(pane, 0f, 1f);
        pane.AddComponent<Image>().Color = Theme.Card;
        Theme.Column(pane, 6f, 8, TextAnchor.UpperLeft);
        var details = pane.AddComponent<SkillDetailsManager>();
        var head = Theme.Strip(pane.Transform, "Head", Theme.LineHeight + 8f);
        var title = pane.AddComponent<LumoraLabel>();
        title.label = Theme.Label(head.Transform, "Title", "", LabelKind.Heading, TextAnchor.MiddleLeft);
        Theme.Grow(title.label.SceneObject, 1f, 0f);
        details.skillTitle = title;
        details.details = Theme.Label(head.Transform, "Kind", "", LabelKind.Small, TextAnchor.MiddleRight);
        Theme.Size(details.details.SceneObject, 110f);
        var pages = Theme.Grow(Theme.Node(pane.Transform, "Pages"), 1f, 1f);
        for (int i = 0; i < 2; i++)
        {
            var page = Theme.Stretched(pages.Transform, i == 0 ? "Current" : "Next");
            Theme.Column(page, 2f, 0, TextAnchor.UpperLeft);
            var text = Theme.Label(page.Transform, "Description", "", LabelKind.Small, TextAnchor.UpperLeft);
            // Up to seventeen lines: a smaller face keeps the requirements in the box.
            text.FontSize = DescriptionSize;
            text.SupportRichText = true;
            Theme.Grow(text.SceneObject, 1f, 1f);
            var d = text.SceneObject.AddComponent<SkillDetails>();
            d.uiDetails = text;
            details.skillDetails.Add(d);
            details.skillDetailsTransform.Add(page);
        }
        // One row at the foot: the two pages, the free points and the level-up button.
        var nav = Theme.Strip(pane.Transform, "Navigation", Theme.SmallButtonHeight);
        details.back = Theme.Size(Theme.Button(nav.Transform, "Back", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 44f).GetComponent<Button>()!;
        details.next = Theme.Size(Theme.Button(nav.Transform, "NextLevel", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 44f).GetComponent<Button>()!;
        details.back.OnClick.AddListener(() => details.ShowPage(0));
        details.next.OnClick.AddListener(() => details.ShowPage(1));
        details.skillPoints = Theme.Label(nav.Transform, "Points", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Grow(details.skillPoints.SceneObject, 1f, 0f);
        details.levelUp = Theme.Size(Theme.Button(nav.Transform, "LevelUp", "Level up", ButtonKind.Primary, Theme.SmallButtonHeight).Button.SceneObject, 120f).GetComponent<Button>()!;
        details.back.SceneObject.SetActive(false);
        details.next.SceneObject.SetActive(false);
        details.levelUp.SceneObject.SetActive(false);
        details.skillDetailsTransform[1].SetActive(false);
        return details;
    }

    /// <summary>
    /// One entry: the icon, the name beneath it and the rank and level at its foot. The texts may be wider than the
    /// card, up to the pitch between two cards, and the name takes two lines when the window keeps it too large for one.
    /// </summary>
    private static ITemplate EntryTemplate(Transform dragLayer) => new Template(parent =>
    {
        var card = Theme.Box(parent!, "Entry", Theme.Card).SceneObject;
        card.AddComponent<LayoutElement>().IgnoreLayout = true;
        var entry = card.AddComponent<SkillPrefab>();
        var column = Theme.Column(card, 1f, 0, TextAnchor.UpperCenter);
        column.ChildForceExpandHeight = false;
        column.Padding = new Padding(0, 0, 2, 1);
        // The column stacks; the widths are the texts' own, out to the pitch between two cards.
        column.ChildControlWidth = false;
        column.ChildForceExpandWidth = false;
        var reach = card.AddComponent<EntryReach>();
        var holder = Theme.Size(Theme.Node(card.Transform, "IconRow"), EntryIcon, EntryIcon);
        var icon = Theme.Box(holder.Transform, "Icon", Theme.Lit);
        Theme.Place(icon.SceneObject, Theme.Centre, new Vector2(EntryIcon, EntryIcon));
        icon.RaycastTarget = false;
        entry.image = icon;
        entry.text = Theme.Label(card.Transform, "Name", "", LabelKind.Small, TextAnchor.UpperCenter, oneLine: false);
        entry.text.FontSize = EntryNameSize;
        var marks = Theme.Node(card.Transform, "Marks");
        var flow = marks.AddComponent<PairFlow>();
        entry.rank = Theme.Label(marks.Transform, "Rank", "", LabelKind.Small, TextAnchor.MiddleLeft);
        entry.level = Theme.Label(marks.Transform, "Level", "", LabelKind.Small, TextAnchor.MiddleRight);
        foreach (var t in new[] { entry.rank, entry.level }) t.FontSize = EntryMarkSize;
        flow.first = entry.rank;
        flow.second = entry.level;
        reach.texts.Add(entry.text.RectTransform);
        reach.texts.Add(Theme.Rect(marks));
        foreach (var t in new[] { entry.text, entry.rank, entry.level }) t.RaycastTarget = false;
        var badge = Theme.Box(card.Transform, "Badge", Theme.Accent);
        badge.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Place(badge.SceneObject, Theme.TopRight, new Vector2(14f, 14f), new Vector2(-4f, -4f));
        badge.RaycastTarget = false;
        entry.skillLevel = card.AddComponent<UI.Skill.SkillLevel>();
        entry.skillLevel.label = badge.SceneObject;
        var drag = card.AddComponent<SkillDrag>();
        drag.dragLayer = dragLayer;
        entry.inventoryDrag = drag;
        var cover = Theme.Fill(Theme.Box(card.Transform, "NotLearned", Theme.Backdrop).SceneObject);
        cover.AddComponent<LayoutElement>().IgnoreLayout = true;
        var coverButton = cover.AddComponent<Button>();
        coverButton.TargetGraphic = cover.GetComponent<Image>();
        coverButton.ColorTint = false;
        entry.disable = cover;
        return card;
    });

    /// <summary>A thin frame around the chosen entry; it has no face of its own, so the entry stays readable.</summary>
    private static ITemplate SelectionTemplate() => new Template(parent =>
    {
        var o = Theme.Node(parent!, "Chosen");
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        foreach (var (min, max) in new[] { (Vector2.Zero, new Vector2(1f, 0f)), (new Vector2(0f, 1f), Vector2.One), (Vector2.Zero, new Vector2(0f, 1f)), (new Vector2(1f, 0f), Vector2.One) })
        {
            var edge = Theme.Box(o.Transform, "Edge", Theme.Highlight);
            edge.RaycastTarget = false;
            var rt = Theme.Rect(edge.SceneObject);
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.OffsetMin = new Vector2(-2f, -2f);
            rt.OffsetMax = new Vector2(2f, 2f);
        }
        return o;
    });
}
