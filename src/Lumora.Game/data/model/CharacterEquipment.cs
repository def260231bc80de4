using Lumora.Game;
using Multiplayer;

namespace Model;

/// <summary>How an owned item's record is laid out, decided by its catalogue entry.</summary>
public enum CharacterEquipmentKind { Plain, Armor, Weapon, Energy }

/// <summary>One item a character owns: an instance pointing at a catalogue entry.</summary>
public class CharacterEquipment
{
    public int id;
    public bool isNonDrop;
    public short equipment_id;
    public byte quantity;
    public long expiration;
    public int vendor_price;
    private bool _isEquiped;
    public float lastUsed;
    public bool hasExpiration;
    private int _equipIndex;
    private int _index;
    public int vendor_index;

    public bool isEquiped
    {
        get => _isEquiped;
        set { _isEquiped = value; Using(); }
    }

    public int index { get => _index - 1; set => _index = value + 1; }
    public int equipIndex { get => _equipIndex - 1; set => _equipIndex = value + 1; }
    public bool isVendSell => vendor_price > 0;

    public virtual void Using()
    {
        if (_isEquiped) lastUsed = (float)GameTime.RealtimeSinceStartup;
    }

    public virtual int GetLevel() => 0;
    public virtual float GetRV() => 0f;

    /// <summary>
    /// Reads one owned item after its catalogue id. An id the catalogue lacks cannot be laid out, so the
    /// whole message fails instead of reading the item's bytes as later fields.
    /// </summary>
    public static CharacterEquipment Deserialize(short equipmentId, DataStreamReader reader)
    {
        var kind = StaticRecords.EquipmentKind(equipmentId);
        if (kind == null)
        {
            Debug.LogError("equipmentID:" + equipmentId);
            throw new ProtocolException("equipmentID:" + equipmentId);
        }
        CharacterEquipment item = Create(kind.Value);
        item.equipment_id = equipmentId;
        item.id = reader.ReadInt();
        item.hasExpiration = reader.ReadBool();
        if (item.hasExpiration) item.expiration = reader.ReadLong();
        else
        {
            item.quantity = reader.ReadByte();
            item.ReadStats(reader);
        }
        return item;
    }

    /// <summary>Reads another player's worn item in its short form; an unknown catalogue id fails the message.</summary>
    public static CharacterEquipment DeSerializeEquip(DataStreamReader reader)
    {
        short equipmentId = reader.ReadShort();
        var wearable = StaticRecords.EquipmentKind(equipmentId, out bool isEquipable);
        if (wearable == null)
        {
            Debug.LogError("equipmentID:" + equipmentId);
            throw new ProtocolException("equipmentID:" + equipmentId);
        }
        CharacterEquipment item;
        switch (wearable.Value)
        {
            case CharacterEquipmentKind.Weapon:
            {
                var w = new CharacterEquipmentWeapon();
                var bits = new BitReader(reader.ReadByte());
                w.element = (ElementType)bits.ReadBits(3);
                w.elementLevel = bits.ReadBits(1);
                w.level = bits.ReadBits(4);
                item = w;
                break;
            }
            case CharacterEquipmentKind.Energy:
                item = new CharacterEquipmentEnergy();
                break;
            default:
                if (isEquipable)
                {
                    item = new CharacterEquipmentEquipableStats { level = reader.ReadByte() };
                }
                else item = new CharacterEquipment();
                break;
        }
        item.equipment_id = equipmentId;
        item.isEquiped = true;
        return item;
    }

    /// <summary>Writes the own-item form after the catalogue id; for the stand-in server and tests.</summary>
    public void Serialize(DataStreamWriter writer)
    {
        writer.WriteInt(id);
        writer.WriteBool(hasExpiration);
        if (hasExpiration) writer.WriteLong(expiration);
        else
        {
            writer.WriteByte(quantity);
            WriteStats(writer);
        }
    }

    /// <summary>Writes the worn-item short form, catalogue id included.</summary>
    public virtual void SerializeEquip(DataStreamWriter writer) => writer.WriteShort(equipment_id);

