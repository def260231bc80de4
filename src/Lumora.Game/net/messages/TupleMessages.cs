/*
 * Provides small general-purpose payloads whose class names spell out the field types in wire
 * order. Reading goes through a constructor taking a DataStreamReader, and writing through
 * Deserialize, which emits the fields despite its name. In the reusable classes that constructor
 * delegates to ReadFrom, which can also refill an existing instance, and the static Read wraps it
 * as a factory. The remaining classes can only be read into a new object. No class writes a tag or
 * its own type, so both ends must agree beforehand on which payload a message uses, and the read
 * and write order within a class must stay identical.
 */
namespace Multiplayer;

// Payloads named after their field types in wire order.

public class ByteMessage : GenericClass, IMessage<ByteMessage>, IReusableMessage
{
    /// <summary>
    /// The whole payload; what it means depends on the message that carries it.
    /// </summary>
    public byte value;

    public ByteMessage() { }
    public ByteMessage(byte value) { this.value = value; }

    public static ByteMessage Read(DataStreamReader reader) => new(reader);

    public ByteMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Replaces the content of this instance, so code that needs the old value after a refill must
    /// have copied it first.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        value = reader.ReadByte();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(value);
    }
}

/// <summary>
/// Two bytes of the same type: swapping them on one side would still read without error, but with
/// the values exchanged. (3, 7) is written as 3 then 7 and must come back as byte1 = 3, byte2 = 7.
/// </summary>
public class ByteByteMessage : GenericClass
{
    public byte byte1;
    public byte byte2;

    public ByteByteMessage() { }
    public ByteByteMessage(byte byte1, byte byte2) { this.byte1 = byte1; this.byte2 = byte2; }

    /// <summary>
    /// Decodes directly in the constructor, as this class has no ReadFrom; each received message is
    /// a new object.
    /// </summary>
    public ByteByteMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        byte2 = reader.ReadByte();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteByte(byte2);
    }
}

/// <summary>
/// Both bytes precede the int. Reading the int first would take the two bytes as part of the number
/// and shift everything after it.
/// </summary>
public class ByteByteIntMessage : GenericClass
{
    public byte byte1;
    public byte byte2;
    public int int1;

    public ByteByteIntMessage() { }
    public ByteByteIntMessage(byte byte1, byte byte2, int int1) { this.byte1 = byte1; this.byte2 = byte2; this.int1 = int1; }

    /// <summary>
    /// The assignments run in stream order, and that order, not the field declarations, defines the
    /// layout.
    /// </summary>
    public ByteByteIntMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        byte2 = reader.ReadByte();
        int1 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteByte(byte2);
        writer.WriteInt(int1);
    }
}

/// <summary>
/// Differs from ByteByteIntMessage only in the width of its last field. The two are not
/// interchangeable: a short holds -32768..32767, and reading the wrong one consumes a different
/// number of bytes.
/// </summary>
public class ByteByteShortMessage : GenericClass
{
    public byte byte1;
    public byte byte2;
    public short short1;

    public ByteByteShortMessage() { }
    public ByteByteShortMessage(byte byte1, byte byte2, short short1) { this.byte1 = byte1; this.byte2 = byte2; this.short1 = short1; }

    public ByteByteShortMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        byte2 = reader.ReadByte();
        short1 = reader.ReadShort();
    }

    /// <summary>
    /// Writes byte1, byte2 and short1 just as the reader constructor takes them; a field added here
    /// needs its read at the same place.
    /// </summary>
    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteByte(byte2);
        writer.WriteShort(short1);
    }
}

/// <summary>
/// A leading byte followed by an int, in a form that can be refilled through ReadFrom.
/// </summary>
public class ByteIntMessage : GenericClass, IMessage<ByteIntMessage>, IReusableMessage
{
    public byte byte1;
    public int int1;

    public ByteIntMessage() { }
    public ByteIntMessage(byte byte1, int int1) { this.byte1 = byte1; this.int1 = int1; }

