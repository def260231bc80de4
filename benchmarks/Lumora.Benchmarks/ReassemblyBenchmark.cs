using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Multiplayer;

namespace Lumora.Benchmarks;

/// <summary>
/// Reassembly plus dispatch of a recorded mix of small frames, split into socket-sized units,
/// beside a naive reader that makes a MemoryStream and BinaryReader per frame: once with handlers
/// that read the fields themselves, once through the game's own listeners and message classes.
/// </summary>
[MemoryDiagnoser]
public class ReassemblyBenchmark
{
    internal const int Repeats = 400;
    private byte[][] _units = [];
    private int _messages;
    private FrameAssembler _frames = null!;
    private ActionListener _listener = null!;
    private Dictionary<byte, Action<BinaryReader>> _naive = null!;
    private long _sink;

    /// <summary>
    /// One recorded stretch: keep-alive echoes, an entity leaving (1), health and mana (8), chat (10),
    /// packed frames; each payload is the one its id carries.
    /// </summary>
    internal static byte[] Recording()
    {
        var w = new DataStreamWriter(4096);
        for (int i = 0; i < Repeats; i++)
        {
            Frame(w, f => f.WriteByte(254));
            Frame(w, f => { f.WriteByte(1); f.WriteByte(2); f.WriteInt(i); });
            Frame(w, f => { f.WriteByte(8); f.WriteShort((short)i); f.WriteShort((short)50); });
            Frame(w, f => { f.WriteByte(1); f.WriteByte(1); f.WriteInt(-i); f.WriteByte(8); f.WriteShort((short)1); f.WriteShort((short)2); });
            Frame(w, f => { f.WriteByte(10); f.WriteInt(i); f.WriteString("hi"); });
        }
        return w.ToArray();
    }

    internal const int MessagesPerRepeat = 6;

    private static void Frame(DataStreamWriter stream, Action<DataStreamWriter> body)
    {
        var f = new DataStreamWriter();
        body(f);
        f.WriteLength();
        stream.Write(f);
    }