    protected virtual void ReadStats(DataStreamReader reader) { }
    protected virtual void WriteStats(DataStreamWriter writer) { }

    internal static CharacterEquipment Create(CharacterEquipmentKind kind) => kind switch
    {
        CharacterEquipmentKind.Armor => new CharacterEquipmentArmor(),
        CharacterEquipmentKind.Weapon => new CharacterEquipmentWeapon(),
        CharacterEquipmentKind.Energy => new CharacterEquipmentEnergy(),
        _ => new CharacterEquipment(),
    };

    // Signed 4-bit rolls travel as 8 - value.
    protected static byte ToSBits(int value) => (byte)((8 - value) & 0x0F);
}

public class CharacterEquipmentEquipableStats : CharacterEquipment
{
    public byte level;
    public float rv;

    public override int GetLevel() => level;
    public override float GetRV() => rv;

    protected void ReadLevelRoll(DataStreamReader reader)
    {
        var bits = new BitReader(reader.ReadByte());
        level = bits.ReadBits(4);
        rv = bits.ReadSBits(4) / 30f;
    }

    protected void WriteLevelRoll(DataStreamWriter writer)
    {
        int roll = (int)MathF.Round(rv * 30f);
        writer.WriteByte((byte)(((level & 0x0F) << 4) | ToSBits(roll)));
    }

    public override void SerializeEquip(DataStreamWriter writer)
    {
        writer.WriteShort(equipment_id);
        writer.WriteByte(level);
    }
}

public class CharacterEquipmentArmor : CharacterEquipmentEquipableStats
{
    public byte fire, ice, poison, electric;
    public sbyte evasion;
    public byte hp, magicDefense;

    protected override void ReadStats(DataStreamReader reader)
    {
        ReadLevelRoll(reader);
        var bits = new BitReader(reader.ReadByte());
        fire = bits.ReadBits(4); ice = bits.ReadBits(4);
        bits.Set(reader.ReadByte());
        poison = bits.ReadBits(4); electric = bits.ReadBits(4);
        bits.Set(reader.ReadByte());
        evasion = bits.ReadSBits(4); hp = bits.ReadBits(2); magicDefense = bits.ReadBits(2);
    }

    protected override void WriteStats(DataStreamWriter writer)
    {
        WriteLevelRoll(writer);
        writer.WriteByte((byte)((fire << 4) | (ice & 0x0F)));
        writer.WriteByte((byte)((poison << 4) | (electric & 0x0F)));
        writer.WriteByte((byte)((ToSBits(evasion) << 4) | ((hp & 3) << 2) | (magicDefense & 3)));
    }
}

public class CharacterEquipmentWeapon : CharacterEquipmentEquipableStats
{
    public sbyte hitRate;
    public byte critRate;
    public byte elementLevel;
    public ElementType element;

    protected override void ReadStats(DataStreamReader reader)
    {
        ReadLevelRoll(reader);
        var bits = new BitReader(reader.ReadByte());
        hitRate = bits.ReadSBits(4); critRate = bits.ReadBits(4);
        bits.Set(reader.ReadByte());
        element = (ElementType)bits.ReadBits(3); elementLevel = bits.ReadBits(1);
    }

    protected override void WriteStats(DataStreamWriter writer)
    {
        WriteLevelRoll(writer);
        writer.WriteByte((byte)((ToSBits(hitRate) << 4) | (critRate & 0x0F)));
        writer.WriteByte((byte)((((byte)element & 7) << 5) | ((elementLevel & 1) << 4)));
    }

    public override void SerializeEquip(DataStreamWriter writer)
    {
        writer.WriteShort(equipment_id);
        writer.WriteByte((byte)((((byte)element & 7) << 5) | ((elementLevel & 1) << 4) | (level & 0x0F)));
    }
}

/// <summary>Vehicles and pets: their energy drains while worn.</summary>
public class CharacterEquipmentEnergy : CharacterEquipment
{
    public List<short> gearLearned = new();
    public ushort energy;

    protected override void ReadStats(DataStreamReader reader) => energy = reader.ReadUShort();
    protected override void WriteStats(DataStreamWriter writer) => writer.WriteShort(energy);
}
