using Lumora.Engine;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// The local player's worn items as the server confirms them: the equip echo (18) wears an owned item,
/// the unequip echoes (21, 107) free a slot. The player's model and stats follow each change.
/// </summary>
public class EquipmentManager : Component
{
    /// <summary>The player whose items change; the in-world hub's local player when unset.</summary>
    public MoveController? player;

    private MoveController? Player => player ?? InGameController.Instance?.moveController;

    /// <summary>The key of a costume slot: "Costume_Armor" for the costume armour.</summary>
    public static string CostumeKey(EquipableType slot) => EquipmentType.Costume + "_" + slot;

    /// <summary>The server wore the item: what its slot held comes off first, then the item goes on.</summary>
    public void Equip(int id)
    {
        var p = Player;
        var item = Find(p, id);
        var record = item == null ? null : Database.Instance?.equipments.Item(item.equipment_id);
        if (p == null || item == null || record == null || !record.IsEquipable()) return;
        var slot = record.equipable?.type ?? EquipableType.Armor;
        Free(p, record.equipmentType, slot);
        item.isEquiped = true;
        if (slot == EquipableType.Weapon) p.equipedCtr = 2f;
        p.ComputeStats();
        p.WornFlagsChanged();
    }

    /// <summary>The server took off what the slot held (a costume slot when a key is given); the freed item, or none.</summary>
    public CharacterEquipment? UnEquip(EquipableType type, string? key)
    {
        var p = Player;
        if (p == null) return null;
        var freed = Free(p, key != null ? EquipmentType.Costume : EquipmentType.Equipable, type);
        if (freed == null) return null;
        p.ComputeStats();
        p.WornFlagsChanged();
        return freed;
    }

    /// <summary>The server destroyed the item (used up, traded away): it leaves the character; a worn one is taken off first.</summary>
    public void DestroyEquipment(int id)
    {
        var p = Player;
        var item = Find(p, id);
        if (p == null || item == null) return;
        p.Character!.equipments.Remove(item);
        if (!item.isEquiped) return;
        p.ComputeStats();
        p.WornFlagsChanged();
    }

    private static CharacterEquipment? Find(MoveController? p, int id)
    {
        var list = p?.Character?.equipments;
        if (list == null) return null;
        foreach (var e in list)
            if (e != null && e.id == id) return e;
        return null;
    }

    // Every worn item of the group and slot comes off (a starting set may hold two); the last is returned.
    private static CharacterEquipment? Free(MoveController p, EquipmentType group, EquipableType slot)
    {
        var list = p.Character?.equipments;
        var db = Database.Instance;
        if (list == null || db == null) return null;
        CharacterEquipment? freed = null;
        foreach (var e in list)
        {
            if (e == null || !e.isEquiped) continue;
            var r = db.equipments.Item(e.equipment_id);
            if (r == null || r.equipmentType != group || (r.equipable?.type ?? EquipableType.Armor) != slot) continue;
            e.isEquiped = false;
            freed = e;
        }
        return freed;
    }
}
