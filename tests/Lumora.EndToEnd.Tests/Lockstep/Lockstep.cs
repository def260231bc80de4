using System.Diagnostics;
using Lumora.LocalServer;
using Multiplayer;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// Steps several real clients and the stand-in's world on one stepped clock, as a game server and its clients
/// are stepped together in one process. Each step: every client runs one frame at the same game time; the
/// stand-in reads all they sent; the world ticks when a tenth of a second of game time has passed; the clients
/// hold all the stand-in sent before the next frame reads it. The world judges reports by this clock, so the
/// spacing it sees is the spacing the clients meant, however busy the machine. Game time runs at most as fast
/// as real time (slower on a busy machine), so what waits on HTTP or a connect has the time it always had.
/// </summary>
public sealed class Lockstep
{
    public const double Frame = 1.0 / 60.0;
    /// <summary>The stand-in's tick, as its own thread would run it.</summary>
    public const double TickSeconds = 0.1;
    /// <summary>How long one exchange over loopback may take before the step fails.</summary>
    public static readonly TimeSpan ExchangeLimit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The stepped clients' dispatch budget: a frame takes everything that arrived, where the game's own budget (a few
    /// milliseconds of real time) would leave some for a later frame on a busy machine.
    /// </summary>
    public const float DispatchBudgetMs = 1000f;

    private readonly GameServer _server;
    private readonly List<Func<TcpSocketManager?>> _clients = new();
    private readonly List<Action> _frames = new();
    private readonly List<long> _sent = new();
    private double _nextTick = TickSeconds;
    // Game time never runs ahead of real time: a busy machine slows the game, it never crowds its seconds.
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public Lockstep(GameServer server) => _server = server;

    /// <summary>Game time in seconds; the stand-in's world reads its clock from here.</summary>
    public double Seconds { get; private set; }

    /// <summary>Adds a client: its frame and its connection (null while it has none).</summary>
    public void Add(Action frame, Func<TcpSocketManager?> connection)
    {
        _frames.Add(frame);
        _clients.Add(connection);
    }

    /// <summary>Takes a client out (one that quit), by the frame it was added with.</summary>
    public void Remove(Action frame)
    {
        int i = _frames.IndexOf(frame);
        if (i < 0) return;
        _frames.RemoveAt(i);
        _clients.RemoveAt(i);
    }

    /// <summary>One step of every client and the stand-in.</summary>
    public void Step()
    {
        double ahead = Seconds + Frame - _wall.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        Seconds += Frame;
        // What the test had the world send between steps reaches every client before their frames, not some first.
        AwaitDelivery();
        foreach (var frame in _frames) frame();

        // The stand-in reads everything the clients wrote in this frame before time moves on.
        _sent.Clear();
        foreach (var c in _clients) _sent.Add(c()?.TcpBytesSent ?? 0);
        Await(() =>
        {
            for (int i = 0; i < _clients.Count; i++)
            {
                var tcp = _clients[i]();
                if (tcp == null || tcp.IsDisconnected || _sent[i] == 0) continue;
                var session = SessionOf(tcp);
                if (session == null) return false;
                if (!session.Closed && session.BytesHandled < _sent[i]) return false;
            }
            return true;
        }, "the stand-in to read what the clients sent");

        if (_server.World is { } world && Seconds + 1e-9 >= _nextTick)
        {
            while (Seconds + 1e-9 >= _nextTick)
            {
                world.Tick((float)TickSeconds);
                _nextTick += TickSeconds;
            }
        }

        // Each client holds all that the stand-in wrote to it before its next frame reads the queue.
        AwaitDelivery();
    }

    /// <summary>Until every client holds all that the stand-in has written to it so far.</summary>
    private void AwaitDelivery()
    {
        _sent.Clear();
        foreach (var c in _clients)
        {
            var tcp = c();
            _sent.Add(tcp == null ? 0 : SessionOf(tcp)?.BytesSent ?? 0);
        }
        Await(() =>
        {
            for (int i = 0; i < _clients.Count; i++)
            {
                var tcp = _clients[i]();
                if (tcp == null || tcp.IsDisconnected) continue;
                if (tcp.TcpBytesReceived < _sent[i]) return false;
            }
            return true;
        }, "the clients to receive what the stand-in sent");
    }

    /// <summary>
    /// Steps until the condition holds; false once <paramref name="seconds"/> have passed both in game time and in
    /// real time (the second for what waits on HTTP or a connect, which game time does not hurry).
    /// </summary>
    public bool Pump(Func<bool> until, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        double start = Seconds;
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds && Seconds - start > seconds) return false;
            Step();
        }
        return true;
    }

    /// <summary>Steps through <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds)
    {
        double until = Seconds + seconds;
        while (Seconds + 1e-9 < until) Step();
    }

    /// <summary>Steps until the condition holds within <paramref name="seconds"/> of game time.</summary>
    public bool Within(double seconds, Func<bool> condition)
    {
        double until = Seconds + seconds;
        while (!condition())
        {
            if (Seconds >= until) return false;
            Step();
        }
        return true;
    }

    private GameSession? SessionOf(TcpSocketManager tcp)
    {
        var local = tcp.TcpLocalEndPoint;
        if (local == null) return null;
        foreach (var s in _server.Sessions)
            if (local.Equals(s.Peer)) return s;
        return null;
    }

    private static void Await(Func<bool> condition, string what)
    {
        if (condition()) return;
        var sw = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (sw.Elapsed > ExchangeLimit) throw new TimeoutException("waited " + ExchangeLimit.TotalSeconds + " s for " + what);
            spin.SpinOnce(sleep1Threshold: 20);
        }
    }
}
