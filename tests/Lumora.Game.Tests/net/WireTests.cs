/*
 * Pins the byte format shared by DataStreamWriter, DataStreamReader and BitReader. Some tests
 * compare written bytes with literals, others read literals or written bytes back. The values
 * carry no type marks, so reads must follow the order of the writes. A reader works within a
 * stretch of a buffer, and a read past its end throws ProtocolException.
 */
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.Wire;

public class WireTests
{
    private static DataStreamReader Over(params byte[] bytes) => new(bytes, 0, bytes.Length, true, 0f);

    [Fact]
    public void Writer_primitives_are_little_endian_and_exact()
    {
        // The 1 does not cap the output, as 24 bytes follow. Low bytes come first: 0xBEEF goes out
        // as EF, BE.
        var w = new DataStreamWriter(1);
        w.WriteByte(0xAB);
        w.WriteSByte(-2);
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteShort((short)-2);
        w.WriteShort((ushort)0xBEEF);
        w.WriteInt(0x01020304);
        w.WriteLong(-2L);
        w.WriteFloat(1.0f);
        Assert.Equal(new byte[]
        {
            0xAB, 0xFE, 1, 0, 0xFE, 0xFF, 0xEF, 0xBE, 4, 3, 2, 1,
            0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x80, 0x3F,
        }, w.ToArray());
    }

    [Fact]
    public void Reader_round_trips_every_primitive()
    {
        var w = new DataStreamWriter();
        w.WriteByte(255); w.WriteSByte(-128); w.WriteBool(true); w.WriteShort(short.MinValue);
        w.WriteShort(ushort.MaxValue); w.WriteInt(int.MinValue); w.WriteLong(long.MaxValue);
        w.WriteFloat(-3.25f); w.WriteString("héllo"); w.WriteString("");
        var r = Over(w.ToArray());
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(-128, r.ReadSByte());
        Assert.True(r.ReadBool());
        Assert.Equal(short.MinValue, r.ReadShort());
        Assert.Equal(ushort.MaxValue, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(-3.25f, r.ReadFloat());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal("", r.ReadString());
        // Nothing is left over, so each read took exactly the bytes its write produced.
        Assert.False(r.HasNext());
    }

    [Theory]
    [InlineData((byte)1, true)]
    [InlineData((byte)0, false)]
    [InlineData((byte)2, false)]
    [InlineData((byte)255, false)]
    public void ReadBool_is_true_only_for_one(byte b, bool expected) => Assert.Equal(expected, Over(b).ReadBool());

    /// <summary>
    /// The low byte comes first: F6, FF is 0xFFF6, or -10 as a signed short, and -10 / 10 = -1. D6,
    /// 06 is 1750, and 1750 / 1750 = 1.
    /// </summary>
    [Theory]
    [InlineData(0xF6, 0xFF, 10f, -1f)]
    [InlineData(0xD6, 0x06, 1750f, 1f)]
    [InlineData(0xFF, 0x7F, 10f, 3276.7f)]
    public void ReadHalf_divides_a_signed_short(byte lo, byte hi, float divider, float expected)
        => Assert.Equal(expected, Over(lo, hi).ReadHalf(divider));

    [Fact]
    public void Strings_count_utf8_bytes_and_decode_bad_bytes_as_replacement()
    {
        var w = new DataStreamWriter();
        w.WriteString("é€");
        // The prefix is 5, not 2, because é takes two bytes and € three.
        Assert.Equal(new byte[] { 5, 0xC3, 0xA9, 0xE2, 0x82, 0xAC }, w.ToArray());

        var empty = Over(0, 0x41);
        Assert.Equal("", empty.ReadString());
        // A zero length consumes only its own byte and leaves the 0x41 unread.
        Assert.Equal(1, empty.head);

        Assert.Equal("a\uFFFDb", Over(3, 0x61, 0xFF, 0x62).ReadString());
    }

    [Fact]
    public void WriteLength_prefixes_the_whole_frame_length()
    {
        var w = new DataStreamWriter(1);
        w.WriteByte(66);
        // WriteLength puts the count in front of what is already written, so it comes last. One
        // byte plus the prefix itself gives 2.
        w.WriteLength();
        Assert.Equal(new byte[] { 2, 66 }, w.ToArray());

        var outer = new DataStreamWriter();
        // Given another writer, it appends that writer's length plus one, 2 + 1 = 3, and Write
        // then copies the bytes in.
        outer.WriteLength(w);
        outer.Write(w);
        Assert.Equal(new byte[] { 3, 2, 66 }, outer.ToArray());
        outer.Reset();
        Assert.Equal(0, outer.Length);
    }

    [Fact]
    public void Login_frame_golden_bytes()
    {
        var w = new DataStreamWriter();
        w.WriteByte(0);
        w.WriteByte(1);
        w.WriteInt(42);
        w.WriteString("abc");
        w.WriteString("1.0");
        w.WriteLength();
        // The first byte, 0F, is 15: the length byte, two single bytes, a four-byte int and two
        // strings of 1 + 3 bytes.
        Assert.Equal(Convert.FromHexString("0F00012A0000000361626303312E30"), w.ToArray());
    }

    [Fact]
    public void HasNext_tracks_the_stretch_inside_a_larger_buffer()
    {
        var r = new DataStreamReader(new byte[32], 10, 5, true, 0f);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(r.HasNext());
            r.ReadByte();
        }
        // The cursor is an index into the whole buffer, so a stretch of 5 from 10 ends at 15.
        Assert.Equal(15, r.head);
        Assert.False(r.HasNext());

        var f = new DataStreamReader(new byte[32], 10, 5, true, 0f);
        f.Finish();
        Assert.False(f.HasNext());
    }

