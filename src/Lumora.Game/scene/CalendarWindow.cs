using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The event calendar window: the month grid, the day view and the running event's preview.</summary>
public static class CalendarWindow
{
    public static readonly Vector2 WindowSize = new(1000f, 680f);
    public const float CellHeight = 72f;

    public static CalendarPage Build(Transform root)
    {
        var screen = Theme.Dialog(root, "Calendar", WindowSize, out var body, 8f, 18);
        screen.AddComponent<UI.EscapeCloses>();
        var page = screen.AddComponent<CalendarPage>();
        var head = Theme.Strip(body, "Head", Theme.SmallButtonHeight, Theme.Gap);
        var previous = Theme.Button(head.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(previous.SceneObject, Theme.SmallButtonHeight);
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
        foreach (var n in new[] { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" })
            Theme.Grow(Theme.Label(names.Transform, n, n, LabelKind.Muted).SceneObject, 1f, 0f);
        for (var r = 0; r < EventCalendar.Rows; r++)
        {
            var row = Theme.Strip(grid.Transform, "Week", CellHeight, 4f);
            for (var c = 0; c < EventCalendar.Columns; c++) page.cells.Add(Cell(row.Transform, page));
        }

        var dayView = Theme.Grow(Theme.Node(body, "DayView"));
        page.dayView = dayView;
        Theme.Column(dayView, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        page.dayList = dayView.Transform;
        page.dayLine = (parent, text) =>
        {
            var line = Theme.Label(parent, "Event", text, LabelKind.Small, TextAnchor.MiddleLeft);
            Theme.Size(line.SceneObject, -1f, 30f);
            return line;
        };
        dayView.SetActive(false);

        page.preview = Theme.Label(body, "Preview", "", LabelKind.Small, TextAnchor.MiddleLeft);
        var foot = Theme.Strip(body, "Foot", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Spring(foot.Transform);
        var close = Theme.Button(foot.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(close.SceneObject, 140f);
        close.OnClick.AddListener(() => screen.SetActive(false));
        return page;
    }

    private static CalendarCell Cell(Transform parent, CalendarPage page)
    {
        var face = Theme.Box(parent, "Day", Theme.Row);
        Theme.Grow(face.SceneObject, 1f, 0f);
        var cell = face.SceneObject.AddComponent<CalendarCell>();
        cell.background = face;
        cell.button = face.SceneObject.AddComponent<Button>();
        cell.button.TargetGraphic = face;
        cell.button.OnClick.AddListener(() => page.ShowDay(cell.dayNumber));
        var texts = Theme.Fill(Theme.Node(face.Transform, "Texts"), 6f);
        Theme.Column(texts, 0f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        cell.day = Theme.Label(texts.Transform, "Number", "", LabelKind.Body, TextAnchor.UpperLeft);
        cell.events = Theme.Label(texts.Transform, "HasEvents", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        cell.events.FontSize = 14;
        cell.others = Theme.Label(texts.Transform, "Others", "", LabelKind.Muted, TextAnchor.MiddleLeft);
        cell.others.FontSize = 12;
        return cell;
    }
}
