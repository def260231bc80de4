using System.Globalization;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum RepeatType { None = 0, Hourly = 1, Hourly2 = 2, Daily = 3, Weekly = 4, Monthly = 5, Yearly = 6 }

/// <summary>The game clock as the records see it; the game-server client points it at its clock.</summary>
public static class GameClock
{
    public static Func<DateTime> Source
    {
        get => GameContext.Current?.clockSource ?? Start;
        set => GameContext.Required.clockSource = value;
    }

    private static readonly Func<DateTime> Start = static () => default;

    public static DateTime Now => Source();
}

/// <summary>A cached time bound: whether it is known yet, and its value.</summary>
public struct SchedulerCache
{
    public bool isCached;
    public DateTime value;
}

/// <summary>A time window with inclusive ends, tested against the game clock. Each bound is parsed once.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class Scheduler
{
    [JsonProperty("start")] public string? startText;
    [JsonProperty("end")] public string? endText;
    [JsonProperty("repeatType")] public RepeatType repeatType;

    private SchedulerCache _started;
    private SchedulerCache _ended;

    public DateTime start
    {
        get
        {
            if (!_started.isCached) _started = new SchedulerCache { isCached = true, value = Parse(startText) };
            return _started.value;
        }
        set => _started = new SchedulerCache { isCached = true, value = value };
    }

    public DateTime end
    {
        get
        {
            if (!_ended.isCached) _ended = new SchedulerCache { isCached = true, value = Parse(endText) };
            return _ended.value;
        }
        set => _ended = new SchedulerCache { isCached = true, value = value };
    }

    public bool IsDateInside() => IsDateInside(GameClock.Now);

    public bool IsDateInside(DateTime now)
    {
        if (start > now) return false;
        return end >= now;
    }

    /// <summary>
    /// The general invariant parser; a zone designator is turned into the clock's zone-free time as
    /// universal time. Anything unreadable is the earliest time.
    /// </summary>
    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Unspecified)
            : DateTime.MinValue;
    }

    /// <summary>A copy with both bounds moved by <paramref name="shift"/> (the copy's bounds are already cached).</summary>
    public Scheduler Shifted(TimeSpan shift)
    {
        var s = new Scheduler { startText = startText, endText = endText, repeatType = repeatType };
        s.start = AddClamped(start, shift);
        s.end = AddClamped(end, shift);
        return s;
    }

    private static DateTime AddClamped(DateTime t, TimeSpan d)
        => d.Ticks > 0 && t.Ticks > DateTime.MaxValue.Ticks - d.Ticks ? DateTime.MaxValue : t.Add(d);
}
