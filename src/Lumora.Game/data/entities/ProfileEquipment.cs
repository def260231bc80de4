namespace Lumora.Game.Model;

/// <summary>An item in the account's bank.</summary>
public class ProfileEquipment : GenericModel
{
    public int coin_equipment_id;
    public int profile_id;
}
