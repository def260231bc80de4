using Lumora.Game;
using Model;

namespace InGame;

/// <summary>Catalogue lookups the item panels share.</summary>
public static class ItemRecords
{
    /// <summary>The item's catalogue entry; none when the installed database lacks it.</summary>
    public static Equipment? Of(CharacterEquipment? item) => item == null ? null : Database.Instance?.equipments.Item(item.equipment_id);

    /// <summary>Costumes live in their own backpack and worn slots.</summary>
    public static bool IsCostume(CharacterEquipment item) => Of(item)?.equipmentType == EquipmentType.Costume;

    /// <summary>The worn slot of a wearable; Armor for anything else, as the records default.</summary>
    public static EquipableType Slot(Equipment? record) => record?.equipable?.type ?? EquipableType.Armor;

    /// <summary>The item with that instance id among the character's, or none.</summary>
    public static CharacterEquipment? Find(Model.Character? character, int id)
    {
        var list = character?.equipments;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e && e.id == id) return e;
        return null;
    }
}
