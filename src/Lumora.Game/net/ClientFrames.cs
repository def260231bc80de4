using Lumora.Engine;

namespace Multiplayer;

/// <summary>
/// Turns the TCP byte stream back into frames, in place in one 2048-byte buffer, and hands each
/// frame (and each datagram) to the dispatcher through one reused reader. Allocates nothing.
/// </summary>
public sealed class FrameAssembler
{
    public const int BufferSize = 2048;

    private readonly byte[] previousTCPBytes = new byte[BufferSize];
    private int previousLength;
    private float _received;
    private readonly DataStreamReader _reader;
    private readonly DataStreamReader _datagram;
    private Action<DataStreamReader> _dispatch;

    public FrameAssembler(Action<DataStreamReader> dispatch)
    {
        _dispatch = dispatch;
        _reader = new DataStreamReader(previousTCPBytes, 0, 0, true, 0f);
        _datagram = new DataStreamReader(previousTCPBytes, 0, 0, false, 0f);
    }

    public Action<DataStreamReader> Dispatch { get => _dispatch; set => _dispatch = value; }

    /// <summary>Bytes of a frame that has not fully arrived.</summary>
    public int Pending => previousLength;

    /// <summary>Set when a length byte under 2 or an overflowing unit made the stream unreadable.</summary>
    public string? Fault { get; private set; }

    public void Reset()
    {
        previousLength = 0;
        Fault = null;
    }

    /// <summary>
    /// Appends one TCP unit and dispatches every whole frame. Returns false on a stream that cannot
    /// be framed; the caller ends the connection. <paramref name="stop"/> is polled between frames:
    /// when it says stop, the whole frames left wait in the buffer for <see cref="Resume"/>.
    /// </summary>
    public bool FeedTcp(ReadOnlySpan<byte> unit, float received, Func<bool>? stop = null)
    {
        if (Fault != null) return false;
        if (previousLength + unit.Length > BufferSize)
            return Fail($"a unit of {unit.Length} bytes overflows the reassembly buffer");
        unit.CopyTo(previousTCPBytes.AsSpan(previousLength));
        previousLength += unit.Length;
        _received = received;
        return DispatchHeld(stop);
    }

    /// <summary>True while a whole frame waits in the buffer, held back by a stop.</summary>
    public bool HasWholeFrame => Fault == null && previousLength > 0 && previousTCPBytes[0] <= previousLength;

    /// <summary>Dispatches the whole frames a stop held back, with the stamp of the unit that brought them.</summary>
    public bool Resume(Func<bool>? stop = null) => Fault == null ? DispatchHeld(stop) : false;

    private bool DispatchHeld(Func<bool>? stop)
    {
        int start = 0;
        bool ok = true;
        while (true)
        {
            int rest = previousLength - start;
            if (rest == 0) break;
            int length = previousTCPBytes[start];
            if (length < 2)
            {
                // A frame holds at least its length byte and an id: 0 would never advance, 1 would misread.
                ok = Fail($"frame length {length}");
                previousLength = 0;
                return ok;
            }
            if (rest < length || (stop != null && stop())) break;
            _reader.NextFrame(start, length, _received);
            DispatchFrame();
            start += length;
        }
        int left = previousLength - start;
        if (left > 0 && start > 0) Buffer.BlockCopy(previousTCPBytes, start, previousTCPBytes, 0, left);
        previousLength = left;
        return ok;
    }

    // Apart from the framing loop, whose counters then stay in registers.
    private void DispatchFrame()
    {
        try { _dispatch(_reader); }
        catch (Exception e) { Lumora.Game.Debug.LogError("Frame dispatch failed: " + e.Message); }
    }

    /// <summary>Dispatches one datagram; it has no length byte, and an empty one carries nothing.</summary>
    public void FeedDatagram(byte[] datagram, float received) => FeedDatagram(datagram, datagram.Length, received);

    /// <summary>Dispatches the first <paramref name="length"/> bytes of a buffer as one datagram.</summary>
    public void FeedDatagram(byte[] datagram, int length, float received)
    {
        if (length == 0) return;
        _datagram.Reset(datagram, 0, length, false, received);
        try { _dispatch(_datagram); }
        catch (Exception e) { Lumora.Game.Debug.LogError("Datagram dispatch failed: " + e.Message); }
    }

    private bool Fail(string why)
    {
        Fault = why;
        Lumora.Game.Debug.LogError("Protocol error: " + why);
        return false;
    }
}
