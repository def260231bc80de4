using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>One item row of a bundle's contents or a quest's hand-over.</summary>
public class QuestEquipment
{
    public bool isExpiration;
    public short ttl;
    public short equipment_id;
    public byte equipmentCount;

    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);
}