    public static ByteIntMessage Read(DataStreamReader reader) => new(reader);

    /// <summary>
    /// Delegating to ReadFrom keeps a single decoding path, so new and refilled instances cannot
    /// drift apart in layout.
    /// </summary>
    public ByteIntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Fields are assigned one at a time: if the second read throws, byte1 is already new while
    /// int1 still holds the previous message's value.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        int1 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteInt(int1);
    }
}

/// <summary>
/// Extends the ByteIntMessage layout by a second int. The two ints share a type, so their order is
/// the only thing that tells them apart.
/// </summary>
public class ByteIntIntMessage : GenericClass, IMessage<ByteIntIntMessage>, IReusableMessage
{
    public byte byte1;
    public int int1;
    public int int2;

    public ByteIntIntMessage() { }
    public ByteIntIntMessage(byte byte1, int int1, int int2) { this.byte1 = byte1; this.int1 = int1; this.int2 = int2; }

    public static ByteIntIntMessage Read(DataStreamReader reader) => new(reader);

    public ByteIntIntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Sets all three fields, so nothing from an earlier message survives a completed refill.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        int1 = reader.ReadInt();
        int2 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteInt(int1);
        writer.WriteInt(int2);
    }
}

/// <summary>
/// Fixed-size fields come first and the text last, so byte1 and int1 sit at fixed offsets whatever
/// the text's length.
/// </summary>
public class ByteIntStringMessage : GenericClass
{
    public byte byte1;
    public int int1;
    /// <summary>
    /// Starts as an empty string, so an instance made with the parameterless constructor has text
    /// to write rather than null.
    /// </summary>
    public string string1 = "";

    public ByteIntStringMessage() { }
    public ByteIntStringMessage(byte byte1, int int1, string string1) { this.byte1 = byte1; this.int1 = int1; this.string1 = string1; }

    public ByteIntStringMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        int1 = reader.ReadInt();
        string1 = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteInt(int1);
        writer.WriteString(string1);
    }
}

/// <summary>
/// Two texts in a row: where string2 starts depends on the length of string1, so the first has to
/// be read even by code that only wants the second.
/// </summary>
public class ByteIntStringStringMessage : GenericClass
{
    public byte byte1;
    public int int1;
    public string string1 = "";
    public string string2 = "";

    public ByteIntStringStringMessage() { }
    public ByteIntStringStringMessage(byte byte1, int int1, string string1, string string2) { this.byte1 = byte1; this.int1 = int1; this.string1 = string1; this.string2 = string2; }

    public ByteIntStringStringMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        int1 = reader.ReadInt();
        // Both reads return the same type, so exchanging these two lines would compile and
        // silently swap the texts.
        string1 = reader.ReadString();
        string2 = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteInt(int1);
        writer.WriteString(string1);
        writer.WriteString(string2);
    }
}

/// <summary>
/// Carries a byte and a short; a caller with an int must narrow it to the short's range before
/// building the message.
/// </summary>
public class ByteShortMessage : GenericClass, IMessage<ByteShortMessage>, IReusableMessage
{
    public byte byte1;
    public short short1;

    public ByteShortMessage() { }
    public ByteShortMessage(byte byte1, short short1) { this.byte1 = byte1; this.short1 = short1; }

    public static ByteShortMessage Read(DataStreamReader reader) => new(reader);

    public ByteShortMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Also run by the reader constructor, so a change here affects new and reused instances alike.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        short1 = reader.ReadShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteShort(short1);
    }
}

/// <summary>
/// The fields widen from byte to short to int, and are written one by one with no padding written
/// between them.
/// </summary>
public class ByteShortIntMessage : GenericClass, IMessage<ByteShortIntMessage>, IReusableMessage
{
    public byte byte1;
    public short short1;
    public int int1;

    public ByteShortIntMessage() { }
    public ByteShortIntMessage(byte byte1, short short1, int int1) { this.byte1 = byte1; this.short1 = short1; this.int1 = int1; }

