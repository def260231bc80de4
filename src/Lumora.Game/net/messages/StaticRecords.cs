using Lumora.Game;
using Model;

namespace Multiplayer;

/// <summary>
/// A catalogue entry's category (equipment type: Equipable 0 ... Food 10) and, for wearables, its slot
/// (equipable type: Armor 0 ... Pet 10): what decides an owned item's layout.
/// </summary>
public readonly record struct CatalogueCategory(byte equipmentType, byte equipableType)
{
    public const byte Equipable = 0, Coupon = 9;
    public const byte Armor = 0, Shoes = 1, Pants = 2, Necklace = 3, Style = 4, Wings = 5, Weapon = 6, Ring = 7, Earing = 8, Vehicle = 9, Pet = 10;
}

/// <summary>The static records the message readers resolve ids against.</summary>
public static class StaticRecords
{
    /// <summary>The category of a catalogue id in the installed catalogue, or none when it lacks the id.</summary>
    public static Func<short, CatalogueCategory?> Category
    {
        get => GameContext.Current?.category ?? FromDatabaseLookup;
        set => GameContext.Required.category = value;
    }

    private static readonly Func<short, CatalogueCategory?> FromDatabaseLookup = FromDatabase;

    internal static CatalogueCategory? FromDatabase(short equipmentId)
    {
        var entry = Database.Instance?.equipments.Item(equipmentId);
        if (entry == null) return null;
        return new CatalogueCategory((byte)entry.equipmentType, (byte)(entry.equipable?.type ?? EquipableType.Armor));
    }

    public static Buff? Buff(byte id) => Database.Instance?.buffs.Item(id);

    public static Skill? Skill(short id) => Database.Instance?.skills.Item(id);

    /// <summary>Buffs that count down on the own HUD a second early: not negative, not heals.</summary>
    public static bool IsTimedPositive(Buff? buff) => buff?.isTimedPositive == true;

    public static CharacterEquipmentKind? EquipmentKind(short equipmentId) => EquipmentKind(equipmentId, out _);

    /// <summary>The layout of an owned item's record; none for an id the catalogue lacks.</summary>
    public static CharacterEquipmentKind? EquipmentKind(short equipmentId, out bool isEquipable)
    {
        var c = Category(equipmentId);
        isEquipable = c?.equipmentType == CatalogueCategory.Equipable;
        if (c == null) return null;
        return KindOf(c.Value);
    }

    public static CharacterEquipmentKind KindOf(CatalogueCategory c)
    {
        if (c.equipmentType != CatalogueCategory.Equipable) return CharacterEquipmentKind.Plain;
        return c.equipableType switch
        {
            CatalogueCategory.Armor or CatalogueCategory.Shoes or CatalogueCategory.Pants or CatalogueCategory.Necklace
                or CatalogueCategory.Wings or CatalogueCategory.Ring or CatalogueCategory.Earing => CharacterEquipmentKind.Armor,
            CatalogueCategory.Vehicle or CatalogueCategory.Pet => CharacterEquipmentKind.Energy,
            CatalogueCategory.Weapon => CharacterEquipmentKind.Weapon,
            _ => CharacterEquipmentKind.Plain,
        };
    }
}
