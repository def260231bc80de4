namespace Multiplayer;

/// <summary>Message 95 from the server: a map index (2 bits), whether a name follows (1 bit), the guild id and the name.</summary>
public readonly record struct CaptureNotice(byte Index, int GuildId, string? Name)
{
    public static CaptureNotice Read(DataStreamReader r)
    {
        var bits = new BitReader(r.ReadByte());
        byte index = bits.ReadBits(2);
        bool hasName = bits.ReadBool();
        int guildId = r.ReadInt();
        return new CaptureNotice(index, guildId, hasName ? r.ReadString() : null);
    }

    /// <summary>The bytes the server writes.</summary>
    public static void Write(DataStreamWriter w, byte index, int guildId, string? name)
    {
        w.WriteByte((byte)((index & 3) << 6 | (name != null ? 1 << 5 : 0)));
        w.WriteInt(guildId);
        if (name != null) w.WriteString(name);
    }
}
