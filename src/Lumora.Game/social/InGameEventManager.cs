using System.Globalization;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace Lumora.Game;

/// <summary>
/// The timed-event scheduler of the scene: today's occurrences of the recurring events, grouped by the hour
/// they start in and stepped once a second on the game clock while the player is on an event channel, and
/// the three war holders the event listener writes.
/// </summary>
public partial class InGameEventManager : Component
{
    /// <summary>The scheduler in the current scene (inactive objects included), or null when there is none.</summary>
    public static InGameEventManager? Instance => Lumora.Game.GameContext.Current?.Find<InGameEventManager>();

    /// <summary>The server time the event checks count from; set at every login, then at every step.</summary>
    public DateTime previousTime;

    public SchoolWarManager schoolWarManager = new();
    public TowerWarManager towerWarManager = new();
    /// <summary>The clock row at the top of the list: the date and the time of the game clock.</summary>
    public Text? clockDate, clockTime;
    /// <summary>Where the entries' rows go, and the frame that folds around the list.</summary>
    public Transform? eventParent;
    public SceneObject? eventParentHider;
    /// <summary>The end of a PK hour: a duel fought in a danger zone stops (the duel feature listens).</summary>
    public event Action? PkEnded;
    /// <summary>Each step, after the entries: the event preview's per-second refresh.</summary>
    public event Action<DateTime>? Stepped;

    private WarManager? _warManager;
    private Database? _warManagerFor;
    private Database? _expanded;
    private readonly Dictionary<int, List<InGameEventTime>> _inGameEvents = new();
    private readonly List<InGameEventTime> _emptyTimes = new(0);
    private readonly Dictionary<InGameEventTime, (SceneObject row, Text details, Text time)> _rows = new();
    private float _checkEvent;
    /// <summary>Whether the player unfolded the list; it starts folded.</summary>
    private bool _isShow;

    /// <summary>Lines said to the chat's system channel, newest last, also without a chat (kept short).</summary>
    public readonly List<string> said = new();

    /// <summary>The capture-war holder; null (and tried again at the next read) when the static data has no Hackathon.</summary>
    public WarManager? warManager
    {
        get
        {
            var db = Database.Instance;
            if (_warManager == null || !ReferenceEquals(_warManagerFor, db))
            {
                _warManager = WarManager.For(db);
                _warManagerFor = _warManager == null ? null : db;
            }
            return _warManager;
        }
    }

    protected override void Awake() => GameContext.Of(Scene).SetFirst(this);

    protected override void OnEnable()
    {
        schoolWarManager = new SchoolWarManager();
        towerWarManager = new TowerWarManager();
        // The tower monsters read their names from the hub's table: it holds the same towers.
        if (InGameController.Instance is { } hub)
        {
            hub.towers.Clear();
            foreach (var (key, tower) in towerWarManager.towers) hub.towers[key] = tower;
        }
    }

    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    /// <summary>
    /// Takes the server's time at login: ends every entry and builds today's from scratch. Unlike
    /// <see cref="Init"/>, which the database install runs once, this adds no windows, so logging in again
    /// never multiplies them.
    /// </summary>
    public void ReInit(DateTime serverTime)
    {
        Init();
        FilterEvents(serverTime);
        previousTime = serverTime;
    }

    /// <summary>
    /// Expands hourly windows into one window per hour (every second hour for Hourly2): the window itself
    /// stands for its own hour, the copies for the later ones. Once per installed database.
    /// </summary>
    public void Init()
    {
        var db = Database.Instance;
        if (db == null || ReferenceEquals(_expanded, db)) return;
        _expanded = db;
        ExpandHourly(db.InGameEvents);
    }

    /// <summary>Appends the hourly copies to each event's schedule list (offsets step, 2·step, … below 24 h).</summary>
    public static void ExpandHourly(List<InGameEvent>? events)
    {
        if (events == null) return;
        foreach (var e in events)
        {
            if (e?.Schedules == null) continue;
            for (var i = e.Schedules.Count - 1; i >= 0; i--)
            {
                var w = e.Schedules[i];
                if (w == null) continue;
                var step = w.repeatType switch { RepeatType.Hourly => 1, RepeatType.Hourly2 => 2, _ => 0 };
                if (step == 0) continue;
                for (var h = step; h < 24; h += step) e.Schedules.Add(w.Shifted(TimeSpan.FromHours(h)));
            }
        }
    }

