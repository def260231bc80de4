/*
 * Checks the loot code at two levels. Caption, Check and NextDropValue are called as plain
 * functions on values built by the Drop and Player helpers, while the registry of drops and the
 * tap limit run on an engine host with a stepped clock. The constructor installs the sample
 * catalogue as the static database, because item kinds are looked up there; the tests that create
 * a host make its scene current and set the database again before adding objects.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>Drops on the ground against the sample catalogue: captions, who may take what, the drop value, the registry.</summary>
public sealed class LootRulesTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// These ids have to match the catalogue that DatabaseDocument.Build produces, since the
    /// expected answers rest on the kind of item behind each id.
    /// </summary>
    private const short Sword = 1, RedPotion = 14, ArmorStone = 17, Box = 22, Gold = 23;
    /// <summary>
    /// Me is both the id of the backpack's owner and the id passed to Check; Stranger is the owner
    /// a drop gets unless a case names another. Owner 0 stands for no one.
    /// </summary>
    private const int Me = 7, Stranger = 99;

    /// <summary>
    /// xUnit creates the class anew for each test case, so the catalogue is read afresh and no case
    /// sees another's changes to it.
    /// </summary>
    private readonly Database _db = Database.Read(DatabaseDocument.Build());

    public LootRulesTests() => Database.Set(_db);

    /// <summary>
    /// With created left at 0, the time handed to Check equals the age of the drop in seconds. The
    /// drop id of 500 counts as numbered, which matters for upgrade stones.
    /// </summary>
    private static DropMessage Drop(short item, byte quantity, int owner = Stranger, int id = 500, float created = 0f) => new()
    {
        owner = owner, created = created,
        characterEquipment = new CharacterEquipment { id = id, equipment_id = item, quantity = quantity },
    };

    /// <summary>A player whose backpack holds <paramref name="filled"/> items, the first a potion stack of 200.</summary>
    private static Model.Character Player(int filled)
    {
        var c = new Model.Character { id = Me, equipments = new List<CharacterEquipment>() };
        // Slots are filled from index 0 without gaps, and ids start at 1000, clear of those the
        // drops use. Slot 0 holds the one potion stack; the others hold single upgrade stones, so
        // a full backpack still offers a stack of either kind to add to.
        for (int i = 0; i < filled; i++)
            c.equipments.Add(new CharacterEquipment { id = 1000 + i, equipment_id = i == 0 ? RedPotion : ArmorStone, quantity = (byte)(i == 0 ? 200 : 1), index = i });
        return c;
    }

    /// <summary>
    /// Caption takes the equipment type, not the item id, so the id goes through the database
    /// first. Five gold give 5 × 4 = 20, while quantities of 0 and 1 give an empty text.
    /// </summary>
    [Theory]
    [InlineData(Gold, 5, "20")]   // coins come in fours
    [InlineData(RedPotion, 1, "")]
    [InlineData(RedPotion, 3, "3")]
    [InlineData(Sword, 0, "")]
    public void The_button_caption_shows_coins_or_a_stack_of_two_or_more(short item, byte quantity, string caption)
        => Assert.Equal(caption, LootRules.Caption(Database.Instance!.equipments.Item(item)!.equipmentType, quantity));

    /// <summary>
    /// The columns are the reason, the drop, the number of filled slots, the time and the expected
    /// answer. A backpack is full at 48 items, so 47 leaves one slot. A stack may reach 255, the
    /// most a byte holds: 200 + 55 fits and 200 + 56 does not.
    /// </summary>
    public static TheoryData<string, DropMessage, int, float, LootRules.Answer> Cases => new()
    {
        { "a stranger's drop, just fallen", Drop(Sword, 1), 0, 9.9f, LootRules.Answer.NotAble },
        { "a stranger's drop after 10 s", Drop(Sword, 1), 0, 10f, LootRules.Answer.Take },
        { "my own drop at once", Drop(Sword, 1, owner: Me), 0, 0f, LootRules.Answer.Take },
        { "a drop of no one", Drop(Sword, 1, owner: 0), 0, 0f, LootRules.Answer.Take },
        { "a sword into a full backpack", Drop(Sword, 1, owner: Me), 48, 0f, LootRules.Answer.Full },
        { "55 potions onto the stack of 200", Drop(RedPotion, 55, owner: Me), 48, 0f, LootRules.Answer.Take },
        { "56 potions would make 256", Drop(RedPotion, 56, owner: Me), 48, 0f, LootRules.Answer.Full },
        { "gold never fills a backpack", Drop(Gold, 5, owner: Me), 48, 0f, LootRules.Answer.Take },
        { "a box never fills a backpack", Drop(Box, 1, owner: Me), 48, 0f, LootRules.Answer.Take },
        { "an unnumbered upgrade stone stacks", Drop(ArmorStone, 1, owner: Me, id: 0), 48, 0f, LootRules.Answer.Take },
        { "a numbered upgrade stone does not", Drop(ArmorStone, 1, owner: Me, id: 5), 48, 0f, LootRules.Answer.Full },
        { "one free slot takes anything", Drop(Sword, 1, owner: Me), 47, 0f, LootRules.Answer.Take },
        { "ownership is checked before room", Drop(Sword, 1), 48, 1f, LootRules.Answer.NotAble },
    };

    /// <summary>
    /// The reason serves as the assert message, so a failing case names the rule it broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Pick_up_checks(string why, DropMessage drop, int filled, float now, LootRules.Answer answer)
        => Assert.True(answer == LootRules.Check(drop, Player(filled), Me, now), why);

    [Fact]
    public void Drop_requests_in_quick_succession_carry_smaller_values_then_30_again()
    {
        // Each result is fed back in as the next input, so the order of calls matters. A gap of 5
        // s gives 30, four gaps of 0.1 s give 7, 1, 2 and 2, and a gap of 1 s gives 30 again. The
        // values do not fall steadily: after 1 comes 2, which then repeats.
        int value = LootManager.InitialLootTimer;
        var seen = new List<int>();
        value = LootRules.NextDropValue(value, 5f); seen.Add(value);
        for (int i = 0; i < 4; i++) { value = LootRules.NextDropValue(value, 0.1f); seen.Add(value); }
        value = LootRules.NextDropValue(value, 1f); seen.Add(value);
        Assert.Equal(new[] { 30, 7, 1, 2, 2, 30 }, seen);
    }

    [Fact]
    public void Drops_are_kept_by_id_moved_by_a_second_notice_and_gone_with_their_removal_or_their_lifetime()
    {
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        Scene.Current = host.Scene;
        Database.Set(_db);
        var client = new SceneObject(host.Scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(host.Scene, "WorldManager");
        host.Step();
        var first = LootDrops.Drop(client, Drop(RedPotion, 3, id: 11))!;
        // A second message object with the same item id, 11, and a new position. The id alone
        // decides that this is the same drop, so the loot already shown is moved and returned.
        var again = Drop(RedPotion, 3, id: 11);
        again.characterPosition = new CharacterPosition(new Vector3(4f, 0f, 2f));
        Assert.Same(first, LootDrops.Drop(client, again));
        Assert.Single(client.loots);
        // The loot is placed at the reported x and z but lifted by Raise above the reported height
        // of 0.
        Assert.Equal(new Vector3(4f, InGame.Loot.Raise, 2f), first.position);
        Assert.Same(client.worldManager.Transform, first.Transform.Parent);

        LootDrops.DestroyDrop(client, 11);
        LootDrops.DestroyDrop(client, 11); // unknown now: nothing happens
        host.Step();
        Assert.False(first.IsAlive);
        Assert.Empty(client.loots);

        // A loot that went by itself leaves the registry, so the next notice for its id shows a new one.
        var lasting = LootDrops.Drop(client, Drop(Gold, 2, id: 12))!;
        // The loop gives the loot 60 × 31 frames, 31 s, to go by itself and stops early once it
        // has. A lifetime longer than that would fail the next assert.
        for (int i = 0; i < 60 * 31 && lasting.IsAlive; i++) host.Step();
        Assert.False(lasting.IsAlive);
        Assert.Empty(client.loots);
        var fresh = LootDrops.Drop(client, Drop(Gold, 2, id: 12))!;
        Assert.NotSame(lasting, fresh);
        Assert.True(fresh.IsAlive);
    }

    [Fact]
    public void Taps_on_two_loot_buttons_closer_than_0_3_s_count_once()
    {
        // Time is advanced by hand here, so the gaps between taps are known: 0.2 s, then 0.15 s.
        var clock = new SteppedTimeSource(0);
        using var host = new EngineHost(new HeadlessBackend(clock));
        Scene.Current = host.Scene;
        Database.Set(_db);
        var manager = new SceneObject(host.Scene, "panel").AddComponent<LootManager>();
        var a = new SceneObject(host.Scene, "a").AddComponent<InGame.Loot>();
        var b = new SceneObject(host.Scene, "b").AddComponent<InGame.Loot>();
        // Both loots share one manager, and its time field records the last tap that counted. That
        // is how a tap on one button can block a tap on the other.
        a.manager = b.manager = manager;
        clock.Advance(5);
        host.Step();
        a.LootMe();
        float first = manager.time;
        clock.Advance(0.2);
        // Only 0.2 s after the tap on the first loot, so this one is ignored and the manager's
        // time stays as it was.
        b.LootMe();
        Assert.Equal(first, manager.time);
        clock.Advance(0.15);
        // Now 0.35 s have passed since the tap that counted, but just 0.15 s since the ignored
        // one. The tap is accepted, so an ignored tap does not start the wait again.
        b.LootMe();
        Assert.True(manager.time > first);
    }
}
