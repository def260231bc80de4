using System.Numerics;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Newtonsoft.Json.Linq;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// A stack whose world moves only when a test ticks it, on the sample database with fixed fight
/// records: crabs always drop a potion, gold and a box; the knight knows a strike and a buff.
/// </summary>
public sealed class FightStackFixture : IDisposable
{
    public const short StrikeSkill = 1, GuardSkill = 2, GuardBuff = 2;
    public const float StrikeCooldown = 5f;
    public const byte GuardTtl = 3;
    /// <summary>Experience of level 20: strong enough for a crab, too high for a crab to pick a fight.</summary>
    public const int Level20 = 666900;

    private int _names;

    public FightStackFixture() => Stack = LocalStack.Start(new LocalHttpOptions
    {
        WorldTicksByHand = true,
        WorldBotsPerMap = 0,
        DatabaseDocument = () => Document,
    });

    internal LocalStack Stack { get; }
    internal LocalWorld World => Stack.Game.World!;

    internal static readonly string Document = BuildDocument();

    private static string BuildDocument()
    {
        var doc = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build());
        foreach (var mob in (JArray)doc["mob"]!)
            if ((int)mob["id"]! == 1)
                mob["loots"] = new JArray(Drop(14), Drop(23), Drop(22));
        doc["lootParent"] = new JArray();
        doc["skill"] = new JArray(
            new JObject
            {
                ["id"] = StrikeSkill, ["name"] = "Strike", ["isDeleted"] = false, ["hero_id"] = 1, ["skillType"] = 0, ["skillStats"] = 0,
                ["skillLevels"] = new JArray(new JObject { ["cooldown"] = StrikeCooldown, ["requiredLevel"] = 1, ["target"] = 1, ["damage"] = new JObject { ["damage"] = 20 } }),
            },
            new JObject
            {
                ["id"] = GuardSkill, ["name"] = "Guard", ["isDeleted"] = false, ["hero_id"] = 1, ["skillType"] = 1, ["targetType"] = 1, ["skillStats"] = 3,
                ["buff_id"] = GuardBuff, ["skillLevels"] = new JArray(new JObject { ["cooldown"] = 1, ["requiredLevel"] = 1, ["target"] = 1 }),
            });
        doc["buff"] = new JArray(new JObject
        {
            ["id"] = GuardBuff, ["name"] = "Guard", ["isDeleted"] = false, ["buffType"] = 2, ["elementType"] = 0,
            ["buffLevels"] = new JArray(new JObject { ["ttl"] = GuardTtl, ["enhance"] = new JObject { ["damage"] = 5, ["armor"] = 2 } }),
        });
        return doc.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static JObject Drop(int item) => new() { ["equipment_id"] = item, ["percentage"] = 1.0 };

    /// <summary>A new character standing <paramref name="offset"/> from the monster with that id, with that experience.</summary>
    internal (int Id, string Uuid) Beside(int monsterId, Vector3 offset, int exp = Level20)
    {
        var c = RawWorldClient.NewCharacter(Stack, "F" + Interlocked.Increment(ref _names));
        var mob = World.Snapshot().Single(f => f.Id == monsterId);
        Stack.Accounts.SavePlace(c.Id, mob.MapId, mob.Position + offset);
        WorldStackFixture.SetExperience(Stack, c.Id, exp);
        return c;
    }

    public void Dispose() => Stack.Dispose();
}
