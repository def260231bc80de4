/*
 * Builds the quest log window and the quest tracker as trees of scene objects and wires their
 * components to one another. Build makes the modal window from top to bottom, then calls
 * BuildTracker for the world-side panel and links the two through the QuestManager it returns.
 * List entries, task rows, item slots and tracker lines are not created here: they are handed over
 * as templates, which the managers instantiate under their content transforms. The order of
 * assignments matters, because some components are switched on or reset only once the fields they
 * need have been filled.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The quest log window (To-do, On-going and Done tabs beside the shown quest's description) and the
/// tracker that slides in at the right edge of the world.
/// </summary>
public static class QuestWindows
{
    private static readonly Vector2 WindowSize = new(1040f, 600f);
    /// <summary>
    /// The width sets both ends of the slide: the shown centre is -(320 * 0.5 + 16) = -176, which
    /// leaves the panel's right side at -16, and the hidden centre is the full width.
    /// </summary>
    public const float TrackerWidth = 320f, TrackerHeight = 260f;
    /// <summary>Where the tracker's middle stands when in view: the slide re-anchors it on its centre, a margin from the right edge.</summary>
    public const float TrackerShownX = -(TrackerWidth * 0.5f + 16f);

    /// <summary>
    /// The world's own components must exist by now, since the tracker is parented to it and its
    /// UINotificationManager is looked up once here. RootScene calls this before
    /// SkillWindows.Build, so the skill-point callback reads world.skillListManager each time it
    /// runs instead of capturing it, and does nothing while that is null.
    /// </summary>
    public static QuestManager Build(Transform root, InGameController world)
    {
        var screen = Theme.Modal(root, "QuestLog");
        var body = Theme.Body(Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Centre, WindowSize));
        Theme.Column(body.SceneObject, Theme.Spacing, 20);
        Theme.Label(body, "Title", "Quests", LabelKind.Accent);

        var log = screen.AddComponent<QuestManager>();
        screen.AddComponent<EscapeCloses>();
        var tabRow = Theme.Strip(body, "Tabs", Theme.TabHeight, 0f);
        // The row stays inactive while the tab menu's templates, colours, buttons and pages are
        // assigned, so the menu does not start with half of its fields empty. Anything new that it
        // needs at start belongs before the row is switched on again.
        tabRow.SetActive(false);
        var tabs = tabRow.AddComponent<LumoraTabMenu>();
        tabs.border = Theme.TabBorderTemplate();
        tabs.selected = Theme.MarkerTemplate();
        tabs.selectedTextColor = Theme.Chosen;
        tabs.unselectedTextColor = Theme.MutedText;
        tabs.buttons = new[]
        {
            Theme.Tab(tabRow.Transform, "TodoTab", "To-do"), Theme.Tab(tabRow.Transform, "OngoingTab", "On-going"),
            Theme.Tab(tabRow.Transform, "DoneTab", "Done"),
        };

        var split = Theme.Grow(Theme.Node(body, "Split"));
        Theme.Line(split, Theme.Spacing, 0, TextAnchor.UpperLeft);
        // The lists keep a fixed width of 320 and grow only in height; the description pane takes
        // the remaining width, so a wider window gives its extra room to the text.
        var lists = Theme.Size(Theme.Node(split.Transform, "Lists"), 320f);
        Theme.Grow(lists, 0f, 1f);
        var pages = new SceneObject[3];
        var containers = new Transform?[3];
        string[] names = ["Todo", "Ongoing", "Done"];
        // One index runs through everything: button i, page i and container i are the same tab, 0
        // for To-do, 1 for On-going and 2 for Done. Adding or reordering a tab means changing the
        // buttons, the names and the array sizes together.
        for (int i = 0; i < 3; i++)
        {
            var page = Theme.Stretched(lists.Transform, names[i]);
            page.AddComponent<Image>().Color = Theme.Track;
            Theme.Column(page, 6f, 8);
            pages[i] = page;
            containers[i] = page.Transform;
        }
        tabs.singleTabs = pages;
        tabs.oldSelectedIndex = 0;
        tabRow.SetActive(true);
        log.tabs = tabs;
        // Assigned after the row is switched on, so activation cannot call TabShown before
        // titleContents and title are set just below. The index is read when the action runs, not
        // when it is assigned.
        tabs.otherAction = () => log.TabShown(tabs.currentSelectedIndex);
        log.titleContents = containers;
        log.title = TitleTemplate();

        var pane = Theme.Grow(Theme.Node(split.Transform, "Description"), 1f, 1f);
        Theme.Column(pane, 8f, 0, TextAnchor.UpperLeft);
        var description = pane.AddComponent<QuestDescription>();
        description.questManager = log;
        // The log and the description pane hold each other, so a change of either reference has to
        // be made on both sides.
        log.questDescription = description;

        var details = Theme.Node(pane.Transform, "Objectives");
        Theme.Column(details, 4f, 0, TextAnchor.UpperLeft);
        var detailsManager = details.AddComponent<QuestDetailsManager>();
        detailsManager.content = details.Transform;
        detailsManager.taskTitle = TaskTemplate();
        detailsManager.questDescription = description;
        description.questDetailsManager = detailsManager;

        description.description = Theme.Label(pane.Transform, "Text", "", LabelKind.Body, TextAnchor.UpperLeft);
        // A fixed height keeps the sections below in place whatever the length of the quest's
        // text.
        Theme.Size(description.description.SceneObject, height: 72f);

        var kill = Theme.Node(pane.Transform, "Kill");
        Theme.Column(kill, 2f, 0, TextAnchor.UpperLeft);
        var killManager = kill.AddComponent<QuestKillManager>();
        killManager.description = Theme.Label(kill.Transform, "What", "", LabelKind.Small, TextAnchor.MiddleLeft);
        killManager.progress = Theme.Label(kill.Transform, "Progress", "", LabelKind.Small, TextAnchor.MiddleLeft);
        // Starts hidden, as do the collect and rewards sections; the description pane holds a
        // reference to each section's manager, through which it can still reach the hidden object.
        kill.SetActive(false);
        description.questKillManager = killManager;

        var collect = Theme.Strip(pane.Transform, "Collect", 64f);
        var collectManager = collect.AddComponent<QuestCollectManager>();
        collectManager.content = collect.Transform;
        collectManager.equipmentImage = SlotTemplate();
        collect.SetActive(false);
        description.questCollectManager = collectManager;

        var rewards = Theme.Node(pane.Transform, "Rewards");
        Theme.Column(rewards, 4f, 0, TextAnchor.UpperLeft);
        var reward = rewards.AddComponent<QuestReward>();
        Theme.Label(rewards.Transform, "Heading", "Rewards", LabelKind.Accent, TextAnchor.MiddleLeft);
        reward.reward = Theme.Label(rewards.Transform, "Lines", "", LabelKind.Small, TextAnchor.UpperLeft);
        Theme.Size(reward.reward.SceneObject, height: 64f);
        var items = Theme.Strip(rewards.Transform, "Items", 64f);
        reward.content = items.Transform;
        reward.equipmentImage = SlotTemplate();
        rewards.SetActive(false);
        description.questReward = reward;

        // Takes up the spare height, which keeps the button row at the bottom of the pane when
        // sections above it are hidden.
        Theme.Spring(pane.Transform);
        var buttons = Theme.Strip(pane.Transform, "Buttons", Theme.ButtonHeight);
        description.addQuestToList = TrackToggle(buttons.Transform);
        // Theme.Size works on the scene object and returns it, so the Button component is fetched
        // back from the result; the Accept and Close buttons do the same.
        description.guideButton = Theme.Size(Theme.Button(buttons.Transform, "Guide", "Guide", ButtonKind.Secondary).Button.SceneObject, 160f).GetComponent<Button>();
        description.acceptButton = Theme.Size(Theme.Button(buttons.Transform, "Accept", "Accept", ButtonKind.Primary).Button.SceneObject, 160f).GetComponent<Button>();
        var close = Theme.Size(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Secondary).Button.SceneObject, 140f).GetComponent<Button>()!;
        // Closing only deactivates the window. The QuestManager sits on that same object and
        // survives, so the tracker and the world keep a valid reference to it.
        close.OnClick.AddListener(() => screen.SetActive(false));
        // Runs once the sections, the toggle and the buttons are assigned, but before questPreview
        // is, so Reset can count on the former only.
        description.Reset();

        // The tracker is part of the world's HUD, beneath its menu and windows.
        var tracker = BuildTracker(world.Transform);
        tracker.questManager = log;
        description.questPreview = tracker;
        log.questPreview = tracker;
        // The tracker's slider field holds its on-screen tab button, not the SliderController,
        // which is in its panel field.
        log.questPreviewButton = tracker.slider;
        world.questManager = log;
        // Skill points won by a quest step show in the skill book's free-points text at once.
        log.SkillPointsChanged = () => world.skillListManager?.details?.ShowPoints();
        // The menu's quest pin counts the offered quests.
        log.notifications = world.SceneObject.GetComponent<UINotificationManager>();
        return log;
    }

    /// <summary>
    /// Returns the tracker without its questManager, which Build assigns straight afterwards. The
    /// panel and its tab button are siblings under the root, so the button does not move with the
    /// panel.
    /// </summary>
    private static QuestPreview BuildTracker(Transform root)
    {
        var panel = Theme.FramedPanel(root, "QuestTracker");
        Theme.Place(panel, Theme.Right, new Vector2(TrackerWidth, TrackerHeight));
        var slide = panel.AddComponent<SliderController>();
        slide.layout = SliderLayoutEnum.Center;
        slide.alignment = SliderAlignmentEnum.Right;
        slide.speed = 0.2f;
        // In view a margin from the right edge; out of view wholly past it.
        slide.showCoor = TrackerShownX;
        // With the centre 320 past the right edge, the panel's left side is still 160 beyond it.
        slide.hideCoor = TrackerWidth;
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, 6f, 12, TextAnchor.UpperLeft);
        // The tab that slides the tracker in and out stays on screen, beside the minimap's top edge
        // (out of view, the panel takes anything inside it along; the minimap fills the corner above the tracker).
        var (button, _, _) = Theme.Button(root, "QuestTrackerTab", "Quests", ButtonKind.Secondary, Theme.SmallButtonHeight);
        // The horizontal offset includes the minimap's side, so a resized minimap moves this tab
        // along with it.
        Theme.Place(button.SceneObject, Theme.TopRight, new Vector2(110f, Theme.SmallButtonHeight),
            new Vector2(-16f - Theme.MiniMapSide - 8f, -MapPanels.MiniMapTop));
        // The slide's state is read at each click, so the button stays right even when other code
        // has shown or hidden the tracker.
        button.OnClick.AddListener(() => { if (slide.IsShown) slide.Hide(); else slide.Show(); });
        // A side preview: opening its panel keeps other side previews (the party's, when it comes) out of the way.
        var side = button.SceneObject.AddComponent<LumoraButton>();
        side.sliderController = slide;
        // One controller on the root is shared by all side previews: an existing one is reused and
        // this button joins its list. A second controller would not know about the buttons held by
        // the first.
        var previews = root.SceneObject.GetComponent<LumoraButtonController>() ?? root.SceneObject.AddComponent<LumoraButtonController>();
        previews.isPermanentSpawn = true;
        previews.toggleButtons.Add(side);
        if (root.SceneObject.GetComponent<SidePreviews>() == null) root.SceneObject.AddComponent<SidePreviews>().controller = previews;
        var lines = Theme.Node(body, "Lines");
        Theme.Column(lines, 4f, 0, TextAnchor.UpperLeft);
        var tracker = panel.AddComponent<QuestPreview>();
        tracker.scrollView = lines.Transform;
        tracker.slider = button;
        tracker.panel = slide;
        // Over the minimap (a tracker slid in covers it), beneath the menu's windows.
        if ((root.Find("MiniMapName") ?? root.Find("Plates")) is { } beneath)
        {
            button.Transform.SetSiblingIndex(beneath.GetSiblingIndex() + 1);
            // Both moves use the same target index, and the later one pushes the button up. With
            // the element beneath at 5, the button goes to 6, then the panel takes 6 and the
            // button becomes 7, so the tab draws above the panel. If neither name is found, both
            // stay where they were created.
            panel.Transform.SetSiblingIndex(beneath.GetSiblingIndex() + 1);
        }
        tracker.questPreviewText = new Template(parent =>
        {
            var t = Theme.Label(parent!, "Line", "", LabelKind.Small, TextAnchor.MiddleLeft);
            // A line has no button or image of its own, so the text itself has to receive the
            // pointer.
            t.RaycastTarget = true;
            return t.SceneObject;
        });
        return tracker;
    }

    private static ITemplate TitleTemplate() => new Template(parent =>
    {
        var (button, caption, face) = Theme.Button(parent!, "Entry", "", ButtonKind.Choice, Theme.RowHeight);
        var entry = button.SceneObject.AddComponent<QuestTitle>();
        var focus = Theme.Box(button.Transform, "Focus", Theme.QuestFocus.WithAlpha(0f));
        Theme.Fill(focus.SceneObject);
        // The highlight covers the whole entry, so it is left out of pointer hits and clicks land
        // on the button beneath. It starts fully transparent, and QuestTitle holds it as its
        // background.
        focus.RaycastTarget = false;
        entry.background = focus;
        entry.title = caption;
        entry.button = button;
        caption.Alignment = TextAnchor.MiddleLeft;
        return button.SceneObject;
    });

    private static ITemplate TaskTemplate() => new Template(parent =>
    {
        var row = Theme.Strip(parent!, "Task", 32f);
        var task = row.AddComponent<TaskTitle>();
        var focus = row.AddComponent<Image>();
        focus.Color = Theme.QuestFocus.WithAlpha(0f);
        task.background = focus;
        task.button = row.AddComponent<Button>();
        task.button.TargetGraphic = focus;
        // The row's image serves as both the task's background and the button's target graphic.
        // With tinting on, the button would write its own state colours over the highlight.
        task.button.ColorTint = false;
        var tick = Theme.Size(Theme.Box(row.Transform, "Tick", Theme.Track).SceneObject, 24f, 24f);
        var mark = Theme.Box(tick.Transform, "Mark", Theme.Accent);
        // An inset of 5 on each side of the 24-unit box leaves a mark of 14 by 14.
        Theme.Fill(mark.SceneObject, 5f);
        task.toggle = tick.AddComponent<Toggle>();
        task.toggle.Graphic = mark;
        // The tick only displays progress; the player's clicks are taken by the button on the
        // whole row.
        task.toggle.Interactable = false;
        task.description = Theme.Label(row.Transform, "Text", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Grow(task.description.SceneObject, 1f, 0f);
        return row;
    });

    /// <summary>
    /// Serves both the collect strip and the reward items. The 56-unit slot fits their 64-unit
    /// strips, and the logo, inset by 4, is 48 across. The count is added after the logo so that it
    /// draws over it.
    /// </summary>
    private static ITemplate SlotTemplate() => new Template(parent =>
    {
        var slot = Theme.Size(Theme.Box(parent!, "Slot", Theme.Card).SceneObject, 56f, 56f);
        var item = slot.AddComponent<QuestItemSlot>();
        var logo = Theme.Box(slot.Transform, "Logo", Theme.Lit);
        Theme.Fill(logo.SceneObject, 4f);
        item.logo = logo;
        item.caption = Theme.Label(slot.Transform, "Count", "", LabelKind.Small, TextAnchor.LowerRight);
        Theme.Fill(item.caption.SceneObject, 2f);
        return slot;
    });

    private static Toggle TrackToggle(Transform parent)
    {
        var holder = Theme.Size(Theme.Node(parent, "Track"), 260f, Theme.ButtonHeight);
        var sw = SettingsScreen.Switch(holder.Transform, Vector2.Zero);
        Theme.Place(sw.SceneObject, Theme.Left, new Vector2(96f, 40f), new Vector2(80f, 0f));
        // The caption belongs to the switch, so it hides when the switch does.
        var caption = Theme.Label(sw.SceneObject.Transform, "Caption", "Track", LabelKind.Small, TextAnchor.MiddleLeft);
        // Offsets are relative to the switch, which stands 80 into the holder, so -80 puts the
        // caption at the holder's left edge. It spans 0 to 70, leaving a gap of 10 before the
        // switch; moving the switch means changing both numbers.
        Theme.Place(caption.SceneObject, Theme.Left, new Vector2(70f, 40f), new Vector2(-80f, 0f));
        return sw.toggle!;
    }
}
