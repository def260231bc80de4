namespace Model;

/// <summary>
/// Minimal body of an owned item's merge of a server record, kept in a file of its own: the owned-item model's
/// own virtual <c>Replace</c> supersedes it (an instance method wins over this extension); delete this file then.
/// Takes over what the server may change; the ids, the worn flag, the slots and the stall data stay.
/// </summary>
public static class CharacterEquipmentReplace
{
    public static void Replace(this CharacterEquipment item, CharacterEquipment other)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(other);
        item.quantity = other.quantity;
        item.expiration = other.expiration;
        if (item is CharacterEquipmentEquipableStats s && other is CharacterEquipmentEquipableStats o)
        {
            s.level = o.level;
            s.rv = o.rv;
        }
        if (item is CharacterEquipmentArmor a && other is CharacterEquipmentArmor oa)
        {
            a.fire = oa.fire; a.ice = oa.ice; a.poison = oa.poison; a.electric = oa.electric;
            a.evasion = oa.evasion; a.hp = oa.hp; a.magicDefense = oa.magicDefense;
        }
        if (item is CharacterEquipmentWeapon w && other is CharacterEquipmentWeapon ow)
        {
            w.hitRate = ow.hitRate; w.critRate = ow.critRate; w.element = ow.element; w.elementLevel = ow.elementLevel;
        }
        if (item is CharacterEquipmentEnergy e && other is CharacterEquipmentEnergy oe) e.energy = oe.energy;
    }
}
