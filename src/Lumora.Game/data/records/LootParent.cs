using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A loot table for the monsters of levels min to max (<c>Database.loots</c>).</summary>
public class LootParent : GenericObject
{
    public const string TableName = "lootParent";

    public List<Loot> loots = new();
    public bool isMultiple;
    public byte min;
    public byte max;

    /// <summary>Appends this table's rows to every monster of the document in the level band, deleted ones included.</summary>
    public override void OnLoaded()
    {
        var mobs = Database.Instance?.mob;
        if (mobs == null || loots == null) return;
        foreach (var m in mobs)
        {
            if (m == null || m.level < min || m.level > max) continue;
            m.loots ??= new List<Loot>();
            m.loots.AddRange(loots);
        }
    }
}

/// <summary>One drop: an item and its chance.</summary>
public class Loot
{
    public short equipment_id;
    public float percentage;

    [JsonIgnore] public Equipment? equipment => Database.Instance?.equipments.Item(equipment_id);
}
