/*
 * Drives InGameEventManager from JSON schedules and times the tests choose. Manager creates the
 * component and replaces the shared Database with two maps, three schools and the given events. A
 * test then builds the day's entries with FilterEvents or ReInit, calls Step once per simulated
 * second where states matter, and reads entries back by hour through GetEvents. The theories on
 * Takes and Occurrence need none of that and call the static rules directly.
 */
using System.Globalization;
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>Today's event entries from the static schedules, and each entry's walk through its states on a stepped clock.</summary>
public sealed class EventSchedulerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initializer enters a
    /// scene before the test body runs.
    /// </summary>
    private readonly Scene _scene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// The argument is the inside of a JSON array, so several Event strings must be joined with
    /// commas. Map 7 is Arena and map 8 is Yard; the venue test looks them up by these ids.
    /// </summary>
    private InGameEventManager Manager(string events)
    {
        var m = new SceneObject(_scene, "events").AddComponent<InGameEventManager>();
        Database.Set(Database.Read("{\"map\":[{\"id\":7,\"name\":\"Arena\"},{\"id\":8,\"name\":\"Yard\"}],\"school\":[{\"id\":1,\"name\":\"North\"},{\"id\":2,\"name\":\"South\"},{\"id\":3,\"name\":\"East\"}],\"InGameEvents\":[" + events + "]}"));
        return m;
    }

    /// <summary>
    /// Builds one event with a single schedule. The type and repeat numbers are the enum values as
    /// the database stores them, and maps is raw JSON, by default an empty list.
    /// </summary>
    private static string Event(int type, string start, string end, int repeat, string maps = "[]")
        => "{\"type\":" + type + ",\"Maps\":" + maps + ",\"Schedules\":[{\"start\":\"" + start + "\",\"end\":\"" + end + "\",\"repeatType\":" + repeat + "}]}";

    /// <summary>
    /// Asks for one hour at a time, from 0 to 23, so the list is in hour order. An entry returned
    /// under two hours would be listed twice and break the counts in the caller. The date is the
    /// day the caller filters for.
    /// </summary>
    private static List<(int hour, int minute, int length)> Entries(InGameEventManager m)
    {
        var all = new List<(int, int, int)>();
        for (var h = 0; h < 24; h++)
            foreach (var e in m.GetEvents(new DateTime(2026, 6, 1, h, 0, 0)))
                all.Add((e.Start.Hour, e.Start.Minute, (int)(e.End - e.Start).TotalMinutes));
        return all;
    }

    [Fact]
    public void An_hourly_schedule_stands_for_each_hour_once_and_hourly2_for_every_second_hour()
    {
        // Repeat kind 1 turns one row into 24 schedules and kind 2 turns one into 12. The starts
        // at minute 15 and minute 0 let the assertions tell the two events apart in the merged
        // list.
        var m = Manager(Event(0, "2026-01-01 10:15:00", "2026-01-01 10:45:00", 1) + "," + Event(1, "2026-01-01 01:00:00", "2026-01-01 01:30:00", 2));
        Assert.Equal(24, Database.Instance!.InGameEventsDict[InGameEventType.Pk].Schedules.Count);
        Assert.Equal(12, Database.Instance!.InGameEventsDict[InGameEventType.Hackathon].Schedules.Count);
        // A second install call (a login) adds nothing.
        m.Init();
        Assert.Equal(24, Database.Instance!.InGameEventsDict[InGameEventType.Pk].Schedules.Count);
        // Midnight lies before all the end times, so no entry can be over yet and the full day is
        // expected.
        m.FilterEvents(new DateTime(2026, 6, 1, 0, 0, 0));
        var pk = Entries(m).Where(e => e.minute == 15).ToList();
        Assert.Equal(24, pk.Count);
        Assert.Equal(Enumerable.Range(0, 24), pk.Select(e => e.hour));
        Assert.All(pk, e => Assert.Equal(30, e.length));
        var hack = Entries(m).Where(e => e.minute == 0).Select(e => e.hour).ToList();
        // From 01:00 in steps of two hours: i = 0 gives 1, i = 11 gives 23, so the odd hours are
        // expected.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i * 2 + 1) % 24).OrderBy(h => h), hack);
    }

    /// <summary>
    /// Kind 3 is taken on a date other than its own, 4 needs the same weekday, 5 the same day of
    /// the month, 6 the same month and day whatever the year. Kind 0 and the undefined 9 are
    /// refused even when the dates are equal.
    /// </summary>
    [Theory]
    // repeat kind, schedule date, today, taken
    [InlineData(3, "2026-01-01", "2026-06-10", true)]
    [InlineData(4, "2026-01-05", "2026-06-08", true)]   // both Mondays
    [InlineData(4, "2026-01-05", "2026-06-09", false)]
    [InlineData(5, "2026-01-09", "2026-06-09", true)]
    [InlineData(5, "2026-01-09", "2026-06-10", false)]
    [InlineData(6, "2025-06-09", "2026-06-09", true)]
    [InlineData(6, "2026-07-09", "2026-06-09", false)]
    [InlineData(0, "2026-06-09", "2026-06-09", false)]
    [InlineData(9, "2026-06-09", "2026-06-09", false)]
    public void A_schedule_is_taken_by_its_repeat_kind_and_date(int repeat, string date, string today, bool taken)
    {
        var s = new Scheduler { startText = date + " 20:00:00", endText = date + " 20:30:00", repeatType = (RepeatType)repeat };
        Assert.Equal(taken, InGameEventManager.Takes(s, DateTime.Parse(today, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The end itself still counts: at 20:45 the entry is there, at 20:50 it is gone. An end
    /// earlier than the start moves to the next day, so 23:30 to 00:30 ends a day later, while an
    /// equal start and end stay on the same day.
    /// </summary>
    [Theory]
    // start, end, now → entry start and end (hh:mm, day offset of the end) or none
    [InlineData("20:00", "20:45", "20:10", "20:00", "20:45", 0)]
    [InlineData("20:00", "20:45", "20:50", null, null, 0)]
    [InlineData("20:00", "20:45", "20:45", "20:00", "20:45", 0)]
    [InlineData("23:30", "00:30", "12:00", "23:30", "00:30", 1)]
    [InlineData("10:00", "10:00", "09:00", "10:00", "10:00", 0)]
    public void An_entry_takes_the_time_of_day_on_today(string start, string end, string now, string? wantStart, string? wantEnd, int endDays)
    {
        var day = new DateTime(2026, 6, 9);
        var s = new Scheduler { startText = "2026-01-01 " + start + ":00", endText = "2026-01-01 " + end + ":00", repeatType = RepeatType.Daily };
        var at = InGameEventManager.Occurrence(s, day + TimeSpan.Parse(now, CultureInfo.InvariantCulture));
        if (wantStart == null) { Assert.Null(at); return; }
        Assert.Equal(day + TimeSpan.Parse(wantStart, CultureInfo.InvariantCulture), at!.Value.start);
        Assert.Equal(day.AddDays(endDays) + TimeSpan.Parse(wantEnd!, CultureInfo.InvariantCulture), at.Value.end);
    }

    [Fact]
    public void An_entry_goes_idle_pending_start_end_on_the_stepped_clock()
    {
        var m = Manager(Event(0, "2026-01-01 20:00:00", "2026-01-01 20:02:00", 3, "[{\"map_id\":7,\"map_ids\":[8]}]"));
        var t = new DateTime(2026, 6, 9, 19, 50, 0);
        m.ReInit(t);
        // The entry is fetched once, before the loop. Step has to change this same object; if it
        // replaced the entry, the recorded states would never leave Idle.
        var entry = m.GetEvents(new DateTime(2026, 6, 9, 20, 0, 0)).Single();
        var states = new List<InGameEventTimeState>();
        // 900 seconds from 19:50:00 reach 20:04:59, well past the end at 20:02.
        for (var s = 0; s < 15 * 60; s++)
        {
            m.Step(t, eventChannel: true);
            // Only changes are recorded, so the list shows the order of the states and would also
            // reveal a step back.
            if (states.Count == 0 || states[^1] != entry.state) states.Add(entry.state);
            // At 5 minutes and 2 seconds before the start the entry must still be Idle, which
            // bounds how early Pending may begin.
            if (t == new DateTime(2026, 6, 9, 19, 54, 58)) Assert.Equal(InGameEventTimeState.Idle, entry.state);
            if (t == new DateTime(2026, 6, 9, 20, 0, 30))
            {
                Assert.True(m.CheckEvent(t, InGameEventType.Pk));
                Assert.Equal("PK ends in", entry.RowDetails);
                // From 20:00:30 to the end at 20:02:00 there are 90 seconds left.
                Assert.Equal("1m 30s", entry.RowTime);
            }
            t = t.AddSeconds(1);
        }
        Assert.Equal(new[] { InGameEventTimeState.Idle, InGameEventTimeState.Pending, InGameEventTimeState.Start, InGameEventTimeState.End }, states);
        Assert.False(entry.HasRow);
        // The announced time follows the current culture, so the expected text is formatted the
        // same way and the test passes under any locale. The end adds no message.
        Assert.Equal(new[] { "PK will start at " + new DateTime(2026, 6, 9, 20, 0, 0).ToString("T", CultureInfo.CurrentCulture), "PK has started." }, m.said);
    }

    [Fact]
    public void An_event_counts_as_running_only_within_its_start_hour_and_on_its_own_venue()
    {
        // The event starts at 20:50 and ends at 21:30, so it crosses an hour boundary. Its map_id
        // is Arena, while Yard appears only in map_ids.
        var m = Manager(Event(1, "2026-01-01 20:50:00", "2026-01-01 21:30:00", 3, "[{\"map_id\":7,\"map_ids\":[8]}]"));
        var t = new DateTime(2026, 6, 9, 20, 40, 0);
        m.ReInit(t);
        var arena = Database.Instance!.maps.Item(7);
        var yard = Database.Instance!.maps.Item(8);
        // The checks inside the loop are given no time, so the game clock is moved to t before
        // each step.
        using var clock = new ClockOf(_scene);
        for (; t < new DateTime(2026, 6, 9, 21, 10, 0); t = t.AddSeconds(1))
        {
            clock.Set(t);
            m.Step(t, eventChannel: true);
            if (t == new DateTime(2026, 6, 9, 20, 55, 0))
            {
                Assert.True(m.CheckEventMap(InGameEventType.Hackathon, arena));
                // Being listed in map_ids does not make Yard the venue, and a null map is answered
                // with false.
                Assert.False(m.CheckEventMap(InGameEventType.Hackathon, yard));
                Assert.False(m.CheckEventMap(InGameEventType.Hackathon, null));
                Assert.False(m.CheckEvent(InGameEventType.Pk));
            }
        }
        // 21:10 lies before the end (21:30), but in another hour than the start: the hour cut.
        Assert.False(m.CheckEvent(t, InGameEventType.Hackathon));
        Assert.False(m.GetEvents(new DateTime(2026, 6, 9, 20, 0, 0)).Single().HasRow);
    }

    [Fact]
    public void On_an_ordinary_channel_nothing_leaves_idle()
    {
        var m = Manager(Event(0, "2026-01-01 20:00:00", "2026-01-01 20:30:00", 3));
        var t = new DateTime(2026, 6, 9, 19, 58, 0);
        m.ReInit(t);
        // Ten minutes from 19:58 carry the clock across the start at 20:00, so only the channel
        // flag can be what holds the entry in Idle.
        for (var s = 0; s < 600; s++, t = t.AddSeconds(1)) m.Step(t, eventChannel: false);
        Assert.Equal(InGameEventTimeState.Idle, m.GetEvents(new DateTime(2026, 6, 9, 20, 0, 0)).Single().state);
        Assert.False(m.CheckEvent(t, InGameEventType.Pk));
        Assert.Empty(m.said);
    }

    [Fact]
    public void The_day_change_builds_the_next_day()
    {
        var m = Manager(Event(0, "2026-01-01 00:02:00", "2026-01-01 00:10:00", 4) + "," + Event(2, "2026-01-01 23:58:00", "2026-01-01 23:59:00", 3));
        // 2026-01-01 is a Thursday: the weekly PK runs on Thursdays.
        var t = new DateTime(2026, 6, 10, 23, 57, 0);
        m.ReInit(t);
        // 10 June 2026 is a Wednesday, so the Thursday event has no entry in hour 0 of the day
        // first built.
        Assert.Empty(m.GetEvents(new DateTime(2026, 6, 10, 0, 0, 0)));
        // Eight minutes of steps end at 00:05 on Thursday, between 00:02 and 00:10. The event can
        // run then only if stepping past midnight built the new day's entries.
        for (var s = 0; s < 8 * 60; s++, t = t.AddSeconds(1)) m.Step(t, eventChannel: true);
        Assert.True(m.CheckEvent(t, InGameEventType.Pk));
    }

    /// <summary>Points the game clock at a time the test sets.</summary>
    private sealed class ClockOf : IDisposable
    {
        private DateTime _now;
        /// <summary>
        /// The lambda reads the field on each call, so Set takes effect without assigning the
        /// source again.
        /// </summary>
        public ClockOf(Scene scene) { using (scene.Enter()) GameClock.Source = () => _now; }
        public void Set(DateTime t) => _now = t;
        public void Dispose() { }
    }
}
