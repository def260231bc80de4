/*
 * Turns a time source into per-frame times. BeginFrame reads the source once and derives the
 * frame's values from it, so they hold still until the next call; RealtimeSinceStartup reads the
 * source each time.
 */
namespace Lumora.Engine;

public sealed class EngineClock : IClock
{
    private readonly ITimeSource _source;
    private readonly double _origin;
    private double _last;

    public EngineClock(ITimeSource source)
    {
        _source = source;
        _origin = source.Now;
        _last = _origin;
    }

    public ITimeSource Source => _source;
    public double RealtimeSinceStartup => _source.Now - _origin;
    public double UnscaledTime { get; private set; }
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Begins a frame: reads the source and works out this frame's deltas.</summary>
    internal void BeginFrame()
    {
        // The first frame does not step the source, so its delta is 0 unless Advance was called
        // before.
        if (_source is SteppedTimeSource s && FrameCount > 0) s.Advance(s.AutoStep);
        double now = _source.Now;
        // If the source steps back the delta is 0, not negative.
        double d = Math.Max(0, now - _last);
        _last = now;
        UnscaledTime = now - _origin;
        UnscaledDeltaTime = (float)d;
        DeltaTime = (float)(d * TimeScale);
        Time += d * TimeScale;
        FrameCount++;
    }
}
