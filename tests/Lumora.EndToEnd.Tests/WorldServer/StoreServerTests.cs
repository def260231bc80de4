/*
 * Plays purchases, sales, upgrades and renames against a local server through the raw client, and
 * checks both what is answered and what is kept. A test makes its characters with Player, stocks
 * them with gold or items, brings them into the world with Enter and then sends requests with Ask.
 * Success is read from the received messages, the world's live gold and the stored accounts; a
 * refusal is read from the world's refusal log through LastRefusal. xUnit builds a new instance
 * per test, so each test or theory case has its own server and shares no state with the others.
 */
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Lumora.LocalServer.World;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>The stand-in's stores (20, 22), upgrades (80) and renames (101): what it checks and what it answers, frames byte for byte.</summary>
public sealed class StoreServerTests : IDisposable
{
    private const short RedPotion = SampleInventory.RedPotion, ArmorStone = 17, WardCharm = 19, SchoolShirt = SampleInventory.SchoolShirt, NameCard = 55, Ilo = 1, Mira = 2;

    /// <summary>
    /// No bots are put on the maps, and the world's ticks are driven by hand, which is why the
    /// requests below go through Ask with the world in hand.
    /// </summary>
    private readonly LocalStack _stack = LocalStack.Start(new LocalHttpOptions { WorldTicksByHand = true, WorldBotsPerMap = 0 });
    /// <summary>
    /// Numbers the players T1, T2 and so on; the count restarts with each test, as does the server
    /// the names must be unique on.
    /// </summary>
    private int _names;

    public void Dispose() => _stack.Dispose();

    private LocalWorld World => _stack.Game.World!;

