/*
 * Supplies real seconds counted by a stopwatch from the object's construction.
 */
using System.Diagnostics;

namespace Lumora.Engine;

public sealed class RealTimeSource : ITimeSource
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}