    public static ByteShortIntMessage Read(DataStreamReader reader) => new(reader);

    public ByteShortIntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// For a message written from (1, 300, 70000) the reads give byte1 = 1, short1 = 300 and int1 =
    /// 70000; 70000 would not fit the short, so the last two reads cannot trade places.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        short1 = reader.ReadShort();
        int1 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteShort(short1);
        writer.WriteInt(int1);
    }
}

/// <summary>
/// Two shorts after a byte, told apart by position alone; has no ReadFrom, so it is decoded into a
/// new object each time.
/// </summary>
public class ByteShortShortMessage : GenericClass
{
    public byte byte1;
    public short short1;
    public short short2;

    public ByteShortShortMessage() { }
    public ByteShortShortMessage(byte byte1, short short1, short short2) { this.byte1 = byte1; this.short1 = short1; this.short2 = short2; }

    public ByteShortShortMessage(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        short1 = reader.ReadShort();
        short2 = reader.ReadShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteShort(short1);
        writer.WriteShort(short2);
    }
}

/// <summary>
/// A byte in front of a text, for messages that need a small value beside the string.
/// </summary>
public class ByteStringMessage : GenericClass, IMessage<ByteStringMessage>, IReusableMessage
{
    public byte byte1;
    public string string1 = "";

    public ByteStringMessage() { }
    public ByteStringMessage(byte byte1, string string1) { this.byte1 = byte1; this.string1 = string1; }

    public static ByteStringMessage Read(DataStreamReader reader) => new(reader);

    public ByteStringMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// A refill points string1 at another string and leaves the old one intact, so a reference to
    /// the text taken earlier stays valid, unlike a reference to the message itself.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        byte1 = reader.ReadByte();
        string1 = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(byte1);
        writer.WriteString(string1);
    }
}

/// <summary>
/// A lone int, negative values included.
/// </summary>
public class IntMessage : GenericClass, IMessage<IntMessage>, IReusableMessage
{
    public int value;

    public IntMessage() { }
    public IntMessage(int value) { this.value = value; }

    public static IntMessage Read(DataStreamReader reader) => new(reader);

    public IntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Overwrites value, the only state here, so no reset is needed between messages.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        value = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(value);
    }
}

/// <summary>
/// Which int plays which role is settled by the sender and the handler, not here; both must count
/// int1 as the first on the wire.
/// </summary>
public class IntIntMessage : GenericClass, IMessage<IntIntMessage>, IReusableMessage
{
    public int int1;
    public int int2;

    public IntIntMessage() { }
    public IntIntMessage(int int1, int int2) { this.int1 = int1; this.int2 = int2; }

    public static IntIntMessage Read(DataStreamReader reader) => new(reader);

    public IntIntMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        int1 = reader.ReadInt();
        int2 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(int1);
        writer.WriteInt(int2);
    }
}

/// <summary>
/// Three ints in a row. (10, 20, 30) is written in that order and read back as int1 = 10, int2 =
/// 20, int3 = 30.
/// </summary>
public class IntIntIntMessage : GenericClass, IMessage<IntIntIntMessage>, IReusableMessage
{
    public int int1;
    public int int2;
    public int int3;

    public IntIntIntMessage() { }
    public IntIntIntMessage(int int1, int int2, int int3) { this.int1 = int1; this.int2 = int2; this.int3 = int3; }

    public static IntIntIntMessage Read(DataStreamReader reader) => new(reader);

    public IntIntIntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// A read that throws midway leaves a mix of new and old ints, so an instance whose refill
    /// failed should not be used as a message.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        int1 = reader.ReadInt();
        int2 = reader.ReadInt();
        int3 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(int1);
        writer.WriteInt(int2);
        writer.WriteInt(int3);
    }
}

