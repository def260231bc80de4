using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using Lumora.Engine;

namespace Multiplayer;

/// <summary>One unit taken off a socket: whatever one TCP read returned, or one whole datagram.</summary>
public sealed class PacketMessage
{
    public readonly byte[] message;
    public readonly bool isReliable;
    public readonly float received;

    public PacketMessage(byte[] message, bool isReliable, float received)
    {
        this.message = message;
        this.isReliable = isReliable;
        this.received = received;
    }
}

/// <summary>
/// One game-server connection: a TCP stream and a connected UDP socket to the same address and
/// port, a receive thread for each and a keep-alive thread. The threads only queue; the main loop
/// drains the queue every frame. A manager is used once: each attempt makes a new one.
/// </summary>
public sealed class TcpSocketManager
{
    public const int BufferSize = 1024;
    public const byte PingId = 254;

    /// <summary>How long a connect may take before the attempt counts as failed.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(8);

    private readonly string _serverIp;
    private readonly int _serverPort;

    private TcpClient? _tcpClient;
    private NetworkStream? stream;
    private UdpClient? _udpClient;

    private Thread? _receiveThreadTCP;
    private Thread? _receiveThreadUDP;
    private Thread? _ping;

    private readonly Queue<PacketMessage> _receiveQueue = new();
    private readonly object _receiveQueueLock = new();
    private readonly object _sendLock = new();
    private readonly ManualResetEventSlim _stopped = new(false);

    private volatile bool _shouldRun;
    private volatile bool _isDisconnected;
    private volatile bool _connecting;

    public readonly float[] pingSend = new float[256];
    private byte _pingCtr;

    // The clock continues the engine's real-time count from a monotonic source any thread can read.
    private readonly long _startedTicks;
    private readonly double _startedOffset;

    /// <summary>Time between keep-alives; 3 s on the wire.</summary>
    internal TimeSpan PingInterval { get; set; } = TimeSpan.FromMilliseconds(3000);

    public TcpSocketManager(string serverIp, int serverPort, float realtimeSinceStartup)
    {
        _serverIp = serverIp;
        _serverPort = serverPort;
        _shouldRun = true;
        _isDisconnected = false;
        _startedTicks = Stopwatch.GetTimestamp();
        _startedOffset = realtimeSinceStartup;
    }

    public string ServerIp => _serverIp;
    public int ServerPort => _serverPort;

    public bool IsDisconnected => _isDisconnected;

    /// <summary>The local end of the UDP socket while connected.</summary>
    public System.Net.EndPoint? LocalUdpEndPoint => _udpClient?.Client.LocalEndPoint;

    /// <summary>Index of the next keep-alive's ring entry.</summary>
    public byte PingCounter => _pingCtr;

    public float RealtimeSinceStartup => (float)(_startedOffset + Stopwatch.GetElapsedTime(_startedTicks).TotalSeconds);

    private bool AnyThreadAlive =>
        _connecting
        || _receiveThreadTCP is { IsAlive: true }
        || _receiveThreadUDP is { IsAlive: true }
        || _ping is { IsAlive: true };

    /// <summary>
    /// Connects, run as a routine on the client's component. The connect itself runs off the main
    /// loop with a time-out, so the window keeps drawing; <paramref name="complete"/> runs on the main
    /// loop once both sockets are up, and never when the attempt fails.
    /// </summary>
    public IEnumerator initSocket(Action complete)
    {
        if (AnyThreadAlive)
        {
            Disconnect();
            while (AnyThreadAlive) yield return null;
        }
        var attempt = InitSocketAsync();
        while (!attempt.IsCompleted) yield return null;
        if (attempt.IsCompletedSuccessfully && attempt.Result && !_isDisconnected)
        {
            try { complete(); }
            catch (Exception e) { Lumora.Game.Debug.LogError("connection complete: " + e.Message); }
        }
    }

    /// <summary>Connects and starts the threads; false (and disconnected) when anything fails.</summary>
    internal Task<bool> InitSocketAsync()
    {
        lock (_receiveQueueLock) _receiveQueue.Clear();
        _connecting = true;
        return Task.Run(async () =>
        {
            try
            {
                if (_isDisconnected) return false;
                _shouldRun = true;
                using var cts = new CancellationTokenSource(ConnectTimeout);
                var address = await Resolve(_serverIp, cts.Token).ConfigureAwait(false);
                var tcp = new TcpClient(address.AddressFamily) { NoDelay = false, ReceiveBufferSize = BufferSize, SendBufferSize = BufferSize };
                _tcpClient = tcp;
                await tcp.ConnectAsync(address, _serverPort, cts.Token).ConfigureAwait(false);
                if (_isDisconnected) { tcp.Dispose(); return false; }
                stream = tcp.GetStream();

                var endPoint = tcp.Client.RemoteEndPoint as System.Net.IPEndPoint
                    ?? throw new SocketException((int)SocketError.AddressNotAvailable);
                var udp = new UdpClient(endPoint.AddressFamily);
                udp.Connect(endPoint);
                _udpClient = udp;
                if (_isDisconnected) { udp.Dispose(); return false; }

                _receiveThreadTCP = Start(ReceiveTcp, "tcp receive");
                _receiveThreadUDP = Start(ReceiveUdp, "udp receive");
                _ping = Start(PingLoop, "keep-alive");
                return true;
            }
            catch (Exception e)
            {
                Lumora.Game.Debug.LogError("Connect failed: " + e.Message);
                Disconnect();
                return false;
            }
            finally
            {
                _connecting = false;
            }
        });
    }

