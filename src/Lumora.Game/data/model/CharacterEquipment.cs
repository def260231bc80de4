using Lumora.Game;
using Multiplayer;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Service;

namespace Model;

/// <summary>How an owned item's record is laid out, decided by its catalogue entry.</summary>
public enum CharacterEquipmentKind { Plain, Armor, Weapon, Energy }

/// <summary>One item a character owns: an instance pointing at a catalogue entry.</summary>
[JsonConverter(typeof(CharacterEquipmentConverter))]
public class CharacterEquipment : GenericModel
{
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

    [JsonIgnore]
    public bool isEquiped
    {
        get => _isEquiped;
        set { _isEquiped = value; Using(); }
    }

    // As read from the REST service: the flag, and the time of reading whatever the flag says.
    [JsonProperty("isEquiped")]
    private bool JsonEquiped
    {
        get => _isEquiped;
        set
        {
            isEquiped = value;
            lastUsed = (float)GameTime.RealtimeSinceStartup;
        }
    }

    /// <summary>The catalogue entry; none when the installed database lacks it.</summary>
    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);

    public int index { get => _index - 1; set => _index = value + 1; }
    public int equipIndex { get => _equipIndex - 1; set => _equipIndex = value + 1; }
    public bool isVendSell => vendor_price > 0;

    public virtual void Using()
    {
        if (_isEquiped) lastUsed = (float)GameTime.RealtimeSinceStartup;
    }

    /// <summary>Takes over what the server may change on an item the client holds; <paramref name="other"/> is of the same kind.</summary>
    public virtual void Replace(CharacterEquipment other)
    {
        ArgumentNullException.ThrowIfNull(other);
        quantity = other.quantity;
        expiration = other.expiration;
    }

    public virtual int GetLevel() => 0;
    public virtual float GetRV() => 0f;

    /// <summary>What the item adds to its name in lists: nothing, but for a weapon's element.</summary>
    public virtual string GetExtraName() => "";

    /// <summary>
    /// The locker of the account with that profile id, from the REST service (the list, or the error); the
    /// signed-in account's key shows the locker is its own.
    /// </summary>
    public static void GetLocker(int id, Action<APIError?, List<CharacterEquipment>?>? callback)
        => Model.Version.Service().GetListByMethod("Locker/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), callback);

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
    /// <summary>The rolled quality: the signed roll divided by 30.</summary>
    [JsonIgnore] public float rv;

    // The REST service gives the signed roll itself, as an 8-bit value.
    [JsonProperty("rv")]
    private int JsonRoll
    {
        get => (int)MathF.Round(rv * 30f);
        set => rv = unchecked((sbyte)value) / 30f;
    }

    public override int GetLevel() => level;
    public override float GetRV() => rv;

    public override void Replace(CharacterEquipment other)
    {
        base.Replace(other);
        if (other is not CharacterEquipmentEquipableStats o) return;
        level = o.level;
        rv = o.rv;
    }

    /// <summary>v grown by the roll: int((rv + 1) × v).</summary>
    public int GetRvValue(int v) => (int)((rv + 1f) * v);

    public float GetRvValue(float v) => (rv + 1f) * v;

    /// <summary>v plus a ninth of it per upgrade level, plus the level: v + int(level / 9 × v + level).</summary>
    public short GetLevelValue(short v)
    {
        float l = level;
        return unchecked((short)(v + (int)(l / 9f * v + l)));
    }

    /// <summary>v plus a ninth of it per upgrade level, and the level itself when <paramref name="addLevel"/>.</summary>
    public float GetLevelValue(float v, bool addLevel)
    {
        float l = level;
        return v + l / 9f * v + (addLevel ? l : 0f);
    }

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

    public override void Replace(CharacterEquipment other)
    {
        base.Replace(other);
        if (other is not CharacterEquipmentArmor o) return;
        fire = o.fire; ice = o.ice; poison = o.poison; electric = o.electric;
        evasion = o.evasion; hp = o.hp; magicDefense = o.magicDefense;
    }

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
    private string? _elementTag;

    public override void Replace(CharacterEquipment other)
    {
        base.Replace(other);
        if (other is not CharacterEquipmentWeapon o) return;
        hitRate = o.hitRate; critRate = o.critRate; element = o.element; elementLevel = o.elementLevel;
        _elementTag = null;
    }

    /// <summary>
    /// The element's tag, "(name)" in the element level's colour; made once. No element gives nothing; an element
    /// the display data lacks gives nothing and is looked up again next time.
    /// </summary>
    public override string GetExtraName()
    {
        if (_elementTag != null) return _elementTag;
        if (element == ElementType.None) return _elementTag = "";
        var levels = Database.Instance?.equipmentLevel?.GetElementData(element)?.EquipmentLevelDatas;
        if (levels == null || elementLevel >= levels.Count || levels[elementLevel] is not { } entry) return "";
        return _elementTag = "<color=#" + entry.EquipmentLevelData.ColorStr + ">(" + entry.name + ")</color>";
    }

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

/// <summary>Vehicles and pets: their energy drains while worn, one unit a second of real time.</summary>
public class CharacterEquipmentEnergy : CharacterEquipment
{
    public List<short> gearLearned = new();
    private ushort _energy;

    /// <summary>What is left: drained from the stored value while worn, the stored value otherwise.</summary>
    [JsonProperty("energy")]
    public ushort energy
    {
        get => isEquiped ? EnergyDiff : _energy;
        set => _energy = value;
    }

    /// <summary>The stored energy less the seconds worn since it was put on, never below 0.</summary>
    [JsonIgnore]
    public ushort EnergyDiff
    {
        get
        {
            double left = _energy + (double)lastUsed - GameTime.RealtimeSinceStartup;
            return (ushort)Math.Clamp(left, 0d, ushort.MaxValue);
        }
    }

    private bool _worn;

    /// <summary>
    /// Taking the item off banks what the worn time drained. Only a worn item drains: an item read or marked as not
    /// worn keeps its energy (it was never put on, so there is no worn time to take).
    /// </summary>
    public override void Using()
    {
        if (!isEquiped && _worn) _energy = EnergyDiff;
        base.Using();
        _worn = isEquiped;
    }

    public override void Replace(CharacterEquipment other)
    {
        base.Replace(other);
        if (other is not CharacterEquipmentEnergy o) return;
        // The server's figure is the charge as of now: a worn item drains on from it, not from when it went on.
        _energy = o._energy;
        if (isEquiped) lastUsed = (float)GameTime.RealtimeSinceStartup;
    }

    protected override void ReadStats(DataStreamReader reader) => _energy = reader.ReadUShort();
    protected override void WriteStats(DataStreamWriter writer) => writer.WriteShort(_energy);
}

/// <summary>
/// Reads an owned item as the kind its catalogue entry gives (with its rolls); an id the catalogue lacks fails
/// the read. Writing is the default one.
/// </summary>
public sealed class CharacterEquipmentConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(CharacterEquipment).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var item = JObject.Load(reader);
        var idToken = item["equipment_id"];
        short id = idToken is JValue { Type: JTokenType.Integer } v ? Convert.ToInt16(v.Value, System.Globalization.CultureInfo.InvariantCulture)
            : throw new JsonSerializationException("An owned item without a catalogue id.");
        var kind = StaticRecords.EquipmentKind(id) ?? throw new JsonSerializationException("equipmentID:" + id);
        var made = CharacterEquipment.Create(kind);
        using (var fields = item.CreateReader())
        {
            fields.Culture = reader.Culture;
            fields.DateFormatString = reader.DateFormatString;
            fields.DateParseHandling = reader.DateParseHandling;
            fields.DateTimeZoneHandling = reader.DateTimeZoneHandling;
            fields.FloatParseHandling = reader.FloatParseHandling;
            fields.MaxDepth = reader.MaxDepth;
            fields.SupportMultipleContent = reader.SupportMultipleContent;
            serializer.Populate(fields, made);
        }
        return made;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotImplementedException();
}
