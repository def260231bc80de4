/*
 * Checks that a character's map and position survive a server restart. Two stacks run one after
 * the other on the same database file, so the second finds the character by what the first stored.
 * The first is disposed before the second starts, and the temporary directory is deleted last.
 */
using System.Numerics;
using Lumora.LocalServer.Http;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

public sealed class WorldRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-world-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory may not exist if a stack failed before creating it; other errors still
        // surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private LocalStack Start() => LocalStack.Start(new LocalHttpOptions { DatabasePath = Path.Combine(_dir, "local.db") });

    [Fact]
    public void A_character_that_left_on_map_2_comes_back_on_map_2_after_the_server_restarted()
    {
        (int Id, string Uuid) character;
        Vector3 exit;
        using (var first = Start())
        {
            character = RawWorldClient.NewCharacter(first, "Traveller");
            first.Accounts.SavePlace(character.Id, 1, new Vector3(39, 0, 0));
            WorldStackFixture.SetExperience(first, character.Id, 8100);
            using var c = RawWorldClient.Enter(first, character);
            c.WaitFor(MessageTypes.walk);
            c.Send(MessageTypes.map, new ByteShortMessage(0, 1));
            // The teleport the server sends supplies the expected position for the check after the
            // restart.
            exit = new TeleportMessage(c.WaitFor(MessageTypes.teleport).Reader()).ToVector3();
            c.Leave();
            // The connection must be seen to close before this block ends and disposes the stack.
            Assert.True(c.Until(_ => c.Closed));
        }

        using var second = Start();
        var rest = second.Accounts.Character(character.Id)!;
        Assert.Equal(2, (int)rest["map_id"]!);
        Assert.Equal(exit.X, (float)rest["position"]!["x"]!, 0.01f);

        using var again = RawWorldClient.Enter(second, character);
        again.WaitFor(MessageTypes.walk);
        // Duplicates and arrival order are removed, so only the set of ids counts.
        var mobs = again.All(m => m.Id == MessageTypes.initmob).Select(m => new InitMobMessage(m.Reader()).mob_id).Distinct().OrderBy(i => i);
        Assert.Equal(new short[] { 3, 4 }, mobs);
        Assert.Equal(2, second.Game.World!.Snapshot().Single(f => f.Id == character.Id).MapId);
    }
}