    [Fact]
    public void Reads_past_the_stretch_fail_instead_of_reading_the_next_frame()
    {
        // Two frames side by side: the first's message is one byte short of an int.
        var buffer = new byte[] { 4, 9, 1, 2, 3, 9, 9, 9 };
        var r = new DataStreamReader(buffer, 0, 4, true, 0f);
        r.ReadByte();
        r.ReadByte();
        // Two bytes of the stretch remain and an int needs four. The buffer holds enough, so only
        // the stretch's limit stops the read.
        Assert.Throws<ProtocolException>(() => r.ReadInt());
        Assert.Equal(2, r.head); // the failed read does not move the cursor

        // The string claims 5 bytes and has one.
        Assert.Throws<ProtocolException>(() => Over(5, 0x61).ReadString());
        Assert.Throws<ProtocolException>(() => Over().ReadByte());
        // A stretch claimed longer than the buffer is still bounded by the buffer.
        Assert.Throws<ProtocolException>(() => new DataStreamReader(new byte[2], 0, 200, true, 0f).ReadInt());
    }

    /// <summary>
    /// The result is half the field's range minus the raw bits. Four bits give 8 - 0 = 8 down to 8
    /// - 15 = -7; one bit gives 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(0x00, 4, 8)]
    [InlineData(0xF0, 4, -7)]
    [InlineData(0x80, 1, 0)]
    [InlineData(0x00, 1, 1)]
    public void ReadSBits_uses_the_offset_rule(byte value, int bits, int expected)
        => Assert.Equal(expected, new BitReader(value).ReadSBits(bits));

    [Fact]
    public void BitReader_reads_fields_from_the_top_bit_down()
    {
        // 1 | 01 | 101 | 1 | 0
        var b = new BitReader(0b1_01_101_1_0);
        Assert.Equal(1, b.ReadBits(1));
        Assert.Equal(1, b.ReadBits(2));
        Assert.Equal(5, b.ReadBits(3));
        Assert.True(b.ReadBool());
        Assert.False(b.ReadBool());
        // Set loads a new byte and starts again at its top bit: 11 gives 3, and the six bits left
        // give 0.
        b.Set(0xC0);
        Assert.Equal(3, b.ReadBits(2));
        Assert.Equal(0, b.ReadBits(6));
    }

    [Fact]
    public void Quarters_and_static_half()
    {
        // 0xFB is -5 as a signed byte, and -5 / 10 = -0.5. The form with an origin gives 1 less.
        Assert.Equal(-0.5f, Over(0xFB).ReadQuarter(10f));
        Assert.Equal(-1.5f, Over(0xFB).ReadQuarterWithOrigin(1f, 10f));
        Assert.Equal(1f, DataStreamReader.HalfToFloat(1750, 1750f));
    }
}
