using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Lumora.Benchmarks;

/// <summary>The methods the runtime compiles while it listens, by name (the install probe's <c>--jitted</c>).</summary>
public sealed class JitListener : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    // The code's tier sits in the load event's method flags, three bits from bit 7.
    private const int QuickJitted = 3;
    private const int OptimizedTier1 = 4;
    private volatile bool _recording;
    private readonly Stopwatch _clock = new();

    public ConcurrentQueue<string> Methods { get; } = new();

    /// <summary>Each method's code as it is installed: type::name, tier, milliseconds since recording began.</summary>
    public ConcurrentQueue<(string Method, int Tier, double At)> Loads { get; } = new();

    public void Record(bool on)
    {
        if (on) _clock.Restart();
        _recording = on;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.Payload == null || e.PayloadNames == null || e.EventName == null) return;
        // MethodJittingStarted: namespace (the type) and name of each method as its compilation begins.
        if (e.EventName == "MethodJittingStarted_V1")
        {
            Methods.Enqueue(Name(e));
        }
        else if (e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
        {
            var flags = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
            Loads.Enqueue((Name(e), (int)((flags >> 7) & 0x7), _clock.Elapsed.TotalMilliseconds));
        }
    }

    private static string Name(EventWrittenEventArgs e) =>
        e.Payload![e.PayloadNames!.IndexOf("MethodNamespace")] as string + "::" + e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;

    /// <summary>The types whose methods were compiled most, with counts, and a few methods of each; then the
    /// first-tier compiles over time and the methods recompiled optimized, with when.</summary>
    public void Print(bool everyCompile = false, int types = 40)
    {
        var byType = Methods.GroupBy(m => m[..m.IndexOf("::", StringComparison.Ordinal)]).OrderByDescending(g => g.Count()).Take(types);
        Console.WriteLine("compiled while listening: " + Methods.Count);
        foreach (var g in byType)
            Console.WriteLine($"{g.Count(),4} {g.Key}: {string.Join(", ", g.Select(m => m[(m.IndexOf("::", StringComparison.Ordinal) + 2)..]).Distinct().Take(6))}");
        var loads = Loads.ToArray();
        var quick = loads.Where(l => l.Tier == QuickJitted).ToArray();
        var hot = loads.Where(l => l.Tier == OptimizedTier1).ToArray();
        Console.WriteLine($"first-tier compiles {quick.Length}, optimized recompiles {hot.Length}, other code (optimized at the first call, or precompiled) {loads.Length - quick.Length - hot.Length}");
        // First-tier compiles per 50 ms: the runtime holds back the optimized tier until 100 ms pass without one.
        var buckets = quick.GroupBy(l => (int)(l.At / 50)).OrderBy(g => g.Key).Select(g => $"{g.Key * 50}:{g.Count()}");
        Console.WriteLine("first-tier compiles by 50 ms: " + string.Join(" ", buckets));
        if (hot.Length > 0) Console.WriteLine($"optimized recompiles from {hot.Min(h => h.At):F0} ms to {hot.Max(h => h.At):F0} ms");
        // Methods first-tier compiled while recording and later recompiled optimized: the hot ones that ran cold.
        var hotNames = hot.GroupBy(h => h.Method).ToDictionary(g => g.Key, g => g.Min(h => h.At));
        // Every compile after the first quarter second, with its time: what runs cold while the read streams.
        if (everyCompile)
        {
            foreach (var q in quick.Where(q => q.At > 250).OrderBy(q => q.At)) Console.WriteLine($"  t0 {q.At,6:F0} {q.Method}");
            foreach (var q in hot.OrderBy(q => q.At)) Console.WriteLine($"  t1 {q.At,6:F0} {q.Method}");
            foreach (var q in loads.Where(l => l.Tier != QuickJitted && l.Tier != OptimizedTier1)) Console.WriteLine($"  tier {q.Tier} {q.At,6:F0} {q.Method}");
        }
        foreach (var q in quick.Where(q => hotNames.ContainsKey(q.Method)).OrderBy(q => q.At).Take(60))
            Console.WriteLine($"  cold {q.At,6:F0} ms, optimized {hotNames[q.Method],6:F0} ms: {q.Method}");
    }
}
