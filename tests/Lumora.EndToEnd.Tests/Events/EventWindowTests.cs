using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The event windows in a window on the event channel in the first week of January: the news board, the calendar, the mailbox with its reward popup, the streamer panel during a war.</summary>
[Collection(WindowCollection.Name)]
public class EventWindowTests
{
    private static int Count(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (what(p[x, y])) n++;
        return n;
    }

    private static bool Edge((byte R, byte G, byte B) c) =>
        Math.Abs(c.R - Theme.PanelEdge.R8) < 24 && Math.Abs(c.G - Theme.PanelEdge.G8) < 24 && Math.Abs(c.B - Theme.PanelEdge.B8) < 24;

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_news_board_the_calendar_the_mailbox_and_the_streamer_panel_show_over_the_world()
    {
        string news = TestWindow.PicturePath("event-news"), calendarShot = TestWindow.PicturePath("event-calendar"),
            mailShot = TestWindow.PicturePath("event-mailbox"), streamerShot = TestWindow.PicturePath("event-streamer"),
            attendanceShot = TestWindow.PicturePath("event-attendance"), listShot = TestWindow.PicturePath("event-mail-list"),
            rowsShot = TestWindow.PicturePath("event-rows"), dayShot = TestWindow.PicturePath("event-calendar-day");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f), Channel = 2 })
        {
            h.Stack.Game.ServerTicks = () => new DateTime(2026, 1, 3, 20, 0, 10).Ticks;
            h.Prepare = id => h.Stack.Game.World!.SendMail(id, 1);
            // The pictures the calendar shows: the events' banners and icons, the reward items' logos.
            Lumora.Engine.Assets.AssetBundles.Register(Lumora.Engine.Assets.BundleArchive.Open(Lumora.ContentBuilder.SampleBundles.InterfaceBundle(), Lumora.ContentBuilder.SampleBundles.Interface));
            Lumora.Engine.Assets.AssetBundles.Register(Lumora.Engine.Assets.BundleArchive.Open(Lumora.ContentBuilder.SampleScenery.Bundle(), Lumora.ContentBuilder.SampleScenery.Name));
            h.EnterWorld();
            var scene = h.Host.Scene;
            var board = scene.FindObjectOfType<AnnouncementManager>(true)!;
            Assert.True(h.Pump(() => board.SceneObject.ActiveSelf, 10), "the news board did not open by itself");
            h.Frames(30);
            Assert.True(board.pages.Count >= 2, "pages: " + board.pages.Count);
            Assert.True(RaylibBackend.SaveScreenshot(news), "screenshot " + news);
            // The daily-login page's button opens the attendance panel: the third day is today's.
            board.action!.OnClick.Invoke();
            var attendance = scene.FindObjectOfType<DailyAttendanceManager>(true)!;
            Assert.True(attendance.SceneObject.ActiveSelf && !board.SceneObject.ActiveSelf);
            Assert.Equal(2, attendance.days);
            h.Frames(30);
            Assert.True(RaylibBackend.SaveScreenshot(attendanceShot), "screenshot " + attendanceShot);
            attendance.SceneObject.SetActive(false);

            var calendar = scene.FindObjectOfType<CalendarPage>(true)!;
            calendar.SceneObject.SetActive(true);
            h.Frames(30);
            Assert.Equal((2026, 1), (calendar.year, calendar.month));
            Assert.Contains(calendar.cells, c => c.dayNumber == 3 && c.events!.Value == "Has Events");
            Assert.True(RaylibBackend.SaveScreenshot(calendarShot), "screenshot " + calendarShot);
            // The 3rd: the main event's banner, the others' icons; tapped, the day view with each event's icon and reward pictures.
            var third = calendar.cells.First(c => c.dayNumber == 3);
            Assert.NotNull(third.background!.Sprite);
            Assert.True(third.icons!.ChildCount > 0, "no icons of the other events");
            third.button!.OnClick.Invoke();
            h.Frames(30);
            var rows = calendar.dayList!.SceneObject.GetComponentsInChildren<CalendarDayRow>();
            Assert.NotEmpty(rows);
            Assert.All(rows, r => Assert.NotNull(r.icon!.Sprite));
            Assert.Contains(rows, r => r.rewards!.ChildCount > 0);
            Assert.True(RaylibBackend.SaveScreenshot(dayShot), "screenshot " + dayShot);
            calendar.SceneObject.SetActive(false);

            // The HUD's Mail entry, then the mail's claim: the popup shows once the server granted it.
            var entry = h.World.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Mail");
            entry.OnClick.Invoke();
            var page = scene.FindObjectOfType<MailboxPage>(true)!;
            Assert.True(h.Pump(() => page.rows.Count == 1, 10), "the mail is not listed");
            page.Select(page.rows[0]);
            h.Frames(30);
            Assert.True(RaylibBackend.SaveScreenshot(listShot), "screenshot " + listShot);
            page.Claim();
            Assert.True(h.Pump(() => page.popup!.SceneObject.ActiveSelf, 10), "no reward popup");
            h.Frames(30);
            Assert.Contains(page.popup!.shown, s => s.EndsWith("x3", StringComparison.Ordinal));
            Assert.True(RaylibBackend.SaveScreenshot(mailShot), "screenshot " + mailShot);
            page.popup.Hide();
            page.SceneObject.SetActive(false);

            // A war on the event channel: a holder, the school scores, the Hackathon running.
            var world = h.Stack.Game.World!;
            // The stand-in counts from the time it gave the client: the same events run on both sides.
            Assert.True(world.IsEventRunning(1, 2), "the stand-in does not run the Hackathon");
            world.SetWarHolder(0, 57, "Owls");
            world.SetWarHolder(2, 9, "Foxes");
            world.SetSchoolWar(120, 85, 40);
            var events = InGameEventManager.Instance!;
            Assert.True(h.Pump(() => events.warManager!.guild_ids[2] == 9 && events.schoolWarManager.scores[0] == 120, 10), "the war never arrived");
            Assert.True(h.Pump(() => events.CheckEvent(InGameEventType.Hackathon), 10), "the Hackathon does not run");
            var streamer = scene.FindObjectOfType<StreamerPanel>(true)!;
            streamer.tab = 1;
            streamer.SceneObject.SetActive(true);
            h.Frames(30);
            Assert.StartsWith("Ends in", streamer.hackathonTime!.Value, StringComparison.Ordinal);
            Assert.EndsWith("Owls", streamer.holders[0].Value, StringComparison.Ordinal);
            Assert.True(RaylibBackend.SaveScreenshot(streamerShot), "screenshot " + streamerShot);
            // Back over the world: the event list under the map's name counts down the running events.
            streamer.SceneObject.SetActive(false);
            // The list starts folded; the Events button unfolds it.
            Assert.False(events.eventParentHider!.ActiveSelf);
            h.World.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "EventsButton").OnClick.Invoke();
            h.Frames(30);
            Assert.True(events.eventParentHider.ActiveSelf);
            Assert.True(RaylibBackend.SaveScreenshot(rowsShot), "screenshot " + rowsShot);
        }
        foreach (var shot in new[] { news, calendarShot, dayShot, mailShot, streamerShot, attendanceShot, listShot })
            using (var p = new Picture(shot))
                Assert.True(Count(p, 0, 0, p.Width, p.Height, Edge) > 1000, "no framed window in " + shot);
    }
}
