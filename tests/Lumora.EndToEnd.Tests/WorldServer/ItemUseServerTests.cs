/*
 * Sends item requests to a world without bots whose ticks the tests drive by hand. A test puts
 * items straight into the account store, enters a scripted client and asks to use, drop or loot.
 * It then compares the frames the client got with the stored items and with the world's lists of
 * loot and refusals. Items are given before entering, and the instance id returned by Give is what
 * the requests name.
 */
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>Using (27), dropping (23) and the expiry of owned items as the stand-in decides them, with the frames it takes and sends byte for byte.</summary>
public sealed class ItemUseServerTests : IDisposable
{
    /// <summary>
    /// Catalogue ids, which name a kind of item; the instance id from Give names one owned stack. A
    /// use request carries both.
    /// </summary>
    private const short RedPotion = SampleInventory.RedPotion, BluePotion = 15, StarterBundle = 24, ArmorStone = 17;

    /// <summary>
    /// Each test gets its own stack, since xUnit builds the class anew per test, so loot and
    /// refusals from another test cannot show up here.
    /// </summary>
    private readonly LocalStack _stack = LocalStack.Start(new LocalHttpOptions { WorldTicksByHand = true, WorldBotsPerMap = 0 });
    /// <summary>
    /// Gives each character of a test its own name and login: U1, U2 and so on.
    /// </summary>
    private int _names;

    public void Dispose() => _stack.Dispose();

    private LocalWorld World => _stack.Game.World!;

