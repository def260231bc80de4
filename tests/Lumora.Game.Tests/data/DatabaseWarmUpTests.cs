/*
 * Checks the database reader's warm-up at each of its three entry points. The first test builds
 * the warm-up document, reads it back and walks the tables by reflection to see that each holds
 * one record, then runs the whole warm-up directly. The second test starts it through the game
 * context and waits for it to end. Both install a Database first and expect that same instance
 * afterwards, because a warm-up must not disturb the data in play.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.Game.Tests.Data;

/// <summary>The reader's warm-up: it reads a record of every table, the item's every part, and installs nothing.</summary>
public sealed class DatabaseWarmUpTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_warm_up_reads_one_record_of_every_table_and_leaves_the_installed_database_alone()
    {
        var installed = new Database();
        installed.hero.Add(new Hero { id = 1 });
        Database.Set(installed);

        var text = Database.WarmUpDocument();
        var read = Database.Read(text);
        foreach (var field in typeof(Database).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Only public List<> fields count as tables; a field of another type has no record
            // count to check.
            if (!field.FieldType.IsGenericType || field.FieldType.GetGenericTypeDefinition() != typeof(List<>)) continue;
            var item = field.FieldType.GetGenericArguments()[0];
            // A class without a public parameterless constructor is passed over, so its table may
            // stay empty.
            if (!item.IsValueType && item.GetConstructor(Type.EmptyTypes) == null) continue;
            Assert.True(((IList)field.GetValue(read)!).Count == 1, field.Name + " holds no record");
        }
        // The item carries every part the items' reader reads, so each of its steps runs once.
        var equipment = (JObject)JObject.Parse(text)["equipment"]![0]!;
        foreach (var part in new[] { "equipable", "pots", "scroll", "card", "box", "upgrade", "bundle", "food", "dlogo" })
            Assert.True(equipment[part] is JObject, part);
        Assert.Single(read.equipment[0].equipable.equipableWeapon.weaponObjects);
        Assert.Single(read.equipment[0].bundle.equipments);

        Database.WarmUpReader();
        Assert.Same(installed, Database.Instance);
        Assert.Single(Database.Instance!.hero);
    }

    [Fact]
    public void The_warm_up_starts_once_a_game_and_leaves_the_installed_database_alone()
    {
        var installed = new Database();
        Database.Set(installed);
        Database.StartReaderWarmUp();
        var first = GameContext.Current!.readerWarmUp;
        // Asking again must leave the first run's object in place, which the Same check below
        // proves by reference.
        Database.StartReaderWarmUp();
        Assert.NotNull(first);
        Assert.Same(first, GameContext.Current!.readerWarmUp);
        Assert.True(first!.Wait(TimeSpan.FromSeconds(30)));
        Assert.Same(installed, Database.Instance);
    }
}