/// <summary>
/// Two ints ahead of a text of varying length; the ints can be read without knowing anything about
/// the string.
/// </summary>
public class IntIntStringMessage : GenericClass, IMessage<IntIntStringMessage>, IReusableMessage
{
    public int int1;
    public int int2;
    public string string1 = "";

    public IntIntStringMessage() { }
    public IntIntStringMessage(int int1, int int2, string string1) { this.int1 = int1; this.int2 = int2; this.string1 = string1; }

    public static IntIntStringMessage Read(DataStreamReader reader) => new(reader);

    public IntIntStringMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        int1 = reader.ReadInt();
        int2 = reader.ReadInt();
        string1 = reader.ReadString();
    }

    /// <summary>
    /// Ends with the string, as ReadFrom does; moving it forward on one side only would make the
    /// reader take text bytes for an int.
    /// </summary>
    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(int1);
        writer.WriteInt(int2);
        writer.WriteString(string1);
    }
}

/// <summary>
/// The int comes before the text, the reverse of what a reader looking for the string might expect.
/// </summary>
public class IntStringMessage : GenericClass, IMessage<IntStringMessage>, IReusableMessage
{
    public int int1;
    public string string1 = "";

    public IntStringMessage() { }
    public IntStringMessage(int int1, string string1) { this.int1 = int1; this.string1 = string1; }

    public static IntStringMessage Read(DataStreamReader reader) => new(reader);

    public IntStringMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        int1 = reader.ReadInt();
        string1 = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(int1);
        writer.WriteString(string1);
    }
}

/// <summary>
/// For values beyond the int range, that is above 2147483647 or below -2147483648. It must be
/// paired with ReadLong on the other end, since an int read would leave half of it in the stream.
/// </summary>
public class LongMessage : GenericClass, IMessage<LongMessage>, IReusableMessage
{
    public long value;

    public LongMessage() { }
    public LongMessage(long value) { this.value = value; }

    public static LongMessage Read(DataStreamReader reader) => new(reader);

    public LongMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        value = reader.ReadLong();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteLong(value);
    }
}

/// <summary>
/// The narrow counterpart of IntMessage; the receiver must know which of the two was sent, as the
/// bytes do not say.
/// </summary>
public class ShortMessage : GenericClass, IMessage<ShortMessage>, IReusableMessage
{
    public short value;

    public ShortMessage() { }
    public ShortMessage(short value) { this.value = value; }

    public static ShortMessage Read(DataStreamReader reader) => new(reader);

    public ShortMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        value = reader.ReadShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(value);
    }
}

/// <summary>
/// The short leads here, so a receiver can pick out that value before reading the int.
/// </summary>
public class ShortIntMessage : GenericClass, IMessage<ShortIntMessage>, IReusableMessage
{
    public short short1;
    public int int1;

    public ShortIntMessage() { }
    public ShortIntMessage(short short1, int int1) { this.short1 = short1; this.int1 = int1; }

    public static ShortIntMessage Read(DataStreamReader reader) => new(reader);

    public ShortIntMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Reads in the same order as Deserialize writes. Both fields are replaced, so a reused
    /// instance needs no clearing first.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        short1 = reader.ReadShort();
        int1 = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(short1);
        writer.WriteInt(int1);
    }
}

/// <summary>
/// A single text. The default is an empty string, and the value constructor stores its argument
/// unchanged, so callers should pass a non-null string.
/// </summary>
public class StringMessage : GenericClass, IMessage<StringMessage>, IReusableMessage
{
    public string value = "";

    public StringMessage() { }
    public StringMessage(string value) { this.value = value; }

    public static StringMessage Read(DataStreamReader reader) => new(reader);

    public StringMessage(DataStreamReader reader) => ReadFrom(reader);

    /// <summary>
    /// Swaps in the newly read string; a handler that keeps the message object past the next refill
    /// would see that later text instead.
    /// </summary>
    public void ReadFrom(DataStreamReader reader)
    {
        value = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteString(value);
    }
}
