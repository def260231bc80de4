/*
 * Plays raw clients against a locally run game world to check what a worn pet adds: skills of its
 * own when its owner attacks, and a longer reach for loot. Characters are made and, where needed,
 * given a pup before they enter; requests go through Ask, which returns once the world has decided
 * them. World time is moved by hand through Ticks, while messages back to a client arrive on
 * another thread and have to be waited for.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.LocalServer;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>Worn pets in the stand-in's world: their skills join the owner's attacks, and a fetching pet reaches farther loot.</summary>
public sealed class PetServerTests : IDisposable
{
    private const int Crab = -1;

    private readonly FightStackFixture _f = new();
    private readonly IDisposable _items;

    public PetServerTests()
    {
        _items = RawWorldClient.ReadItemsWith(_f.Stack);
        _f.World.RoamersStill = true;
    }

    public void Dispose()
    {
        // Undone in reverse order: the readers' catalogue came from the fixture's stack, so it is
        // let go before the stack is.
        _items.Dispose();
        _f.Dispose();
    }

    private LocalWorld World => _f.World;

    private RawWorldClient Enter((int Id, string Uuid) who)
    {
        var c = RawWorldClient.Enter(_f.Stack, who);
        Assert.True(GameServer.WaitFor(() => World.Condition(who.Id) != null, TimeSpan.FromSeconds(5)), "not in the world");
        c.WaitFor(MessageTypes.initmob);
        return c;
    }

    private (int Id, string Uuid) WithPup((int Id, string Uuid) who)
    {
        Assert.NotNull(_f.Stack.Accounts.Items.Give(who.Id, SamplePets.PupItem, equipped: true));
        return who;
    }

    /// <summary>
    /// Steps the world by 0.1 s at a time. The small slack keeps rounding from adding a step: ten
    /// times 0.1 sums to just under 1, so without it Ticks(1) would make 11 steps instead of 10.
    /// </summary>
    private void Ticks(double seconds)
    {
        for (double t = 0; t < seconds - 1e-6; t += 0.1) World.Tick(0.1f);
    }

    /// <summary>
    /// Lists the pet skill messages in order of arrival; the reads run left to right and must keep
    /// the payload's order of int, int, short.
    /// </summary>
    private static List<(int Owner, int Target, short Skill)> PetOrders(RawWorldClient c) =>
        c.All(m => m.Id == MessageTypes.skillpet).Select(m =>
        {
            var r = m.Reader();
            return (r.ReadInt(), r.ReadInt(), r.ReadShort());
        }).ToList();

    [Fact]
    public void A_worn_pet_bites_and_cheers_with_its_owners_attacks_each_skill_on_its_own_cooldown()
    {
        var who = WithPup(_f.Beside(Crab, new Vector3(1f, 0f, 0f)));
        using var c = Enter(who);
        var plain = _f.Beside(Crab, new Vector3(-1f, 0f, 0f));
        using var p = Enter(plain);
        // The owner's sword counts in its blows: a sturdier crab lives through all of them.
        Assert.True(World.SetHealth(Crab, 1000));

        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, Crab));
        Ticks(1);
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(1, Crab));
        Ticks(1);
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(0, Crab));
        Ticks(1);
        // The nip first, on the crab; then the cheer, on the owner; then both cool down.
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.skillpet) >= 2));
        // The whole list is compared, so a third order already received from the three attacks
        // would fail here.
        Assert.Equal(new[] { (who.Id, Crab, SamplePets.Nip), (who.Id, who.Id, SamplePets.Cheer) }, PetOrders(c));
        // Whoever sees the owner sees its pet's skills too.
        Assert.True(p.Until(all => all.Count(m => m.Id == MessageTypes.skillpet) >= 2));
        // The nip is a blow of its own: two attacks' worth of hits and misses on the crab for the first attack.
        int answers = c.All(m => (m.Id == MessageTypes.hit || m.Id == MessageTypes.miss) && BitConverter.ToInt32(m.Payload, 0) == Crab).Count;
        Assert.True(answers >= 4, answers + " hits and misses on the crab for three attacks and a nip");

        // Brings the world to about six seconds after the first attack, by when the nip must be
        // ready again.
        Ticks(3);
        c.Ask(World, MessageTypes.attack, new ByteIntMessage(1, Crab));
        Ticks(0.5);
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.skillpet) >= 3));
        Assert.Equal((who.Id, Crab, SamplePets.Nip), PetOrders(c)[2]);

        // Attacks of a character without a pet bring no pet skill.
        p.Ask(World, MessageTypes.attack, new ByteIntMessage(0, Crab));
        Ticks(0.5);
        // This client also hears the other owner's pet, so the check goes by owner and does not
        // expect an empty list.
        Assert.DoesNotContain(PetOrders(p), o => o.Owner == plain.Id);
    }

    [Fact]
    public void A_pet_that_fetches_lets_its_owner_take_drops_beyond_the_plain_reach()
    {
        var killer = _f.Beside(Crab, new Vector3(1f, 0f, 0f));
        using var k = Enter(killer);
        for (int n = 0; n < 60 && World.Condition(Crab)?.Dead != true; n++)
        {
            k.Ask(World, MessageTypes.attack, new ByteIntMessage((byte)(n % 2), Crab));
            Ticks(0.5);
        }
        Assert.True(k.Until(all => all.Count(m => m.Id == MessageTypes.drop) >= 3), "no drops");
        // Lets the killer's time of ownership pass, since the two who ask for the drop below did
        // not make the kill.
        Ticks(LootRules.OwnerSeconds);
        var drops = World.Loots.OrderBy(l => l.Id).ToList();
        var at = drops[0].Position;

        var owner = WithPup(_f.Beside(Crab, Vector3.Zero));
        // Saved before entering, so that the world places the character here, 6 units from the
        // drop, and not beside the crab.
        _f.Stack.Accounts.SavePlace(owner.Id, drops[0].MapId, at + new Vector3(0f, 0f, 6f));
        var plain = _f.Beside(Crab, Vector3.Zero);
        _f.Stack.Accounts.SavePlace(plain.Id, drops[0].MapId, at + new Vector3(0f, 0f, -6f));
        using var o = Enter(owner);
        using var p = Enter(plain);
        float ownerAway = Vector3.Distance(World.Snapshot().Single(f => f.Id == owner.Id).Position, at);
        float plainAway = Vector3.Distance(World.Snapshot().Single(f => f.Id == plain.Id).Position, at);
        // Both must stand clear of either limit by 1: at 6 units this holds with a plain reach of
        // at most 5 and a pet's reach of at least 7.
        Assert.InRange(ownerAway, LootRules.Reach + 1f, LocalWorld.PetLootReach - 1f);
        Assert.InRange(plainAway, LootRules.Reach + 1f, LocalWorld.PetLootReach - 1f);

        // The refused request goes first, as the drop is gone once the owner has taken it.
        p.Ask(World, MessageTypes.loot, new IntMessage(drops[0].Id));
        Assert.Contains(World.Refusals, r => r == plain.Id + ": loot " + drops[0].Id + ": TooFar");
        o.Ask(World, MessageTypes.loot, new IntMessage(drops[0].Id));
        Assert.DoesNotContain(World.Loots, l => l.Id == drops[0].Id);
        Assert.NotNull(o.Wait(m => m.Id == MessageTypes.destroydrop && BitConverter.ToInt32(m.Payload, 0) == drops[0].Id));
    }
}
