/*
 * Carries the results of fighting: hits, skill casts, stats, and health and mana updates. Each
 * class reads its fields in a constructor or a helper and writes them in the same order, with no
 * field names or lengths on the wire beyond the target counts, so a change on one side must be
 * matched on the other. HitMessage also depends on who the local player is, since that decides how
 * wide its health field is. HitMessage and UpdateMessage can be refilled in place, and a refill
 * overwrites all their fields.
 */
using InGame;

namespace Multiplayer;

/// <summary>
/// The numbers are wire values. The reader casts the byte without a check, so a value outside this
/// list can reach a handler.
/// </summary>
public enum HitType : byte { Normal = 0, Magic = 1, Critical = 2, CriticalMagic = 3, Halved = 4 }

/// <summary>A hit on a fighter. The local player's health needs 16 bits, anyone else's fits in a byte.</summary>
public class HitMessage : GenericClass, IMessage<HitMessage>, IReusableMessage
{
    public int id;
    public HitType hitType;
    public ushort current_health;
    public short damage;

    public HitMessage() { }

    public static HitMessage Read(DataStreamReader reader) => new(reader);

    public HitMessage(DataStreamReader reader) : this(reader, LocalPlayerId()) { }

    /// <summary>Reads with an explicit local player id; no local player means every health is a byte.</summary>
    public HitMessage(DataStreamReader reader, int? localPlayerId) => Fill(reader, localPlayerId);

    // Hits come in bursts during a fight: one instance is refilled for each.
    public void ReadFrom(DataStreamReader reader) => Fill(reader, LocalPlayerId());

    private void Fill(DataStreamReader reader, int? localPlayerId)
    {
        id = reader.ReadInt();
        hitType = (HitType)reader.ReadByte();
        // The id has to be read before the health because it selects the width. With local player
        // 7, a hit on 7 reads 16 bits and a hit on 8 reads one byte; the wrong choice would also
        // shift the damage that follows.
        current_health = localPlayerId == id ? reader.ReadUShort() : reader.ReadByte();
        damage = reader.ReadShort();
    }

    /// <summary>
    /// Null while there is no game controller or move controller. A null never equals an id, so the
    /// health is then treated as one byte.
    /// </summary>
    internal static int? LocalPlayerId() => InGameController.Instance?.moveController?.CharacterId;

    public override void Deserialize(DataStreamWriter writer) => Write(writer, LocalPlayerId());

    /// <summary>
    /// The id given here must be the one the receiving side reads with, or the two disagree on the
    /// health width. For anyone but the local player just the low 8 bits of the health are sent, so
    /// 300 would go out as 44.
    /// </summary>
    public void Write(DataStreamWriter writer, int? localPlayerId)
    {
        writer.WriteInt(id);
        writer.WriteByte((byte)hitType);
        if (localPlayerId == id) writer.WriteShort(current_health);
        else writer.WriteByte((byte)current_health);
        writer.WriteShort(damage);
    }
}

/// <summary>
/// A skill cast with its targets but no caster id, unlike SkillMessageReceived, which puts the
/// caster first.
/// </summary>
public class SkillMessage : GenericClass
{
    public byte length;
    public int[] targets = [];
    public short skillId;

    public SkillMessage() { }

    public SkillMessage(byte length, int[] targets, short skillId)
    {
        this.length = length; this.targets = targets; this.skillId = skillId;
    }

    public SkillMessage(DataStreamReader reader)
    {
        length = reader.ReadByte();
        targets = ReadTargets(reader, length);
        skillId = reader.ReadShort();
    }

    /// <summary>
    /// Reads exactly n ids; a count of 0 gives an empty array. Both reading constructors pass a
    /// byte, so they allocate at most 255 slots.
    /// </summary>
    internal static int[] ReadTargets(DataStreamReader reader, int n)
    {
        var t = new int[n];
        for (int i = 0; i < n; i++) t[i] = reader.ReadInt();
        return t;
    }

    /// <summary>
    /// The length decides how many targets go out, not the array size. Length 2 with a five-slot
    /// array sends the first two, and a length above the array size throws an index error.
    /// </summary>
    internal static void WriteTargets(DataStreamWriter writer, int[] targets, byte length)
    {
        for (int i = 0; i < length; i++) writer.WriteInt(targets[i]);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(length);
        WriteTargets(writer, targets, length);
        writer.WriteShort(skillId);
    }
}

public class SkillMessageReceived : GenericClass, IMessage<SkillMessageReceived>
{
    public int id;
    public byte length;
    public int[] targets = [];
    public short skillId;

    public SkillMessageReceived() { }

    public static SkillMessageReceived Read(DataStreamReader reader) => new(reader);

    public SkillMessageReceived(DataStreamReader reader)
    {
        id = reader.ReadInt();
        length = reader.ReadByte();
        targets = SkillMessage.ReadTargets(reader, length);
        skillId = reader.ReadShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        writer.WriteByte(length);
        SkillMessage.WriteTargets(writer, targets, length);
        writer.WriteShort(skillId);
    }
}

/// <summary>The same layout as a player's skill, cast by a monster.</summary>
public class MobSkillMessageReceived : SkillMessageReceived, IMessage<MobSkillMessageReceived>
{
    public MobSkillMessageReceived() { }
    /// <summary>
    /// Hides the inherited Read so that this type satisfies its own IMessage contract and yields a
    /// MobSkillMessageReceived; writing is inherited unchanged.
    /// </summary>
    public static new MobSkillMessageReceived Read(DataStreamReader reader) => new(reader);

    public MobSkillMessageReceived(DataStreamReader reader) : base(reader) { }
}

/// <summary>
/// Four stats of one byte each, so 255 is the highest value. ReceivedStatsMessage has the same
/// order but 16-bit fields, so the two layouts cannot be swapped.
/// </summary>
public class StatsMessage : GenericClass
{
    public byte Str, Agi, Int, Vit;

    public StatsMessage() { }
    public StatsMessage(byte Str, byte Agi, byte Int, byte Vit) { this.Str = Str; this.Agi = Agi; this.Int = Int; this.Vit = Vit; }

    public StatsMessage(DataStreamReader reader)
    {
        Str = reader.ReadByte(); Agi = reader.ReadByte(); Int = reader.ReadByte(); Vit = reader.ReadByte();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(Str); writer.WriteByte(Agi); writer.WriteByte(Int); writer.WriteByte(Vit);
    }
}

public class ReceivedStatsMessage : GenericClass, IMessage<ReceivedStatsMessage>
{
    public short Str, Agi, Int, Vit;

    public ReceivedStatsMessage() { }

    public static ReceivedStatsMessage Read(DataStreamReader reader) => new(reader);

    public ReceivedStatsMessage(DataStreamReader reader)
    {
        Str = reader.ReadShort(); Agi = reader.ReadShort(); Int = reader.ReadShort(); Vit = reader.ReadShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(Str); writer.WriteShort(Agi); writer.WriteShort(Int); writer.WriteShort(Vit);
    }
}

/// <summary>
/// Carries no character id, and its health is always 16 bits wide, unlike that of HitMessage.
/// </summary>
public class UpdateMessage : GenericClass, IMessage<UpdateMessage>, IReusableMessage
{
    public short current_mp;
    public ushort current_health;

    public UpdateMessage() { }

    public static UpdateMessage Read(DataStreamReader reader) => new(reader);

    public UpdateMessage(DataStreamReader reader) => ReadFrom(reader);

    public void ReadFrom(DataStreamReader reader)
    {
        current_mp = reader.ReadShort();
        current_health = reader.ReadUShort();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(current_mp);
        writer.WriteShort(current_health);
    }
}
