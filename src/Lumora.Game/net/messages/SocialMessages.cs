/*
 * Carries friends, guilds, parties and duels between wire and objects. Each class reads its
 * payload in one constructor and writes the same fields in the same order through Deserialize.
 * Lists travel behind a one-byte count, which limits them to 255 entries; writing takes the count
 * from the list, so the count fields merely record what was read. PartyMessage also answers
 * questions about its roster, such as who leads and whether a character belongs to it.
 */
namespace Multiplayer;

/// <summary>
/// A fixed layout apart from the name: the fields after that string have no fixed offset, so they
/// can be reached just by reading in order.
/// </summary>
public class FriendMessage : GenericClass, IMessage<FriendMessage>
{
    public int id;
    public string name = "";
    public byte hero_id;
    public int exp;
    public byte school_id;

    public FriendMessage() { }

    public static FriendMessage Read(DataStreamReader reader) => new(reader);

    public FriendMessage(DataStreamReader reader)
    {
        id = reader.ReadInt();
        name = reader.ReadString();
        hero_id = reader.ReadByte();
        exp = reader.ReadInt();
        school_id = reader.ReadByte();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        writer.WriteString(name);
        writer.WriteByte(hero_id);
        writer.WriteInt(exp);
        writer.WriteByte(school_id);
    }
}

public class GuildMessage : GenericClass, IMessage<GuildMessage>
{
    public byte rank;
    public int guild_id;
    public string guild_name = "";
    public string notice = "";

    public GuildMessage() { }

    public static GuildMessage Read(DataStreamReader reader) => new(reader);

    public GuildMessage(DataStreamReader reader)
    {
        // The rank comes ahead of the guild's own data, and the two strings come last, name before
        // notice.
        rank = reader.ReadByte();
        guild_id = reader.ReadInt();
        guild_name = reader.ReadString();
        notice = reader.ReadString();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(rank);
        writer.WriteInt(guild_id);
        writer.WriteString(guild_name);
        writer.WriteString(notice);
    }
}

/// <summary>A party roster; the first member leads.</summary>
public class PartyMessage : GenericClass, IMessage<PartyMessage>
{
    public byte length;
    /// <summary>
    /// Four parallel lists: index i is the same member in all of them, so members must be added,
    /// removed or moved in all four together. Index 0 is the leader, which makes the order
    /// meaningful.
    /// </summary>
    public List<int> partyMembers = new();
    public List<string> names = new();
    public List<byte> classes = new();
    public List<short> maps = new();

    public PartyMessage() { }

    public static PartyMessage Read(DataStreamReader reader) => new(reader);

    public PartyMessage(DataStreamReader reader)
    {
        // A count of 0 leaves the lists empty, a roster without a leader.
        length = reader.ReadByte();
        for (int i = 0; i < length; i++)
        {
            partyMembers.Add(reader.ReadInt());
            names.Add(reader.ReadString());
            classes.Add(reader.ReadByte());
            maps.Add(reader.ReadShort());
        }
    }

    public int getPartyLength => partyMembers.Count;

    /// <summary>
    /// The way to tell an absent character from the leader, since IndexOf gives 0 for both.
    /// </summary>
    public bool IsPartyMember(int id) => partyMembers.Contains(id);

    /// <summary>The member's index; 0 when absent, as callers expect.</summary>
    public int IndexOf(int character_id)
    {
        int i = partyMembers.IndexOf(character_id);
        return i < 0 ? 0 : i;
    }

    /// <summary>
    /// An id outside the party yields the leader's name through IndexOf's fallback to 0. On an
    /// empty roster there is no entry 0 and the lookup throws, so check membership first when that
    /// matters.
    /// </summary>
    public string GetNameById(int id) => names[IndexOf(id)];

    /// <summary>
    /// The argument is a position in the roster, not a character id, and the result is the
    /// character id at that position. In a roster of 40, 12 and 7, passing 1 returns 12; a position
    /// outside the list throws.
    /// </summary>
    public int GetValueAt(int id) => partyMembers[id];

    /// <summary>
    /// The count is tested first so that an empty roster answers false instead of throwing on entry
    /// 0.
    /// </summary>
    public bool IsLeader(int character_id) => partyMembers.Count > 0 && partyMembers[0] == character_id;

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte((byte)partyMembers.Count);
        // Runs over the member ids and indexes the other three lists with the same i, so a shorter
        // one would throw after part of the message has been written.
        for (int i = 0; i < partyMembers.Count; i++)
        {
            writer.WriteInt(partyMembers[i]);
            writer.WriteString(names[i]);
            writer.WriteByte(classes[i]);
            writer.WriteShort(maps[i]);
        }
    }
}

/// <summary>
/// The changing state of one party member. It holds no character id, so an entry can be told from
/// its neighbours just by its place in the PartyMessageUpdate list.
/// </summary>
public class PartyMessageUpdateChildren : GenericClass
{
    public short map;
    public byte percentage;
    public Character2DPosition position = new();

    public PartyMessageUpdateChildren() { }

    public PartyMessageUpdateChildren(DataStreamReader reader)
    {
        map = reader.ReadShort();
        percentage = reader.ReadByte();
        // Reads two scaled 16-bit coordinates, so a position that has been written and read back
        // can differ slightly from the one put in.
        position = new Character2DPosition(reader);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(map);
        writer.WriteByte(percentage);
        position.Deserialize(writer);
    }
}

public class PartyMessageUpdate : GenericClass, IMessage<PartyMessageUpdate>
{
    public byte n;
    public List<PartyMessageUpdateChildren> children = new();