    /// <summary>Whether a schedule has an occurrence on the day of <paramref name="now"/>.</summary>
    public static bool Takes(Scheduler s, DateTime now) => s.repeatType switch
    {
        RepeatType.Hourly or RepeatType.Hourly2 or RepeatType.Daily => true,
        RepeatType.Weekly => s.start.DayOfWeek == now.DayOfWeek,
        RepeatType.Monthly => s.start.Day == now.Day,
        RepeatType.Yearly => s.start.Month == now.Month && s.start.Day == now.Day,
        _ => false,
    };

    /// <summary>
    /// Today's start and end of a schedule: its time of day on <paramref name="now"/>'s date, the end a day
    /// on when it is before the start; none when it has already ended.
    /// </summary>
    public static (DateTime start, DateTime end)? Occurrence(Scheduler s, DateTime now)
    {
        var day = now.Date;
        var start = day.AddHours(s.start.Hour).AddMinutes(s.start.Minute);
        var end = day.AddHours(s.end.Hour).AddMinutes(s.end.Minute);
        if (start > end) end = end.AddDays(1);
        if (end < now) return null;
        return (start, end);
    }

    /// <summary>Ends every entry and builds the day of <paramref name="now"/> from the static events.</summary>
    public void FilterEvents(DateTime now)
    {
        foreach (var list in _inGameEvents.Values)
            foreach (var entry in list) entry.EndNow();
        _inGameEvents.Clear();
        if (eventParentHider != null) eventParentHider.SetActive(false);
        var events = Database.Instance?.InGameEvents;
        if (events == null) return;
        foreach (var e in events)
        {
            if (e?.Schedules == null) continue;
            foreach (var s in e.Schedules)
                if (s != null && Takes(s, now)) AddInGameEvent(e, s, now);
        }
    }

    public void AddInGameEvent(InGameEvent ige, Scheduler scheduler, DateTime now)
    {
        if (Occurrence(scheduler, now) is not { } at) return;
        var entry = new InGameEventTime(new Scheduler { start = at.start, end = at.end, repeatType = RepeatType.None }, ige, this);
        if (!_inGameEvents.TryGetValue(at.start.Hour, out var list)) _inGameEvents[at.start.Hour] = list = new List<InGameEventTime>();
        list.Add(entry);
    }

    /// <summary>The entries whose start lies in the hour of <paramref name="dt"/>.</summary>
    public IReadOnlyList<InGameEventTime> GetEvents(DateTime dt)
        => _inGameEvents.TryGetValue(dt.Hour, out var list) ? list : _emptyTimes;

    /// <summary>The first entry of <paramref name="dt"/>'s hour that runs and is of the type.</summary>
    public InGameEventTime? GetEvent(DateTime dt, InGameEventType type)
    {
        if (!_inGameEvents.TryGetValue(dt.Hour, out var list)) return null;
        foreach (var e in list)
            if (e.state == InGameEventTimeState.Start && e.inGameEvent.type == type) return e;
        return null;
    }

    public bool CheckEvent(DateTime dt, InGameEventType type) => GetEvent(dt, type) != null;

    /// <summary>Whether an event of the type runs now (game clock). Every answer is false on an ordinary channel.</summary>
    public bool CheckEvent(InGameEventType type) => CheckEvent(Now, type);

    /// <summary>Whether an event of the type runs now with a venue on the map (its further maps do not count).</summary>
    public bool CheckEventMap(InGameEventType type, Map? map)
    {
        if (map == null || GetEvent(Now, type) is not { } running || running.inGameEvent.Maps is not { } maps) return false;
        foreach (var venue in maps)
            if (venue != null && venue.map_id == map.id) return true;
        return false;
    }

    /// <summary>The hub's question: an event of the type runs (on the local player's map when asked).</summary>
    public bool Running(InGameEventType type, bool onMap)
        => onMap ? CheckEventMap(type, InGameController.Instance?.mapManager?.map) : CheckEvent(type);

    private static DateTime Now => Client.Instance?.localTime ?? GameClock.Now;

