using System.Runtime.InteropServices;

namespace Lumora.WindowBenchmark;

/// <summary>CPU time of the calling thread (Linux): what the main thread itself spends, apart from waiting for the GL threads.</summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Milliseconds of CPU the thread has used; NaN where the clock is missing.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
    }
}
