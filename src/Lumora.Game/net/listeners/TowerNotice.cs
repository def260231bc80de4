namespace Multiplayer;

/// <summary>Message 132's byte: captured (1 bit), the school index (2 bits), the tower key in offset form (5 bits, key = 16 - field).</summary>
public readonly record struct TowerNotice(bool Captured, byte School, sbyte Key)
{
    public static TowerNotice Read(byte b)
    {
        var bits = new BitReader(b);
        bool captured = bits.ReadBool();
        byte school = bits.ReadBits(2);
        return new TowerNotice(captured, school, bits.ReadSBits(5));
    }

    public static byte Write(bool captured, byte school, sbyte key)
        => (byte)((captured ? 0x80 : 0) | (school & 3) << 5 | ((16 - key) & 0x1F));
}
