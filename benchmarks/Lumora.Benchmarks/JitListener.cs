using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Lumora.Benchmarks;

/// <summary>The methods the runtime compiles while it listens, by name (the install probe's <c>--jitted</c>).</summary>
public sealed class JitListener : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private volatile bool _recording;

    public ConcurrentQueue<string> Methods { get; } = new();

    public void Record(bool on) => _recording = on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // MethodJittingStarted: namespace (the type) and name of each method as its compilation begins.
        if (!_recording || e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
        var type = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")] as string;
        var name = e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;
        Methods.Enqueue(type + "::" + name);
    }

    /// <summary>The types whose methods were compiled most, with counts, and a few methods of each.</summary>
    public void Print(int types = 40)
    {
        var byType = Methods.GroupBy(m => m[..m.IndexOf("::", StringComparison.Ordinal)]).OrderByDescending(g => g.Count()).Take(types);
        Console.WriteLine("compiled while listening: " + Methods.Count);
        foreach (var g in byType)
            Console.WriteLine($"{g.Count(),4} {g.Key}: {string.Join(", ", g.Select(m => m[(m.IndexOf("::", StringComparison.Ordinal) + 2)..]).Distinct().Take(6))}");
    }
}