    // An address as it stands, else the host's first IPv4 address (hosts without IPv6 are common).
    private static async Task<System.Net.IPAddress> Resolve(string host, CancellationToken token)
    {
        if (System.Net.IPAddress.TryParse(host, out var literal)) return literal;
        var all = await System.Net.Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? all.FirstOrDefault()
            ?? throw new SocketException((int)SocketError.HostNotFound);
    }

    private static Thread Start(ThreadStart body, string name)
    {
        var t = new Thread(body) { IsBackground = true, Name = name };
        t.Start();
        return t;
    }

    /// <summary>Sends one whole frame (TCP) or datagram (UDP); a failure ends the connection.</summary>
    public void Send(byte[] data, bool isReliable) => Send(data.AsSpan(), isReliable);

    public void Send(ReadOnlySpan<byte> data, bool isReliable)
    {
        try
        {
            lock (_sendLock)
            {
                if (isReliable)
                {
                    var s = stream;
                    if (s == null || !s.CanWrite) return;
                    s.Write(data);
                    s.Flush();
                }
                else
                {
                    var u = _udpClient;
                    if (u == null) return;
                    u.Send(data);
                }
            }
        }
        catch (Exception e)
        {
            Disconnect();
            Lumora.Game.Debug.LogError("Socket exception: " + e.Message);
        }
    }

    /// <summary>Takes every queued unit, in arrival order.</summary>
    public List<PacketMessage> Receive()
    {
        var list = new List<PacketMessage>();
        Receive(list);
        return list;
    }

    /// <summary>Moves every queued unit into <paramref name="into"/> (cleared first), so the frame loop can reuse one list.</summary>
    public void Receive(List<PacketMessage> into)
    {
        into.Clear();
        lock (_receiveQueueLock)
        {
            while (_receiveQueue.Count > 0) into.Add(_receiveQueue.Dequeue());
        }
    }

    /// <summary>Stops the connection; safe from any thread and any number of times.</summary>
    public void Disconnect()
    {
        _shouldRun = false;
        _stopped.Set();
        var tcp = Interlocked.Exchange(ref _tcpClient, null);
        Interlocked.Exchange(ref stream, null);
        var udp = Interlocked.Exchange(ref _udpClient, null);
        try { tcp?.Close(); } catch (Exception) { }
        try { udp?.Close(); } catch (Exception) { }
        _isDisconnected = true;
        lock (_receiveQueueLock) _receiveQueue.Clear();
    }

    private void Enqueue(byte[] data, bool reliable)
    {
        var unit = new PacketMessage(data, reliable, RealtimeSinceStartup);
        lock (_receiveQueueLock)
        {
            if (_isDisconnected) return;
            _receiveQueue.Enqueue(unit);
        }
    }

    private void ReceiveTcp()
    {
        var buffer = new byte[BufferSize];
        var s = stream;
        if (!_shouldRun || s == null) return;
        try
        {
            while (true)
            {
                int n = s.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                Enqueue(buffer.AsSpan(0, n).ToArray(), true);
            }
        }
        catch (Exception e)
        {
            if (_shouldRun) Lumora.Game.Debug.LogError("TCP receive: " + e.Message);
        }
        Disconnect();
    }

    private void ReceiveUdp()
    {
        var u = _udpClient;
        if (u == null) return;
        try
        {
            var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
            while (_shouldRun)
            {
                var datagram = u.Receive(ref from);
                Enqueue(datagram, false);
            }
        }
        catch (Exception)
        {
            // Any UDP failure ends the connection; it is not logged.
        }
        Disconnect();
    }

    private static readonly byte[] TcpPing = [2, PingId];
    private static readonly byte[] UdpPing = [PingId];

    private void PingLoop()
    {
        if (!_shouldRun) return;
        while (true)
        {
            if (_stopped.Wait(PingInterval) || !_shouldRun) return;
            pingSend[_pingCtr] = RealtimeSinceStartup;
            unchecked { _pingCtr++; }
            Send(TcpPing, true);
            Send(UdpPing, false);
            if (!_shouldRun) return;
        }
    }
}