    /// <summary>
    /// Logs in an account named after the character, then creates the character on it; the name is
    /// returned too, so that a test can ask for one already taken.
    /// </summary>
    private (int Id, string Uuid, string Name) Player()
    {
        var name = "T" + Interlocked.Increment(ref _names);
        var account = _stack.Accounts.Login(2, name + "@example.com", "token", name + "@example.com");
        var made = _stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = name, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 });
        return ((int)made["id"]!, account.Uuid, name);
    }

    /// <summary>
    /// The distance in away counts only when byIlo is false; otherwise the player stands 1 unit
    /// from Ilo along X.
    /// </summary>
    private RawWorldClient Enter((int Id, string Uuid, string Name) who, bool byIlo = true, float away = 0f)
    {
        // The player comes into the world beside Captain Ilo, or as far from him as asked.
        var ilo = World.Catalogue.Quests.Npcs.First(n => n.Id == Ilo);
        // The place has to be saved before entering, because the character comes in where the
        // account says it stands.
        _stack.Accounts.SavePlace(who.Id, ilo.MapId, ilo.Position + new System.Numerics.Vector3(byIlo ? 1f : away, 0f, 0f));
        var c = RawWorldClient.Enter(_stack, (who.Id, who.Uuid));
        // Gold reads the condition without a null check, so nobody is handed a client before the
        // world knows the character.
        Assert.True(GameServer.WaitFor(() => World.Condition(who.Id) != null, TimeSpan.FromSeconds(5)), "not in the world");
        return c;
    }

    /// <summary>
    /// The colon and space belong to the prefix: with the bare number, character 1 would also match
    /// the lines of character 12.
    /// </summary>
    private string LastRefusal(int id) => World.Refusals.Last(r => r.StartsWith(id + ": ", StringComparison.Ordinal));

    /// <summary>
    /// The live figure from the world, not the stored one; it throws if the character is not in the
    /// world.
    /// </summary>
    private int Gold(int id) => World.Condition(id)!.Value.Gold;

    /// <summary>
    /// The frame opens with its own length, 7 bytes in all, then the message id, the count 12 as
    /// one byte, and ware 14 and npc 1 as little-endian shorts.
    /// </summary>
    [Fact]
    public void The_buy_request_is_the_count_the_ware_and_the_npc()
        => Assert.Equal(new byte[] { 7, MessageTypes.buy, 12, 14, 0, 1, 0 }, GameSession.Frame(MessageTypes.buy, new ByteShortShortMessage(12, RedPotion, Ilo)));

    [Fact]
    public void A_purchase_is_checked_against_the_npc_the_place_and_the_gold_and_a_sale_pays_the_selling_price()
    {
        var who = Player();
        WorldStackFixture.SetGold(_stack, who.Id, 1000);
        using var c = Enter(who);
        Assert.Equal(1000, Gold(who.Id));
        // Two ways to miss the wares: Ilo does not sell the shirt, and Mira does not sell the
        // potion Ilo has.
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(1, SchoolShirt, Ilo));
        Assert.EndsWith("not sold here", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(1, RedPotion, Mira));
        Assert.EndsWith("not sold here", LastRefusal(who.Id));
        // At 12 gold each, 100 potions cost 1200, more than the 1000 held.
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(100, RedPotion, Ilo));
        Assert.EndsWith("not enough gold", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(10, RedPotion, Ilo));
        Assert.Equal(1000 - 10 * 12, Gold(who.Id));
        var potions = _stack.Accounts.Items.Of(who.Id).Single(i => i.EquipmentId == RedPotion);
        Assert.Equal(10, potions.Quantity);
        // A second purchase joins the stack.
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(5, RedPotion, Ilo));
        Assert.Equal(15, _stack.Accounts.Items.Item(who.Id, potions.Id)!.Quantity);
        // Stones come one an item.
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(2, ArmorStone, Ilo));
        Assert.Equal(2, _stack.Accounts.Items.Of(who.Id).Count(i => i.EquipmentId == ArmorStone));
        // 15 potions make 180 and two stones 400, which leaves 420; the stored character must
        // agree with the live one.
        Assert.Equal(1000 - 15 * 12 - 2 * 200, Gold(who.Id));
        Assert.Equal(1000 - 15 * 12 - 2 * 200, (int)_stack.Accounts.Character(who.Id)!["gold"]!);

        // A sale names the item, not a count, so the whole stack of 15 goes. The price is divided
        // per piece first: 12 / 5 gives 2 in whole numbers, so the stack pays 30 and the gold ends
        // at 450.
        c.Ask(World, MessageTypes.sell, new IntMessage(potions.Id));
        Assert.Null(_stack.Accounts.Items.Item(who.Id, potions.Id));
        Assert.Equal(1000 - 15 * 12 - 2 * 200 + 15 * (12 / 5), Gold(who.Id));
        var worn = _stack.Accounts.Items.Worn(who.Id).First();
        c.Ask(World, MessageTypes.sell, new IntMessage(worn.Id));
        Assert.EndsWith("worn", LastRefusal(who.Id));
    }

    /// <summary>
    /// A purchase names its npc and a sale does not, so the same distance of 40 units is refused in
    /// different words: the named store is too far, or no store is near.
    /// </summary>
    [Fact]
    public void Far_from_the_store_nothing_is_bought_or_sold()
    {
        var who = Player();
        WorldStackFixture.SetGold(_stack, who.Id, 1000);
        var stone = _stack.Accounts.Items.Give(who.Id, ArmorStone)!;
        using var c = Enter(who, byIlo: false, away: 40f);
        c.Ask(World, MessageTypes.buy, new ByteShortShortMessage(1, RedPotion, Ilo));
        Assert.EndsWith("too far from the store", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.sell, new IntMessage(stone.Id));
        Assert.EndsWith("no store near", LastRefusal(who.Id));
        Assert.Equal(1000, Gold(who.Id));
    }

    /// <summary>
    /// A roll of 0.0 succeeds; with 0.99 the item's level decides how bad the failure is: +2 stays
    /// as it was, +5 falls back to 0 and +8 is destroyed. The last case adds the ward at level 0
    /// and ends as a plain failure.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, 0, LocalWorld.UpgradeSuccess)]
    [InlineData(0.99, false, 2, LocalWorld.UpgradeFailed)]
    [InlineData(0.99, false, 5, LocalWorld.UpgradeBackLevel)]
    [InlineData(0.99, false, 8, LocalWorld.UpgradeDestroyed)]
    [InlineData(0.99, true, 0, LocalWorld.UpgradeFailed)]
    public void An_upgrade_uses_its_stone_and_its_protection_and_answers_its_result(double roll, bool protect, byte level, byte result)
    {
        var who = Player();
        var shirt = _stack.Accounts.Items.Give(who.Id, SchoolShirt, level: level)!;
        var stone = _stack.Accounts.Items.Give(who.Id, 18)!;
        // The ward is owned in every case, so that the check below can tell one that was used from
        // one that was merely carried.
        _stack.Accounts.Items.Give(who.Id, WardCharm);
        using var c = Enter(who);
        // Replaces the chance with the case's fixed number; it must be set before the request that
        // rolls.
        World.UpgradeRoll = () => roll;
        // An ember stone adds fire; the ward (level 1) protects only items up to +1.
        c.Ask(World, MessageTypes.upgrade, new ByteIntIntMessage((byte)(protect ? 1 : 0), shirt.Id, stone.Id));
        Assert.Equal(result, new ByteMessage(c.WaitFor(MessageTypes.upgrade).Reader()).value);
        // The stone is spent whatever the result, while the ward goes only when the request asked
        // for protection.
        Assert.Null(_stack.Accounts.Items.Item(who.Id, stone.Id));
        Assert.Equal(!protect, _stack.Accounts.Items.Of(who.Id).Any(i => i.EquipmentId == WardCharm));
        var after = _stack.Accounts.Items.Item(who.Id, shirt.Id);
        // A plain failure falls to the default branch, where the level must be unchanged.
        switch (result)
        {
            case LocalWorld.UpgradeSuccess: Assert.Equal(1, after!.Rolled.Fire); break;
            case LocalWorld.UpgradeBackLevel: Assert.Equal(0, after!.Level); break;
            case LocalWorld.UpgradeDestroyed: Assert.Null(after); break;
            default: Assert.Equal(level, after!.Level); break;
        }
    }

    [Fact]
    public void A_worn_item_or_a_stone_that_does_not_fit_is_not_upgraded()
    {
        var who = Player();
        var worn = _stack.Accounts.Items.Worn(who.Id).First();
        var stone = _stack.Accounts.Items.Give(who.Id, ArmorStone)!;
        var ward = _stack.Accounts.Items.Give(who.Id, WardCharm)!;
        // Already at +1, so a stone that leads no further than +1 has nothing to give it.
        var shirt = _stack.Accounts.Items.Give(who.Id, SchoolShirt, level: 1)!;
        using var c = Enter(who);
        c.Ask(World, MessageTypes.upgrade, new ByteIntIntMessage(0, worn.Id, stone.Id));
        Assert.EndsWith("worn", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.upgrade, new ByteIntIntMessage(0, shirt.Id, ward.Id));
        Assert.EndsWith("not an upgrade stone", LastRefusal(who.Id));
        // The armour stone leads to +1 at most.
        c.Ask(World, MessageTypes.upgrade, new ByteIntIntMessage(0, shirt.Id, stone.Id));
        Assert.EndsWith("stone too weak", LastRefusal(who.Id));
        // A refused upgrade costs nothing: the stone is still there.
        Assert.NotNull(_stack.Accounts.Items.Item(who.Id, stone.Id));
    }

    [Fact]
    public void A_rename_needs_a_card_and_a_free_plain_name_and_everyone_near_hears_it()
    {
        var who = Player();
        var other = Player();
        using var c = Enter(who);
        // The second player enters at the same spot beside Ilo, near enough to be told of the new
        // name.
        using var seer = Enter(other);
        c.Ask(World, MessageTypes.changename, new StringMessage("Newname"));
        Assert.EndsWith("no name card", LastRefusal(who.Id));
        var card = _stack.Accounts.Items.Give(who.Id, NameCard)!;
        // Neither refused name uses up the card, so the same one pays for the rename that
        // succeeds, and its id is the one reported destroyed.
        c.Ask(World, MessageTypes.changename, new StringMessage(other.Name));
        Assert.EndsWith("taken", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.changename, new StringMessage("<b>x</b>"));
        Assert.EndsWith("characters", LastRefusal(who.Id));
        c.Ask(World, MessageTypes.changename, new StringMessage("Newname"));
        var heard = new IntStringMessage(seer.WaitFor(MessageTypes.changename).Reader());
        Assert.Equal((who.Id, "Newname"), (heard.int1, heard.string1));
        Assert.Equal(card.Id, new IntMessage(c.WaitFor(MessageTypes.destroyequipment).Reader()).value);
        Assert.Equal("Newname", (string)_stack.Accounts.Character(who.Id)!["name"]!);
    }
}
