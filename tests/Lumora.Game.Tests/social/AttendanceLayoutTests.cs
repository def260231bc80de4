/*
 * Checks the calculations behind the daily-login and mail reward displays by calling static
 * methods directly, with no engine host. DayOf turns a date into a zero-based day index, the same
 * kind of index that Layout takes as today.
 */
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>Each day of a daily-login event: claimed, missed, today's (or waiting for the server) or later.</summary>
public sealed class AttendanceLayoutTests
{
    private const AttendanceDay C = AttendanceDay.Claimed, M = AttendanceDay.Missed, T = AttendanceDay.Today, L = AttendanceDay.Later, W = AttendanceDay.Waiting;

    /// <summary>
    /// Each row holds the claimed record, today's index, the waiting flag and the states wanted for
    /// a four-day plan. In the first, today is 2: day 0 is claimed, day 1 missed, day 2 today's and
    /// day 3 later.
    /// </summary>
    public static TheoryData<bool[], int, bool, AttendanceDay[]> Cases => new()
    {
        { new[] { true, false, false, false }, 2, false, new[] { C, M, T, L } },
        { new[] { true, true, true, false }, 3, false, new[] { C, C, C, T } },
        { new[] { false, false, true, false }, 2, false, new[] { M, M, C, L } },   // today already claimed
        { new[] { false, false }, 0, true, new[] { W, L, L, L } },                 // a record shorter than the plan
        { new bool[0], 7, false, new[] { M, M, M, M } },                           // past the event's days
        { new[] { false, false, false, false }, -1, false, new[] { L, L, L, L } }, // before it starts
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Days_are_laid_out_by_the_record_and_today(bool[] claimed, int today, bool waiting, AttendanceDay[] want)
        => Assert.Equal(want, DailyAttendanceManager.Layout(4, claimed, today, waiting));

    [Fact]
    public void Today_is_the_whole_days_since_the_event_began()
    {
        var e = new GameEvent { schedule = new Scheduler { startText = "2026-01-01 00:00:00", endText = "2026-01-08 00:00:00" } };
        Assert.Equal(0, DailyAttendanceManager.DayOf(e, new DateTime(2026, 1, 1, 23, 59, 0)));
        Assert.Equal(2, DailyAttendanceManager.DayOf(e, new DateTime(2026, 1, 3, 12, 0, 0)));
        // Half a day before the start is -0.5 days, which must round down to -1; cutting it to 0
        // would make the event look begun.
        Assert.Equal(-1, DailyAttendanceManager.DayOf(e, new DateTime(2025, 12, 31, 12, 0, 0)));
    }

    [Theory]
    [InlineData(12500, "Gold: 12,500")]
    [InlineData(0, "")]
    public void Gold_reads_with_thousands(long gold, string want) => Assert.Equal(want, MailRewardPopup.GoldText(gold));
}