    public PartyMessageUpdate() { }

    public static PartyMessageUpdate Read(DataStreamReader reader) => new(reader);

    public PartyMessageUpdate(DataStreamReader reader)
    {
        n = reader.ReadByte();
        // Each child reads exactly its own fields, leaving the cursor at the start of the next
        // one, as there are no separators or entry lengths.
        for (int i = 0; i < n; i++) children.Add(new PartyMessageUpdateChildren(reader));
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte((byte)children.Count);
        foreach (var c in children) c.Deserialize(writer);
    }
}

/// <summary>
/// A counted list of ids and nothing else. It does not implement IMessage, so code that reads one
/// calls the constructor directly.
/// </summary>
public class OnlineMessage : GenericClass
{
    public byte length;
    public List<int> friends = new();

    public OnlineMessage() { }

    public OnlineMessage(DataStreamReader reader)
    {
        length = reader.ReadByte();
        for (int i = 0; i < length; i++) friends.Add(reader.ReadInt());
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte((byte)friends.Count);
        foreach (var f in friends) writer.WriteInt(f);
    }
}

public class DuelMessage : GenericClass, IMessage<DuelMessage>
{
    public byte hpRate;
    public byte recoverDosage;
    /// <summary>
    /// Kept as the raw byte rather than turned into a bool, so it is written back exactly as it was
    /// read.
    /// </summary>
    public byte isRestricted;
    public int playerId;

    public DuelMessage() { }

    public static DuelMessage Read(DataStreamReader reader) => new(reader);

    public DuelMessage(DataStreamReader reader)
    {
        hpRate = reader.ReadByte();
        recoverDosage = reader.ReadByte();
        isRestricted = reader.ReadByte();
        playerId = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(hpRate);
        writer.WriteByte(recoverDosage);
        writer.WriteByte(isRestricted);
        writer.WriteInt(playerId);
    }
}

/// <summary>
/// Two counted lists in a row, enemies and then parties.
/// </summary>
public class DuelAcceptMessage : GenericClass, IMessage<DuelAcceptMessage>
{
    public byte enemySize;
    public List<int> enemies = new();
    public byte partySize;
    public List<int> parties = new();

    public DuelAcceptMessage() { }

    public static DuelAcceptMessage Read(DataStreamReader reader) => new(reader);

    public DuelAcceptMessage(DataStreamReader reader)
    {
        enemySize = reader.ReadByte();
        for (int i = 0; i < enemySize; i++) enemies.Add(reader.ReadInt());
        // The second count sits directly behind the first list, so its place depends on enemySize.
        // With 2 enemies and 1 party id the order is 2, enemy, enemy, 1, party.
        partySize = reader.ReadByte();
        for (int i = 0; i < partySize; i++) parties.Add(reader.ReadInt());
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte((byte)enemies.Count);
        foreach (var e in enemies) writer.WriteInt(e);
        writer.WriteByte((byte)parties.Count);
        foreach (var p in parties) writer.WriteInt(p);
    }
}

/// <summary>
/// Names the player and school its points belong to; DuelMmrResultMessage has two similar numbers
/// but no id.
/// </summary>
public class DuelMmrMessage : GenericClass, IMessage<DuelMmrMessage>
{
    public int playerId;
    public byte schoolId;
    public int mmrPoints;
    public float creditPoints;

    public DuelMmrMessage() { }

    public static DuelMmrMessage Read(DataStreamReader reader) => new(reader);

    public DuelMmrMessage(DataStreamReader reader)
    {
        playerId = reader.ReadInt();
        schoolId = reader.ReadByte();
        mmrPoints = reader.ReadInt();
        // Credit points are a float while the MMR points are an int, so the two reads are not
        // interchangeable.
        creditPoints = reader.ReadFloat();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(playerId);
        writer.WriteByte(schoolId);
        writer.WriteInt(mmrPoints);
        writer.WriteFloat(creditPoints);
    }
}

public class DuelMmrResultMessage : GenericClass, IMessage<DuelMmrResultMessage>
{
    public int points;
    public float credit_points;

    public DuelMmrResultMessage() { }

    public static DuelMmrResultMessage Read(DataStreamReader reader) => new(reader);

    public DuelMmrResultMessage(DataStreamReader reader)
    {
        points = reader.ReadInt();
        credit_points = reader.ReadFloat();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(points);
        writer.WriteFloat(credit_points);
    }
}

/// <summary>
/// The numbers are wire values and must keep their meaning. Accept is 0, so a new
/// DuelMmrAcceptMessage starts as Accept, not None.
/// </summary>
public enum MmrAcceptType : byte { Accept = 0, Ready = 1, Cancel = 2, Start = 3, None = 4 }

public class DuelMmrAcceptMessage : GenericClass, IMessage<DuelMmrAcceptMessage>
{
    /// <summary>
    /// A separate byte from acceptType; neither is derived from the other here, so a sender has to
    /// set both.
    /// </summary>
    public byte isAccept;
    public MmrAcceptType acceptType;
    public int enemyId;

    public DuelMmrAcceptMessage() { }

    public static DuelMmrAcceptMessage Read(DataStreamReader reader) => new(reader);

    public DuelMmrAcceptMessage(DataStreamReader reader)
    {
        isAccept = reader.ReadByte();
        // The cast does not check the range, so a byte above 4 gives a value with no name. A
        // switch over it needs a default case.
        acceptType = (MmrAcceptType)reader.ReadByte();
        enemyId = reader.ReadInt();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(isAccept);
        writer.WriteByte((byte)acceptType);
        writer.WriteInt(enemyId);
    }
}
