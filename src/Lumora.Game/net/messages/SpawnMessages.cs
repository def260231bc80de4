/*
 * Carries the appearance of players and monsters in the world to and from the wire. Each player
 * part splits its work into Build, which reads the body, and Write, which emits it; the reader
 * constructor and Deserialize, which writes despite its name, add the id in front.
 * InitReceivedMessage calls the same Build and Write methods to pack five bodies behind a single
 * id, so changing a part's layout changes both forms. Build and Write must mirror each other in
 * field order and bit position, because the fields carry no tags to resynchronise on.
 */
using System.Numerics;
using Model;

namespace Multiplayer;

// The parts of a player's entry into the world. Each part reads without an id; the stand-alone
// messages read the character id first.

public class ReinitMessage : GenericClass, IMessage<ReinitMessage>
{
    /// <summary>
    /// Filled by the reader constructor, or by InitReceivedMessage once its parts are built; Build
    /// alone leaves it unchanged.
    /// </summary>
    public int id;
    public byte level;
    public byte hp;
    public byte powerUp;
    public byte lifePoints;
    public CharacterPosition position = new();

    public ReinitMessage() { }

    public static ReinitMessage Read(DataStreamReader reader) => new(reader);

    public ReinitMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        Build(reader);
    }

    /// <summary>
    /// Expects the reader to stand just past the id, and overwrites every field except id.
    /// </summary>
    public void Build(DataStreamReader reader)
    {
        level = reader.ReadByte();
        hp = reader.ReadByte();
        // One byte holds two values: three bits of powerUp, then five of lifePoints, which limits
        // them to 0..7 and 0..31.
        var bits = new BitReader(reader.ReadByte());
        powerUp = bits.ReadBits(3);
        lifePoints = bits.ReadBits(5);
        position = new CharacterPosition(reader, true);
    }

    public void Write(DataStreamWriter writer)
    {
        writer.WriteByte(level);
        writer.WriteByte(hp);
        // The masks stop an oversized value from spilling into its neighbour. With powerUp 5 and
        // lifePoints 12 the byte is 160 | 12 = 172; a powerUp of 9 would go out as 1.
        writer.WriteByte((byte)(((powerUp & 7) << 5) | (lifePoints & 31)));
        // Build passes the same true when it reads the position, so the two flags have to change
        // together.
        position.WriteWire(writer, true);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        Write(writer);
    }
}

public class InitGeneralMessage : GenericClass, IMessage<InitGeneralMessage>
{
    public int id;
    public byte gender_id;
    public byte school_id;
    public byte hero_id;
    public bool isGm;
    public byte hairStyleId;
    public byte faceId;
    public string name = "";
    public List<CharacterPassive> passives = new();
    public int guild_id;
    public string alias = "";

    public InitGeneralMessage() { }

    public static InitGeneralMessage Read(DataStreamReader reader) => new(reader);

    public InitGeneralMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        Build(reader);
    }

    public void Build(DataStreamReader reader)
    {
        // Bits are taken in the order Write packs them from the top: one, two, three, then one for
        // isGm. The lowest bit stays unread.
        var bits = new BitReader(reader.ReadByte());
        gender_id = bits.ReadBits(1);
        school_id = bits.ReadBits(2);
        hero_id = bits.ReadBits(3);
        isGm = bits.ReadBool();
        // The same bit reader goes on with a second byte, split into two halves, so both ids range
        // over 0..15.
        bits.Set(reader.ReadByte());
        hairStyleId = bits.ReadBits(4);
        faceId = bits.ReadBits(4);
        name = reader.ReadString();
        byte n = reader.ReadByte();
        passives = new List<CharacterPassive>(n);
        for (int i = 0; i < n; i++) passives.Add(new CharacterPassive(reader));
    }

    public void Write(DataStreamWriter writer)
    {
        // For gender_id 1, school_id 2, hero_id 5 and isGm true this gives 128 + 64 + 20 + 2 =
        // 214; bit 0 is always zero.
        writer.WriteByte((byte)(((gender_id & 1) << 7) | ((school_id & 3) << 5) | ((hero_id & 7) << 2) | (isGm ? 2 : 0)));
        writer.WriteByte((byte)(((hairStyleId & 15) << 4) | (faceId & 15)));
        writer.WriteString(name);
        // The count travels in one byte, so the list may hold at most 255 passives; an empty list
        // is just a zero.
        writer.WriteByte((byte)passives.Count);
        foreach (var p in passives) p.Deserialize(writer);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        Write(writer);
    }
}

public class InitGuildMessage : GenericClass, IMessage<InitGuildMessage>
{
    public int id;
    public bool hasGuild;
    public bool isAuthenticator;
    public int guildId;
    public string alias = "";

    public InitGuildMessage() { }

    public static InitGuildMessage Read(DataStreamReader reader) => new(reader);

