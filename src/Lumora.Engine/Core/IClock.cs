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
