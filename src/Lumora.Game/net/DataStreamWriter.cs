using System.Buffers.Binary;
using System.Text;

namespace Multiplayer;

/// <summary>An outgoing message under construction: every write appends, little-endian.</summary>
public sealed class DataStreamWriter
{
    private byte[] _buffer;
    private int _length;

    public DataStreamWriter() : this(64) { }

    public DataStreamWriter(int initialCapacity)
    {
        _buffer = new byte[Math.Max(1, initialCapacity)];
    }

    /// <summary>Number of bytes written.</summary>
    public int Length => _length;

    /// <summary>The bytes written so far; valid until the next write.</summary>
    public ReadOnlySpan<byte> AsSpan() => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => AsSpan().ToArray();

    private Span<byte> Grow(int width)
    {
        if (_length + width > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + width));
        var span = _buffer.AsSpan(_length, width);
        _length += width;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WriteSByte(sbyte value) => Grow(1)[0] = unchecked((byte)value);

    public void WriteBool(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    public void WriteShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>
    /// The UTF-8 byte count (low 8 bits), then the bytes. A text over 255 bytes makes a message over
    /// the 254-byte frame limit, which the client refuses to send.
    /// </summary>
    public void WriteString(string? data)
    {
        data ??= string.Empty;
        int n = Encoding.UTF8.GetByteCount(data);
        WriteByte(unchecked((byte)n));
        Encoding.UTF8.GetBytes(data, Grow(n));
    }

    /// <summary>Puts the frame's length byte (which counts itself) in front.</summary>
    public void WriteLength()
    {
        Grow(1);
        Array.Copy(_buffer, 0, _buffer, 1, _length - 1);
        _buffer[0] = unchecked((byte)_length);
    }

    /// <summary>Appends one byte holding <paramref name="dw"/>'s length plus 1.</summary>
    public void WriteLength(DataStreamWriter dw) => WriteByte(unchecked((byte)(dw._length + 1)));

    public void Write(DataStreamWriter dw) => dw.AsSpan().CopyTo(Grow(dw._length));

    public void Reset() => _length = 0;
}
