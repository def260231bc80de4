using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>
/// The recurring events of the static document, as the server decides them: an event runs on an event
/// channel from its start (its time of day, today, on the kinds of day its repeat kind names) until its end,
/// and never past the end of the hour it started in, as the clients count it.
/// </summary>
public sealed class WorldEvents
{
    public sealed record Window(TimeSpan Start, TimeSpan Length, int Repeat, DateTime Date);
    public sealed record Event(int Type, List<Window> Windows, List<short> Venues)
    {
        /// <summary>The mail template the event rewards with; 0 for none.</summary>
        public short RewardId { get; init; }
    }

    private readonly Dictionary<int, Event> _events = new();

    public WorldEvents(JToken? list)
    {
        if (list is not JArray events) return;
        foreach (var e in events)
        {
            int type = (int?)e["type"] ?? -1;
            var windows = new List<Window>();
            foreach (var s in e["Schedules"] as JArray ?? new JArray())
            {
                var start = Parse((string?)s["start"]);
                var end = Parse((string?)s["end"]);
                var length = end.TimeOfDay - start.TimeOfDay;
                if (length < TimeSpan.Zero) length += TimeSpan.FromDays(1);
                windows.Add(new Window(new TimeSpan(start.Hour, start.Minute, 0), length, (int?)s["repeatType"] ?? 0, start.Date));
            }
            var venues = (e["Maps"] as JArray ?? new JArray()).Select(m => (short)((int?)m["map_id"] ?? 0)).ToList();
            _events.TryAdd(type, new Event(type, windows, venues) { RewardId = (short?)e["reward_id"] ?? 0 });
        }
    }

    public Event? Of(int type) => _events.GetValueOrDefault(type);

    public IEnumerable<Event> All() => _events.Values;

    // Zone-free, as the clients read it.
    private static DateTime Parse(string? text)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Unspecified) : DateTime.MinValue;

    /// <summary>The running window's start of an event at <paramref name="now"/>, or null when it does not run.</summary>
    public DateTime? RunningSince(int type, DateTime now)
    {
        if (!_events.TryGetValue(type, out var e)) return null;
        foreach (var w in e.Windows)
        {
            if (!Takes(w, now)) continue;
            // Only the occurrence of this hour counts (the hour cut): hourly kinds have one every (second) hour.
            var start = now.Date + w.Start;
            if (w.Repeat is 1 or 2)
            {
                int step = w.Repeat == 1 ? 1 : 2;
                if (((now.Hour - w.Start.Hours) % step + step) % step != 0) continue;
                start = now.Date.AddHours(now.Hour).AddMinutes(w.Start.Minutes);
            }
            else if (start.Hour != now.Hour) continue;
            if (now >= start && now <= start + w.Length) return start;
        }
        return null;
    }

    public bool IsRunning(int type, DateTime now) => RunningSince(type, now) != null;

    /// <summary>Whether the event runs now with a venue on the map.</summary>
    public bool IsRunningOn(int type, short mapId, DateTime now) => IsRunning(type, now) && Of(type)!.Venues.Contains(mapId);

    /// <summary>The events with a venue on the map.</summary>
    public IEnumerable<int> TypesAt(short mapId) => _events.Values.Where(e => e.Venues.Contains(mapId)).Select(e => e.Type);

    /// <summary>The venue index of a map in the event's list, or -1.</summary>
    public int VenueIndex(int type, short mapId) => Of(type)?.Venues.IndexOf(mapId) ?? -1;

    private static bool Takes(Window w, DateTime now) => w.Repeat switch
    {
        1 or 2 or 3 => true,
        4 => w.Date.DayOfWeek == now.DayOfWeek,
        5 => w.Date.Day == now.Day,
        6 => w.Date.Month == now.Month && w.Date.Day == now.Day,
        _ => false,
    };
}
