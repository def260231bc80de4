using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// What an owned wearable adds to its wearer: the catalogue's values grown by the item's roll and its
/// upgrade level. All 16-bit results wrap as the records do.
/// </summary>
public static class ItemStats
{
    /// <summary>v plus a ninth of it per upgrade level, plus the level.</summary>
    public static short LevelValue(CharacterEquipmentEquipableStats item, short v)
    {
        float level = item.level;
        return unchecked((short)(v + (int)(level / 9f * v + level)));
    }

    private static short Rolled(CharacterEquipmentEquipableStats item, int v) => LevelValue(item, unchecked((short)(int)((item.rv + 1f) * v)));

    public static short Health(CharacterEquipmentArmor item, Equipable e) => Rolled(item, item.hp * e.requiredLevel / 3 + item.hp);

    public static short Armor(CharacterEquipmentArmor item, Equipable e) => Rolled(item, e.armor);

    public static short Damage(CharacterEquipmentEquipableStats item, Equipable e) => Rolled(item, e.Damage);

    public static short Energy(CharacterEquipmentEquipableStats item, Equipable e) => Rolled(item, e.Energy);

    public static float MagicDefense(CharacterEquipmentArmor item, Equipable e)
    {
        float x = (e.magicDefense + item.magicDefense) * (item.rv + 1f);
        return x + x * item.level / 9f;
    }

    public static float Evasion(CharacterEquipmentArmor item, Equipable e) => (e.evasion + item.evasion) * 0.5f;

    public static float HitRate(CharacterEquipmentWeapon item, Equipable e) => (e.hitRate + item.hitRate) * 2f;

    public static float CritRate(CharacterEquipmentWeapon item, Equipable e) => (item.critRate + e.critRate) * 2f;
}
