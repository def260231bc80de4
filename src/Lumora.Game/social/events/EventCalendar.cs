namespace Lumora.Game;

/// <summary>The calendar's arithmetic: where a day sits in the month grid, paging months, and which events fall on a day at which hour.</summary>
public static class EventCalendar
{
    public const int Columns = 7, Rows = 6;

    /// <summary>The grid cell (week row, weekday column, Sunday first) of a day of a month.</summary>
    public static (int row, int column) Cell(int year, int month, int day)
    {
        int a = (int)new DateTime(year, month, 1).DayOfWeek + day;
        return ((a + Columns - 1) / Columns - 1, (a - 1) % Columns);
    }

    /// <summary>The day number a cell shows, or 0 for a cell outside the month.</summary>
    public static int DayAt(int year, int month, int row, int column)
    {
        int d = Columns * row + column - (int)new DateTime(year, month, 1).DayOfWeek + 1;
        return d >= 1 && d <= DateTime.DaysInMonth(year, month) ? d : 0;
    }

    /// <summary>The month after (December rolls into January of the next year) or before.</summary>
    public static (int year, int month) Page(int year, int month, int by)
    {
        int m = year * 12 + (month - 1) + by;
        int y = Math.Clamp(m / 12, 1, 9998);
        return (y, m / 12 == y ? m % 12 + 1 : (by > 0 ? 12 : 1));
    }

    /// <summary>A day in a month paged to: the same day, or the month's last when it has fewer days.</summary>
    public static int ClampDay(int year, int month, int day) => Math.Clamp(day, 1, DateTime.DaysInMonth(year, month));

    /// <summary>Whether any of an event's schedules (the hourly copies included) has an occurrence on the date.</summary>
    public static bool FallsOn(InGameEvent e, DateTime date)
    {
        foreach (var s in e.Schedules ?? new())
            if (s != null && InGameEventManager.Takes(s, date)) return true;
        return false;
    }

    /// <summary>The events of the day by start hour (hour 0 included), in hour order and then list order.</summary>
    public static List<(int hour, InGameEvent e, Scheduler s)> Day(IEnumerable<InGameEvent> events, DateTime date)
    {
        var day = new List<(int, InGameEvent, Scheduler)>();
        foreach (var e in events)
            foreach (var s in e?.Schedules ?? new())
                if (s != null && InGameEventManager.Takes(s, date)) day.Add((s.start.Hour, e!, s));
        return day.OrderBy(d => d.Item1).ToList();
    }

    /// <summary>The day's main event: the one whose schedules repeat most rarely (the earlier on a tie).</summary>
    public static InGameEvent? Main(IReadOnlyList<InGameEvent> events, DateTime date)
    {
        InGameEvent? best = null;
        int rank = -1;
        foreach (var e in events)
            foreach (var s in e.Schedules ?? new())
                if (s != null && InGameEventManager.Takes(s, date) && (int)s.repeatType > rank) { rank = (int)s.repeatType; best = e; }
        return best;
    }
}
