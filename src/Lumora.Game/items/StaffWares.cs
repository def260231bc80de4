using Lumora.Game;

namespace InGame;

/// <summary>
/// The extra wares of a staff store, built from the catalogue each time it is shown: every upgrade item, then
/// the high-level weapons of the player's class, the high-level other equipment of any class and the player's
/// class's high-level scrolls, each group by level and on its own page from slot 0.
/// </summary>
public static class StaffWares
{
    public const int MinEquipmentLevel = 61, MinScrollLevel = 48;

    public static List<NPCEquipment> For(Database db, short heroId)
    {
        var wares = new List<NPCEquipment>();
        var weapons = new List<Equipment>();
        var others = new List<Equipment>();
        var scrolls = new List<(Equipment Record, int Level)>();
        int upgrades = 0;
        foreach (var e in db.equipment)
        {
            if (e == null || e.isDeleted || e.isNonDrop) continue;
            switch (e.equipmentType)
            {
                case EquipmentType.Equipable when e.equipable.requiredLevel >= MinEquipmentLevel:
                    if (e.equipable.type != EquipableType.Weapon) others.Add(e);
                    else if (e.equipable.hero_id == heroId) weapons.Add(e);
                    break;
                case EquipmentType.Scroll:
                    if (db.skills.Item(e.scroll.skill_id) is { } skill && skill.hero_id == heroId && skill.skillLevels.Count > 0
                        && skill.skillLevels[0].requiredLevel >= MinScrollLevel)
                        scrolls.Add((e, skill.skillLevels[0].requiredLevel));
                    break;
                case EquipmentType.Upgrade:
                    if (upgrades <= byte.MaxValue) wares.Add(Ware(e, upgrades++));
                    break;
            }
        }
        // Stable sorts keep the catalogue's order among equal levels, so a second showing fills the same slots.
        AddInOrder(wares, weapons.OrderBy(e => e.equipable.requiredLevel));
        AddInOrder(wares, others.OrderBy(e => e.equipable.requiredLevel));
        AddInOrder(wares, scrolls.OrderBy(s => s.Level).Select(s => s.Record));
        return wares;
    }

    private static void AddInOrder(List<NPCEquipment> wares, IEnumerable<Equipment> records)
    {
        int index = 0;
        foreach (var e in records)
            if (index <= byte.MaxValue) wares.Add(Ware(e, index++));
    }

    // A slot index is a byte: a catalogue with more than 256 of one group shows the first 256.
    private static NPCEquipment Ware(Equipment e, int index) => new() { equipment_id = e.id, index = (byte)index };
}
