namespace Lumora.Engine;

/// <summary>The engine's clocks, read by everything that counts time.</summary>
public interface IClock
{
    /// <summary>Unscaled seconds since start-up, read from the time source at each call.</summary>
    double RealtimeSinceStartup { get; }
    /// <summary>
    /// Unscaled seconds since start-up as read at the start of the current frame: one read of the source a
    /// frame, for everything that compares times within it (a stopwatch read is not free on every machine).
    /// </summary>
    double UnscaledTime => RealtimeSinceStartup;
    /// <summary>Scaled engine time, seconds.</summary>
    double Time { get; }
    /// <summary>Scaled seconds of the current frame.</summary>
    float DeltaTime { get; }
    /// <summary>Real seconds of the current frame.</summary>
    float UnscaledDeltaTime { get; }
    float TimeScale { get; set; }
    long FrameCount { get; }
}
