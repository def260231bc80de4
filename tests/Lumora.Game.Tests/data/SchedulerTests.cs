/*
 * Checks when a Scheduler window counts as open, given its bounds as text or as DateTime values.
 * Both bounds belong to the window, and text that can't be parsed becomes DateTime.MinValue. A
 * bound is parsed on first use and then kept, so the order of writes and reads matters.
 */
using Xunit;

namespace Lumora.Game.Tests.Data;

public class SchedulerTests
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0);

    /// <summary>
    /// An unparsable bound counts as the earliest date, which opens a start but closes an end.
    /// Offsets are turned into universal time: 13:00+01:00 is 12:00, equal to now and inside, while
    /// 12:00+01:00 is 11:00 and already over.
    /// </summary>
    public static TheoryData<string?, string?, bool> Windows => new()
    {
        { "2026-03-01 12:00:00", "2026-03-02 00:00:00", true },   // start equal to now
        { "2026-03-01 00:00:00", "2026-03-01 12:00:00", true },   // end equal to now
        { "2026-03-01 10:00:00", "2026-03-01 11:59:59", false },
        { "2026-03-02 00:00:00", "2026-03-03 00:00:00", false },
        { "not a date", "2026-03-02 00:00:00", true },            // unparsable start: long ago
        { "not a date", "2026-02-01 00:00:00", false },
        { "2026-03-01 00:00:00", "garbage", false },              // unparsable end closes it
        { null, null, false },
        { "2026-03-01T11:00:00Z", "2026-03-01T13:00:00+01:00", true }, // designators as universal time
        { "2026-03-01T11:00:00Z", "2026-03-01T12:00:00+01:00", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Window_test(string? start, string? end, bool inside)
    {
        using var env = new TestEnv();
        // Set after TestEnv is built, because its constructor resets the clock source.
        GameClock.Source = () => Now;
        Assert.Equal(inside, new Scheduler { startText = start, endText = end }.IsDateInside());
    }

    [Fact]
    public void Start_one_tick_after_now_is_outside()
    {
        var s = new Scheduler { start = Now.AddTicks(1), end = Now.AddDays(1) };
        Assert.False(s.IsDateInside(Now));
        s.start = Now;
        Assert.True(s.IsDateInside(Now));
    }

    [Fact]
    public void Bounds_are_parsed_once_and_writes_replace_them()
    {
        var s = new Scheduler { startText = "2026-01-01 00:00:00", endText = "2026-01-02 00:00:00" };
        var first = s.start;
        s.startText = "2030-01-01 00:00:00";
        // Reading start above fixed the parsed value, so the later text no longer changes it.
        Assert.Equal(first, s.start);
        // Without this write the window would end on 2 January and the May date would fall
        // outside.
        s.end = new DateTime(2026, 6, 1);
        Assert.True(s.IsDateInside(new DateTime(2026, 5, 1)));
        Assert.Equal(DateTime.MinValue, Scheduler.Parse("31/31/2026"));
    }
}
