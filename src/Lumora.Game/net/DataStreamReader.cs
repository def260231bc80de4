using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Multiplayer;

/// <summary>
/// A little-endian cursor over one received message stretch (a TCP frame inside the reassembly
/// buffer, or a whole UDP datagram). Reads are bounded to the stretch: a read that would pass its
/// end throws <see cref="ProtocolException"/> instead of eating the next frame's bytes.
/// </summary>
public sealed class DataStreamReader
{
    public byte[] buffer { get; private set; }
    public int header { get; private set; }
    public int head;
    public int capacity { get; private set; }
    public bool isReliable { get; private set; }
    public float received { get; private set; }

    private int _end;

    public DataStreamReader(byte[] buffer, int head, int capacity, bool isReliable, float received)
    {
        this.buffer = buffer;
        Reset(buffer, head, capacity, isReliable, received);
    }

    /// <summary>Points this reader at a new stretch, so the frame loop can reuse one instance.</summary>
    internal void Reset(byte[] buffer, int head, int capacity, bool isReliable, float received)
    {
        if (head < 0 || capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        this.buffer = buffer;
        header = head;
        this.head = head;
        this.capacity = capacity;
        this.isReliable = isReliable;
        this.received = received;
        _end = (int)Math.Min((long)head + capacity, buffer.Length);
    }

    /// <summary>Points this reader at the next frame of the same buffer; the frame loop has checked the range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void NextFrame(int start, int length, float received)
    {
        header = start;
        head = start + 1;
        capacity = length;
        _end = start + length;
        this.received = received;
    }

    /// <summary>True while unread bytes remain in the stretch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasNext() => head - header < capacity;

    /// <summary>Bytes left in the stretch.</summary>
    public int Remaining => Math.Max(0, _end - head);

    public void Finish() => head = header + capacity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Take(int width)
    {
        int at = head;
        if (at < header || at > _end - width) ThrowPast(at, width);
        head = at + width;
        return at;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowPast(int at, int width)
        => throw new ProtocolException($"read of {width} bytes at offset {at - header} passes the end of a {capacity}-byte message");

    // Take has checked the range against the buffer, so the unaligned loads stay inside it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Load<T>(int width) where T : unmanaged
        => Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Take(width)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte() => Load<byte>(1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public sbyte ReadSByte() => Load<sbyte>(1);

    /// <summary>Only the byte 1 is true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadBool() => Load<byte>(1) == 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadShort() => BitConverter.IsLittleEndian ? Load<short>(2) : BinaryPrimitives.ReverseEndianness(Load<short>(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort ReadUShort() => BitConverter.IsLittleEndian ? Load<ushort>(2) : BinaryPrimitives.ReverseEndianness(Load<ushort>(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt() => BitConverter.IsLittleEndian ? Load<int>(4) : BinaryPrimitives.ReverseEndianness(Load<int>(4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadLong() => BitConverter.IsLittleEndian ? Load<long>(8) : BinaryPrimitives.ReverseEndianness(Load<long>(8));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public float ReadHalf(float divider) => ReadShort() / divider;

    public float ReadQuarter(float divider) => ReadSByte() / divider;

    public float ReadQuarterWithOrigin(float mid, float divider) => ReadSByte() / divider - mid;

    public static float HalfToFloat(short value, float divider) => value / divider;

    /// <summary>A length byte, then that many bytes of UTF-8; invalid sequences become U+FFFD.</summary>
    public string ReadString()
    {
        int n = ReadByte();
        if (n == 0) return string.Empty;
        int at = Take(n);
        var bytes = new ReadOnlySpan<byte>(buffer, at, n);
        // Most texts are ASCII, whose bytes are their Latin-1 chars: a plain widening, without the
        // UTF-8 decoder's counting pass.
        if (Ascii.IsValid(bytes)) return Encoding.Latin1.GetString(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
