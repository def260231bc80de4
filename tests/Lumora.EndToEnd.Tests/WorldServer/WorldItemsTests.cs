/*
 * Checks what the server lets a character put on and take off, and that an item's rolled values
 * survive on their way to the client and the REST API. The equip tests send frames from raw
 * clients and end each batch with a request that must succeed: its answer proves the earlier
 * frames were already decided, so missing answers can be checked without sleeping. The record test
 * needs no connection and converts the items directly. The server is shared by all tests of the
 * class, so each test makes its own characters and looks only at their ids.
 */
using System.Numerics;
using Model;
using Multiplayer;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

public sealed class WorldItemsTests(WorldStackFixture fixture) : IClassFixture<WorldStackFixture>, IDisposable
{
    /// <summary>
    /// Held from construction to Dispose, so that items in received messages can be read with this
    /// server's data throughout the test.
    /// </summary>
    private readonly IDisposable _items = RawWorldClient.ReadItemsWith(fixture.Stack);

    public void Dispose() => _items.Dispose();

    [Fact]
    public void Only_an_item_of_one_s_own_can_be_worn_and_only_a_worn_slot_taken_off()
    {
        var stack = fixture.Stack;
        var catalogue = stack.Game.World!.Catalogue;
        var at = new Vector3(2f, 0f, 3f);
        var a = fixture.Character(at);
        var b = fixture.Character(at + Vector3.UnitX);
        // Takes the first wearable id from 1 to 500; ids without a category fail the pattern and
        // are skipped, and First throws if none fits.
        short wearable = Enumerable.Range(1, 500).Select(i => (short)i).First(i => catalogue.Category(i) is { equipmentType: CatalogueCategory.Equipable });
        byte slot = catalogue.Category(wearable)!.Value.equipableType;
        // Both get the same kind of item, so ownership is the only difference between the refused
        // request and the accepted one.
        var theirs = stack.Accounts.Items.Give(b.Id, wearable)!;
        var mine = stack.Accounts.Items.Give(a.Id, wearable)!;
        // Nothing worn in that slot, so that taking it off has nothing to do.
        foreach (var w in stack.Accounts.Items.Worn(a.Id))
            if (catalogue.Category(w.EquipmentId)?.equipableType == slot) stack.Accounts.Items.Unequip(a.Id, w.Id);

        using var ca = RawWorldClient.Enter(stack, a);
        using var cb = RawWorldClient.Enter(stack, b);
        // B has to be in the world before A dresses, or it could miss the message about it.
        ca.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == b.Id);

        // Three requests that must go unanswered: another player's item, an id that no item has,
        // and a slot with nothing in it.
        ca.Send(MessageTypes.equip, new IntMessage(theirs.Id));
        ca.Send(MessageTypes.equip, new IntMessage(int.MaxValue));
        ca.Send(MessageTypes.unequip, new ByteMessage(slot));
        // Frames are handled in order: once the last one is answered, the ones before were refused.
        ca.Send(MessageTypes.equip, new IntMessage(mine.Id));
        Assert.Equal(mine.Id, new IntMessage(ca.WaitFor(MessageTypes.equip).Reader()).value);
        // Onlookers get the wearer's id first and then the equipment, so the reads must keep that
        // order. The equipment carries the catalogue id, whereas the wearer's own answer carries
        // the item id.
        var seen = cb.Wait(m => m.Id == MessageTypes.equiped)!.Reader();
        Assert.Equal((a.Id, wearable), (seen.ReadInt(), CharacterEquipment.DeSerializeEquip(seen).equipment_id));