    protected override void Update()
    {
        _checkEvent += Scene.Clock.UnscaledDeltaTime;
        if (_checkEvent < 1f) return;
        _checkEvent = 0f;
        var client = Client.Instance;
        if (client?.channel == null) return;
        Step(client.localTime, InGameController.Instance != null && client.channel.isEvent);
    }

    /// <summary>
    /// One step at <paramref name="now"/>: the clock row, then, on an event channel in the world, the day's
    /// rebuild when the day changed, the entries of this hour (and of the next within five minutes of it),
    /// and the end of the last step's hour when the hour changed.
    /// </summary>
    public void Step(DateTime now, bool eventChannel)
    {
        // Written in place: the clock ticks every second and would make two strings a second.
        Span<char> chars = stackalloc char[64];
        if (clockDate != null)
        {
            if (now.TryFormat(chars, out int n, "d", CultureInfo.CurrentCulture)) clockDate.SetValue(chars[..n]);
            else clockDate.Value = now.ToString("d", CultureInfo.CurrentCulture);
        }
        if (clockTime != null)
        {
            if (now.TryFormat(chars, out int n, "T", CultureInfo.CurrentCulture)) clockTime.SetValue(chars[..n]);
            else clockTime.Value = now.ToString("T", CultureInfo.CurrentCulture);
        }
        if (!eventChannel) return;
        if (now.Day != previousTime.Day) FilterEvents(now);
        var hour = GetEvents(now);
        for (var i = 0; i < hour.Count; i++) hour[i].Tick(now);
        var ahead = now.AddMinutes(InGameEventStateGeneric.LeadMinutes);
        // Only the same day's next hour: at 23:55 the next day's entries are not built yet.
        if (ahead.Hour != now.Hour && ahead.Day == now.Day)
        {
            var next = GetEvents(ahead);
            for (var i = 0; i < next.Count; i++) next[i].Tick(now);
        }
        if (previousTime.Hour != now.Hour && previousTime != default)
        {
            var gone = GetEvents(previousTime);
            for (var i = 0; i < gone.Count; i++) gone[i].EndNow();
        }
        previousTime = now;
        ShowTowers(eventChannel);
        Stepped?.Invoke(now);
    }

    /// <summary>Folds the list away or back out.</summary>
    public void ToggleShow()
    {
        _isShow = !_isShow;
        if (eventParentHider != null) eventParentHider.SetActive(_isShow && _rows.Count > 0);
    }

    internal void Say(string line)
    {
        if (said.Count >= 32) said.RemoveAt(0);
        said.Add(line);
        ChatManager.Instance?.PushChat(ChatType.System, line, SubChatType.Success);
    }

    internal void EndPk() => PkEnded?.Invoke();
    internal void HostileReset() => HostileHandler.Instance?.ResetHostileMode();
    internal void HostileUpdate() => HostileHandler.Instance?.UpdateHostileMode();

    internal void ShowRow(InGameEventTime entry)
    {
        if (eventParentHider != null) eventParentHider.SetActive(_isShow);
        if (eventParent == null || _rows.ContainsKey(entry)) return;
        var row = Lumora.Game.Scenes.Theme.Node(eventParent, "Event");
        Lumora.Game.Scenes.Theme.Size(row, -1f, 28f);
        Lumora.Game.Scenes.Theme.Line(row, 8f, 0, TextAnchor.MiddleLeft);
        var details = Lumora.Game.Scenes.Theme.Label(row.Transform, "Details", "", Lumora.Game.Scenes.LabelKind.Small, TextAnchor.MiddleLeft);
        var time = Lumora.Game.Scenes.Theme.Label(row.Transform, "Time", "", Lumora.Game.Scenes.LabelKind.Small, TextAnchor.MiddleRight);
        _rows[entry] = (row, details, time);
    }

    internal void WriteRow(InGameEventTime entry)
    {
        if (!_rows.TryGetValue(entry, out var r)) return;
        r.details.Value = entry.RowDetails ?? "";
        r.time.Value = entry.RowTime ?? "";
        r.details.Color = r.time.Color = entry.RowColour;
    }

    internal void HideRow(InGameEventTime entry)
    {
        if (!_rows.Remove(entry, out var r)) return;
        SceneObject.Destroy(r.row);
        if (_rows.Count == 0 && eventParentHider != null) eventParentHider.SetActive(false);
    }
}
