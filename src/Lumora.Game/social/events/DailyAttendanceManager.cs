using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using Service;

namespace Lumora.Game;

/// <summary>
/// The daily attendance panel: one slot a day with its reward, claimed, missed, today's or later. Today's claim
/// (108) is shown as granted only once the server's record says the day is claimed.
/// </summary>
public sealed class DailyAttendanceManager : Component
{
    public static DailyAttendanceManager? Instance => GameContext.Current?.Find<DailyAttendanceManager>();

    public Transform? parent;
    public Func<Transform, (Text text, Button button)>? slot;
    public Text? title;
    public MailRewardPopup? popup;
    public GameEvent? gameEvent;
    public Model.DailyLogin? record;
    public int days;
    public bool waiting;

    protected override void Awake() => GameContext.Of(Scene).SetFirst(this);
    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    /// <summary>Whole days from the event's start to <paramref name="now"/>: the index of today's reward.</summary>
    public static int DayOf(GameEvent e, DateTime now) => (int)Math.Floor((now - e.schedule.start).TotalDays);

    /// <summary>Each day's state, one per reward (a record shorter than the plan counts the rest unclaimed).</summary>
    public static List<AttendanceDay> Layout(int rewards, IReadOnlyList<bool> claimed, int today, bool waiting)
    {
        var list = new List<AttendanceDay>(rewards);
        for (var d = 0; d < rewards; d++)
        {
            bool done = d < claimed.Count && claimed[d];
            list.Add(done ? AttendanceDay.Claimed : d < today ? AttendanceDay.Missed : d == today ? (waiting ? AttendanceDay.Waiting : AttendanceDay.Today) : AttendanceDay.Later);
        }
        return list;
    }

    public static string DayText(int d, Reward? r, AttendanceDay state)
    {
        var parts = new List<string>();
        foreach (var e in r?.equipments ?? new()) parts.Add(MailRewardPopup.ItemText(e));
        if (r != null && r.gold > 0) parts.Add(MailRewardPopup.GoldText(r.gold));
        return "Day " + (d + 1).ToString(CultureInfo.InvariantCulture) + "   " + string.Join(", ", parts) + "   " + state switch
        {
            AttendanceDay.Claimed => "Claimed",
            AttendanceDay.Missed => "Missed",
            AttendanceDay.Today => "Today",
            AttendanceDay.Waiting => "Claiming...",
            _ => "",
        };
    }

    public void Show(GameEvent e, Model.DailyLogin r, int today)
    {
        gameEvent = e;
        record = r;
        days = today;
        SceneObject.SetActive(true);
        Fill();
    }

    public void Fill()
    {
        if (parent == null || gameEvent == null || record == null) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(parent.GetChild(i).SceneObject);
        if (title != null) title.Value = "Daily attendance";
        var rewards = gameEvent.dailyLogin?.rewards ?? new();
        var layout = Layout(rewards.Count, record.login_day, days, waiting);
        for (var d = 0; d < layout.Count; d++)
        {
            if (slot == null) break;
            var (text, button) = slot(parent);
            text.Value = DayText(d, rewards[d], layout[d]);
            button.Interactable = layout[d] == AttendanceDay.Today;
            button.OnClick.AddListener(Claim);
        }
    }

    /// <summary>Today's reward: the server decides (room, once a day); the record read back shows what it granted.</summary>
    public void Claim()
    {
        if (gameEvent == null || record == null || waiting) return;
        var rewards = gameEvent.dailyLogin?.rewards ?? new();
        if (days < 0 || days >= rewards.Count || (days < record.login_day.Count && record.login_day[days])) return;
        waiting = true;
        Client.Instance?.Send(MessageTypes.attendance, new ShortMessage(gameEvent.id), true);
        Fill();
        // The request has no answer of its own: the record is read again after the server has had the message.
        Confirm(0);
    }

    private float _confirmIn = -1f;
    private int _tries;

    private void Confirm(int tries)
    {
        _tries = tries;
        _confirmIn = 1f;
    }

    protected override void Update()
    {
        if (_confirmIn < 0f) return;
        _confirmIn -= Scene.Clock.UnscaledDeltaTime;
        if (_confirmIn > 0f) return;
        _confirmIn = -1f;
        Reload();
    }

    private void Reload()
    {
        var e = gameEvent;
        int character = Client.Instance?.characterId ?? 0;
        var service = GenericDataService.Instance;
        if (e == null || service == null || character <= 0) { waiting = false; return; }
        int day = days;
        service.GetByMethod<Model.DailyLogin>(character.ToString(CultureInfo.InvariantCulture) + "/" + e.id.ToString(CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(Model.Profile.instance?.uuid ?? ""), (error, fresh) =>
        {
            if (error == null && fresh != null && record != null)
            {
                record.login_day = fresh.login_day;
                if (day < fresh.login_day.Count && fresh.login_day[day])
                {
                    waiting = false;
                    var r = e.dailyLogin.rewards[day];
                    popup?.SetRewardItems(r.equipments ?? new(), r.gold);
                    Fill();
                    return;
                }
            }
            // Not granted (yet): a few more looks, then the day is offered again.
            if (_tries < 3) { Confirm(_tries + 1); return; }
            waiting = false;
            Fill();
        });
    }
}
