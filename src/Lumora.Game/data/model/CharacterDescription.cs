using Lumora.Game;
using Model;
using Multiplayer;
using Newtonsoft.Json;

namespace Model;

/// <summary>The data of any living fighter, a player character or a monster, with its derived maxima.</summary>
public class CharacterDescription : GenericModel
{
    private GameEvents<int>? _gameEvent;

    /// <summary>Changes of this character: 0 level, 1 experience, 2 current health, 3 current mana.</summary>
    [JsonIgnore] public GameEvents<int> gameEvent => _gameEvent ??= new GameEvents<int>();

    /// <summary>Sent as an empty object when a character is created.</summary>
    [JsonProperty("gameEvent")] private object GameEventBody => new Dictionary<string, object>();

    [JsonProperty("hero_id")] public byte hero_id;
    [JsonProperty("name")] public string? name;
    [JsonProperty("strength")] public short strength;
    [JsonProperty("agility")] public short agility;
    [JsonProperty("intelligence")] public short intelligence;
    [JsonProperty("vit")] public short vit;
    [JsonProperty("isGm")] public bool isGm;
    [JsonProperty("gender_id")] public byte gender_id;
    [JsonProperty("walkSpeed")] public float walkSpeed;
    [JsonProperty("runningSpeed")] public float runningSpeed;
    [JsonProperty("equipments")]
    [JsonConverter(typeof(KnownItemsConverter))]
    public List<CharacterEquipment> equipments = new();
    [JsonProperty("buffs")] public List<CharacterBuff> buffs = new();
    [JsonIgnore] public float Range;
    [JsonIgnore] public short level;
    [JsonIgnore] public short extraHealth;
    [JsonIgnore] public short extraMana;
    [JsonIgnore] public ushort currentHealth;

    /// <summary>Current health; writing it tells the hub (key 2).</summary>
    [JsonProperty("current_health")]
    public ushort current_health
    {
        get => currentHealth;
        set
        {
            currentHealth = value;
            gameEvent.BroadCast(2, value);
        }
    }

    // Keys the client only reads; a created character's body leaves them out.
    public bool ShouldSerializecurrent_health() => false;
    public bool ShouldSerializestrength() => false;
    public bool ShouldSerializeagility() => false;
    public bool ShouldSerializeintelligence() => false;
    public bool ShouldSerializevit() => false;
    public bool ShouldSerializeisGm() => false;
    public bool ShouldSerializeequipments() => false;
    public bool ShouldSerializebuffs() => false;
    public bool ShouldSerializeposition() => false;
    [JsonProperty("isFakeHealth")] public bool isFakeHealth;
    [JsonIgnore] public CharacterAnimationDescription animations = new();
    [JsonIgnore] public object? projectile;
    [JsonIgnore] public float movementSpeed = 1f;
    [JsonIgnore] public float negativeMovementSpeed;
    [JsonIgnore] public float attackSpeed = 1f;
    [JsonProperty("position")] public CharacterPosition? position;
    [JsonIgnore] public short additionalAttack;
    [JsonIgnore] public short additionalDefense;
    [JsonIgnore] public short additionalEnergy;
    [JsonIgnore] public float magicArmor;

    [JsonIgnore] public Hero? hero => Database.Instance?.heroes.Item(hero_id);

    [JsonIgnore] public Gender? gender => gender_id == 0 ? Database.Instance?.male : Database.Instance?.female;

    public void LoadEquipments(List<CharacterEquipment> list) => equipments = list;

    // A fighter that is not a player grows by its level on top of its own points.
    public virtual short GetStrength() => (short)(int)(level * 0.3f + strength);
    public virtual short GetAgility() => (short)(int)(level * 0.3f + agility);
    public virtual short GetIntelligence() => (short)(int)(level * 0.61f + intelligence);
    public virtual short GetVit() => (short)(int)(level * 4.2f + vit);
    public virtual float GetWalkingSpeed() => walkSpeed;
    public virtual float GetRunningSpeed() => runningSpeed;

    /// <summary>Maximum health; another player's is a fixed 255, its health being known only as a fraction of that.</summary>
    [JsonIgnore] public ushort health => isFakeHealth ? (ushort)255 : unchecked((ushort)(int)(GetVit() * 1.7f + extraHealth));

    [JsonIgnore] public short mana => unchecked((short)(int)(GetIntelligence() * 1.3f + extraMana));

    [JsonIgnore] public float realAttack => GetStrength() * 0.18f + GetAgility() * 0.12f + 4f;
    [JsonIgnore] public short attack => unchecked((short)(int)(GetStrength() * 0.18f + GetAgility() * 0.12f + 4f + additionalAttack));
    [JsonIgnore] public float realDefense => GetAgility() * 0.1f;
    [JsonIgnore] public short defense => unchecked((short)(int)(GetAgility() * 0.1f + additionalDefense));
    [JsonIgnore] public float realEnergy => GetIntelligence() * 0.28f + GetAgility() * 0.2f;
    [JsonIgnore] public short energy => unchecked((short)(int)(GetIntelligence() * 0.28f + GetAgility() * 0.2f + additionalEnergy));

    /// <summary>Heals or hurts, kept between 0 and the maximum: a hit larger than the health left ends at 0, never wraps to full.</summary>
    public void AddHp(short hp)
    {
        int sum = currentHealth + hp;
        int max = health;
        current_health = (ushort)Math.Clamp(sum, 0, max);
    }
}

/// <summary>
/// Reads the owned items one by one: an item whose catalogue id the installed database lacks, or
/// that cannot be read, is left out and logged, so one withdrawn item never fails the whole answer.
/// </summary>
public sealed class KnownItemsConverter : JsonConverter<List<CharacterEquipment>>
{
    public override List<CharacterEquipment> ReadJson(JsonReader reader, Type objectType, List<CharacterEquipment>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var list = new List<CharacterEquipment>();
        if (reader.TokenType == JsonToken.Null) return list;
        var array = Newtonsoft.Json.Linq.JArray.Load(reader);
        var db = Database.Instance;
        foreach (var token in array)
        {
            if (token is not Newtonsoft.Json.Linq.JObject item) continue;
            var idToken = item["equipment_id"];
            if (db != null && !(CatalogueId(idToken) is { } eid && db.equipments.Contains(eid)))
            {
                Debug.LogError("equipmentID:" + idToken);
                continue;
            }
            try
            {
                // The catalogue entry decides the kind, so a weapon or an armour keeps its rolls and counts in the stats.
                var read = CharacterEquipment.Create(CatalogueId(idToken) is { } id ? StaticRecords.EquipmentKind(id) ?? CharacterEquipmentKind.Plain : CharacterEquipmentKind.Plain);
                using (var fields = item.CreateReader()) serializer.Populate(fields, read);
                list.Add(read);
            }
            catch (Exception e) when (e is JsonException or ProtocolException or InvalidCastException or OverflowException or FormatException)
            {
                Debug.LogError("equipmentID:" + idToken);
            }
        }
        return list;
    }

    private static short? CatalogueId(Newtonsoft.Json.Linq.JToken? token)
    {
        if (token is not Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.Integer } v) return null;
        var n = Convert.ToInt64(v.Value, System.Globalization.CultureInfo.InvariantCulture);
        return n is >= short.MinValue and <= short.MaxValue ? (short)n : null;
    }

    public override void WriteJson(JsonWriter writer, List<CharacterEquipment>? value, JsonSerializer serializer)
    {
        writer.WriteStartArray();
        if (value != null)
            foreach (var item in value) serializer.Serialize(writer, item);
        writer.WriteEndArray();
    }
}
