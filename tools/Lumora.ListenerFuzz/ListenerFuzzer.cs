using System.Diagnostics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Model;
using Multiplayer;

namespace Lumora.ListenerFuzz;

/// <summary>
/// Feeds mutated copies of every handled id's valid payload through the real frame loop, the
/// dispatcher and the listener that handles the id. A payload that does not fit its message is the
/// server's fault and ends its frame quietly; anything else a reader or handler throws, or that gets
/// out of the frame loop, is a fault of ours and is kept with its input.
/// </summary>
public sealed class ListenerFuzzer : IDisposable
{
    public sealed record Fault(string Kind, byte Id, string Text, byte[] Input);

    public sealed class Report
    {
        public long Inputs;
        public TimeSpan Elapsed;
        public readonly List<Fault> Faults = new();
        public long FaultCount;
        /// <summary>Inputs dispatched without an error, and inputs whose bytes a reader refused as not fitting.</summary>
        public long Clean, Refused;
        public double SlowestMs;
        public byte[] Slowest = [];
        public bool SlowestIsDatagram;
        public long MostAllocated;
        public byte[] MostAllocating = [];

        public double PerSecond => Inputs / Math.Max(Elapsed.TotalSeconds, 1e-9);
    }

    private const int KeptFaults = 20;
    private const int WarmUp = 10_000;

    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private readonly Action<LogLevel, string> _previousSink;
    private readonly FrameAssembler _frames;
    private readonly List<string> _errors = new();
    private readonly byte[] _ids;
    private readonly byte[][] _samples;
    private readonly Random _rng;

    /// <summary>The input being fed, for a watchdog that finds the run stuck.</summary>
    public volatile byte[]? Current;

    /// <summary>Inputs fed so far, for a watchdog.</summary>
    public long Progress => Interlocked.Read(ref _progress);

    private long _progress;

    public ListenerFuzzer(int seed)
    {
        _rng = new Random(seed);
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        Scene.Current = _host.Scene;
        StaticRecords.Category = MessageSamples.Category;

        var listeners = new SceneObject(_host.Scene, "Listeners");
        var dispatcher = listeners.AddComponent<ActionListener>();
        foreach (var type in MessageCatalogue.ListenerTypes) listeners.AddComponent((Component)Activator.CreateInstance(type)!);
        _host.Step();
        _frames = new FrameAssembler(dispatcher.Action);

        var ids = new List<byte>();
        var samples = new List<byte[]>();
        foreach (var entry in MessageCatalogue.Entries)
        {
            var sample = MessageSamples.For(entry.Id) ?? throw new InvalidOperationException("no sample payload for message " + entry.Id);
            ids.Add(entry.Id);
            samples.Add(sample);
        }
        _ids = ids.ToArray();
        _samples = samples.ToArray();
    }

    public IReadOnlyList<byte> Ids => _ids;

