/*
 * Builds the four panels of the ranked duel and stores their controls in MmrManager, which drives
 * them. Build finds or adds the manager, links it with the world, and then runs one builder per
 * panel; Side, Bar, Summary and Table make the parts that repeat. Every panel starts hidden and
 * keeps its place in the scene, so showing one means activating it. The leaderboard has a
 * component of its own, MmrTopRankPanel, which is tied back to the manager.
 */
using System.Numerics;
using InGame;
using InGame.Mmr;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The ranked duel's panels: the match panel of the search and the handshake, the fight's health panel, the result, and the leaderboard.</summary>
public static class MmrWindows
{
    private static readonly Vector2 MatchSize = new(760f, 420f), HealthSize = new(760f, 110f), ResultSize = new(520f, 200f), BoardSize = new(980f, 640f);

    /// <summary>
    /// A manager the world already has is reused, but the panels are made anew on each call, and
    /// the manager's fields then point to the latest ones.
    /// </summary>
    public static MmrManager Build(SceneObject root, InGameController world)
    {
        var mmr = world.mmrManager ?? root.AddComponent<MmrManager>();
        world.mmrManager = mmr;
        mmr.hub = world;
        BuildMatch(root, mmr);
        BuildHealth(root, mmr);
        BuildResult(root, mmr);
        mmr.mmrTopRank = BuildBoard(root, mmr);
        // The shortcut to the leaderboard is set only if the equipment manager exists by now, so
        // that one has to be in place before this call.
        if (world.equipmentManager is { } items) items.openTopRanks = mmr.OpenTopRanks;
        return mmr;
    }

