using Lumora.Game;

namespace InGame;

/// <summary>Which time-of-day slot of the sky holds a moment of the game clock.</summary>
public static class SkySlots
{
    /// <summary>Moves a slot's window onto <paramref name="day"/>, keeping the stored hour and minute (seconds 0).</summary>
    public static void Anchor(Scheduler schedule, DateTime day)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        var s = schedule.start;
        var e = schedule.end;
        schedule.start = new DateTime(day.Year, day.Month, day.Day, s.Hour, s.Minute, 0, day.Kind);
        schedule.end = new DateTime(day.Year, day.Month, day.Day, e.Hour, e.Minute, 0, day.Kind);
    }

    /// <summary>
    /// Both ends count. A window whose end lies before its start on the same day runs through
    /// midnight (18:00 to 06:00 holds at 23:00 and at 03:00), so a night slot can show.
    /// </summary>
    public static bool Holds(Scheduler schedule, DateTime now)
    {
        var start = schedule.start.TimeOfDay;
        var end = schedule.end.TimeOfDay;
        var t = now.TimeOfDay;
        return end >= start ? t >= start && t <= end : t >= start || t <= end;
    }

    /// <summary>The last slot of the list that holds <paramref name="now"/>; <paramref name="fallback"/> when none does. Slots without a schedule are skipped.</summary>
    public static int Pick(IReadOnlyList<SkyTime?> slots, DateTime now, int fallback)
    {
        ArgumentNullException.ThrowIfNull(slots);
        int found = fallback;
        for (int i = 0; i < slots.Count; i++)
        {
            var schedule = slots[i]?.Scheduler;
            if (schedule == null) continue;
            if (Holds(schedule, now)) found = i;
        }
        return found;
    }
}
