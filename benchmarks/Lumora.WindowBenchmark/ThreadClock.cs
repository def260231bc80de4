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

    /// <summary>
    /// Milliseconds of CPU the software GL's drawing threads (llvmpipe) have used together, from the
    /// kernel's per-thread counts (10 ms steps: meant for runs of seconds); NaN off Linux or without them.
    /// </summary>
    public static double GlThreadsMilliseconds()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return double.NaN;
        double ticks = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the parenthesised name: state is field 3, utime 14 and stime 15.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { } // the thread ended
        }
        return ticks * 10.0; // USER_HZ is 100 on Linux
    }

    /// <summary>Milliseconds of CPU the thread has used; NaN where the clock is missing.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
    }
}
