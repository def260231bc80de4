using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The bit fields of the capture (95) and tower (132) messages, read as the server writes them.</summary>
public sealed class WarNoticeTests
{
    [Theory]
    // first byte, guild id, name → index, name read
    [InlineData(new byte[] { 0x60 }, 57, "Owls", 1, "Owls")]
    [InlineData(new byte[] { 0x40 }, 57, null, 1, null)]
    [InlineData(new byte[] { 0x80 }, 9, null, 2, null)]
    [InlineData(new byte[] { 0xFF }, 9, "X", 3, "X")]   // index 3 is read; the listener ignores it
    [InlineData(new byte[] { 0x1F }, 4, null, 0, null)] // the low bits are not read
    public void Capture_notice_bits(byte[] first, int guildId, string? name, int index, string? readName)
    {
        var w = new DataStreamWriter();
        w.WriteByte(first[0]);
        w.WriteInt(guildId);
        if (name != null) w.WriteString(name);
        var notice = CaptureNotice.Read(Reader(w));
        Assert.Equal((byte)index, notice.Index);
        Assert.Equal(guildId, notice.GuildId);
        Assert.Equal(readName, notice.Name);
    }

    [Theory]
    // byte → captured, school, key
    [InlineData(0b0_10_10010, false, 2, -2)]
    [InlineData(0b1_00_10001, true, 0, -1)]
    [InlineData(0b1_11_10011, true, 3, -3)]
    [InlineData(0b0_01_10000, false, 1, 0)]
    public void Tower_notice_bits(int b, bool captured, int school, int key)
    {
        var n = TowerNotice.Read((byte)b);
        Assert.Equal((captured, (byte)school, (sbyte)key), (n.Captured, n.School, n.Key));
        Assert.Equal((byte)b, TowerNotice.Write(captured, (byte)school, (sbyte)key));
    }

    private static DataStreamReader Reader(DataStreamWriter w)
    {
        var bytes = w.ToArray();
        return new DataStreamReader(bytes, 0, bytes.Length, true, 0f);
    }

    [Fact]
    public void The_server_form_of_a_capture_reads_back()
    {
        var w = new DataStreamWriter();
        CaptureNotice.Write(w, 2, 77, "Foxes");
        Assert.Equal(new CaptureNotice(2, 77, "Foxes"), CaptureNotice.Read(Reader(w)));
    }
}