        Assert.Single(ca.All(m => m.Id == MessageTypes.equip));
        Assert.Empty(ca.All(m => m.Id == MessageTypes.unequip));
        Assert.False(stack.Accounts.Items.Item(b.Id, theirs.Id)!.Equipped);
        Assert.True(stack.Accounts.Items.Item(a.Id, mine.Id)!.Equipped);
    }

    [Fact]
    public void The_server_refuses_to_put_on_what_the_client_also_refuses()
    {
        const short JadeNecklace = 5, Scooter = 10, OakStaff = 12, Sword = 1, ServiceVest = Lumora.ContentBuilder.SampleQuests.ServiceVest;
        var stack = fixture.Stack;
        var world = stack.Game.World!;
        var items = stack.Accounts.Items;
        // A level-1 knight in the town: the necklace asks for level 10, the staff is a mage's.
        var knight = fixture.Character(new Vector3(2f, 0f, 3f));
        var necklace = items.Give(knight.Id, JadeNecklace)!;
        var staff = items.Give(knight.Id, OakStaff)!;
        var vest = items.Give(knight.Id, ServiceVest)!;
        var sword = items.Give(knight.Id, Sword)!;
        // One in the cave, which bans rides.
        var rider = fixture.Character(new Vector3(2000f, 0f, 0f), map: 2, exp: Model.Character.MaxExp(12));
        var scooter = items.Give(rider.Id, Scooter)!;
        var vestOfRider = items.Give(rider.Id, ServiceVest)!;

        // The club is something the knight may wear; its answer marks the end of the first batch.
        var club = items.Give(knight.Id, SampleInventory.DriftwoodClub)!;

        using var ck = RawWorldClient.Enter(stack, knight);
        using var cr = RawWorldClient.Enter(stack, rider);
        // Frames are handled in order: once the last one is answered, the ones before were decided.
        ck.Send(MessageTypes.equip, new IntMessage(necklace.Id));
        ck.Send(MessageTypes.equip, new IntMessage(staff.Id));
        ck.Send(MessageTypes.equip, new IntMessage(club.Id));
        Assert.Equal(club.Id, new IntMessage(ck.WaitFor(MessageTypes.equip).Reader()).value);
        cr.Send(MessageTypes.equip, new IntMessage(scooter.Id));
        cr.Send(MessageTypes.equip, new IntMessage(vestOfRider.Id));
        Assert.Equal(vestOfRider.Id, new IntMessage(cr.WaitFor(MessageTypes.equip).Reader()).value);
        // Has to wait until the club is answered: set earlier, it could turn the level and class
        // refusals into community service ones.
        stack.Accounts.SetLifePoints(knight.Id, 15);
        // Drops the club's answer, which WaitFor would otherwise take for the vest's and the count
        // below would include.
        ck.Forget();
        ck.Send(MessageTypes.equip, new IntMessage(sword.Id));
        // The armor slot is number 0, as the refusal text below shows; taking off is barred just
        // like putting on.
        ck.Send(MessageTypes.unequip, new ByteMessage((byte)Lumora.Game.EquipableType.Armor));
        // The community service's vest is the one thing a punished character wears.
        ck.Send(MessageTypes.equip, new IntMessage(vest.Id));
        Assert.Equal(vest.Id, new IntMessage(ck.WaitFor(MessageTypes.equip).Reader()).value);

        Assert.Single(ck.All(m => m.Id == MessageTypes.equip));
        Assert.Empty(ck.All(m => m.Id == MessageTypes.unequip));
        Assert.Single(cr.All(m => m.Id == MessageTypes.equip));
        // The log is shared with the other tests, so the lines are searched for by character and
        // item id, not by position or count.
        var refusals = world.Refusals;
        Assert.Contains(knight.Id + ": equip " + necklace.Id + ": level 1 below 10", refusals);
        Assert.Contains(knight.Id + ": equip " + staff.Id + ": another class's item", refusals);
        Assert.Contains(rider.Id + ": equip " + scooter.Id + ": slot 9 banned on map 2", refusals);
        Assert.Contains(knight.Id + ": equip " + sword.Id + ": community service first", refusals);
        Assert.Contains(knight.Id + ": unequip slot 0: community service first", refusals);
        Assert.False(items.Item(knight.Id, sword.Id)!.Equipped);
    }

    /// <summary>
    /// Follows two items with different rolls: the shirt from storage to the model and the REST
    /// record, the sword from the model through its bytes and back.
    /// </summary>
    [Fact]
    public void An_item_record_carries_what_the_item_rolled_and_the_rest_api_the_same()
    {
        var stack = fixture.Stack;
        var a = fixture.Character(new Vector3(2f, 0f, 3f));
        // Negative rolls are included, here and in the sword's hit rate, to show that the sign
        // survives.
        var rolls = new Lumora.LocalServer.Storage.ItemRolls(Roll: -3, Fire: 4, Ice: 1, Evasion: 2, Hp: 3, MagicDefense: 1);
        var shirt = stack.Accounts.Items.Give(a.Id, 2, level: 5, rolls: rolls)!;
        var sword = stack.Accounts.Items.Give(a.Id, 1, level: 8, rolls: new Lumora.LocalServer.Storage.ItemRolls(Roll: 8, HitRate: -7, CritRate: 15, Element: 3, ElementLevel: 1))!;
        Assert.Equal(rolls, stack.Accounts.Items.Item(a.Id, shirt.Id)!.Rolled);

        var armour = (CharacterEquipmentArmor)stack.Game.World!.ModelOf(shirt)!;
        // The model holds the roll as a fraction of 30, so -3 becomes -0.1; the other values stay
        // whole numbers.
        Assert.Equal((5, -3 / 30f, 4, 1, 2, 3, 1), ((int)armour.level, armour.rv, (int)armour.fire, (int)armour.ice, (int)armour.evasion, (int)armour.hp, (int)armour.magicDefense));
        var weapon = (CharacterEquipmentWeapon)stack.Game.World.ModelOf(sword)!;
        // Through the wire and back, as the client reads a 26.
        var w = new DataStreamWriter();
        // The equipment id goes in front because Deserialize is handed it separately, before it
        // reads the rest of the record.
        w.WriteShort(weapon.equipment_id);
        weapon.Serialize(w);
        var bytes = w.ToArray();
        var reader = new DataStreamReader(bytes, 0, bytes.Length, true, 0f);
        var read = (CharacterEquipmentWeapon)CharacterEquipment.Deserialize(reader.ReadShort(), reader);
        // The stored element 3 must come back as Ice, and the roll of 8 as 8 / 30.
        Assert.Equal((8, 8 / 30f, -7, 15, Lumora.Game.ElementType.Ice, 1), ((int)read.level, read.rv, (int)read.hitRate, (int)read.critRate, read.element, (int)read.elementLevel));

        // REST gives the roll as the stored whole number, -3, not the fraction the model uses.
        var rest = stack.Accounts.Character(a.Id)!["equipments"]!.First(e => (int)e["id"]! == shirt.Id);
        Assert.Equal((-3, 4, 2, 3), ((int)rest["rv"]!, (int)rest["fire"]!, (int)rest["evasion"]!, (int)rest["hp"]!));
    }
}
