namespace UI;

/// <summary>What the main menu's gated entries depend on, read from the local player when the menu opens.</summary>
public readonly record struct MainMenuGates(bool InGuild, bool HasVehicle, bool HasPet, bool VendorReady)
{
    /// <summary>A guild membership, and a vehicle or pet among the owned equipable items.</summary>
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
}