    /// <summary>
    /// Sets out the two sides with VS between them, then the details, the timer and the four
    /// buttons. All four buttons are created at once, and the manager holds each, so it can choose
    /// which to show at each step.
    /// </summary>
    private static void BuildMatch(SceneObject root, MmrManager mmr)
    {
        var panel = Theme.Place(Theme.FramedPanel(root.Transform, "MmrMatch"), Theme.Centre, MatchSize);
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Gap, 16).ChildForceExpandHeight = false;
        Theme.Label(body, "Title", "Ranked match", LabelKind.Heading);
        var sides = Theme.Strip(body, "Sides", 120f, Theme.Gap);
        (mmr.blueSchoolLogo, mmr.blueDetails, mmr.blueReady) = Side(sides.Transform, "Blue");
        Theme.Label(sides.Transform, "Vs", "VS", LabelKind.Heading);
        (mmr.redSchoolLogo, mmr.redDetails, mmr.redReady) = Side(sides.Transform, "Red");
        mmr.details = Theme.Label(body, "Details", "", LabelKind.Body, TextAnchor.MiddleCenter, oneLine: false);
        // The details may wrap over several lines, so they get a fixed height of 90; the timer and
        // buttons below then stay put when the text changes.
        Theme.Size(mmr.details.SceneObject, -1f, 90f);
        mmr.timer = Theme.Label(body, "Timer", "00:00", LabelKind.Accent);
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight, Theme.Gap);
        mmr.ready = Theme.Button(buttons.Transform, "Ready", "Ready", ButtonKind.Primary).Button;
        mmr.decline = Theme.Button(buttons.Transform, "Decline", "Decline", ButtonKind.Secondary).Button;
        mmr.start = Theme.Button(buttons.Transform, "Start", "Start", ButtonKind.Primary).Button;
        mmr.cancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary).Button;
        mmr.loadingGo = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one duellist's column and returns its parts, which BuildMatch unpacks into the
    /// manager's blue or red fields. Both sides grow equally, so VS stays in the middle.
    /// </summary>
    private static (Image Logo, Text Details, SceneObject Ready) Side(Transform parent, string name)
    {
        var side = Theme.Node(parent, name);
        Theme.Grow(side, 1f, 0f);
        Theme.Column(side, 4f).ChildForceExpandHeight = false;
        var logo = Theme.Box(side.Transform, "School", Theme.Veil);
        Theme.Size(logo.SceneObject, 64f, 64f);
        var details = Theme.Label(side.Transform, "Details", "", LabelKind.Small, TextAnchor.MiddleCenter, oneLine: false);
        var ready = Theme.Label(side.Transform, "Ready", "READY", LabelKind.Accent).SceneObject;
        ready.AddComponent<Image>().Color = Theme.Friend;
        // The mark starts hidden, so neither side looks ready before its player has confirmed.
        ready.SetActive(false);
        return (logo, details, ready);
    }

    /// <summary>
    /// Puts the player's bar on the left, the clock in the middle and the opponent's bar on the
    /// right, 56 below the top edge.
    /// </summary>
    private static void BuildHealth(SceneObject root, MmrManager mmr)
    {
        var panel = Theme.Place(Theme.FramedPanel(root.Transform, "MmrHealth"), Theme.Top, HealthSize, new Vector2(0f, -56f));
        var line = Theme.Body(panel).SceneObject;
        Theme.Line(line, Theme.Gap, 12);
        (mmr.myHpImg, mmr.myHp) = Bar(line.Transform, "Mine", Theme.Friend);
        mmr.mmrTimer = Theme.Label(line.Transform, "Timer", "02:00", LabelKind.Heading);
        (mmr.enemyHpImg, mmr.enemyHp) = Bar(line.Transform, "Theirs", Theme.Foe);
        mmr.hpPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes a bar with its percentage under it. The caller gets both parts and must update them
    /// together, since nothing here links the text to the fill.
    /// </summary>
    private static (Image Fill, Text Percent) Bar(Transform parent, string name, Lumora.Engine.Rendering.Color role)
    {
        var holder = Theme.Node(parent, name);
        Theme.Grow(holder, 1f, 0f);
        Theme.Column(holder, 4f).ChildForceExpandHeight = false;
        var track = Theme.Box(holder.Transform, "Track", Theme.Track);
        Theme.Size(track.SceneObject, -1f, 18f);
        var fill = Theme.Fill(Theme.Box(track.Transform, "Fill", role).SceneObject).GetComponent<Image>()!;
        // The fill covers the whole track, and a horizontal fill shows just a part of it:
        // FillAmount runs from 0 to 1, so 0.25 shows a quarter of the bar. Health is set through
        // this amount, not by resizing the image.
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillAmount = 1f;
        var percent = Theme.Label(holder.Transform, "Percent", "100 %", LabelKind.Small);
        return (fill, percent);
    }

    private static void BuildResult(SceneObject root, MmrManager mmr)
    {
        var panel = Theme.Place(Theme.Box(root.Transform, "MmrResult", Theme.ToastBack).SceneObject, Theme.Centre, ResultSize, new Vector2(0f, 140f));
        var band = Theme.Box(panel.Transform, "Band", Theme.Accent);
        // The band is as wide as the panel, 520, and 8 high along its lower edge. It goes to the
        // manager as bgResult, so it is this stripe that can be recoloured by outcome, not the
        // backdrop.
        Theme.Place(band.SceneObject, Theme.Bottom, new Vector2(ResultSize.X, 8f));
        mmr.bgResult = band;
        mmr.result = Theme.Label(panel.Transform, "Result", "", LabelKind.Title);
        Theme.Fill(mmr.result.SceneObject);
        mmr.result.SceneObject.AddComponent<Outline>();
        mmr.resultPanel = panel;
        panel.SetActive(false);
    }

    private static MmrTopRankPanel BuildBoard(SceneObject root, MmrManager mmr)
    {
        var screen = Theme.Dialog(root.Transform, "MmrLeaderboard", BoardSize, out var body, Theme.Gap, 16);
        // Hidden before the component is added, so MmrTopRankPanel is not enabled while its fields
        // are still empty. Moving this line to the end would enable it half built.
        screen.SetActive(false);
        var board = screen.AddComponent<MmrTopRankPanel>();
        board.manager = mmr;
        board.winColor = Theme.Friend;
        board.loseColor = Theme.Foe;
        board.greyColor = Theme.Faded;
        board.textColor = Theme.TextColor;
        board.textFont = Theme.SmallSize;
        var top = Theme.Strip(body, "Summary", 72f, Theme.Gap);
        board.myEmblem = Theme.Box(top.Transform, "Emblem", Theme.Veil);
        Theme.Size(board.myEmblem.SceneObject, 64f, 64f);
        board.myName = Summary(top.Transform, "Name");
        board.myRank = Summary(top.Transform, "Tier");
        board.myPoints = Summary(top.Transform, "Points");
        board.myCPoints = Summary(top.Transform, "Credits");
        var tabs = Theme.Strip(body, "Filters", Theme.SmallButtonHeight, 4f);
        board.filters = tabs.Transform;
        // The board makes one button per filter from this template. Each grows by the same share,
        // so the tabs divide the strip evenly however many there are.
        board.filter = new Template(parent =>
        {
            var b = Theme.KitButton(parent!, "Filter", "");
            Theme.Grow(b.SceneObject, 1f, 0f);
            return b.SceneObject;
        });
        var area = Theme.Grow(Theme.Node(body, "Tables"), 1f, 1f);
        // The four tables stretch over the same area and lie on top of one another. Each starts
        // hidden, so the board must show one and hide the rest.
        board.pvp = Table(area.Transform, "Pvp");
        board.hackathon = Table(area.Transform, "Schools");
        board.history = Table(area.Transform, "History");
        board.org = Table(area.Transform, "Org");
        var close = Theme.Button(body, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        close.OnClick.AddListener(() => screen.SetActive(false));
        return board;
    }

    /// <summary>
    /// Makes one figure of the summary line; all four share the width left beside the emblem
    /// equally.
    /// </summary>
    private static Text Summary(Transform parent, string name)
    {
        var t = Theme.Label(parent, name, "", LabelKind.Accent);
        Theme.Grow(t.SceneObject, 1f, 0f);
        return t;
    }

    /// <summary>
    /// Nests three layers: the container that is shown or hidden, the view that clips, and the rows
    /// that grow inside it. The no-data label sits in the container beside the view, so neither the
    /// mask nor the rows' layout affects it.
    /// </summary>
    private static LumoraUITable Table(Transform parent, string name)
    {
        var container = Theme.Stretched(parent, name);
        var view = Theme.Fill(Theme.Node(container.Transform, "View"));
        view.AddComponent<RectMask2D>();
        var rows = Theme.Fill(Theme.Node(view.Transform, "Rows"));
        var rt = Theme.Rect(rows);
        // Fill stretches the rows over the view; raising the lower anchor to the top edge keeps
        // the full width but frees the height. With the pivot at the top as well, the list grows
        // downwards: from 300 to 400 high, only its lower edge moves.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        Theme.Column(rows, 2f);
        var table = rows.AddComponent<LumoraUITable>();
        table.row = Theme.TableRowTemplate();
        table.rowLimit = 0;
        // Sets the height to what the rows need. This relies on the anchors above, as a height
        // stretched to the view would not follow the content.
        rows.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        table.container = container;
        var none = Theme.Label(container.Transform, "NoData", "No data yet.", LabelKind.Body);
        Theme.Fill(none.SceneObject);
        // The message stays hidden until the table is found to be empty.
        none.SceneObject.SetActive(false);
        table.naContainer = none.SceneObject;
        container.SetActive(false);
        return table;
    }
}