    /// <summary>Feeds <paramref name="inputs"/> inputs, each one frame or datagram of one to three messages.</summary>
    public Report Run(long inputs)
    {
        var report = new Report();
        var clock = Stopwatch.StartNew();
        for (long n = 0; n < inputs; n++)
        {
            byte[] input = Next(out bool datagram);
            Current = input;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Feed(input, datagram, report);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // The first inputs pay for compiling the readers; they do not count as slow.
            if (n >= WarmUp && ms > report.SlowestMs) { report.SlowestMs = ms; report.Slowest = input; report.SlowestIsDatagram = datagram; }
            if (n >= WarmUp && allocated > report.MostAllocated) { report.MostAllocated = allocated; report.MostAllocating = input; }
            Interlocked.Increment(ref _progress);
        }
        report.Inputs = inputs;
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>
    /// Feeds one input as the client would: a TCP frame (length byte first) cut into one or two reads,
    /// or a datagram (no length byte).
    /// </summary>
    public void Feed(byte[] input, bool datagram, Report report)
    {
        _errors.Clear();
        try
        {
            if (datagram) _frames.FeedDatagram(input, 0f);
            else
            {
                int cut = input.Length > 1 && _rng.Next(4) == 0 ? _rng.Next(1, input.Length) : input.Length;
                _frames.FeedTcp(input.AsSpan(0, cut), 0f);
                if (cut < input.Length) _frames.FeedTcp(input.AsSpan(cut), 0f);
                if (_frames.Pending != 0 || _frames.Fault != null) Keep(report, new Fault("frame loop lost the framing", Id(input, datagram), _frames.Fault ?? "bytes pending", input));
            }
        }
        catch (Exception e)
        {
            Keep(report, new Fault("escaped the frame loop", Id(input, datagram), e.ToString(), input));
        }
        _frames.Reset();
        if (_errors.Count == 0) report.Clean++;
        else report.Refused++;
        foreach (var line in _errors)
        {
            // The dispatcher names a fault of ours "failed"; the frame loop logs what got past it.
            if (line.Contains(" failed: ", StringComparison.Ordinal))
                Keep(report, new Fault("reader or handler fault", Id(input, datagram), line, input));
        }
    }

    private static byte Id(byte[] input, bool datagram) => input.Length > (datagram ? 0 : 1) ? input[datagram ? 0 : 1] : (byte)0;

    private static void Keep(Report report, Fault fault)
    {
        report.FaultCount++;
        if (report.Faults.Count < KeptFaults) report.Faults.Add(fault);
    }

    /// <summary>One input: a mutated valid message, now and then followed by one or two more.</summary>
    public byte[] Next(out bool datagram)
    {
        var body = new List<byte>(64);
        int messages = _rng.Next(8) == 0 ? _rng.Next(2, 4) : 1;
        for (int m = 0; m < messages; m++)
        {
            int pick = _rng.Next(_ids.Length);
            body.Add(_ids[pick]);
            int from = body.Count;
            body.AddRange(_samples[pick]);
            if (_rng.Next(16) != 0) Mutate(body, from);
        }
        // A TCP frame's length is one byte; longer inputs, and one in eight, go as datagrams.
        datagram = body.Count + 1 > 255 || _rng.Next(8) == 0;
        if (datagram) return body.ToArray();
        var frame = new byte[body.Count + 1];
        frame[0] = (byte)frame.Length;
        body.CopyTo(frame, 1);
        return frame;
    }

    private static readonly byte[] EdgeBytes = [0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF];
    private static readonly short[] EdgeShorts = [0, 1, -1, short.MinValue, short.MaxValue, 255, 256];
    private static readonly int[] EdgeInts = [0, 1, -1, int.MinValue, int.MaxValue, 255, 65535, 0x7FFF_0000];
    private static readonly byte[] BadText = [0xC3, 0xE2, 0x82, 0xF0, 0xFF, 0xED, 0xA0];

    /// <summary>One to four edits in the payload after <paramref name="from"/>: lengths, counts, ids and text.</summary>
    private void Mutate(List<byte> body, int from)
    {
        int edits = _rng.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int n = body.Count - from;
            int at = from + (n > 0 ? _rng.Next(n) : 0);
            switch (_rng.Next(9))
            {
                case 0 when n > 0: body[at] = EdgeBytes[_rng.Next(EdgeBytes.Length)]; break;          // a count or a length
                case 1 when n > 0: body[at] = (byte)_rng.Next(256); break;
                case 2 when n > 0: body.RemoveAt(at); break;
                case 3 when n > 0: body.RemoveRange(at, body.Count - at); break;                             // cut short
                case 4: for (int k = _rng.Next(1, 17); k > 0; k--) body.Add((byte)_rng.Next(256)); break;  // runs long
                case 5 when n >= 2: Put(body, at, BitConverter.GetBytes(EdgeShorts[_rng.Next(EdgeShorts.Length)])); break; // an id or a position
                case 6 when n >= 4: Put(body, at, BitConverter.GetBytes(EdgeInts[_rng.Next(EdgeInts.Length)])); break;
                case 7 when n > 0: body[at] = BadText[_rng.Next(BadText.Length)]; break;             // broken text
                case 8: body.Insert(at, EdgeBytes[_rng.Next(EdgeBytes.Length)]); break;
                default: if (n > 0) body[at] ^= (byte)(1 << _rng.Next(8)); break;
            }
        }
    }

    private static void Put(List<byte> body, int at, byte[] value)
    {
        for (int i = 0; i < value.Length && at + i < body.Count; i++) body[at + i] = value[i];
    }

    public void Dispose()
    {
        _host.Scene.Clear();
        _host.Dispose();
        EngineLog.Sink = _previousSink;
    }
}
