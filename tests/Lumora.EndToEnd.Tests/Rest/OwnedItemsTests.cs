/*
 * Checks the items characters own: how slots fill, who may equip or remove, what the character's
 * JSON carries, and starting items. Each test has its own store with one account; characters are
 * made through the accounts, and their items are then handled by character id through Items. The
 * constructor sets three slots per page and makes the hat the only costume, and the expected slot
 * numbers depend on both.
 */
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

public sealed class OwnedItemsTests : IDisposable
{
    private const short Sword = 10, Hat = 20;
    private readonly LocalAccounts _accounts = new();
    private readonly LocalAccount _account;

    public OwnedItemsTests()
    {
        _account = _accounts.Login(2, "items@example.com", "t", "items@example.com");
        _accounts.SetCharacterSlots(_account.Id, 3);
        _accounts.Items.SlotsPerPage = 3;
        _accounts.Items.IsCostume = id => id == Hat;
    }

    public void Dispose() => _accounts.Dispose();

    private int NewCharacter(string name)
        => (int)_accounts.CreateCharacter(_account.Uuid, new JObject { ["name"] = name, ["hero_id"] = 1, ["school_id"] = 1 })["id"]!;

    [Fact]
    public void Slots_fill_from_the_first_free_one_per_backpack_and_a_full_backpack_gives_minus_one()
    {
        var items = _accounts.Items;
        int a = NewCharacter("Filler");
        // The calls run left to right: three swords take slots 0 to 2 and the fourth finds none
        // free.
        Assert.Equal([0, 1, 2, -1], new[] { items.Add(a, Sword), items.Add(a, Sword), items.Add(a, Sword), items.Add(a, Sword) });
        // The costume backpack has slots of its own.
        Assert.Equal(0, items.Add(a, Hat));

        // Removing the sword in slot 1 leaves 0 and 2 taken, so the next add fills the gap.
        var middle = items.Of(a)[1];
        Assert.True(items.Remove(a, middle.Id));
        Assert.False(items.Remove(a, middle.Id));
        Assert.Equal(1, items.Add(a, Sword));
        // No character has this id, which gives the same -1 as a full backpack.
        Assert.Equal(-1, items.Add(a + 1000, Sword));
    }

    [Fact]
    public void Equipping_is_the_owner_s_alone_and_the_rest_character_carries_the_items()
    {
        var items = _accounts.Items;
        int a = NewCharacter("Wearer"), b = NewCharacter("Other");
        var sword = items.Give(a, Sword, quantity: 2, level: 5)!;

        Assert.False(items.Equip(b, sword.Id));
        Assert.False(items.Remove(b, sword.Id));
        Assert.True(items.Equip(a, sword.Id));
        Assert.Equal(sword.Id, Assert.Single(items.Worn(a)).Id);

        var json = (JArray)_accounts.Character(a)!["equipments"]!;
        var served = Assert.Single(json);
        Assert.Equal((sword.Id, Sword, 2, true, 5), ((int)served["id"]!, (short)served["equipment_id"]!, (int)served["quantity"]!, (bool)served["isEquiped"]!, (int)served["level"]!));

        Assert.True(items.Unequip(a, sword.Id));
        Assert.Empty(items.Worn(a));
        Assert.Empty(items.Of(b));
    }

    [Fact]
    public void A_new_character_wears_its_starting_items_and_they_go_with_it()
    {
        // Set before the character is made, since creation asks for the items; NewCharacter uses
        // hero 1, which matches.
        _accounts.StartingItems = (hero, school) => hero == 1 ? [Sword, Hat] : [];
        int a = NewCharacter("Starter");
        var worn = _accounts.Items.Worn(a);
        // Both sit in slot 0 because each backpack counts its own slots.
        Assert.Equal([(Sword, 0, false), (Hat, 0, true)], worn.Select(i => (i.EquipmentId, i.Slot, i.Costume)));

        _accounts.DeleteCharacter(_account.Uuid, a);
        Assert.Empty(_accounts.Items.Of(a));
    }
}
