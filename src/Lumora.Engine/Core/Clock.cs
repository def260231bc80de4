using System.Diagnostics;

namespace Lumora.Engine;

/// <summary>The engine's clocks, read by everything that counts time.</summary>
public interface IClock
{
    /// <summary>Unscaled seconds since start-up.</summary>
    double RealtimeSinceStartup { get; }
    /// <summary>Scaled engine time, seconds.</summary>
    double Time { get; }
    /// <summary>Scaled seconds of the current frame.</summary>
    float DeltaTime { get; }
    /// <summary>Real seconds of the current frame.</summary>
    float UnscaledDeltaTime { get; }
    float TimeScale { get; set; }
    long FrameCount { get; }
}

/// <summary>Where real time comes from: a stopwatch in the window, a stepped counter in tests.</summary>
public interface ITimeSource
{
    double Now { get; }
}

public sealed class RealTimeSource : ITimeSource
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told; with <see cref="AutoStep"/> set it moves by that much each frame.</summary>
public sealed class SteppedTimeSource(double autoStep = 1.0 / 60.0) : ITimeSource
{
    public double Now { get; private set; }
    public double AutoStep { get; set; } = autoStep;
    public void Advance(double seconds) { if (seconds > 0) Now += seconds; }
}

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
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Begins a frame: reads the source and works out this frame's deltas.</summary>
    internal void BeginFrame()
    {
        if (_source is SteppedTimeSource s && FrameCount > 0) s.Advance(s.AutoStep);
        double now = _source.Now;
        double d = Math.Max(0, now - _last);
        _last = now;
        UnscaledDeltaTime = (float)d;
        DeltaTime = (float)(d * TimeScale);
        Time += d * TimeScale;
        FrameCount++;
    }
}
