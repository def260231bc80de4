using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using Lumora.Engine;

namespace Multiplayer;

/// <summary>
/// One unit taken off a socket: whatever one TCP read returned, or one whole datagram. The bytes
/// are the first <see cref="length"/> of <see cref="message"/>, which may be a pooled buffer that
/// goes back to its manager once the frame loop has used it.
/// </summary>
public readonly struct PacketMessage
{
    public readonly byte[] message;
    public readonly int length;
    public readonly bool isReliable;
    public readonly float received;

    public PacketMessage(byte[] message, bool isReliable, float received)
        : this(message, message.Length, isReliable, received) { }

    public PacketMessage(byte[] message, int length, bool isReliable, float received)
    {
        this.message = message;
        this.length = length;
        this.isReliable = isReliable;
        this.received = received;
    }

    public ReadOnlySpan<byte> Span => message.AsSpan(0, length);
}

/// <summary>
/// One game-server connection: a TCP stream and a connected UDP socket to the same address and
/// port, a receive thread for each and a keep-alive thread. The threads only queue; the main loop
/// drains the queue every frame. A manager is used once: each attempt makes a new one.
/// Reads land in pooled buffers; the queue is bounded, and a server that outruns it is disconnected.
/// The keep-alive stamps and the matching of their echoes live here too.
/// </summary>
public sealed class TcpSocketManager
{
    public const int BufferSize = 1024;
    public const byte PingId = 254;

    /// <summary>Bytes the receive queue may hold before the connection counts as flooded.</summary>
    public const int DefaultReceiveQueueLimit = 4 * 1024 * 1024;

    // Spare buffers kept for reuse; a burst beyond this goes back to the collector.
    private const int PoolLimit = 64;

