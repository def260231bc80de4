/*
 * Reads and writes the buffs and passive skills of characters, and keeps the clock that tells how
 * long a buff still runs. The wire carries ids and small numbers, and the reader resolves the ids
 * to static records. A buff read through CharacterBuff has no cast time until SetTTL is called,
 * while CharacterApplyBuff starts its clock from the time its message was received.
 */
using Lumora.Game;
namespace Multiplayer;

/// <summary>One buff on a character: the static record, its time to live and when it was cast.</summary>
public class CharacterBuff : GenericClass
{
    public byte buffId;
    public Buff? buff;
    public byte myTTl;
    public byte level;
    public float timeCasted;
    public float time;
    private byte _ttl;

    public CharacterBuff() { }

    public CharacterBuff(DataStreamReader reader) => Build(reader);

    protected void Build(DataStreamReader reader)
    {
        buffId = reader.ReadByte();
        // The field is nullable, so code that uses the record must allow for an id without one.
        buff = StaticRecords.Buff(buffId);
        myTTl = reader.ReadByte();
        level = reader.ReadByte();
    }

    /// <summary>Setting it moves the expiry; only a live connection keeps buff clocks.</summary>
    public byte ttl
    {
        get => _ttl;
        set
        {
            _ttl = value;
            if (Client.Instance != null) time = timeCasted + value;
        }
    }

    public void SetTTL(float t)
    {
        // The cast time must be set first, because the ttl setter adds to it to get the expiry.
        timeCasted = t;
        ttl = myTTl;
    }

    public float TtlLeft(bool isMyPlayer) => TtlLeft(isMyPlayer, (float)GameTime.RealtimeSinceStartup);

    /// <summary>
    /// Seconds until expiry, negative once it has passed. Cast at 100 with a ttl of 10, a buff has
    /// 6 left at 104, or 5 on the own HUD if it is timed and positive.
    /// </summary>
    public float TtlLeft(bool isMyPlayer, float now)
    {
        float left = time - now;
        // The own HUD drops an icon a second early so that it never shows an expired buff.
        if (isMyPlayer && StaticRecords.IsTimedPositive(buff)) left -= 1f;
        return left;
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(buffId);
        writer.WriteByte(myTTl);
        writer.WriteByte(level);
    }
}

public class CharacterApplyBuff : CharacterBuff, IMessage<CharacterApplyBuff>
{
    public int id;

    public CharacterApplyBuff() { }

    public static CharacterApplyBuff Read(DataStreamReader reader) => new(reader);

    public CharacterApplyBuff(DataStreamReader reader)
    {
        Build(reader);
        // The character id follows the three shared buff bytes, so Build has to run before it.
        id = reader.ReadInt();
        timeCasted = reader.received;
        ttl = myTTl;
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        base.Deserialize(writer);
        writer.WriteInt(id);
    }
}

public class CharacterPassive : GenericClass
{
    public short skillId;
    public Skill? skill;
    public byte level;

    public CharacterPassive() { }

    public CharacterPassive(DataStreamReader reader)
    {
        skillId = reader.ReadShort();
        skill = StaticRecords.Skill(skillId);
        level = reader.ReadByte();
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(skillId);
        writer.WriteByte(level);
    }
}
