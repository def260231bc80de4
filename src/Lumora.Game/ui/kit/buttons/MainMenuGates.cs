namespace UI;

/// <summary>What the main menu's gated entries depend on, read from the local player when the menu opens.</summary>
public readonly record struct MainMenuGates(bool InGuild, bool HasVehicle, bool HasPet, bool VendorReady)
{
    /// <summary>A guild membership, and a vehicle or pet among the owned equipable items; the stall as the caller knows it.</summary>
    public static MainMenuGates Of(Model.Character c, bool vendorReady)
    {
        bool vehicle = false, pet = false;
        var db = Lumora.Game.Database.Instance;
        if (db != null && c.equipments != null)
        {
            foreach (var item in c.equipments)
            {
                var e = item == null ? null : db.equipments.Item(item.equipment_id);
                if (e == null || e.equipmentType != Lumora.Game.EquipmentType.Equipable) continue;
                if (e.equipable?.type == Lumora.Game.EquipableType.Vehicle) vehicle = true;
                else if (e.equipable?.type == Lumora.Game.EquipableType.Pet) pet = true;
                if (vehicle && pet) break;
            }
        }
        return new MainMenuGates(c.guildSettings != null, vehicle, pet, vendorReady);
    }

    /// <summary>The gates of the character, the stall ready while the character holds a stall card.</summary>
    public static MainMenuGates Of(Model.Character c) => Of(c, HoldsStallCard(c));

    /// <summary>A stall can be opened while the character holds at least one stall card.</summary>
    public static bool HoldsStallCard(Model.Character c)
    {
        var db = Lumora.Game.Database.Instance;
        if (db == null || c.equipments == null) return false;
        foreach (var item in c.equipments)
        {
            var e = item == null ? null : db.equipments.Item(item.equipment_id);
            if (e is { equipmentType: Lumora.Game.EquipmentType.Card } && e.card?.cardType == Lumora.Game.CardType.Vendor) return true;
        }
        return false;
    }
}
