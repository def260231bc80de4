/*
 * Attacks one monster over a real connection to a world that ticks on its own thread, and waits
 * for the hit or miss that names that monster.
 */
using System.Numerics;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>The fight rules run on the world's own thread as well: an attack is answered within a few rounds.</summary>
public sealed class FightRealTimeTests(WorldStackFixture fixture) : IClassFixture<WorldStackFixture>
{
    [Fact]
    public void An_attack_on_a_monster_is_answered_by_its_hit_or_miss_on_the_running_world()
    {
        var world = fixture.Stack.Game.World!;
        // The character is placed beside a snapshot of the crab, so a roaming crab could walk out
        // of reach. The fixture is shared, hence the reset in the finally block.
        world.RoamersStill = true;
        try
        {
            var crab = world.Snapshot().First(f => f.Id == -1);
            var who = fixture.Character(crab.Position + new Vector3(1, 0, 0), crab.MapId, exp: FightStackFixture.Level20);
            using var c = RawWorldClient.Enter(fixture.Stack, who);
            c.WaitFor(MessageTypes.initmob);
            c.Send(MessageTypes.attack, new ByteIntMessage(0, -1));
            var answer = c.Wait(m => (m.Id == MessageTypes.hit || m.Id == MessageTypes.miss) && new IntMessage(m.Reader()).value == -1);
            Assert.NotNull(answer);
        }
        finally { world.RoamersStill = false; }
    }
}
