/*
 * Builds tooltip text by appending rich-text pieces to one shared string, details, so the order of
 * calls is the order of lines on screen. ShowInformation clears that string, has the parameterless
 * SetInformation write the head, then picks the sections by the item's kind. Requirement and price
 * lines go through Logic, which tests them against the local player; stat lines go through
 * SetStats and ShowDifference, which measure them against the worn item found by Comparison. A
 * missing player counts as zero level, stats, points and gold. The finished text stays in details
 * until the two-label SetInformation copies it out.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// An item's tooltip as one rich-text string, written whole by the constructor: the name, the kind, and for
/// equipment the requirements, the attributes with arrows against what the player wears, the description and
/// the price. This one builds a bare catalogue item (a reward, a monster's drop); the others derive from it.
/// Numbers are written in the invariant culture.
/// </summary>
public class EquipmentDetailsBuilder
{
    /// <summary>The up and down arrows of the label's icon font, green and red.</summary>
    public const string UpStr = "<color=green>\uF062";
    /// <summary>
    /// Both arrow strings leave their color tag open; whoever uses one must append the closing tag
    /// after the amount, as ShowDifference does.
    /// </summary>
    public const string DownStr = "<color=red>\uF063";

    protected static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public readonly Equipment equipment;
    /// <summary>
    /// Every line writer appends here and none inserts, so a section's place depends only on when
    /// its writer is called.
    /// </summary>
    public string details = "";
    public string equipmentType = "";

    /// <summary>Only sets the item: the derived builders write once their own fields are set.</summary>
    protected EquipmentDetailsBuilder(Equipment equipment)
    {
        ArgumentNullException.ThrowIfNull(equipment);
        this.equipment = equipment;
    }

    public EquipmentDetailsBuilder(Equipment equipment, bool showPrice) : this(equipment)
    {
        // This runs virtual methods during construction: a class deriving through this constructor
        // would have its overrides called before its own constructor body has set anything. The
        // protected constructor avoids that.
        ShowInformation();
        // The price must come after ShowInformation, which empties details and would wipe a price
        // written earlier.
        if (showPrice) SetPrice(equipment.price);
    }

    /// <summary>The local player, whose numbers the requirements and prices are held against.</summary>
    protected static Model.Character? Player => InGameController.Instance?.moveController?.Character;

    /// <summary>Writes the text and the kind into the two labels; the icon font's arrows become arrows the label's face has.</summary>
    public void SetInformation(Text? d, Text? et)
    {
        if (d != null) d.Value = IconFont.Glyphs(details);
        if (et != null) et.Value = equipmentType;
    }

    // ---------- building ----------

    protected void ShowInformation()
    {
        // Starting from empty lets the method run again without doubling the text.
        details = "";
        SetInformation();
        switch (equipment.equipmentType)
        {
            case EquipmentType.Equipable:
            case EquipmentType.Costume:
            {
                var equipable = equipment.equipable;
                // Looked up once and handed to both attribute writers, so all arrows in one
                // tooltip refer to the same worn item.
                var comparison = Comparison();
                SetTitle("Requirements", true);
                SetLevel(equipable.requiredLevel);
                SetStats(equipable.requiredStats, equipable.statsType);
                SetClass(equipable.hero);
                SetAttributes(equipable, comparison);
                SetOtherAttributes(equipment, comparison);
                SetDescription(equipment.Description);
                break;
            }
            // A scroll without a skill fails this guard and falls to the default case, which
            // writes only the description after the head.
            case EquipmentType.Scroll when equipment.scroll?.skill is { } skill:
            {
                SetTitle("Requirements", true);
                int first = skill.firstRequiredLevel;
                SetLevel(first);
                // With a null or empty level list the stat requirement becomes 0, which is still
                // written as a line and is always met by a player whose stat is not negative.
                var firstLevel = skill.skillLevels is { Count: > 0 } levels ? levels[0] : null;
                SetStats(firstLevel?.requiredStats ?? 0, skill.skillStats);
                SetClass(skill.hero);
                // Integer division drops the remainder: a first level of 6 gives 9 / 10 = 0
                // points, 7 gives 1, and 17 gives 2.
                int points = (first + 3) / 10;
                details += Logic("Skill Points: " + points.ToString(Inv), (Player?.skillPoints ?? 0) >= points);
                if (Player?.skills is { } learned && learned.Exists(s => s != null && s.skill_id == skill.id))
                    details += "\n<color=\"red\">Learned</color>";
                SetDescription(equipment.Description);
                break;
            }
            default:
                SetDescription(equipment.Description);
                break;
        }
    }

    /// <summary>What the player wears of the same kind in the same slot: the first such item, or none.</summary>
    protected CharacterEquipment? Comparison()
    {
        var list = Player?.equipments;
        if (list == null) return null;
        foreach (var e in list)
        {
            // Gaps in the list and items that are owned but not worn are passed over.
            if (e == null || !e.isEquiped) continue;
            var r = ItemRecords.Of(e);
            // Kind is tested before slot, so a costume is never compared with ordinary equipment
            // of the same slot. The slot test reads this item's equipable record, so call this
            // only for kinds that have one.
            if (r != null && r.equipmentType == equipment.equipmentType && r.equipable.type == equipment.equipable.type) return e;
        }
        return null;
    }

    /// <summary>
    /// The head of the tooltip, and the only place here that sets equipmentType, for example to
    /// [Scroll]. An override has to fill both strings itself or call this one.
    /// </summary>
    protected virtual void SetInformation()
    {
        SetTitle("Name", false);
        SetInfo();
        equipmentType = "[" + equipment.equipmentType + "]";
    }

    protected virtual void SetInfo()
    {
        details += "\n" + equipment.name;
        SetEquipmentType(equipment);
    }

    /// <summary>
    /// A hook that adds nothing here; ShowInformation calls it between the attributes and the
    /// description, so an override's lines land there.
    /// </summary>
    protected virtual void SetOtherAttributes(Equipment equipment, CharacterEquipment? equipedItem) { }

    protected virtual void SetDamage(Equipable equipable, CharacterEquipment? equipedItem)
    {
        // With nothing worn this is null, and each stat then shows its whole value as the
        // difference.
        var other = ItemRecords.Of(equipedItem)?.equipable;
        SetStats("Damage", equipable.Damage, other?.Damage);
        SetStats("Energy", equipable.Energy, other?.Energy);
    }

    protected virtual void SetArmor(Equipable equipable, CharacterEquipment? equipedItem)
    {
        var other = ItemRecords.Of(equipedItem)?.equipable;
        SetStats("Defense", equipable.armor, other?.armor);
        SetStats("Magic Defense", equipable.magicDefense, other?.magicDefense, false);
        SetStats("Crit. Rate", equipable.critRate, other?.critRate);
        SetStats("Hit. Rate", equipable.hitRate, other?.hitRate);
        // Only necklaces, rings and earrings go on to the accessory record; every other type stops
        // after the four common stats.
        if (!IsAccessory(equipable.type)) return;
        var a = equipable.equipableAccessories;
        var o = other?.equipableAccessories;
        SetStats("Crit. Rate", a.critRate, o?.critRate);
        SetStats("Hit. Rate", a.hitRate, o?.hitRate, false);
        SetStats("Evasion", a.evasion, o?.evasion, false);
        SetStats("HP", a.health, o?.health);
        SetStats("Magic Defense", a.magicResistance, o?.magicResistance, false);
    }

    protected static bool IsAccessory(EquipableType type) => type is EquipableType.Necklace or EquipableType.Ring or EquipableType.Earing;

    private void SetAttributes(Equipable equipable, CharacterEquipment? comparison)
    {
        SetTitle("Attributes", true);
        SetArmor(equipable, comparison);
        SetDamage(equipable, comparison);
        var other = ItemRecords.Of(comparison)?.equipable;
        // Both speeds are converted before they are compared, so the arrow agrees with the printed
        // whole numbers: 0.0125 and 0.01 both become 2 and draw no arrow.
        SetStats("Movement Speed", MovementSpeed(equipable.movementSpeed), other == null ? null : MovementSpeed(other.movementSpeed));
    }

    // × 200 in single precision, halves to even: 0.0125 gives 2, 0.0175 gives 4.
    private static int MovementSpeed(float speed)
    {
        float v = speed * 200f;
        return (int)MathF.Round(v, MidpointRounding.ToEven);
    }

    // ---------- line writers ----------

    protected void SetTitle(string title, bool hasIndent)
    {
        if (hasIndent) details += "\n";
        details += "<color=\"orange\">" + title + "</color>";
    }

    /// <summary>A requirement or a price: red when the player does not meet it.</summary>
    public static string Logic(string text, bool logic) => logic ? "\n" + text : "\n<color=\"red\">" + text + "</color>";

    protected void SetLevel(int level)
    {
        // Level 0 means no requirement and writes no line.
        if (level == 0) return;
        details += Logic("lvl: " + level.ToString(Inv), (Player?.level ?? 0) >= level);
    }

    protected void SetStats(int stats, SkillStats skillStats)
    {
        var p = Player;
        // Any value other than Str or Agi is checked against intelligence.
        int have = skillStats switch
        {
            SkillStats.Str => p?.GetStrength() ?? 0,
            SkillStats.Agi => p?.GetAgility() ?? 0,
            _ => p?.GetIntelligence() ?? 0,
        };
        details += Logic(skillStats + ": " + stats.ToString(Inv), have >= stats);
    }

    protected void SetClass(Hero? hero)
    {
        if (hero == null)
        {
            details += Logic("[All type]", true);
            return;
        }
        // Heroes are matched by name, not by reference, so two separate records of one hero still
        // count as the same.
        details += Logic(hero.name ?? "", hero.name == Player?.hero?.name);
    }

    protected void SetDescription(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        SetTitle("Description", true);
        details += "\n" + text;
    }

    protected void SetEquipmentType(Equipment equipment)
    {
        // The weapon record is read only after this test, so other items never touch it.
        if (equipment.equipmentType != EquipmentType.Equipable || equipment.equipable.type != EquipableType.Weapon) return;
        var weaponType = Database.Instance?.weaponTypes.Item(equipment.equipable.equipableWeapon.weaponTypeId);
        if (weaponType != null) details += "\n<color=white>[" + weaponType.name + "]</color>";
    }

    // ---------- stat lines and arrows ----------

    protected void SetStats(string stat, int value, int? equipedValue)
    {
        // A stat of 0 writes no line, even when the worn item has that stat.
        if (value == 0) return;
        details += "\n" + stat + ": " + value.ToString(Inv) + ShowDifference(value, equipedValue);
    }

    protected void SetStats(string stat, int value, int newValue, int? equipedValue)
    {
        // The base value alone decides whether a line appears, and a negative base is printed
        // without its new value. With base 10, new value 12 and 9 worn, the line shows Base(10),
        // then 12 and a green arrow with (3), measured from the new value.
        if (value == 0) return;
        details += "\n" + stat + ": ";
        if (value < 0 || value == newValue) details += value.ToString(Inv) + ShowDifference(value, equipedValue);
        else details += "<color=\"grey\">Base(" + value.ToString(Inv) + ") </color>" + newValue.ToString(Inv) + ShowDifference(newValue, equipedValue);
    }

    protected void SetStats(string stat, float value, float? equipedValue, bool isNegative)
    {
        if (value == 0f) return;
        details += "\n" + stat + ": " + FloatText(value) + ShowDifference(value, equipedValue, isNegative);
    }

    protected void SetStats(string stat, float value, float newValue, float? equipedValue, bool isNegative)
    {
        if (value == 0f) return;
        details += "\n" + stat + ": ";
        // Floats within 0.0001 of each other count as unchanged, so rounding noise does not bring
        // up the Base part. The format drops a leading zero: 0.25 prints as .25.
        if (value < 0f || MathF.Abs(newValue - value) <= 0.0001f) details += value.ToString("#.##", Inv) + ShowDifference(value, equipedValue, isNegative);
        else details += "<color=\"grey\">Base(" + value.ToString("#.##", Inv) + ") </color>" + newValue.ToString("#.##", Inv) + ShowDifference(newValue, equipedValue, isNegative);
    }

    /// <summary>A float's plain text: seven significant digits, so 0.3 × 100 reads 30.</summary>
    public static string FloatText(float value) => value.ToString("G7", Inv);

    public static string ShowDifference(int value, int? equipedValue)
    {
        // A worn value of 0 is still a comparison; only null means nothing is worn. A value of 12
        // against 15 worn gives a red arrow with (3), while 12 against null gives a green one with
        // (12).
        if (equipedValue is { } c)
        {
            int d = c - value;
            if (d == 0) return "";
            return " " + (value < c ? DownStr : UpStr) + " (" + Math.Abs(d).ToString(Inv) + ")</color>";
        }
        if (value == 0) return "";
        return " " + (value < 0 ? DownStr : UpStr) + " (" + Math.Abs(value).ToString(Inv) + ")</color>";
    }

    /// <summary>
    /// isNegative marks a stat where lower is better and swaps the arrows: 2 against 3 worn gives
    /// the green up arrow with (1). The amount itself never carries a sign.
    /// </summary>
    public static string ShowDifference(float value, float? equipedValue, bool isNegative)
    {
        string colour;
        float amount;
        if (equipedValue is { } c)
        {
            float d = c - value;
            if (d == 0f) return "";
            colour = isNegative ? (c < value ? DownStr : UpStr) : (value < c ? DownStr : UpStr);
            amount = MathF.Abs(d);
        }
        else
        {
            if (value == 0f) return "";
            colour = isNegative ? (value > 0f ? DownStr : UpStr) : (value < 0f ? DownStr : UpStr);
            amount = MathF.Abs(value);
        }
        return " " + colour + " (" + amount.ToString("0.##", Inv) + ")</color>";
    }

    // ---------- price ----------

    protected void SetPrice(int price)
    {
        SetTitle("Price", true);
        // Thousands are grouped, so 12500 reads 12,500, and a price equal to the player's gold
        // counts as affordable.
        details += Logic("Price: " + string.Format(Inv, "{0:N0}", price), (Player?.gold ?? 0) >= price);
    }
}