    public InitGuildMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        Build(reader);
    }

    public void Build(DataStreamReader reader)
    {
        var bits = new BitReader(reader.ReadByte());
        hasGuild = bits.ReadBool();
        // Without a guild the body ends after this one byte, and reading on would consume the next
        // part's data. The other fields keep their earlier values, which are the defaults on a new
        // instance.
        if (!hasGuild) return;
        isAuthenticator = bits.ReadBool();
        guildId = reader.ReadInt();
        alias = reader.ReadString();
    }

    public void Write(DataStreamWriter writer)
    {
        // Membership is the top bit and isAuthenticator the next: 0xC0 for both, 0x80 for a plain
        // member, 0 without a guild, even if isAuthenticator is set.
        writer.WriteByte((byte)((hasGuild ? 0x80 : 0) | (hasGuild && isAuthenticator ? 0x40 : 0)));
        if (!hasGuild) return;
        writer.WriteInt(guildId);
        writer.WriteString(alias);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        Write(writer);
    }
}

public class InitBuffMessage : GenericClass, IMessage<InitBuffMessage>
{
    public int id;
    public List<CharacterBuff> buffs = new();
    /// <summary>
    /// Local receive time taken from the reader, not a wire field: Write leaves it out.
    /// </summary>
    public float time;

    public InitBuffMessage() { }

    public static InitBuffMessage Read(DataStreamReader reader) => new(reader);

    public InitBuffMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        Build(reader);
    }

    public void Build(DataStreamReader reader)
    {
        byte n = reader.ReadByte();
        time = reader.received;
        buffs = new List<CharacterBuff>(n);
        for (int i = 0; i < n; i++)
        {
            var b = new CharacterBuff(reader);
            // Every buff of the message gets the same time base, so their lifetimes are counted
            // from one moment however long the loop takes.
            b.SetTTL(time);
            buffs.Add(b);
        }
    }

    public void Write(DataStreamWriter writer)
    {
        writer.WriteByte((byte)buffs.Count);
        foreach (var b in buffs) b.Deserialize(writer);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        Write(writer);
    }
}

public class InitEquipMessage : GenericClass, IMessage<InitEquipMessage>
{
    public int id;
    public List<CharacterEquipment> equipments = new();

    public InitEquipMessage() { }

    public static InitEquipMessage Read(DataStreamReader reader) => new(reader);

    public InitEquipMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        Build(reader);
    }

    public void Build(DataStreamReader reader)
    {
        byte n = reader.ReadByte();
        equipments = new List<CharacterEquipment>(n);
        // Each record is decoded by the factory, which must consume exactly what SerializeEquip
        // wrote, or the records after it are misread.
        for (int i = 0; i < n; i++) equipments.Add(CharacterEquipment.DeSerializeEquip(reader));
    }

    public void Write(DataStreamWriter writer)
    {
        writer.WriteByte((byte)equipments.Count);
        foreach (var e in equipments) e.SerializeEquip(writer);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        Write(writer);
    }
}

/// <summary>A whole player entering the world (message 0).</summary>
public class InitReceivedMessage : GenericClass, IMessage<InitReceivedMessage>
{
    public int id;
    public ReinitMessage reinitMessage = new();
    public InitGeneralMessage initGeneralMessage = new();
    public InitGuildMessage initGuildMessage = new();
    public InitBuffMessage initBuffMessage = new();
    public InitEquipMessage initEquipMessage = new();

    public InitReceivedMessage() { }

    public static InitReceivedMessage Read(DataStreamReader reader) => new(reader);

    public InitReceivedMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        // The parts follow one another without separators, so this order has to match Deserialize
        // below. Build is used rather than the parts' reader constructors, which would each try to
        // read an id of their own.
        reinitMessage.Build(reader);
        initGeneralMessage.Build(reader);
        initGuildMessage.Build(reader);
        initBuffMessage.Build(reader);
        initEquipMessage.Build(reader);
        // The parts' bodies hold no id, so the shared one is copied into them; code handed a
        // single part can then still tell whose it is.
        reinitMessage.id = initGeneralMessage.id = initGuildMessage.id = initBuffMessage.id = initEquipMessage.id = id;
    }

    /// <summary>
    /// Calls Write on the parts, not their Deserialize, so the id goes out once. Only this object's
    /// id is sent; ids set on the parts are ignored.
    /// </summary>
    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        reinitMessage.Write(writer);
        initGeneralMessage.Write(writer);
        initGuildMessage.Write(writer);
        initBuffMessage.Write(writer);
        initEquipMessage.Write(writer);
    }
}

/// <summary>A monster entering or moving in the world.</summary>
public class InitMobMessage : GenericClass, IMessage<InitMobMessage>
{
    public int id;
    public short mob_id;
    public byte hp;
    public float x;
    public float y;
    public float z;
    public bool isNotFirst;

    public InitMobMessage() { }

    public static InitMobMessage Read(DataStreamReader reader) => new(reader);

    public InitMobMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        mob_id = reader.ReadShort();
        hp = reader.ReadByte();
        x = reader.ReadFloat();
        // Height is sent as a scaled short while x and z are full floats, so y comes back less
        // precise. The divider must be the one given to ToHalf in Deserialize.
        y = reader.ReadHalf(CharacterPosition.HeightDivider);
        z = reader.ReadFloat();
        isNotFirst = reader.ReadBool();
    }

    public Vector3 GetPosition() => new(x, y, z);

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        writer.WriteShort(mob_id);
        writer.WriteByte(hp);
        writer.WriteFloat(x);
        writer.WriteShort(CharacterPosition.ToHalf(y, CharacterPosition.HeightDivider));
        writer.WriteFloat(z);
        writer.WriteBool(isNotFirst);
    }
}
