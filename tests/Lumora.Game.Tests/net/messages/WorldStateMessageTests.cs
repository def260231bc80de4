/*
 * Tests message code whose result depends on the in-world hub, which it finds without being handed
 * it. The constructor builds a headless scene with a hub, a local player with id 5 and a party
 * manager; the tests then read raw bytes or change the party and look at the outcome.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Multiplayer;
using Xunit;
using static Lumora.Game.Tests.Net.Messages.MessageFixtures;

namespace Lumora.Game.Tests.Net.Messages;

/// <summary>Readers and queries that consult the in-world hub: the local player and the party.</summary>
public class WorldStateMessageTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private readonly InGameController _hub;

    public WorldStateMessageTests()
    {
        _hub = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        _hub.moveController = new SceneObject(_host.Scene, "Me").AddComponent<MoveController>();
        _hub.moveController.multiplayerId = 5;
        _hub.partyManager = _hub.SceneObject.AddComponent<PartyManager>();
    }

    /// <summary>
    /// Releases the host after each test; xunit makes a new instance, and so a new scene, for the
    /// next.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_hit_on_the_local_player_reads_a_two_byte_health()
    {
        // The first four bytes are the id, low byte first. Id 5 is the local player, so 0x34, 0x12
        // is read as one health value, 0x1234. Below, id 6 is someone else: health is the single
        // byte 0x34 and damage starts one byte sooner.
        var mine = new HitMessage(Reader([5, 0, 0, 0, 0, 0x34, 0x12, 0x07, 0x00]));
        Assert.Equal((0x1234, 7), (mine.current_health, mine.damage));
        var theirs = new HitMessage(Reader([6, 0, 0, 0, 0, 0x34, 0x07, 0x00]));
        Assert.Equal((0x34, 7), (theirs.current_health, theirs.damage));
    }

    [Fact]
    public void Loot_of_a_party_member_is_free_for_the_party_at_once()
    {
        // The looter, 5, is not the owner, 20, and one second after creation the drop is still
        // reserved.
        var drop = new DropMessage { owner = 20, created = 0f };
        Assert.False(drop.CanLoot(5, 1f));
        _hub.partyManager!.members = new PartyMessage { partyMembers = { 5, 20 }, names = { "me", "friend" }, classes = { 0, 0 }, maps = { 0, 0 } };
        _hub.partyManager.haveParty = true;
        Assert.True(drop.CanLoot(5, 1f));
        // The last roster outlives the party: once it ended, the friend's loot is its own again.
        _hub.partyManager.PartyClear();
        Assert.NotNull(_hub.partyManager.members);
        Assert.False(drop.CanLoot(5, 1f));
    }
}
