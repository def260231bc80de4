namespace Lumora.Game;

/// <summary>The University Clash scores by school.</summary>
public sealed class SchoolWarManager
{
    public short[] scores = new short[3];
    /// <summary>Real seconds since start-up at the last write of <see cref="scores"/>.</summary>
    public double lastUpdate;
}
