using System.Collections;
using System.Reflection;
using Newtonsoft.Json;

namespace Lumora.Game;

public partial class Database
{
    /// <summary>
    /// Runs the document reader once over a small document of its own making: one constructed record
    /// in every table, every part of an item present. The first read of a process is mostly first-time
    /// work (the readers' code, the record classes' member tables); done while the real document is
    /// still on its way, it is off the read's path. Nothing is installed and nothing shared is touched.
    /// </summary>
    internal static void WarmUpReader()
    {
        try
        {
            Read(WarmUpDocument());
        }
        catch (JsonException)
        {
            // Only a warm-up: the real read reports whatever the document holds.
        }
        // Its garbage goes now, while it is all there is: the real read then starts on a young generation of its own.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>A database with one constructed record in each table, as document text.</summary>
    internal static string WarmUpDocument()
    {
        var db = new Database();
        foreach (var field in typeof(Database).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.FieldType.IsGenericType || field.FieldType.GetGenericTypeDefinition() != typeof(List<>)) continue;
            var item = field.FieldType.GetGenericArguments()[0];
            if (!item.IsValueType && item.GetConstructor(Type.EmptyTypes) == null) continue;
            if (field.GetValue(db) is IList list) list.Add(Activator.CreateInstance(item));
        }
        var equipment = db.equipment[0];
        equipment.equipable.equipableWeapon.weaponObjects.Add(new EquipableWeaponObject());
        equipment.equipable.equipmentSet_ids ??= new List<short>();
        equipment.equipable.equipmentSet_ids.Add(1);
        equipment.bundle.equipments.Add(new QuestEquipment());
        var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        LumoraJson.DocumentSerializer.Serialize(text, db);
        return text.ToString();
    }
}
