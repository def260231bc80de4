using Lumora.Game;

namespace Model;

/// <summary>
/// Minimal body of an owned item's name suffix, kept in a file of its own: the owned-item model's own virtual
/// <c>GetExtraName</c> supersedes it (an instance method wins over this extension); delete this file then.
/// A weapon with an element gets "(name)" in the element level's colour; everything else nothing.
/// </summary>
public static class CharacterEquipmentExtraName
{
    public static string GetExtraName(this CharacterEquipment item)
    {
        if (item is not CharacterEquipmentWeapon w || w.element == ElementType.None) return "";
        var levels = Database.Instance?.equipmentLevel?.GetElementData(w.element)?.EquipmentLevelDatas;
        if (levels == null || w.elementLevel >= levels.Count || levels[w.elementLevel] is not { } entry) return "";
        return "<color=#" + entry.EquipmentLevelData.ColorStr + ">(" + entry.name + ")</color>";
    }
}
