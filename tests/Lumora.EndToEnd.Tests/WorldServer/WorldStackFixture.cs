using System.Numerics;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>A local stack with its world, on a temporary database; each test makes its own characters.</summary>
public sealed class WorldStackFixture : IDisposable
{
    private int _names;

    public WorldStackFixture() => Stack = LocalStack.Start(new LocalHttpOptions());

    internal LocalStack Stack { get; }

    /// <summary>A new character, placed at <paramref name="at"/> on <paramref name="map"/> when given, with that experience.</summary>
    internal (int Id, string Uuid) Character(Vector3? at = null, short map = 1, int exp = 0)
    {
        var c = RawWorldClient.NewCharacter(Stack, "W" + Interlocked.Increment(ref _names));
        if (at is { } p) Stack.Accounts.SavePlace(c.Id, map, p);
        if (exp != 0) SetExperience(Stack, c.Id, exp);
        return c;
    }

    internal static void SetExperience(LocalStack stack, int characterId, int exp)
        => stack.Accounts.Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET exp = $exp WHERE id = $id;", ("$exp", exp), ("$id", characterId));
            return update.ExecuteNonQuery();
        });

    internal static void SetGold(LocalStack stack, int characterId, int gold)
        => stack.Accounts.Database.Write((c, tx) =>
        {
            using var update = LocalDatabase.Command(c, tx, "UPDATE characters SET gold = $g WHERE id = $id;", ("$g", gold), ("$id", characterId));
            return update.ExecuteNonQuery();
        });

    public void Dispose() => Stack.Dispose();
}
