using System.Diagnostics;
using Lumora.Engine.Hosting;

namespace Lumora.EndToEnd.Tests;

/// <summary>Frame stepping for tests that wait on sockets: bounded by wall-clock time, not by frames.</summary>
internal static class HostPumping
{
    /// <summary>Runs frames until the condition holds; false once <paramref name="seconds"/> have passed.</summary>
    public static bool Pump(this EngineHost host, Func<bool> until, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public static void Frames(this EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }
}
