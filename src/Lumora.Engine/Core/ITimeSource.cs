namespace Lumora.Engine;

/// <summary>Where real time comes from: a stopwatch in the window, a stepped counter in tests.</summary>
public interface ITimeSource
{
    double Now { get; }
}
