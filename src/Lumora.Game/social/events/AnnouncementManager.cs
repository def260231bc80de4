using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using Service;
using UI;

namespace Lumora.Game;

/// <summary>
/// The news board: the announcements whose window holds the game clock, latest first, one page each; a daily-login
/// page opens the attendance panel, a quest page its quest. It opens by itself on entering, once every daily-login
/// record has been asked for; the count of those answers starts again at every entry.
/// </summary>
public sealed class AnnouncementManager : Component
{
    public static AnnouncementManager? Instance => GameContext.Current?.Find<AnnouncementManager>();

    public Text? title, description, pageText;
    public Button? action;
    public Text? actionCaption;
    public readonly List<Model.DailyLogin> dailyLogins = new();
    public readonly List<Announcement> pages = new();
    public int page;
    /// <summary>Announcements processed since the last entry.</summary>
    public int ctr;
    private int _expected;
    private float _close;

    protected override void Awake() => GameContext.Of(Scene).SetFirst(this);
    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    private static DateTime Now => Client.Instance?.localTime ?? GameClock.Now;

    /// <summary>The window of an announcement: its game event's for an event one, its own for a normal one.</summary>
    public static Scheduler? Window(Announcement a) => a.announcementType switch
    {
        AnnouncementType.Event => a.gameEvent?.schedule,
        AnnouncementType.Normal => a.normalAnnouncement?.scheduler,
        _ => null,
    };

    public static List<Announcement> Current(DateTime now)
    {
        var list = new List<Announcement>();
        Database.Instance?.announcements.ForEach(a =>
        {
            if (Window(a) is { } w && (w.startText != null || w.start != default) && w.IsDateInside(now)) list.Add(a);
        });
        return list;
    }

    /// <summary>Entering the world: the records are asked for again and the count starts from zero.</summary>
    public void Entered(Model.Character character)
    {
        dailyLogins.Clear();
        ctr = 0;
        var current = Current(Now);
        _expected = current.Count;
        var service = GenericDataService.Instance;
        foreach (var a in current)
        {
            var e = a.gameEvent;
            if (a.announcementType == AnnouncementType.Event && e?.eventType == GameEventType.DailyLogin && service != null)
            {
                service.GetByMethod<Model.DailyLogin>(character.id.ToString(CultureInfo.InvariantCulture) + "/" + e.id.ToString(CultureInfo.InvariantCulture)
                    + "?uuid=" + Uri.EscapeDataString(Model.Profile.instance?.uuid ?? ""), (error, record) =>
                {
                    if (error != null) StaticItems.Instance?.confirmationPanel?.ShowError(error);
                    else if (record != null)
                    {
                        // The server's record replaces one the board made while waiting for it.
                        dailyLogins.RemoveAll(d => d.event_id == record.event_id);
                        dailyLogins.Add(record);
                    }
                    Counted();
                });
            }
            else Counted();
        }
    }

    private void Counted()
    {
        ctr++;
        StaticItems.Instance?.notification?.GetComponent<UINotificationManager>()?.ToggleNotifcation(UINotificationPanel.Announcement, _expected);
        if (ctr == _expected) SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("Announcement", true)) { SceneObject.SetActive(false); return; }
        pages.Clear();
        pages.AddRange(Current(Now).OrderByDescending(a => Window(a)!.start));
        page = Math.Clamp(page, 0, Math.Max(0, pages.Count - 1));
        Show();
    }

    public void Turn(int by)
    {
        if (pages.Count == 0) return;
        page = (page + by + pages.Count) % pages.Count;
        Show();
    }

    public static string Message(Announcement a) => NewsPage.Message(a, a.gameEvent);

    public void Show()
    {
        if (pages.Count == 0)
        {
            if (title != null) title.Value = "News";
            if (description != null) description.Value = "There is no news today.";
            if (pageText != null) pageText.Value = "";
            action?.SceneObject.SetActive(false);
            return;
        }
        var a = pages[page];
        if (title != null) title.Value = "News";
        if (description != null) description.Value = Message(a) + NewsPage.RewardLine(a, a.gameEvent);
        if (pageText != null) pageText.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(CultureInfo.InvariantCulture);
        var e = a.announcementType == AnnouncementType.Event ? a.gameEvent : null;
        action?.SceneObject.SetActive(e != null);
        if (e == null || action == null) return;
        action.OnClick.RemoveAllListeners();
        if (e.eventType == GameEventType.DailyLogin)
        {
            if (actionCaption != null) actionCaption.Value = "Attendance";
            int days = DailyAttendanceManager.DayOf(e, Now);
            action.Interactable = days >= 0 && days < (e.dailyLogin?.numDays ?? 0);
            action.OnClick.AddListener(() => OpenAttendance(e, days));
        }
        else
        {
            if (actionCaption != null) actionCaption.Value = "Open Quest";
            action.Interactable = e.quest?.quests is { Count: > 0 };
            action.OnClick.AddListener(() =>
            {
                SceneObject.SetActive(false);
                if (e.quest is { } q) InGame.InGameController.Instance?.questManager?.Open(q);
            });
        }
    }

    private void OpenAttendance(GameEvent e, int days)
    {
        var record = dailyLogins.Find(d => d.event_id == e.id);
        if (record == null)
        {
            // Opened before the record came: none claimed, and the server's later answer takes its place.
            record = new Model.DailyLogin { event_id = e.id, login_day = Enumerable.Repeat(false, Math.Max(0, e.dailyLogin?.numDays ?? 0)).ToList() };
            dailyLogins.Add(record);
        }
        SceneObject.SetActive(false);
        DailyAttendanceManager.Instance?.Show(e, record, days);
    }

    protected override void Update()
    {
        _close += Scene.Clock.UnscaledDeltaTime;
        if (_close < 1f) return;
        _close = 0f;
        // A page whose window has closed goes.
        var now = Now;
        if (pages.RemoveAll(a => Window(a) is not { } w || !w.IsDateInside(now)) > 0)
        {
            page = Math.Clamp(page, 0, Math.Max(0, pages.Count - 1));
            Show();
        }
    }
}
