using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace Lumora.Game;

/// <summary>
/// The event calendar: the month grid with the days that have events, the day view with each event at its start
/// hour, and the running event's preview. "Today" is the game clock's date, the one the scheduler runs on.
/// </summary>
public sealed class CalendarPage : Component
{
    public readonly List<CalendarCell> cells = new();
    public Text? title, preview;
    public SceneObject? monthView, dayView;
    public Transform? dayList;
    public Func<Transform, string, Text>? dayLine;
    /// <summary>Makes one event row of the day view; without it the day view has text lines.</summary>
    public Func<Transform, CalendarDayRow>? dayRow;
    public int year, month, day;
    private bool _dated;

    private static DateTime Today => (Client.Instance?.localTime ?? GameClock.Now) is { } t && t != default ? t : DateTime.Now;

    private static List<InGameEvent> Events => Database.Instance?.InGameEvents ?? new();

    protected override void OnEnable()
    {
        if (!_dated)
        {
            var t = Today;
            (year, month, day, _dated) = (t.Year, t.Month, t.Day, true);
        }
        ShowMonth();
    }

    public void ShowMonth()
    {
        day = EventCalendar.ClampDay(year, month, day);
        if (title != null) title.Value = new DateTime(year, month, 1).ToString("MMMM yyyy", CultureInfo.CurrentCulture);
        var today = Today.Date;
        var events = Events;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            int d = EventCalendar.DayAt(year, month, i / EventCalendar.Columns, i % EventCalendar.Columns);
            c.dayNumber = d;
            var date = d > 0 ? new DateTime(year, month, d) : default;
            var on = d > 0 ? events.FindAll(e => e != null && EventCalendar.FallsOn(e, date)) : new List<InGameEvent>();
            if (c.day != null) c.day.Value = d <= 0 ? "" : date == today ? "<color=green>" + d.ToString(CultureInfo.InvariantCulture) + "</color>" : d.ToString(CultureInfo.InvariantCulture);
            if (c.events != null) c.events.Value = on.Count > 0 ? "Has Events" : "";
            var main = d > 0 ? EventCalendar.Main(on, date) : null;
            if (c.others != null)
                c.others.Value = main == null ? "" : OthersText(main, on);
            if (c.background != null)
            {
                c.background.Sprite = main?.banner;
                // A banner shows as drawn.
                c.background.Color = d <= 0 ? Lumora.Game.Scenes.Theme.Track : main?.banner != null ? Lumora.Game.Scenes.Theme.Lit : main != null ? Lumora.Game.Scenes.Theme.Card : Lumora.Game.Scenes.Theme.Row;
            }
            if (c.button != null) c.button.Interactable = d > 0;
            OtherIcons(c, main, on);
        }
        monthView?.SetActive(true);
        dayView?.SetActive(false);
        Preview();
    }

    /// <summary>With two or more events on the day, each of another type than the main one adds its icon.</summary>
    private static void OtherIcons(CalendarCell c, InGameEvent? main, List<InGameEvent> on)
    {
        if (c.icons == null) return;
        for (var i = c.icons.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(c.icons.GetChild(i).SceneObject);
        if (main == null || on.Count < 2 || c.iconPicture == null) return;
        foreach (var e in on)
            if (e.type != main.type && e.icon is { } icon) c.iconPicture(c.icons).Sprite = icon;
    }

    /// <summary>The day's main event and how many others of other types fall on it: "Hackathon +6".</summary>
    public static string OthersText(InGameEvent main, List<InGameEvent> on)
    {
        int others = on.Where(e => e.type != main.type).Select(e => e.type).Distinct().Count();
        return InGameEvent.DisplayName(main.type) + (others > 0 ? " +" + others.ToString(CultureInfo.InvariantCulture) : "");
    }

    public void Page(int by)
    {
        (year, month) = EventCalendar.Page(year, month, by);
        ShowMonth();
    }

    public void ShowDay(int dayNumber)
    {
        if (dayNumber <= 0) return;
        day = dayNumber;
        var date = new DateTime(year, month, day);
        if (title != null) title.Value = date.ToString("MMMM dd, yyyy", CultureInfo.CurrentCulture).ToUpperInvariant() + " | " + date.ToString("dddd", CultureInfo.CurrentCulture).ToUpperInvariant();
        if (dayList != null)
        {
            for (var i = dayList.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(dayList.GetChild(i).SceneObject);
            var day = EventCalendar.Day(Events, date);
            if (day.Count == 0) dayLine?.Invoke(dayList, "No events on this day.");
            else if (dayRow == null) foreach (var line in DayLines(Events, date)) dayLine?.Invoke(dayList, line);
            else foreach (var (hour, e, s) in day) dayRow(dayList).Show(hour, e, s);
        }
        monthView?.SetActive(false);
        dayView?.SetActive(true);
    }

    /// <summary>The day view's lines: each event at its start hour with its span and rewards.</summary>
    public static List<string> DayLines(IEnumerable<InGameEvent> events, DateTime date)
    {
        var lines = new List<string>();
        foreach (var (hour, e, s) in EventCalendar.Day(events, date))
            lines.Add(CalendarDayRow.HeadText(hour, e) + "  " + CalendarDayRow.DetailsText(e, s));
        return lines;
    }

    /// <summary>The running event on the player's map: who holds the war maps, or the schools' scores.</summary>
    public void Preview()
    {
        if (preview == null) return;
        preview.Value = PreviewText(InGameEventManager.Instance, InGame.InGameController.Instance?.mapManager?.map);
    }

    public static string PreviewText(InGameEventManager? events, Map? map)
    {
        if (events == null) return "";
        if (events.CheckEventMap(InGameEventType.Hackathon, map) && events.warManager is { } war)
        {
            var parts = new List<string>();
            for (var i = 0; i < WarManager.Slots && i < war.maps.Count; i++)
                parts.Add((war.maps[i]?.name ?? "?") + ": " + (war.guild_ids[i] == 0 ? "nobody" : "guild " + war.guild_ids[i].ToString(CultureInfo.InvariantCulture)));
            return "Hackathon  " + string.Join("   ", parts);
        }
        if (events.CheckEventMap(InGameEventType.UniversityClash, map))
        {
            var schools = Database.Instance?.schools.All;
            var parts = new List<string>();
            for (var i = 0; i < 3; i++)
                parts.Add((schools != null && i < schools.Count ? schools[i].name : "School " + (i + 1)) + ": " + events.schoolWarManager.scores[i].ToString(CultureInfo.InvariantCulture));
            return "University Clash  " + string.Join("   ", parts);
        }
        return "No event is running here.";
    }
}