    private (int Id, string Uuid) Player()
    {
        var name = "U" + Interlocked.Increment(ref _names);
        var account = _stack.Accounts.Login(2, name + "@example.com", "token", name + "@example.com");
        var made = _stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = name, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 });
        return ((int)made["id"]!, account.Uuid);
    }

    private RawWorldClient Enter((int Id, string Uuid) who)
    {
        var c = RawWorldClient.Enter(_stack, who);
        // Entering completes on the server's side after the client's call, and the tests read
        // Condition without a null check straight afterwards.
        Assert.True(GameServer.WaitFor(() => World.Condition(who.Id) != null, TimeSpan.FromSeconds(5)), "not in the world");
        return c;
    }

    /// <summary>
    /// Refusals stay in the list, so the newest one counts. The colon keeps id 1 from matching an
    /// entry of id 12. With no refusal for the character, Last throws and the test fails.
    /// </summary>
    private string LastRefusal(int id) => World.Refusals.Last(r => r.StartsWith(id + ": ", StringComparison.Ordinal));

    [Fact]
    public void The_use_request_is_the_catalogue_id_then_the_instance_id()
    {
        // The first byte is the length of the whole frame, itself included: 1 + 1 + 2 + 4 = 8 here
        // and 1 + 1 + 4 + 4 = 10 for the drop. Numbers go low byte first, and the four different
        // bytes of 0x01020304 would show a wrong order.
        Assert.Equal(new byte[] { 8, MessageTypes.use, 14, 0, 0x04, 0x03, 0x02, 0x01 }, GameSession.Frame(MessageTypes.use, new ShortIntMessage(RedPotion, 0x01020304)));
        Assert.Equal(new byte[] { 10, MessageTypes.drop, 0x04, 0x03, 0x02, 0x01, 30, 0, 0, 0 }, GameSession.Frame(MessageTypes.drop, new IntIntMessage(0x01020304, 30)));
    }

    [Fact]
    public void A_potion_heals_and_leaves_one_fewer_until_the_last_goes_and_a_full_one_is_kept()
    {
        var who = Player();
        var stack = _stack.Accounts.Items.Give(who.Id, RedPotion, 2)!;
        var mana = _stack.Accounts.Items.Give(who.Id, BluePotion, 1)!;
        using var c = Enter(who);
        int full = World.Condition(who.Id)!.Value.Health;
        c.Ask(World, MessageTypes.use, new ShortIntMessage(RedPotion, stack.Id));
        Assert.EndsWith("already full", LastRefusal(who.Id));
        // The instance is the red stack but the catalogue id says blue; the two must agree, or
        // nothing is used.
        c.Ask(World, MessageTypes.use, new ShortIntMessage(BluePotion, stack.Id));
        Assert.EndsWith("not a " + BluePotion, LastRefusal(who.Id));
        // Mana is full from the start: the blue potion stays too.
        c.Ask(World, MessageTypes.use, new ShortIntMessage(BluePotion, mana.Id));
        Assert.EndsWith("already full", LastRefusal(who.Id));
        Assert.Empty(c.All(m => m.Id == MessageTypes.use));

        // Health has to be below full before the potion is taken.
        World.SetHealth(who.Id, 10);
        c.Ask(World, MessageTypes.use, new ShortIntMessage(RedPotion, stack.Id));
        Assert.Equal(stack.Id, new IntMessage(c.WaitFor(MessageTypes.use).Reader()).value);
        EquipmentMessage update;
        // Reading an item out of a frame needs the catalogue, which is in place only inside this
        // using.
        using (RawWorldClient.ReadItemsWith(_stack)) update = new EquipmentMessage(c.WaitFor(MessageTypes.updateequip).Reader());
        Assert.Equal((stack.Id, (byte)1), (update.characterEquipment.id, update.characterEquipment.quantity));
        // The potion is expected to add 50 to the 10, giving 60, or to stop at full health where
        // that is lower.
        Assert.Equal(Math.Min(full, 60), World.Condition(who.Id)!.Value.Health);
        Assert.Equal(1, _stack.Accounts.Items.Item(who.Id, stack.Id)!.Quantity);

        World.SetHealth(who.Id, 10);
        c.Ask(World, MessageTypes.use, new ShortIntMessage(RedPotion, stack.Id));
        // The last potion is reported as a destroyed item, not as an update to quantity 0, and its
        // stored row goes with it.
        Assert.Equal(stack.Id, new IntMessage(c.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        Assert.Null(_stack.Accounts.Items.Item(who.Id, stack.Id));
    }

    [Fact]
    public void A_bundle_gives_its_contents_and_goes_and_a_stone_is_not_used()
    {
        var who = Player();
        var bundle = _stack.Accounts.Items.Give(who.Id, StarterBundle)!;
        var stone = _stack.Accounts.Items.Give(who.Id, ArmorStone)!;
        using var c = Enter(who);
        c.Ask(World, MessageTypes.use, new ShortIntMessage(ArmorStone, stone.Id));
        Assert.EndsWith("not usable here", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.use, new ShortIntMessage(StarterBundle, bundle.Id));
        Assert.Equal(bundle.Id, new IntMessage(c.WaitFor(MessageTypes.use).Reader()).value);
        // One update comes for each kind in the bundle, red and blue. Waiting for both means the
        // store is read after the whole bundle has been handed out.
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.updateequip) == 2));
        var owned = _stack.Accounts.Items.Of(who.Id);
        Assert.DoesNotContain(owned, i => i.Id == bundle.Id);
        Assert.Contains(owned, i => i.EquipmentId == RedPotion && i.Quantity == 5);
        Assert.Contains(owned, i => i.EquipmentId == BluePotion && i.Quantity == 5);
    }

    /// <summary>
    /// The client proposes the time and the server bounds it: 30 stays 30, 3600 is cut to the
    /// maximum and -5 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(3600, LocalWorld.MaxDropSeconds)]
    [InlineData(-5, 1)]
    public void A_drop_leaves_the_backpack_and_lies_as_long_as_the_server_allows(int asked, int lies)
    {
        var who = Player();
        var stone = _stack.Accounts.Items.Give(who.Id, ArmorStone, 3)!;
        using var c = Enter(who);
        c.Ask(World, MessageTypes.drop, new IntIntMessage(stone.Id, asked));
        Assert.Equal(stone.Id, new IntMessage(c.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        Assert.Null(_stack.Accounts.Items.Item(who.Id, stone.Id));
        var loot = World.Loots.Single(l => l.Owner == who.Id);
        Assert.Equal((ArmorStone, (byte)3, (double)lies), (loot.EquipmentId, loot.Quantity, loot.Life));
        // Stops half a second short of the end, then goes half a second past it: for 30 that is
        // 29.5 and 30.5.
        World.Tick(lies - 0.5f);
        Assert.Contains(World.Loots, l => l.Id == loot.Id);
        World.Tick(1f);
        Assert.DoesNotContain(World.Loots, l => l.Id == loot.Id);
    }

    [Fact]
    public void A_dropped_sword_is_picked_up_again_with_its_upgrade_rolls_and_expiry()
    {
        var who = Player();
        // The rolls all differ and one is negative, so a swapped field or a lost sign would fail
        // the comparison below.
        var rolls = new Lumora.LocalServer.Storage.ItemRolls(Roll: 5, HitRate: -2, CritRate: 6, Element: 3);
        long expiry = DateTime.UtcNow.AddDays(3).Ticks;
        var sword = _stack.Accounts.Items.Give(who.Id, SampleInventory.WoodenSword, level: 8, expiration: expiry, rolls: rolls)!;
        using var c = Enter(who);
        c.Ask(World, MessageTypes.drop, new IntIntMessage(sword.Id, 30));
        Assert.Equal(sword.Id, new IntMessage(c.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        var loot = World.Loots.Single(l => l.Owner == who.Id);
        c.Ask(World, MessageTypes.loot, new IntMessage(loot.Id));
        CharacterEquipment back;
        using (RawWorldClient.ReadItemsWith(_stack)) back = new EquipmentMessage(c.WaitFor(MessageTypes.updateequip).Reader()).characterEquipment;
        var stored = _stack.Accounts.Items.Of(who.Id).Single(i => i.Id == back.id);
        // Picking up makes a new instance, so the sword is found by the id in the update and not
        // by its old one.
        Assert.NotEqual(sword.Id, stored.Id);
        Assert.Equal((SampleInventory.WoodenSword, (byte)8, rolls, expiry), (stored.EquipmentId, stored.Level, stored.Rolled, stored.Expiration));
        Assert.Equal(expiry, back.expiration);
        Assert.DoesNotContain(World.Loots, l => l.Id == loot.Id);
    }

    [Fact]
    public void A_worn_item_or_another_players_item_is_not_dropped()
    {
        var who = Player();
        var other = Player();
        var theirs = _stack.Accounts.Items.Give(other.Id, ArmorStone)!;
        // A new character already wears items; First would throw if it did not.
        var worn = _stack.Accounts.Items.Worn(who.Id).First();
        using var c = Enter(who);
        c.Ask(World, MessageTypes.drop, new IntIntMessage(worn.Id, 30));
        Assert.EndsWith("worn", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.drop, new IntIntMessage(theirs.Id, 30));
        Assert.EndsWith("not owned", LastRefusal(who.Id));
        // A refusal must leave the other player's item where it was, and neither request may put
        // loot on the ground.
        Assert.NotNull(_stack.Accounts.Items.Item(other.Id, theirs.Id));
        Assert.Empty(World.Loots);
    }

    [Fact]
    public void Timed_items_whose_time_is_up_are_taken_whatever_the_client_shows()
    {
        var who = Player();
        long now = DateTime.UtcNow.Ticks;
        // One stack ran out a second ago, one has an hour left and the stone has no expiry. The
        // two potion stacks share a catalogue id, so the expiry has to be judged per instance.
        var gone = _stack.Accounts.Items.Give(who.Id, RedPotion, 2, expiration: now - TimeSpan.TicksPerSecond)!;
        var kept = _stack.Accounts.Items.Give(who.Id, RedPotion, 2, expiration: now + TimeSpan.TicksPerHour)!;
        var plain = _stack.Accounts.Items.Give(who.Id, ArmorStone)!;
        using var c = Enter(who);
        // The client asks for nothing here; moving the world on is what makes it take the expired
        // stack and tell the client.
        World.Tick(1.1f);
        Assert.Equal(gone.Id, new IntMessage(c.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        Assert.Null(_stack.Accounts.Items.Item(who.Id, gone.Id));
        Assert.NotNull(_stack.Accounts.Items.Item(who.Id, kept.Id));
        Assert.NotNull(_stack.Accounts.Items.Item(who.Id, plain.Id));
    }
}