    /// <summary>How long a connect may take before the attempt counts as failed.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => Lumora.Game.GameContext.Current?.connectTimeout ?? TimeSpan.FromSeconds(8);
        set => Lumora.Game.GameContext.Required.connectTimeout = value;
    }

    private readonly string _serverIp;
    private readonly int _serverPort;

    private TcpClient? _tcpClient;
    private NetworkStream? stream;
    private UdpClient? _udpClient;

    private Thread? _receiveThreadTCP;
    private Thread? _receiveThreadUDP;
    private Thread? _ping;

    private readonly Queue<PacketMessage> _receiveQueue = new();
    private readonly Stack<byte[]> _pool = new();
    private int _queuedBytes;
    private readonly object _receiveQueueLock = new();
    private readonly object _sendLock = new();
    private readonly ManualResetEventSlim _stopped = new(false);

    private volatile bool _shouldRun;
    private volatile bool _isDisconnected;
    private volatile bool _connecting;

    public readonly float[] pingSend = new float[256];
    private byte _pingCtr;
    private byte _echoCtr;

    // Seconds on this manager's clock of the last TCP bytes received; any thread writes, the main loop reads.
    private double _lastTcpReceived;

    // The clock continues the engine's real-time count from a monotonic source any thread can read.
    private readonly long _startedTicks;
    private readonly double _startedOffset;

    /// <summary>Time between keep-alives; 3 s on the wire.</summary>
    internal TimeSpan PingInterval { get; set; } = TimeSpan.FromMilliseconds(3000);

    /// <summary>The receive queue's bound in bytes; set before connecting.</summary>
    public int ReceiveQueueLimit { get; set; } = DefaultReceiveQueueLimit;

    /// <summary>Set when the server sent faster than the client could take: the connection was ended.</summary>
    public bool Overrun { get; private set; }

    /// <param name="clock">
    /// The game's real-time clock in seconds, read from any thread, so that the stamps of what arrives and the
    /// game's own timers count alike; the manager's own stopwatch from <paramref name="realtimeSinceStartup"/> on
    /// when null.
    /// </param>
    public TcpSocketManager(string serverIp, int serverPort, float realtimeSinceStartup, Func<double>? clock = null)
    {
        _clock = clock;
        _serverIp = serverIp;
        _serverPort = serverPort;
        _shouldRun = true;
        _isDisconnected = false;
        _startedTicks = Stopwatch.GetTimestamp();
        _startedOffset = realtimeSinceStartup;
        _lastTcpReceived = realtimeSinceStartup;
    }

    public string ServerIp => _serverIp;
    public int ServerPort => _serverPort;

    public bool IsDisconnected => _isDisconnected;

    /// <summary>The local end of the UDP socket while connected.</summary>
    public System.Net.EndPoint? LocalUdpEndPoint => _udpClient?.Client.LocalEndPoint;

    /// <summary>Index of the next keep-alive's ring entry.</summary>
    public byte PingCounter => _pingCtr;

    /// <summary>Ring index of the next keep-alive echo expected.</summary>
    public byte EchoCounter => _echoCtr;

    /// <summary>When TCP bytes last arrived, on <see cref="RealtimeSinceStartup"/>'s clock.</summary>
    public float LastTcpReceived => (float)Volatile.Read(ref _lastTcpReceived);

    /// <summary>
    /// Pairs a TCP keep-alive echo with the stamp of the keep-alive it answers (echoes come back in
    /// order) and gives the round trip in ms. Main loop only.
    /// </summary>
    public int MatchEcho(float received)
    {
        int ms = (int)((received - pingSend[_echoCtr]) * 1000f);
        unchecked { _echoCtr++; }
        return ms;
    }

    public float RealtimeSinceStartup => _clock != null
        ? (float)_clock()
        : (float)(_startedOffset + Stopwatch.GetElapsedTime(_startedTicks).TotalSeconds);

    private readonly Func<double>? _clock;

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
        lock (_receiveQueueLock)
        {
            _receiveQueue.Clear();
            _queuedBytes = 0;
        }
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
                    Interlocked.Add(ref _tcpBytesSent, data.Length);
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

    /// <summary>Takes every queued unit, in arrival order, as arrays of their own.</summary>
    public List<PacketMessage> Receive()
    {
        var list = new List<PacketMessage>();
        Receive(list);
        return list;
    }

    /// <summary>Moves every queued unit into <paramref name="into"/> (cleared first) as copies of their own size.</summary>
    public void Receive(List<PacketMessage> into)
    {
        into.Clear();
        while (TryTake(out var unit))
        {
            into.Add(new PacketMessage(unit.Span.ToArray(), unit.isReliable, unit.received));
            Release(unit);
        }
    }

    /// <summary>Takes the oldest queued unit; hand it back with <see cref="Release"/> once used.</summary>
    public bool TryTake(out PacketMessage unit)
    {
        lock (_receiveQueueLock)
        {
            if (_receiveQueue.Count == 0)
            {
                unit = default;
                return false;
            }
            unit = _receiveQueue.Dequeue();
            _queuedBytes -= unit.length;
            return true;
        }
    }

    /// <summary>Returns a taken unit's buffer to the pool; the unit must not be used afterwards.</summary>
    public void Release(in PacketMessage unit)
    {
        var buffer = unit.message;
        if (buffer == null || buffer.Length != BufferSize) return;
        lock (_receiveQueueLock)
        {
            if (_pool.Count < PoolLimit) _pool.Push(buffer);
        }
    }

    /// <summary>Bytes written to and read from the TCP stream since the connection began.</summary>
    public long TcpBytesSent => Interlocked.Read(ref _tcpBytesSent);
    /// <summary>This end of the TCP connection, once connected.</summary>
    public System.Net.IPEndPoint? TcpLocalEndPoint
    {
        get
        {
            try { return Volatile.Read(ref _tcpClient)?.Client.LocalEndPoint as System.Net.IPEndPoint; }
            catch (ObjectDisposedException) { return null; }
        }
    }
    public long TcpBytesReceived => Interlocked.Read(ref _tcpBytesReceived);
    private long _tcpBytesSent, _tcpBytesReceived;

    /// <summary>Bytes waiting in the receive queue.</summary>
    public int QueuedBytes
    {
        get { lock (_receiveQueueLock) return _queuedBytes; }
    }

    private byte[] Rent()
    {
        lock (_receiveQueueLock)
        {
            if (_pool.Count > 0) return _pool.Pop();
        }
        return new byte[BufferSize];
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
        lock (_receiveQueueLock)
        {
            _receiveQueue.Clear();
            _queuedBytes = 0;
        }
    }

    /// <summary>Queues one unit; false when the connection is over or the server outran the queue.</summary>
    private bool Enqueue(byte[] buffer, int length, bool reliable)
    {
        float now = RealtimeSinceStartup;
        if (reliable) Volatile.Write(ref _lastTcpReceived, now);
        bool overrun = false;
        lock (_receiveQueueLock)
        {
            if (_isDisconnected)
            {
                if (_pool.Count < PoolLimit) _pool.Push(buffer);
                return false;
            }
            if (_queuedBytes + length > ReceiveQueueLimit) overrun = true;
            else
            {
                _receiveQueue.Enqueue(new PacketMessage(buffer, length, reliable, now));
                _queuedBytes += length;
            }
        }
        if (!overrun) return true;
        Overrun = true;
        Lumora.Game.Debug.LogError("The server sent more than the receive queue holds (" + ReceiveQueueLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes): disconnecting");
        return false;
    }

    private void ReceiveTcp()
    {
        var s = stream;
        if (!_shouldRun || s == null) return;
        try
        {
            while (true)
            {
                var buffer = Rent();
                int n = s.Read(buffer, 0, buffer.Length);
                if (n == 0 || !Enqueue(buffer, n, true)) break;
                Interlocked.Add(ref _tcpBytesReceived, n);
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
        var socket = _udpClient?.Client;
        if (socket == null) return;
        try
        {
            byte[]? buffer = null;
            while (_shouldRun)
            {
                buffer ??= Rent();
                int n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out var error);
                // A datagram that fills the buffer (some systems cut it short, others report it) is longer
                // than any frame of this protocol: drop it and keep the connection.
                if (error == SocketError.MessageSize || (error == SocketError.Success && n == buffer.Length)) continue;
                if (error != SocketError.Success || !Enqueue(buffer, n, false)) break;
                buffer = null;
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
