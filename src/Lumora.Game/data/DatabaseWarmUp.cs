using System.Collections;
using System.Reflection;
using Newtonsoft.Json;

namespace Lumora.Game;

public partial class Database
{
    /// <summary>
    /// Starts <see cref="WarmUpReader"/> on a worker, once for the current game: a retried download does not
    /// run it again.
    /// </summary>
    public static void StartReaderWarmUp()
    {
        var context = GameContext.Current;
        if (context == null)
        {
            _ = Task.Run(WarmUpReader);
            return;
        }
        if (context.readerWarmUp != null) return;
        var task = new Task(WarmUpReader);
        if (Interlocked.CompareExchange(ref context.readerWarmUp, task, null) == null) task.Start(TaskScheduler.Default);
    }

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
        Fill(db, 0);
        var equipment = db.equipment[0];
        equipment.description = "warm-up";
        equipment.dlogo.AssetPath = "warm-up";
        var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        LumoraJson.DocumentSerializer.Serialize(text, db);
        return text.ToString();
    }

    // One constructed item in every empty list of the record and of its parts, a few levels down; every record named.
    private static void Fill(object record, int depth)
    {
        if (record is GenericObject named) named.name ??= "warm-up";
        if (depth > 3) return;
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var type = field.FieldType;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var item = type.GetGenericArguments()[0];
                if (field.GetValue(record) is not IList { Count: 0 } list) continue;
                if (item.IsValueType) list.Add(Activator.CreateInstance(item));
                else if (item != typeof(Database) && item.Assembly == typeof(Database).Assembly && !item.IsAbstract && item.GetConstructor(Type.EmptyTypes) != null)
                {
                    var one = Activator.CreateInstance(item)!;
                    list.Add(one);
                    Fill(one, depth + 1);
                }
            }
            else if (type.IsClass && type.Assembly == typeof(Database).Assembly && field.GetValue(record) is { } part && part is not Database)
                Fill(part, depth + 1);
        }
    }
}
