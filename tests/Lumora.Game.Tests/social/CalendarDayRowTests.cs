/*
 * Builds the calendar window on a headless host with an empty database and checks one daily event
 * in two views. The row is made by the page's own dayRow factory and filled through Show; the
 * month cell is filled by ShowMonth, which needs the event in the database first.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The calendar window's day view and month cells as the window builds them.</summary>
public sealed class CalendarDayRowTests
{
    [Fact]
    public void An_event_without_icon_or_reward_template_reads_NA_without_a_picture_or_a_strip_and_one_event_adds_no_icon()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend());
        // With nothing in the database, reward_id 99 finds no template, which leads to the N/A
        // text below.
        Database.Set(Database.Read("{}"));
        var canvas = new SceneObject(host.Scene, "canvas", null, ui: true).AddComponent<Canvas>();
        var page = CalendarWindow.Build(canvas.Transform);
        var hackathon = new InGameEvent
        {
            type = InGameEventType.Hackathon, reward_id = 99,
            Schedules = { new Scheduler { startText = "2026-01-01 13:15:00", endText = "2026-01-01 14:00:00", repeatType = RepeatType.Daily } },
        };

        var row = page.dayRow!(page.dayList!);
        row.Show(13, hackathon, hackathon.Schedules[0]);

        Assert.Equal("13:00  " + InGameEvent.DisplayName(InGameEventType.Hackathon).ToUpperInvariant(), row.head!.Value);
        // The heading uses the 24-hour clock and the details the 12-hour one, so 13:15 reads 01:15
        // PM.
        Assert.Equal("Start Time: 01:15 PM - 02:00 PM   REWARDS: N/A", row.details!.Value);
        Assert.False(row.icon!.SceneObject.ActiveSelf);
        Assert.False(row.rewards!.SceneObject.ActiveSelf);
        // A day with a single event: "Has Events" and no icons.
        Database.Instance!.InGameEvents.Add(hackathon);
        page.SceneObject.SetActive(true);
        page.ShowMonth();
        // The schedule starts on the first of a month; its daily repeat is what puts the event on
        // day 3.
        var cell = page.cells.First(c => c.dayNumber == 3);
        Assert.Equal("Has Events", cell.events!.Value);
        Assert.Equal(0, cell.icons!.ChildCount);
    }
}
