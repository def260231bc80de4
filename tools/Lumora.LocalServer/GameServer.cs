using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Multiplayer;

namespace Lumora.LocalServer;

/// <summary>What the client said at login (message 0 over TCP).</summary>
public sealed record Login(byte Channel, int CharacterId, string Uuid, string Version);

/// <summary>How the server misbehaves, for tests. Change it at any time; sessions read it live.</summary>
public sealed class GameServerScript
{
    /// <summary>Close every accepted connection at once.</summary>
    public volatile bool CloseAfterAccept;
    /// <summary>
    /// Close once the client has taken 15 (its UDP hello arrived), before 83. Closing right after
    /// writing 15 would race: the client drops what it had not yet drained when the stream ends.
    /// </summary>
    public volatile bool CloseAfterConnected;
    /// <summary>Answer the login; when false the client stays waiting.</summary>
    public volatile bool AnswerLogin = true;
    /// <summary>Send the server time (83) after the UDP hello; when false the login never completes.</summary>
    public volatile bool SendServerTime = true;
    /// <summary>Send every outgoing frame one byte per write.</summary>
    public volatile bool SplitFrames;
    /// <summary>Hold outgoing frames and send them in one write on <see cref="GameSession.Flush"/>.</summary>
    public volatile bool CoalesceFrames;
    /// <summary>Do not echo keep-alives.</summary>
    public volatile bool WithholdEchoes;
    /// <summary>Wait this long before each echo.</summary>
    public int EchoDelayMs;
    /// <summary>Keep the connection open after the client's 255.</summary>
    public volatile bool IgnoreLeave;
}

/// <summary>
/// The game server's side of the protocol on 127.0.0.1: TCP and UDP on one port. Logs a client in
/// (0 → 15, UDP hello, 83 with the server time, the client's 83), echoes keep-alives in order and
/// closes after 255. Runs in-process for tests, or from <c>Program</c>.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int HighestPort = 32767; // channel ports travel as signed 16-bit

    private TcpListener? _listener;
    private UdpClient? _udp;
    private Thread? _acceptThread;
    private Thread? _udpThread;
    private volatile bool _running;
    private readonly ConcurrentQueue<GameSession> _sessions = new();
    private readonly object _gate = new();

    public GameServerScript Script { get; } = new();
    public int Port { get; private set; }
    public string Address => "127.0.0.1";

    /// <summary>The server's clock, as 100-ns ticks from year 1; fixed for tests when set.</summary>
    public Func<long> ServerTicks { get; set; } = () => DateTime.UtcNow.Ticks;

    public ConcurrentQueue<Login> Logins { get; } = new();
    /// <summary>Character ids of the UDP hellos received.</summary>
    public ConcurrentQueue<int> UdpHellos { get; } = new();
    public int UdpPings => _udpPings;
    private int _udpPings;
    public EndPoint? LastUdpPeer { get; private set; }

    public IReadOnlyCollection<GameSession> Sessions => _sessions;

    /// <summary>The world side (positions, spawns, batches, portals); without one the server only logs clients in.</summary>
    public World.LocalWorld? World { get; private set; }

    /// <summary>Gives the server its world and starts the world's batches.</summary>
    public void AttachWorld(World.LocalWorld world)
    {
        World = world;
        world.Start();
    }

    /// <summary>The most recent connection, if any.</summary>
    public GameSession? Current { get; private set; }

    /// <summary>Binds UDP first, then TCP on the same port, and starts serving.</summary>
    public void Start(int port = 0)
    {
        var rng = new Random();
        for (int attempt = 0; attempt < 64; attempt++)
        {
            int p = port != 0 ? port : rng.Next(20000, HighestPort + 1);
            UdpClient? udp = null;
            try
            {
                udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, p));
                var tcp = new TcpListener(IPAddress.Loopback, p);
                tcp.Start();
                _udp = udp;
                _listener = tcp;
                Port = p;
                break;
            }
            catch (SocketException) when (port == 0)
            {
                udp?.Dispose();
            }
        }
        if (_listener == null) throw new InvalidOperationException("no free port for the game server");
        _running = true;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game accept" };
        _acceptThread.Start();
        _udpThread = new Thread(UdpLoop) { IsBackground = true, Name = "game udp" };
        _udpThread.Start();
    }

    public void Stop()
    {
        _running = false;
        World?.Stop();
        try { _listener?.Stop(); } catch (SocketException) { }
        try { _udp?.Close(); } catch (SocketException) { }
        foreach (var s in _sessions) s.Close();
    }

    public void Dispose() => Stop();

    /// <summary>Stops accepting: later connects are refused.</summary>
    public void Refuse()
    {
        try { _listener?.Stop(); } catch (SocketException) { }
    }

    /// <summary>Polls until <paramref name="condition"/> holds or the time runs out.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private void AcceptLoop()
    {
        var listener = _listener!;
        while (_running)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            if (Script.CloseAfterAccept)
            {
                client.Close();
                continue;
            }
            GameSession session;
            // A client that reset its connection at once fails the session's socket calls: only that client goes.
            try { session = new GameSession(this, client); }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                client.Close();
                continue;
            }
            lock (_gate) Current = session;
            _sessions.Enqueue(session);
            session.Start();
        }
    }

    private void UdpLoop()
    {
        var udp = _udp!;
        while (_running)
        {
            byte[] data;
            var from = new IPEndPoint(IPAddress.Any, 0);
            try { data = udp.Receive(ref from); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
            catch (Exception) { return; }
            if (data.Length == 0) continue;
            LastUdpPeer = from;
            try
            {
                var r = new DataStreamReader(data, 0, data.Length, false, 0f);
                switch (r.ReadByte())
                {
                    case 0:
                        int id = r.ReadInt();
                        UdpHellos.Enqueue(id);
                        foreach (var s in _sessions) if (!s.Closed) s.OnUdpHello(id, from);
                        break;
                    case TcpSocketManager.PingId:
                        // Echo only to peers that said hello on a live session.
                        if (!_sessions.Any(s => !s.Closed && from.Equals(s.UdpPeer))) break;
                        Interlocked.Increment(ref _udpPings);
                        if (!Script.WithholdEchoes) udp.Send(data, data.Length, from);
                        break;
                }
            }
            catch (ProtocolException) { }
            catch (SocketException) { }
            // An echo racing the server's stop finds the socket closed (disposed objects are invalid operations
            // too): the loop ends instead of the process. While running, the fault is one datagram's or one
            // session's, logged while the loop serves the rest.
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                if (!_running) return;
                Console.Error.WriteLine("game udp: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    internal void OnLogin(Login login) => Logins.Enqueue(login);
}
