using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "school" table (<c>Database.schools</c>).</summary>
public class School : GenericObject
{
    public const string TableName = "school";

    /// <summary>Items a new character of the school starts with, worn.</summary>
    public List<short> defaultEquipment_ids = new();

    [JsonIgnore] public List<Equipment?> defaultEquipments = new();

    public override void OnLoaded()
    {
        var db = Database.Instance;
        defaultEquipments = new List<Equipment?>();
        if (defaultEquipment_ids == null) return;
        foreach (var id in defaultEquipment_ids) defaultEquipments.Add(db?.equipments.Item(id));
    }
}