    [GlobalSetup]
    public void Setup()
    {
        var recording = Recording();
        _messages = Repeats * MessagesPerRepeat;
        // Reads of up to 1024 bytes, not aligned to frames, as the receive thread queues them.
        var units = new List<byte[]>();
        var rng = new Random(7);
        for (int at = 0; at < recording.Length;)
        {
            int n = Math.Min(recording.Length - at, rng.Next(200, 1025));
            units.Add(recording.AsSpan(at, n).ToArray());
            at += n;
        }
        _units = units.ToArray();
        var cut = new List<DataStreamReader>();
        for (int at = 0; at < recording.Length; at += recording[at])
            cut.Add(new DataStreamReader(recording, at + 1, recording[at] - 1, true, 0f));
        _cut = cut.ToArray();

        var scene = new Scene();
        Scene.Current = scene;
        _listener = new SceneObject(scene, "listeners").AddComponent<ActionListener>();
        scene.Step();
        _listener.actions.Add(1, r => _sink += r.ReadByte() + r.ReadInt());
        _listener.actions.Add(8, r => _sink += r.ReadShort() + r.ReadUShort());
        _listener.actions.Add(10, r => _sink += r.ReadInt() + r.ReadString().Length);
        // 254 goes to the dispatcher's own echo handler, which has no connection to pair it with here.
        _frames = new FrameAssembler(_listener.Action);

        // The same ids, each payload skipped by its width: the table and loop without the reads.
        var skipping = new Scene();
        Scene.Current = skipping;
        var skipper = new SceneObject(skipping, "listeners").AddComponent<ActionListener>();
        skipping.Step();
        skipper.actions.Add(1, static r => r.head += 5);
        skipper.actions.Add(8, static r => r.head += 4);
        skipper.actions.Add(10, static r => r.head += 5 + r.buffer[r.head + 4]);
        _skipFrames = new FrameAssembler(skipper.Action);

        // The real dispatcher and listener components, found as the dispatch tests find them.
        var game = new Scene();
        Scene.Current = game;
        var dispatcher = new SceneObject(game, "dispatcher").AddComponent<ActionListener>();
        var listeners = new SceneObject(game, "listeners");
        foreach (var t in typeof(ActionListener).Assembly.GetTypes())
            if (t.Namespace == "Multiplayer" && t.Name.EndsWith("Listener", StringComparison.Ordinal) && t != typeof(ActionListener)
                && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                listeners.AddComponent((Component)Activator.CreateInstance(t)!);
        game.Step();
        _gameFrames = new FrameAssembler(dispatcher.Action);
        Scene.Current = scene;

        _naive = new Dictionary<byte, Action<BinaryReader>>
        {
            [1] = r => _sink += r.ReadByte() + r.ReadInt32(),
            [8] = r => _sink += r.ReadInt16() + r.ReadUInt16(),
            [10] = r => _sink += r.ReadInt32() + r.ReadString().Length,
            [254] = _ => _sink++,
        };
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long NaiveStreamReader()
    {
        int handled = 0;
        var pending = new MemoryStream();
        foreach (var unit in _units)
        {
            pending.Write(unit);
            var bytes = pending.ToArray();
            int start = 0;
            while (bytes.Length - start > 0 && bytes.Length - start >= bytes[start])
            {
                int length = bytes[start];
                var frame = new byte[length - 1];
                Array.Copy(bytes, start + 1, frame, 0, length - 1);
                using var ms = new MemoryStream(frame);
                using var reader = new BinaryReader(ms);
                while (ms.Position < ms.Length)
                {
                    _naive[reader.ReadByte()](reader);
                    handled++;
                }
                start += length;
            }
            pending = new MemoryStream();
            pending.Write(bytes, start, bytes.Length - start);
        }
        return handled;
    }

    [Benchmark(OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long FrameLoop()
    {
        foreach (var unit in _units) _frames.FeedTcp(unit, 0f);
        return _sink;
    }

    /// <summary>The same frames through the game's dispatcher, its listeners and their message classes.</summary>
    [Benchmark(OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long Listeners()
    {
        foreach (var unit in _units) _gameFrames.FeedTcp(unit, 0f);
        return _gameFrames.Pending;
    }

    private FrameAssembler _gameFrames = null!;

    /// <summary>Reassembly alone, with a dispatcher that only skips each frame.</summary>
    [Benchmark(OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long ReassemblyOnly()
    {
        var frames = _skipOnly ??= new FrameAssembler(static r => r.Finish());
        foreach (var unit in _units) frames.FeedTcp(unit, 0f);
        return frames.Pending;
    }

    private FrameAssembler? _skipOnly;

    /// <summary>
    /// The field reads alone: the recording's frames cut out beforehand, their messages read through
    /// one reader with the ids switched on in line, no table and no handler.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long ReadsOnly()
    {
        long sink = 0;
        var frames = _cut;
        for (int i = 0; i < frames.Length; i++)
        {
            var r = frames[i];
            r.head = r.header;
            do
            {
                switch (r.ReadByte())
                {
                    case 1: sink += r.ReadByte() + r.ReadInt(); break;
                    case 8: sink += r.ReadShort() + r.ReadUShort(); break;
                    case 10: sink += r.ReadInt() + r.ReadString().Length; break;
                    default: sink++; break;
                }
            } while (r.HasNext());
        }
        return sink;
    }

    /// <summary>
    /// Framing and the real dispatcher's table and loop, with handlers that only skip the payload
    /// (no field reads): what dispatch adds over <see cref="ReassemblyOnly"/>.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Repeats * MessagesPerRepeat)]
    public long DispatchOnly()
    {
        foreach (var unit in _units) _skipFrames.FeedTcp(unit, 0f);
        return _skipFrames.Pending;
    }

    private FrameAssembler _skipFrames = null!;
    private DataStreamReader[] _cut = [];

    public int Messages => _messages;
}
