/*
 * Defines items: one Equipment record holds a part for each kind of item, and equipmentType tells
 * which part counts. Prices, description and icon are computed on each read from those parts, from
 * the records they name by id in the installed database and, for the icon, from the local player's
 * character. OnLoaded must run before school-based icons or a weapon's animation override can be
 * used, because it fills the per-school set list and resolves the override's clips. Accessory
 * bonuses are read by their own converter, which tolerates bad values.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.Game;

public enum EquipmentType { Equipable = 0, Pots = 1, Scroll = 2, Upgrade = 3, Card = 4, Box = 5, Gold = 6, Costume = 7, Bundle = 8, Coupon = 9, Food = 10 }
public enum EquipableType { Armor = 0, Shoes = 1, Pants = 2, Necklace = 3, Style = 4, Wings = 5, Weapon = 6, Ring = 7, Earing = 8, Vehicle = 9, Pet = 10 }
public enum CardType
{
    Bus = 0, Shop = 1, Back = 2, Campus = 3, Start = 4, Teleport = 5, Vendor = 6, Skill = 7, Locker = 8, Transfer = 9,
    GenderChange = 10, Oblivion = 11, USB = 12, Name = 13, BackPack = 14, InGameEvent = 15, Megaphone = 16, Face = 17,
    Hair = 18, Emote = 19, Dance = 20,
}
public enum FoodType { Battery = 0, Gear = 1, Food = 2, Skill = 3 }
public enum UpgradeType { Armor = 0, Equipment = 1, Element = 2, Protection = 3 }
public enum OblivionType { A = 0, B = 1, C = 2, D = 3, E = 4 }
public enum UpgradeResultType { Success = 0, Failed = 1, BackLevel = 2, Destroyed = 3 }
public enum SkinType { Feet = 0, Body = 1, Legs = 2, Face = 3, BodyBraw = 4, Set = 5, SetBraw = 6 }

/// <summary>An item definition (<c>Database.equipments</c>).</summary>
public class Equipment : GenericObject
{
    public const string TableName = "equipment";

    /// <summary>The local player's character, whose school and gender pick the icon; set by the world.</summary>
    public static Func<Model.Character?> LocalCharacter
    {
        // Falls back to a function that returns null, so callers can invoke the result without
        // checking for a context first.
        get => GameContext.Current?.localCharacter ?? NoCharacter;
        set => GameContext.Required.localCharacter = value;
    }

    private static readonly Func<Model.Character?> NoCharacter = static () => null;

    public EquipmentType equipmentType;
    /// <summary>
    /// This part and those below start as empty objects, so one the document omits reads as
    /// defaults rather than null; check equipmentType before trusting its values.
    /// </summary>
    public Equipable equipable = new();
    public Pots pots = new();
    public Scroll scroll = new();
    public Card card = new();
    public Box box = new();
    public Upgrade upgrade = new();
    public Bundle bundle = new();
    public Food food = new();
    public DataAsset<Sprite> dlogo = new();
    public DataAsset<Sprite> dFlogo = new();
    public int price;
    public bool isNonDrop;
    public string? description;
    public bool canEquipUsable;

    /// <summary>
    /// Costumes count as wearable too, so OnLoaded and the icon use their equipable part just as
    /// for ordinary gear.
    /// </summary>
    public bool IsEquipable() => equipmentType is EquipmentType.Equipable or EquipmentType.Costume;

    /// <summary>
    /// An upgrade item whose part is null also passes, since null differs from Protection.
    /// </summary>
    public bool CanAddUpgrade() => equipmentType == EquipmentType.Upgrade && upgrade?.upgradeType != UpgradeType.Protection;

    /// <summary>Buy price; computed wide and held at the 32-bit maximum where the formula outgrows it.</summary>
    [JsonIgnore]
    public int Price => equipmentType switch
    {
        EquipmentType.Equipable => FiftyTimes(2f * MathF.Pow(2.5f, equipable.requiredLevel / 10f)),
        EquipmentType.Scroll => FiftyTimes(MathF.Pow(5f, ((ScrollFirstLevel + 3) / 10 + 1) * 0.5f)),
        _ => price,
    };

    /// <summary>
    /// Price divided by a divisor that grows with each ten levels, with the fraction dropped. Gear
    /// of level 25 costs 50 × 19 = 950, its divisor is 2 × 2 + 2 = 6, and it sells for 158. A
    /// scroll whose skill starts at level 7 costs 250 and sells for 125. Other types sell for a
    /// fifth: 99 gives 19.
    /// </summary>
    [JsonIgnore]
    public int sellingPrice
    {
        get
        {
            // The level is divided as an integer first, so levels 0 to 9 share one divisor; the
            // long factor keeps the rest from overflowing.
            long divisor = equipmentType switch
            {
                EquipmentType.Equipable => 2L * (equipable.requiredLevel / 10) + 2,
                EquipmentType.Scroll => 2L * (ScrollFirstLevel / 10 + 1),
                _ => 5,
            };
            // The divisor reaches zero only for levels from -19 to -10, where the tens count is
            // -1; such an item sells for nothing instead of throwing.
            return divisor == 0 ? 0 : (int)(Price / divisor);
        }
    }

    // A scroll whose skill is missing prices as a first-level skill.
    private int ScrollFirstLevel => scroll?.skill?.firstRequiredLevel ?? 0;

    /// <summary>
    /// Builds the text anew on each read: scrolls add the text of their skill's first level, and
    /// potions add a line for each positive amount. With hp 50 and mp 0 only the HP line appears.
    /// </summary>
    [JsonIgnore]
    public string Description
    {
        get
        {
            var text = description ?? "";
            switch (equipmentType)
            {
                case EquipmentType.Scroll:
                    // The pattern covers a missing skill, a null list and an empty list at once;
                    // in those cases the scroll shows just its own text.
                    var first = scroll?.skill?.skillLevels is { Count: > 0 } levels ? levels[0] : null;
                    return text + (first?.getDescription ?? "");
                case EquipmentType.Pots:
                    if (pots.hp > 0) text += "\nHP Recovery: " + pots.hp.ToString(CultureInfo.InvariantCulture);
                    if (pots.mp > 0) text += "\nMP Recovery: " + pots.mp.ToString(CultureInfo.InvariantCulture);
                    return text;
                default:
                    return text;
            }
        }
    }

    /// <summary>The icon as the local player sees it: the costume piece of its school and gender, or the plain icon.</summary>
    [JsonIgnore]
    public Sprite? logo
    {
        get
        {
            var character = LocalCharacter();
            // The or-pattern belongs to the type test alone, so the wearable check and the
            // character check apply to all three types.
            if (IsEquipable() && equipable.type is EquipableType.Armor or EquipableType.Shoes or EquipableType.Pants && character != null)
            {
                // The school id is used as a position in equipmentSets, which OnLoaded fills; a
                // school beyond the end has no set and gets the plain icon.
                EquipmentSet? set = equipable.isSchoolBase
                    ? (character.school_id < equipable.equipmentSets.Count ? equipable.equipmentSets[character.school_id] : null)
                    : equipable.equipmentSet;
                if (set != null)
                {
                    var gender = character.gender_id == 0 ? set.maleGender : set.femaleGender;
                    var skin = equipable.type switch
                    {
                        EquipableType.Armor => SkinType.Body,
                        EquipableType.Shoes => SkinType.Feet,
                        _ => SkinType.Legs,
                    };
                    // Only a piece with exactly this skin matches, so a set that holds just a Set
                    // piece falls through to the plain icon.
                    var child = gender?.equipmentSetChildren?.FirstOrDefault(c => c != null && c.skin == skin);
                    // A matching piece settles the icon; the plain icons below are not tried even
                    // if its logo is null.
                    if (child != null) return child.logo;
                }
            }
            // Here gender comes from the character's gender record, not from gender_id as in the
            // set branch, so without that record the default icon is used.
            if (character?.gender?.genderType == GenderType.female && dFlogo != null && !dFlogo.IsNull()) return dFlogo.Value;
            return dlogo?.Value;
        }
    }

    public override void OnLoaded()
    {
        var db = Database.Instance;
        // If several records are of type Gold, the last one loaded is kept.
        if (equipmentType == EquipmentType.Gold && db != null) db.gold = this;
        if (!IsEquipable() || equipable == null) return;
        // Starts from a new list so that running this again does not append the sets twice.
        equipable.equipmentSets = new List<EquipmentSet?>();
        // An id without a record still adds a null, which keeps the later schools at their
        // positions.
        if (equipable.isSchoolBase && equipable.equipmentSet_ids != null)
            foreach (var id in equipable.equipmentSet_ids) equipable.equipmentSets.Add(db?.equipmentSets.Item(id));
        // Passing null makes the override resolve its attacks from its own id list, as no baked
        // clips are involved.
        if (equipable.type == EquipableType.Weapon) equipable.equipableWeapon?.animationOverride?.OnLoaded(null);
    }

    /// <summary>
    /// 50 × the value cut toward zero. Exact in double wherever the 32-bit product fits, so those
    /// prices are the integer ones; beyond that the price holds at the 32-bit maximum instead of wrapping.
    /// </summary>
    private static int FiftyTimes(float value)
    {
        // Clamp passes NaN through, and casting NaN to int has no dependable result, so it is
        // turned into 0 first.
        if (float.IsNaN(value)) return 0;
        // Truncation comes before the multiplication, so 19.76 gives 950, not 988. Clamping also
        // handles infinity; gear reaches the maximum from level 185 on.
        return (int)Math.Clamp(50d * Math.Truncate((double)value), int.MinValue, int.MaxValue);
    }
}

/// <summary>The wearable part of an item.</summary>
public class Equipable
{
    public short damage;
    public short energy;
    public short armor;
    public short hitRate;
    public short critRate;
    public float movementSpeed;
    public float attackSpeed;
    public float expMultipler;
    public float magicDefense;
    public float evasion;
    public int requiredLevel;
    /// <summary>
    /// Chooses both the hero's growth entry for Damage and Energy and the base stat used by
    /// requiredStats.
    /// </summary>
    public SkillStats statsType;
    public EquipableType type;
    public bool isSchoolBase;
    public short hero_id;
    public EquipmentStyle equipmentStyle = new();
    public EquipableWeapon equipableWeapon = new();
    public EquipableAccessories equipableAccessories = new();
    public List<short> equipmentSet_ids = new();
    public short equipmentSet_id;
    public short foreign_id;

    /// <summary>Per-school costume sets, by school position; null where no set has the id.</summary>
    [JsonIgnore] public List<EquipmentSet?> equipmentSets = new();

    [JsonIgnore] public Hero? hero => Database.Instance?.heroes.Item(hero_id);
    [JsonIgnore] public EquipmentSet? equipmentSet => Database.Instance?.equipmentSets.Item(equipmentSet_id);
    /// <summary>
    /// Vehicle and Pet look up the same foreign_id in different tables, so read only the one that
    /// matches type.
    /// </summary>
    [JsonIgnore] public Vehicle? Vehicle => Database.Instance?.vehicles.Item(foreign_id);
    [JsonIgnore] public Pet? Pet => Database.Instance?.pets.Item(foreign_id);

    [JsonIgnore] public short Damage => Grown(damage, g => g.damageMultiplier);
    [JsonIgnore] public short Energy => Grown(energy, g => g.energyMultiplier);

    /// <summary>What the wearer's item stat must reach; computed wide, held at the 32-bit bounds.</summary>
    [JsonIgnore]
    public int requiredStats
    {
        get
        {
            // Kept in a local because each read of hero is a database lookup. With no hero, or a
            // stat other than the three below, nothing is required.
            var h = hero;
            if (h == null) return 0;
            short b;
            switch (statsType)
            {
                case SkillStats.Str: b = h.GetBaseStr(requiredLevel); break;
                case SkillStats.Agi: b = h.GetBaseAgi(requiredLevel); break;
                case SkillStats.Int: b = h.GetBaseInt(requiredLevel); break;
                default: return 0;
            }
            // Three points per level plus the hero's base stat: level 20 with a base of 15
            // requires 75.
            return (int)Math.Clamp(requiredLevel * 3L + b, int.MinValue, int.MaxValue);
        }
    }

    public bool IsUpgradable() => type is not (EquipableType.Vehicle or EquipableType.Pet);

    /// <summary>
    /// Adds the hero's growth for this item's stat to the stored value: a multiplier of 1.5 at
    /// level 10 over a stored 20 gives 35. Without a hero or a matching growth entry the stored
    /// value is returned unchanged.
    /// </summary>
    private short Grown(short stored, Func<HeroWeapon, float> multiplier)
    {
        var h = hero;
        if (h?.weaponGrowth == null || !h.weaponGrowth.TryGetValue(statsType, out var growth)) return stored;
        return unchecked((short)(int)(multiplier(growth) * requiredLevel + stored));
    }

    /// <summary>
    /// Json.NET calls this once the object is filled. Removing zeros moves later ids down, so 4, 0,
    /// 7 becomes 4, 7, and school positions count in the shortened list.
    /// </summary>
    [OnDeserialized]
    internal void DropZeroSets(StreamingContext context) => equipmentSet_ids?.RemoveAll(id => id == 0);
}

/// <summary>Accessory bonuses. A value that cannot be read is skipped; the rest of the document reads on.</summary>
[JsonConverter(typeof(EquipableAccessoriesConverter))]
public class EquipableAccessories
{
    public float manaRegen;
    public float healthRegen;
    public short critRate;
    public float hitRate;
    public float evasion;
    public short health;
    public float magicResistance;
}

/// <summary>
/// Reads the accessory bonuses member by member: a value of the wrong shape (text, an array, an
/// object, a number out of range) is skipped whole, so the reader never loses its place.
/// </summary>
public sealed class EquipableAccessoriesConverter : JsonConverter<EquipableAccessories>
{
    /// <summary>
    /// The converter reads only the names listed here, so a new bonus field needs an entry as well.
    /// Each setter assigns after its conversion succeeds, so a failed one leaves the field as it
    /// was.
    /// </summary>
    private static readonly (string key, Action<EquipableAccessories, JToken, JsonSerializer> set)[] Members =
    {
        ("manaRegen", (a, v, s) => a.manaRegen = v.ToObject<float>(s)),
        ("healthRegen", (a, v, s) => a.healthRegen = v.ToObject<float>(s)),
        ("critRate", (a, v, s) => a.critRate = v.ToObject<short>(s)),
        ("hitRate", (a, v, s) => a.hitRate = v.ToObject<float>(s)),
        ("evasion", (a, v, s) => a.evasion = v.ToObject<float>(s)),
        ("health", (a, v, s) => a.health = v.ToObject<short>(s)),
        ("magicResistance", (a, v, s) => a.magicResistance = v.ToObject<float>(s)),
    };

    /// <summary>
    /// With writing turned off, Json.NET serializes the type in its default way and does not call
    /// WriteJson.
    /// </summary>
    public override bool CanWrite => false;

    public override EquipableAccessories? ReadJson(JsonReader reader, Type objectType, EquipableAccessories? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var target = existingValue ?? new EquipableAccessories();
        // A JSON null yields an object rather than null, so the bonuses can be read without a
        // check.
        if (reader.TokenType == JsonToken.Null) return target;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"Accessory bonuses must be an object, not {reader.TokenType} (path {reader.Path}).");
        // Loads the whole object before any value is converted, which leaves the reader at its end
        // whatever fails below.
        var body = JObject.Load(reader);
        foreach (var (key, set) in Members)
        {
            // The exact name wins; "CritRate" is used only when there is no "critRate".
            var value = body.GetValue(key, StringComparison.Ordinal) ?? body.GetValue(key, StringComparison.OrdinalIgnoreCase);
            if (value == null) continue;
            try { set(target, value, serializer); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException) { }
        }
        return target;
    }

    public override void WriteJson(JsonWriter writer, EquipableAccessories? value, JsonSerializer serializer) => throw new NotSupportedException();
}

public class EquipableWeapon
{
    public DataAsset<object> dprojectile = new();
    public short weaponTypeId;
    public float range;
    public int animationIndex;
    public bool overrideAnimation;
    /// <summary>
    /// Its clips are resolved by Equipment.OnLoaded, for items of type Weapon only.
    /// </summary>
    public CharacterAnimationDescription? animationOverride;
    public List<EquipableWeaponObject> weaponObjects = new();

    [JsonIgnore] public object? projectile => dprojectile?.Template;
}

public class EquipableWeaponObject
{
    public bool isGender;
    public DataAsset<ITemplate> dgameObject = new();
    public DataAsset<ITemplate> dgameObjectF = new();
    public LumoraBodyBones equipedLocation;

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
    [JsonIgnore] public ITemplate? gameObjectF => dgameObjectF?.Value;
}

public class EquipmentStyle
{
    public bool isGender;
    public DataAsset<ITemplate> dgameObject = new();
    public DataAsset<ITemplate> dgameObjectF = new();

    [JsonIgnore] public ITemplate? gameObject => dgameObject?.Value;
    [JsonIgnore] public ITemplate? gameObjectF => dgameObjectF?.Value;
}

public class Pots
{
    public short hp;
    public short mp;
}

public class Scroll
{
    public short skill_id;

    /// <summary>
    /// Null for an unknown id; the scroll is then priced as if its skill started at level 0.
    /// </summary>
    [JsonIgnore] public Skill? skill => Database.Instance?.skills.Item(skill_id);
}

public class Oblivion
{
    public OblivionType oblivionType;
}

public class Card
{
    public CardType cardType;
    public Oblivion oblivion = new();
    public InGameEventType inGameEventType;
}

public class Box
{
    public short powerUp_id;

    [JsonIgnore] public PowerUp? powerUp => Database.Instance?.powerUps.Item(powerUp_id);
}

public class Upgrade
{
    public UpgradeType upgradeType;
    public ElementType elementType;
    /// <summary>
    /// Stays 1 when the document gives no level.
    /// </summary>
    public byte level = 1;
}

public class Bundle
{
    public List<QuestEquipment> equipments = new();
}

public class Food
{
    public FoodType foodType;

    /// <summary>
    /// Battery is the enum's zero value, so an untouched Food part also answers true here; check
    /// that the item is of type Food first.
    /// </summary>
    public bool IsVehicle() => foodType is FoodType.Battery or FoodType.Gear;
    public bool IsPet() => foodType is FoodType.Food or FoodType.Skill;
}
