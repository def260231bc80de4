/*
 * Tests TcpSocketManager against real loopback sockets: keep-alives, receiving, buffer reuse, the
 * queue limit and the ways a connection ends. SilentPeer plays the server and sends only what a
 * test writes through it. Most tests call Connect for a connected manager and the server's stream,
 * then use Until to poll, because reads arrive on the manager's own time. The connect failure
 * tests build the manager directly.
 */
using System.Net;
using System.Net.Sockets;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.Transport;

/// <summary>A loopback peer that accepts one connection on TCP and UDP at one port and says nothing.</summary>
internal sealed class SilentPeer : IDisposable
{
    public readonly UdpClient Udp;
    public readonly TcpListener Listener;
    public readonly int Port;
    private TcpClient? _accepted;

    public SilentPeer()
    {
        // Both protocols must get the same number, since the manager is given one port. A taken
        // port leads to another random try; after 20 retries the exception escapes. The loop ends
        // only by return or throw.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 32768);
            try
            {
                Udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                Listener = new TcpListener(IPAddress.Loopback, port);
                Listener.Start();
                Port = port;
                return;
            }
            catch (SocketException) when (attempt < 20) { }
        }
    }

    /// <summary>
    /// Blocks until a client connects, so the connect must already be under way. The client is kept
    /// so that it can be closed later.
    /// </summary>
    public NetworkStream Accept()
    {
        _accepted = Listener.AcceptTcpClient();
        return _accepted.GetStream();
    }

    public void CloseAccepted() => _accepted?.Close();

    public void Dispose()
    {
        _accepted?.Close();
        Listener.Stop();
        Udp.Dispose();
    }
}

