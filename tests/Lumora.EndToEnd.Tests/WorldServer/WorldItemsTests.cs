using System.Numerics;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

public sealed class WorldItemsTests(WorldStackFixture fixture) : IClassFixture<WorldStackFixture>, IDisposable
{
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
        short wearable = Enumerable.Range(1, 500).Select(i => (short)i).First(i => catalogue.Category(i) is { equipmentType: CatalogueCategory.Equipable });
        byte slot = catalogue.Category(wearable)!.Value.equipableType;
        var theirs = stack.Accounts.Items.Give(b.Id, wearable)!;
        var mine = stack.Accounts.Items.Give(a.Id, wearable)!;
        // Nothing worn in that slot, so that taking it off has nothing to do.
        foreach (var w in stack.Accounts.Items.Worn(a.Id))
            if (catalogue.Category(w.EquipmentId)?.equipableType == slot) stack.Accounts.Items.Unequip(a.Id, w.Id);

        using var ca = RawWorldClient.Enter(stack, a);
        using var cb = RawWorldClient.Enter(stack, b);
        ca.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == b.Id);

        ca.Send(MessageTypes.equip, new IntMessage(theirs.Id));
        ca.Send(MessageTypes.equip, new IntMessage(int.MaxValue));
        ca.Send(MessageTypes.unequip, new ByteMessage(slot));
        // Frames are handled in order: once the last one is answered, the ones before were refused.
        ca.Send(MessageTypes.equip, new IntMessage(mine.Id));
        Assert.Equal(mine.Id, new IntMessage(ca.WaitFor(MessageTypes.equip).Reader()).value);
        var seen = cb.Wait(m => m.Id == MessageTypes.equiped)!.Reader();
        Assert.Equal((a.Id, wearable), (seen.ReadInt(), CharacterEquipment.DeSerializeEquip(seen).equipment_id));

        Assert.Single(ca.All(m => m.Id == MessageTypes.equip));
        Assert.Empty(ca.All(m => m.Id == MessageTypes.unequip));
        Assert.False(stack.Accounts.Items.Item(b.Id, theirs.Id)!.Equipped);
        Assert.True(stack.Accounts.Items.Item(a.Id, mine.Id)!.Equipped);
    }
}
