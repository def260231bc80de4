/*
 * Checks the month grid's date arithmetic and the picking of a day's events by calling
 * EventCalendar directly, with no scene or database. Cell and DayAt are tested as inverses on the
 * same rows, followed by the month paging and day clamping. The last test hands in events built in
 * memory, so the result depends only on their schedules and the date passed.
 */
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The month grid's placement, month paging and the day's events by hour.</summary>
public sealed class EventCalendarTests
{
    [Theory]
    // year, month, day → row, column (Sunday first)
    [InlineData(2026, 8, 1, 0, 6)]    // August 2026 starts on a Saturday
    [InlineData(2026, 8, 31, 5, 1)]   // its 31st is a Monday in the sixth row
    [InlineData(2026, 2, 1, 0, 0)]    // February 2026 starts on a Sunday
    [InlineData(2026, 2, 28, 3, 6)]
    [InlineData(2026, 12, 25, 3, 5)]
    public void Days_sit_in_their_week_row_and_weekday_column(int year, int month, int day, int row, int column)
    {
        // 1 August 2026 has six blank cells before it, so the 31st is cell 6 + 30 = 36: row 36 / 7
        // = 5, column 36 % 7 = 1.
        Assert.Equal((row, column), EventCalendar.Cell(year, month, day));
        Assert.Equal(day, EventCalendar.DayAt(year, month, row, column));
    }

    [Fact]
    public void Cells_outside_the_month_are_empty()
    {
        // Day 0 marks an empty cell. Row 0, column 5 is the Friday before the 1st; row 5, column 2
        // would be day 32.
        Assert.Equal(0, EventCalendar.DayAt(2026, 8, 0, 5));
        Assert.Equal(0, EventCalendar.DayAt(2026, 8, 5, 2));
    }

    [Theory]
    [InlineData(2026, 12, 1, 2027, 1)]
    [InlineData(2026, 1, -1, 2025, 12)]
    [InlineData(2026, 6, 1, 2026, 7)]
    public void Paging_months_rolls_the_year(int year, int month, int by, int wantYear, int wantMonth)
        => Assert.Equal((wantYear, wantMonth), EventCalendar.Page(year, month, by));

    [Fact]
    public void A_day_31_paged_into_a_shorter_month_is_its_last_day()
        => Assert.Equal(30, EventCalendar.ClampDay(2026, 11, 31));

    [Fact]
    public void The_days_events_include_hour_zero_and_the_main_one_repeats_most_rarely()
    {
        var daily = new InGameEvent { type = InGameEventType.Pk, Schedules = { new Scheduler { startText = "2026-01-01 00:30:00", endText = "2026-01-01 01:00:00", repeatType = RepeatType.Daily } } };
        var weekly = new InGameEvent { type = InGameEventType.Hackathon, Schedules = { new Scheduler { startText = "2026-01-01 13:15:00", endText = "2026-01-01 14:00:00", repeatType = RepeatType.Weekly } } };
        // 1 January 2026, the schedules' date, is a Thursday too, so the weekly event falls on
        // this day.
        var thursday = new DateTime(2026, 6, 11);
        // The weekly event is passed first, yet hour 0 must come out first, so the result is
        // ordered by hour and not by input.
        var day = EventCalendar.Day(new[] { weekly, daily }, thursday);
        Assert.Equal(new[] { 0, 13 }, day.Select(d => d.hour));
        Assert.Same(weekly, EventCalendar.Main(new[] { daily, weekly }, thursday));
        Assert.Same(daily, EventCalendar.Main(new[] { daily, weekly }, thursday.AddDays(1)));
        Assert.False(EventCalendar.FallsOn(weekly, thursday.AddDays(1)));
    }
}
