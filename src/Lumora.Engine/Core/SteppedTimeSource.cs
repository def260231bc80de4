namespace Lumora.Engine;

/// <summary>Time that moves only when told; with <see cref="AutoStep"/> set it moves by that much each frame.</summary>
public sealed class SteppedTimeSource(double autoStep = 1.0 / 60.0) : ITimeSource
{
    public double Now { get; private set; }
    public double AutoStep { get; set; } = autoStep;
    public void Advance(double seconds) { if (seconds > 0) Now += seconds; }
}