public class TransportTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// Polls every 2 ms until the condition holds or time runs out. The condition is tested before
    /// the deadline, so it runs at least once, and it may run many times, so its side effects must
    /// add up.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private static TcpSocketManager Connect(SilentPeer peer, out NetworkStream server, TimeSpan? pingInterval = null)
    {
        var m = new TcpSocketManager("127.0.0.1", peer.Port, 10f);
        // The interval is set before the connect starts.
        if (pingInterval is { } p) m.PingInterval = p;
        var connecting = m.InitSocketAsync();
        server = peer.Accept();
        // Result is read only once Wait has succeeded; on an unfinished task it would block
        // without limit.
        Assert.True(connecting.Wait(TimeSpan.FromSeconds(5)) && connecting.Result);
        return m;
    }

    [Fact]
    public void Keep_alives_go_out_on_both_sockets_and_the_ring_wraps()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out var server, TimeSpan.FromMilliseconds(1));
        // Room for 300 keep-alives of two bytes each, enough to pass the 256 entries of the ring.
        // One read may return only part of this, hence the loop below.
        var tcp = new byte[2 * 300];
        int got = 0;
        server.ReadTimeout = 5000;
        while (got < tcp.Length) got += server.Read(tcp, got, tcp.Length - got);
        m.Disconnect();

        for (int k = 0; k < 300; k++) Assert.Equal(new byte[] { 2, 254 }, tcp[(2 * k)..(2 * k + 2)]);
        var from = new IPEndPoint(IPAddress.Any, 0);
        // Datagrams sent before the disconnect wait in the peer's socket, so the first can still
        // be read. It is the bare id 254, without the length byte that the stream form has.
        Assert.Equal(new byte[] { 254 }, peer.Udp.Receive(ref from));
        // The 257th keep-alive overwrote entry 0, after entry 255 was stamped.
        Assert.True(m.pingSend[0] > m.pingSend[255] && m.pingSend[255] > 10f);
    }

    [Fact]
    public void Units_arrive_in_order_once_each_with_the_managers_clock()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out var server);
        Assert.Empty(m.Receive());
        server.Write([2, 15]);
        var units = new List<PacketMessage>();
        // Receive hands each unit over once, so the poll has to collect what every call returns.
        Assert.True(Until(() => { units.AddRange(m.Receive()); return units.Count > 0; }));
        Assert.Equal(new byte[] { 2, 15 }, units[0].message);
        Assert.True(units[0].isReliable);
        Assert.InRange(units[0].received, 10f, 10f + 60f); // continues the real-time count given at creation
        Assert.Empty(m.Receive());

        // The peer must send to the manager's own local UDP port, which is not the port it
        // connected to.
        peer.Udp.Send([1, 2, 3], 3, new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)m.LocalUdpEndPoint!).Port));
        units.Clear();
        Assert.True(Until(() => { units.AddRange(m.Receive()); return units.Count > 0; }));
        Assert.False(units[0].isReliable);
        Assert.Equal(new byte[] { 1, 2, 3 }, units[0].message);
        m.Disconnect();
    }

    [Fact]
    public void Reads_land_in_pooled_buffers_that_come_back_for_the_next_reads()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out var server);
        // Compares by reference, so the set counts distinct buffers whatever they hold.
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < 20; k++)
        {
            server.Write([2, (byte)k]);
            PacketMessage unit = default;
            Assert.True(Until(() => m.TryTake(out unit)));
            // Span covers only the bytes read, while message is the whole pooled buffer, as the
            // next check shows.
            Assert.Equal(new byte[] { 2, (byte)k }, unit.Span.ToArray());
            Assert.Equal(TcpSocketManager.BufferSize, unit.message!.Length);
            seen.Add(unit.message);
            // Release comes after the last look at the unit, as the buffer may then be filled by a
            // later read.
            m.Release(unit);
        }
        // One read in flight and one being used: a couple of buffers serve every read.
        Assert.InRange(seen.Count, 1, 3);
        m.Disconnect();
    }

    [Fact]
    public async Task A_server_that_outruns_the_queue_is_disconnected_and_the_queue_stays_bounded()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out var server);
        m.ReceiveQueueLimit = 16 * 1024;
        var chunk = new byte[4096];
        int peak = 0;
        // The writer offers up to 256 × 4096 bytes, 1 MiB against a 16 KiB limit, while nothing
        // drains the queue. It has its own task because Write blocks once the socket buffers are
        // full, and the disconnect may break a write with an IOException.
        var writer = Task.Run(() =>
        {
            try { for (int i = 0; i < 256 && !m.IsDisconnected; i++) server.Write(chunk); }
            catch (IOException) { }
        });
        // The peak is sampled by polling, so it is the highest size seen, not necessarily the
        // highest reached.
        Assert.True(Until(() => { peak = Math.Max(peak, m.QueuedBytes); return m.IsDisconnected; }));
        Assert.True(m.Overrun);
        Assert.InRange(peak, 0, 16 * 1024);
        Assert.Equal(0, m.QueuedBytes);
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_datagram_too_long_for_any_frame_is_dropped_and_the_connection_kept()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out _);
        var to = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)m.LocalUdpEndPoint!).Port);
        peer.Udp.Send(new byte[3000], 3000, to);
        peer.Udp.Send([1, 2, 3], 3, to);
        var units = new List<PacketMessage>();
        Assert.True(Until(() => { units.AddRange(m.Receive()); return units.Count > 0; }));
        // Single also proves that the long datagram left no shortened unit behind.
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(units).message);
        Assert.False(m.IsDisconnected);
        m.Disconnect();
    }

    [Fact]
    public void The_server_closing_the_stream_disconnects_and_discards_the_queue()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out var server);
        server.Write([2, 15]);
        peer.CloseAccepted();
        Assert.True(Until(() => m.IsDisconnected));
        // The two bytes written before the close are gone, whether or not they had been queued by
        // then.
        Assert.Empty(m.Receive());
    }

    [Fact]
    public void Disconnect_is_idempotent_and_later_sends_do_nothing()
    {
        using var peer = new SilentPeer();
        var m = Connect(peer, out _);
        // Up to eight calls may overlap; an exception from one of them would surface here.
        var threads = Parallel.For(0, 8, _ => m.Disconnect());
        Assert.True(threads.IsCompleted);
        Assert.True(m.IsDisconnected);
        m.Send([2, 15], true);
        m.Send([15], false);
        Assert.Empty(m.Receive());
    }

    [Fact]
    public async Task A_refused_connect_disconnects_without_completing()
    {
        using var peer = new SilentPeer();
        // With the listener stopped, the port refuses the TCP connect at once. The result is
        // false, not an exception.
        peer.Listener.Stop();
        var m = new TcpSocketManager("127.0.0.1", peer.Port, 0f);
        Assert.False(await m.InitSocketAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(m.IsDisconnected);
    }

    [Fact]
    public async Task A_connect_that_gets_no_answer_times_out()
    {
        // A listener whose accept queue is full drops further handshakes, so the connect gets no answer.
        int port = Random.Shared.Next(20000, 32768);
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(1);
        var fillers = new List<TcpClient>();
        // The time-out is static and shared by all managers, so the finally block must put it back
        // for other tests.
        var saved = TcpSocketManager.ConnectTimeout;
        try
        {
            // These connects are never accepted, so they fill the accept queue.
            for (int i = 0; i < 4; i++)
            {
                var c = new TcpClient(AddressFamily.InterNetwork);
                _ = c.ConnectAsync(IPAddress.Loopback, port);
                fillers.Add(c);
            }
            TcpSocketManager.ConnectTimeout = TimeSpan.FromMilliseconds(500);
            var m = new TcpSocketManager("127.0.0.1", port, 0f);
            var started = DateTime.UtcNow;
            Assert.False(await m.InitSocketAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(m.IsDisconnected);
            // The lower bound, a little under the 500 ms set, shows that the connect waited and
            // was not refused at once.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.4, 5);
        }
        finally
        {
            TcpSocketManager.ConnectTimeout = saved;
            foreach (var c in fillers) c.Dispose();
            listener.Stop();
        }
    }
}
