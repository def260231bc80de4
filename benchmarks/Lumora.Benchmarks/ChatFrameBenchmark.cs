using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The world's HUD headless with 20 other players, the chat panel in or out, while 200 chat lines a second arrive
/// (ten every third frame of 60): Normal lines of the players as the chat listener hands them on (masked, with
/// their bubbles), whispers and System lines, in several scripts. Beside it the same frame with no line. Targets:
/// nothing allocated per frame beyond the new lines' strings; the chat's share of a frame under 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public class ChatFrameBenchmark
{
    /// <summary>Lines per burst, and frames from one burst to the next: 10 every 3 frames of 60 a second is 200 a second.</summary>
    public const int Burst = 10, Every = 3;

    private static readonly string[] Texts =
    [
        "hello everyone, the boss is up", "who wants to party for the cave?", "darn, missed again", "你好！一起去吗",
        "שלום לכולם", "مرحبا بالجميع", "Привет, как дела?", "selling a blue sword, cheap", "gg", "Γειά σου",
    ];

    private EngineHost _host = null!;
    private ChatManager _chat = null!;
    private readonly List<MoveController> _players = new();
    private int _next;

    [Params(20)]
    public int Players { get; set; }

    /// <summary>The chat panel in (the player reads along) or slid out (the lines show only as previews and bubbles).</summary>
    [Params(true, false)]
    public bool PanelOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var (client, world) = HudWorld.Build(_host);
        for (int i = 0; i < Players; i++)
            _players.Add(SpawnListener.InitPlayer(client, 100 + i, HudWorld.Character(100 + i, new Vector3(-15f + (i % 10) * 3.3f, 0f, (i / 10) * 3f)))!);
        for (int i = 0; i < 3; i++) _host.Step();
        _chat = ChatManager.Instance!;
        if (PanelOpen) _chat.Open();
        // A full history, every ring taken once and every glyph measured: the steady state of a busy chat.
        for (int i = 0; i < 240; i++) Frame(lines: true);
        for (int i = 0; i < 600; i++) _host.Step();
    }

    internal void Frame(bool lines)
    {
        if (lines && _host.Scene.FrameCount % Every == 0)
        {
            // As the listeners run: inside the client's frame, with its scene current.
            using var current = _host.Scene.Enter();
            for (int i = 0; i < Burst; i++, _next++)
            {
                string text = Texts[_next % Texts.Length];
                switch (_next % 5)
                {
                    case 3: _chat.PushChat(ChatType.System, "Quest accepted.", SubChatType.Success); break;
                    case 4: _chat.PushChat(ChatType.Private, "P101: " + text, SubChatType.Success); break;
                    default: _chat.PushChat(_players[_next % _players.Count], BadWordFilter.Filter(text)); break;
                }
            }
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// What the frames with lines allocate, by type, from the runtime's allocation samples (one about every
    /// 100 KB): the lines' strings should be nearly all of it.
    /// </summary>
    public static void MeasureAllocations()
    {
        var b = new ChatFrameBenchmark { Players = 20, PanelOpen = true };
        b.Setup();
        using var samples = new AllocationSamples();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 30000;
        for (int i = 0; i < frames; i++) b.Frame(lines: true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames, {bytes / frames} bytes a frame, {bytes * Every / frames / Burst} bytes a line");
        foreach (var (type, n) in samples.ByType().OrderByDescending(t => t.Value))
            Console.WriteLine($"{n,6} samples  {type}");
        b.Cleanup();
    }

    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        public Dictionary<string, int> ByType()
        {
            lock (_types) return new Dictionary<string, int>(_types);
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (at < 0 || e.Payload?[at] is not string type) return;
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame_without_lines() => Frame(lines: false);

    [Benchmark]
    public void Frame_with_200_lines_a_second() => Frame(lines: true);
}
