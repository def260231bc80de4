using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Multiplayer;

namespace Lumora.Benchmarks;

/// <summary>
/// The whole receive path over a loopback socket: the receive thread's reads, the queue, the frame
/// loop's take and reassembly. Pooled buffers handed back after use, beside copying every read into
/// an array of its own (what the queue did before).
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBenchmark
{
    private const int Messages = ReassemblyBenchmark.Repeats * ReassemblyBenchmark.MessagesPerRepeat;
    private const int FramesPerRecording = ReassemblyBenchmark.Repeats * 5;

    private byte[] _recording = [];
    private TcpListener _listener = null!;
    private UdpClient _udp = null!;
    private TcpClient _accepted = null!;
    private NetworkStream _server = null!;
    private TcpSocketManager _manager = null!;
    private FrameAssembler _frames = null!;
    private readonly List<PacketMessage> _copies = new(64);
    private int _framesSeen;

    [GlobalSetup]
    public void Setup()
    {
        _recording = ReassemblyBenchmark.Recording();
        // The UDP side must be bound too, or the first keep-alive's refusal ends the connection.
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _manager = new TcpSocketManager("127.0.0.1", port, 0f);
        bool up = false;
        var connecting = _manager.initSocket(() => up = true);
        var accept = _listener.AcceptTcpClientAsync();
        while (connecting.MoveNext()) Thread.Sleep(1);
        if (!up || !accept.Wait(TimeSpan.FromSeconds(5))) throw new InvalidOperationException("no connection");
        _accepted = accept.Result;
        _server = _accepted.GetStream();
        _frames = new FrameAssembler(r =>
        {
            _framesSeen++;
            r.Finish();
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Disconnect();
        _accepted.Dispose();
        _listener.Stop();
        _udp.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int CopyPerRead()
    {
        _framesSeen = 0;
        _server.Write(_recording);
        while (_framesSeen < FramesPerRecording)
        {
            _manager.Receive(_copies);
            if (_copies.Count == 0) Thread.Yield();
            foreach (var unit in _copies) _frames.FeedTcp(unit.message, unit.received);
        }
        return _framesSeen;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int PooledBuffers()
    {
        _framesSeen = 0;
        _server.Write(_recording);
        while (_framesSeen < FramesPerRecording)
        {
            if (!_manager.TryTake(out var unit))
            {
                Thread.Yield();
                continue;
            }
            _frames.FeedTcp(unit.Span, unit.received);
            _manager.Release(unit);
        }
        return _framesSeen;
    }
}
