using Lumora.Game;
namespace Model;

/// <summary>An item in the account's bank.</summary>
public class ProfileEquipment : GenericModel
{
    public int coin_equipment_id;
    public int profile_id;

    /// <summary>The premium-market entry of this item; nothing when the id is not a table id.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public CoinEquipment? coinEquipment
        => coin_equipment_id is >= short.MinValue and <= short.MaxValue
            ? Database.Instance?.coinEquipments.Item((short)coin_equipment_id)
            : null;
}
