namespace Multiplayer;

/// <summary>Bit fields inside one byte, read from the most significant bit down.</summary>
public sealed class BitReader
{
    private byte _data;
    private int _head;

    public BitReader(byte value)
    {
        _data = value;
        _head = 0;
    }

    private int Raw(int bitCount)
    {
        int shifted = (_data << (_head % 8)) & 0xFF;
        _head += bitCount;
        return shifted >> (8 - bitCount);
    }

    public byte ReadBits(int bitCount) => (byte)Raw(bitCount);

    /// <summary>The protocol's own signed form: 2^(n-1) minus the raw field (not two's complement).</summary>
    public sbyte ReadSBits(int bitCount) => unchecked((sbyte)((1 << (bitCount - 1)) - Raw(bitCount)));

    public bool ReadBool()
    {
        bool bit = (_data & (1 << (7 - _head % 8))) != 0;
        _head += 1;
        return bit;
    }

    public void Set(byte ss2)
    {
        _data = ss2;
        _head = 0;
    }
}
