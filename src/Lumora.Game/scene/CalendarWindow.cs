/*
 * Builds the calendar dialog's tree of objects and returns the CalendarPage that runs it. Build
 * adds the page component early, because the header buttons and the cells capture it, and then
 * fills its fields with the title, the cells, the two views and the preview line. The month grid
 * is made complete here through Cell, while the day view starts as an empty scrolling column. Its
 * rows come later, through the dayLine and dayRow delegates handed to the page. No event data is
 * read, so the labels for dates and events start blank.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The event calendar window: the month grid, the day view and the running event's preview.</summary>
public static class CalendarWindow
{
    /// <summary>
    /// The height is shared by header, grid, preview and footer: with six weeks, for example, the
    /// cells alone would take 6 × 72 = 432 of the 680.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1000f, 680f);
    public const float CellHeight = 72f, CellIconSide = 22f;

    public static CalendarPage Build(Transform root)
    {
        var screen = Theme.Dialog(root, "Calendar", WindowSize, out var body, 8f, 18);
        screen.AddComponent<UI.EscapeCloses>();
        var page = screen.AddComponent<CalendarPage>();
        var head = Theme.Strip(body, "Head", Theme.SmallButtonHeight, Theme.Gap);
        var previous = Theme.Button(head.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(previous.SceneObject, Theme.SmallButtonHeight);
        // Captures the page, so the component has to exist before this button is wired; -1 steps
        // back and the 1 further down steps forward.
        previous.OnClick.AddListener(() => page.Page(-1));
        page.title = Theme.Label(head.Transform, "Title", "", LabelKind.Accent);
        Theme.Grow(page.title.SceneObject, 1f, 0f);
        var next = Theme.Button(head.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(next.SceneObject, Theme.SmallButtonHeight);
        next.OnClick.AddListener(() => page.Page(1));
        var month = Theme.Button(head.Transform, "Month", "Month", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(month.SceneObject, 120f);
        month.OnClick.AddListener(page.ShowMonth);

        var grid = Theme.Grow(Theme.Node(body, "MonthView"));
        page.monthView = grid;
        Theme.Column(grid, 4f).ChildForceExpandHeight = false;
        var names = Theme.Strip(grid.Transform, "Weekdays", 24f, 4f);
        // These seven equal captions stand over the cells only while EventCalendar.Columns is
        // seven too, and the cells must be filled with Sunday in the first column.
        foreach (var n in new[] { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" })
            Theme.Grow(Theme.Label(names.Transform, n, n, LabelKind.Muted).SceneObject, 1f, 0f);
        // Cells are appended week by week, so a cell's index in page.cells is row × Columns +
        // column: with seven columns, row 2 and column 3 (from zero) give 17.
        for (var r = 0; r < EventCalendar.Rows; r++)
        {
            var row = Theme.Strip(grid.Transform, "Week", CellHeight, 4f);
            for (var c = 0; c < EventCalendar.Columns; c++) page.cells.Add(Cell(row.Transform, page));
        }

        // A day holds as many rows as its events have start hours: they scroll.
        var dayView = Theme.Grow(Theme.Node(body, "DayView"), 1f, 1f);
        page.dayView = dayView;
        dayView.AddComponent<RectMask2D>();
        var scroll = dayView.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = Theme.Node(dayView.Transform, "Rows");
        var crt = Theme.Rect(content);
        // Pinned to the viewport's top edge across its full width, with the pivot at the top, so
        // added rows extend the content downwards and the first hour stays at the top.
        crt.AnchorMin = new Vector2(0f, 1f);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.SizeDelta = Vector2.Zero;
        Theme.Column(content, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        // The anchors give the content no height of its own; the fitter takes it from the rows,
        // and the scroll range follows. Ten event rows need at least 10 × 44 = 440.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = crt;
        scroll.Viewport = Theme.Rect(dayView);
        page.dayList = content.Transform;
        page.dayLine = (parent, text) =>
        {
            var line = Theme.Label(parent, "Event", text, LabelKind.Small, TextAnchor.MiddleLeft);
            Theme.Size(line.SceneObject, -1f, 30f);
            return line;
        };
        page.dayRow = DayRow;
        // Hidden only after it is fully wired, so the dialog starts on the month grid.
        dayView.SetActive(false);

        page.preview = Theme.Label(body, "Preview", "", LabelKind.Small, TextAnchor.MiddleLeft);
        var foot = Theme.Strip(body, "Foot", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Spring(foot.Transform);
        var close = Theme.Button(foot.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(close.SceneObject, 140f);
        // Hides the dialog without destroying it, so the page and its cells remain for the next
        // opening.
        close.OnClick.AddListener(() => screen.SetActive(false));
        return page;
    }

    /// <summary>
    /// The row has to stay taller than its pictures: 44 leaves 2 above and below a 40 icon, and 4
    /// above and below a 36 reward.
    /// </summary>
    public const float DayRowHeight = 44f, DayIconSide = 40f, RewardSide = 36f;

    /// <summary>One event of the day view on a row of its own: icon, hour and name, span and rewards, the rewards' pictures.</summary>
    private static CalendarDayRow DayRow(Transform parent)
    {
        var face = Theme.Box(parent, "Event", Theme.Row);
        Theme.Size(face.SceneObject, -1f, DayRowHeight);
        Theme.Line(face.SceneObject, Theme.Gap, 2, TextAnchor.MiddleLeft);
        var row = face.SceneObject.AddComponent<CalendarDayRow>();
        row.icon = Theme.Box(face.Transform, "Icon", Theme.Lit);
        row.icon.PreserveAspect = true;
        Theme.Size(row.icon.SceneObject, DayIconSide, DayIconSide);
        row.head = Theme.Label(face.Transform, "Name", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        Theme.Size(row.head.SceneObject, 230f);
        row.details = Theme.Label(face.Transform, "Details", "", LabelKind.Small, TextAnchor.MiddleLeft);
        // The details take the width left between the fixed name column and the rewards, so a long
        // text cannot push the pictures' column out of line.
        Theme.Grow(row.details.SceneObject, 1f, 0f);
        var rewards = Theme.Node(face.Transform, "Rewards");
        Theme.Line(rewards, 4f, 0, TextAnchor.MiddleRight);
        row.rewards = rewards.Transform;
        // A factory instead of a fixed picture, since the number of rewards differs by event; the
        // caller passes the parent, normally row.rewards.
        row.rewardPicture = p =>
        {
            var picture = Theme.Box(p, "Reward", Theme.Lit);
            picture.PreserveAspect = true;
            Theme.Size(picture.SceneObject, RewardSide, RewardSide);
            return picture;
        };
        return row;
    }

    private static CalendarCell Cell(Transform parent, CalendarPage page)
    {
        var face = Theme.Box(parent, "Day", Theme.Row);
        // Equal columns whatever the banner's own size.
        Theme.Grow(Theme.Size(face.SceneObject, 0f), 1f, 0f);
        var cell = face.SceneObject.AddComponent<CalendarCell>();
        cell.background = face;
        cell.button = face.SceneObject.AddComponent<Button>();
        cell.button.TargetGraphic = face;
        // The day number is read at the click, not here, so the same cell can stand for another
        // day after the month changes, provided dayNumber is kept current.
        cell.button.OnClick.AddListener(() => page.ShowDay(cell.dayNumber));
        var texts = Theme.Fill(Theme.Node(face.Transform, "Texts"), 6f);
        Theme.Column(texts, 0f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        cell.day = Theme.Label(texts.Transform, "Number", "", LabelKind.Body, TextAnchor.UpperLeft);
        cell.events = Theme.Label(texts.Transform, "HasEvents", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        cell.events.FontSize = 14;
        cell.others = Theme.Label(texts.Transform, "Others", "", LabelKind.Muted, TextAnchor.MiddleLeft);
        cell.others.FontSize = 12;
        // The other events' icons at the upper right, four a row.
        var icons = Theme.Place(Theme.Node(face.Transform, "Icons"), Theme.TopRight, new Vector2(4f * CellIconSide + 3f * 2f, 2f * CellIconSide + 2f), new Vector2(-4f, -4f));
        // The area above is 4 × 22 + 3 × 2 = 94 wide and 2 × 22 + 2 = 46 high, which holds two
        // rows of four; a ninth icon would start a third row below it.
        var grid = icons.AddComponent<GridLayoutGroup>();
        (grid.CellSize, grid.Spacing, grid.StartCorner, grid.ChildAlignment, grid.Constraint, grid.ConstraintCount) =
            (new Vector2(CellIconSide, CellIconSide), new Vector2(2f, 2f), GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperRight, GridLayoutGroup.ConstraintKind.FixedColumnCount, 4);
        cell.icons = icons.Transform;
        cell.iconPicture = p =>
        {
            var picture = Theme.Box(p, "Icon", Theme.Lit);
            picture.PreserveAspect = true;
            // Lets the pointer through to the day's face, so a click on an icon still opens the
            // day.
            picture.RaycastTarget = false;
            return picture;
        };
        return cell;
    }
}
