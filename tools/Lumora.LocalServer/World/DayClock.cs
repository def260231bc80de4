namespace Lumora.LocalServer.World;

/// <summary>
/// The server's time of day, which the clients' skies follow (they take it from message 83). By default
/// the real clock; with an hour set, the clock runs at the real pace from that hour on, so that a test
/// or a picture can ask for day or night.
/// </summary>
public sealed class DayClock
{
    private readonly long _offset;
    private readonly Func<DateTime> _now;

    /// <param name="hour">The hour of the day (0 to 24, fractions allowed) it is when the clock starts; null keeps the real time.</param>
    public DayClock(double? hour = null, Func<DateTime>? now = null)
    {
        _now = now ?? (() => DateTime.UtcNow);
        if (hour is not { } h) return;
        if (!double.IsFinite(h) || h < 0 || h >= 24) throw new ArgumentOutOfRangeException(nameof(hour), "an hour of the day is 0 to 24");
        var start = _now();
        _offset = start.Date.AddHours(h).Ticks - start.Ticks;
    }

    /// <summary>Now, as 100-ns ticks from year 1, the form message 83 carries.</summary>
    public long Ticks() => _now().Ticks + _offset;

    /// <summary>The hour of the day now (0 to 24).</summary>
    public double Hour => new DateTime(Ticks(), DateTimeKind.Utc).TimeOfDay.TotalHours;

    /// <summary>Day from 6:00 to 18:00, as the sample sky's slots divide it.</summary>
    public bool IsDay => Hour is >= 6 and < 18;
}
