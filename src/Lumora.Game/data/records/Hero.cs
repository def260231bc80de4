namespace Lumora.Game;

/// <summary>A playable class (<c>Database.heroes</c>).</summary>
public class Hero : CharacterStats
{
    public const string TableName = "hero";

    public List<short> equipment_ids = new();

    /// <summary>The starting items of <see cref="equipment_ids"/>, in order; null where no item has the id.</summary>
    [Newtonsoft.Json.JsonIgnore] public List<Equipment?> equipments = new();

    public override void OnLoaded()
    {
        var db = Database.Instance;
        equipments = new List<Equipment?>(equipment_ids?.Count ?? 0);
        if (equipment_ids == null || db == null) return;
        foreach (var id in equipment_ids) equipments.Add(db.equipments.Item(id));
    }
}
