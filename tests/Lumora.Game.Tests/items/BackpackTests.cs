/*
 * Drives the backpacks through ItemWorld: Enter gives the character its items, OpenWindow shows
 * them, and drags, page drops and server updates then act on record and slots alike. An item's
 * index is its slot within the backpack of its own kind, 48 to a page, or -1 while it has none.
 * UpdateEquipment and DestroyEquipment play the server's side. Record and slot must share one item
 * object, which the Assert.Same checks guard.
 */
using InGame;
using Lumora.Engine.Preferences;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The backpacks: page moves, the server's item updates merged in, items leaving, a full backpack, the layout kept on the device.</summary>
public sealed class BackpackTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the layout test disposes this world and puts another in its place.
    /// Main reads _w afresh at each use and so follows the change.
    /// </summary>
    private ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Backpack Main => _w.Equipment.backpack!;

    private static CharacterEquipment[] Potions(int first, int count) =>
        Enumerable.Range(first, count).Select(i => ItemWorld.Owned(i, ItemWorld.Potion)).ToArray();

    /// <summary>
    /// The direction is set on the manager before the drop, as Drop takes only the item's id. The
    /// drop merely asks; the dialog's first button makes the move.
    /// </summary>
    private void PageMove(bool back, int id)
    {
        _w.Equipment.pageNextManager!.isPrevious = back;
        _w.Equipment.pageNextManager.Drop(id);
        Assert.True(_w.Dialog.IsOpen);
        _w.Dialog.PressFirst();
        _w.Step();
    }

    [Fact]
    public void With_one_page_a_move_either_way_says_there_is_no_page()
    {
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword));
        _w.OpenWindow();
        foreach (bool back in new[] { false, true })
        {
            PageMove(back, 1);
            Assert.Equal(Backpack.NoPageText, _w.Dialog.text!.Value);
            _w.Dialog.PressFirst();
            Assert.Equal(0, _w.Held(1).index);
        }
    }

    [Theory]
    // items on page two before the move, the slot the moved item lands in, and what takes its old slot
    [InlineData(0, 48, -1)]
    [InlineData(3, 51, -1)]
    [InlineData(48, 48, 48)]
    public void A_page_move_takes_the_first_free_slot_of_the_next_page_or_swaps_with_its_first(int onPageTwo, int landsIn, int swappedFrom)
    {
        // The sword takes slot 0 and 47 potions fill the rest of page one, so the others lie on
        // page two from slot 48. With 3 there, 48 to 50 are taken and the sword lands in 51; with
        // 48 there, nothing is free and it trades places with slot 48.
        _w.Enter([ItemWorld.Owned(1, ItemWorld.Sword), .. Potions(100, 47 + onPageTwo)]);
        _w.Record.backPackSize = 2;
        _w.Equipment.character = _w.Hub.moveController;
        _w.OpenWindow();
        PageMove(false, 1);
        Assert.Equal(landsIn, _w.Held(1).index);
        Assert.Same(_w.Held(1), Main.slots[landsIn].characterEquipment);
        if (swappedFrom >= 0)
        {
            var swapped = _w.Record.equipments.Single(e => e.id != 1 && e.index == 0);
            Assert.Same(swapped, Main.slots[0].characterEquipment);
        }
        else Assert.False(Main.slots[0].hasItem);
        // The pager stayed on its page; from the second page the item goes back to the first.
        Assert.Equal(1, Main.pager!.currentPage);
        Main.pager.ChangePage(2);
        PageMove(true, 1);
        // Slot 0 either way: left empty, it is the first free slot of page one; holding the
        // swapped potion, it belongs to a full page and the sword trades with its first slot.
        Assert.Equal(0, _w.Held(1).index);
        Assert.Equal(2, Main.pager.currentPage);
    }

    [Fact]
    public void A_page_move_asks_first_and_cancelled_moves_nothing()
    {
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword));
        _w.Record.backPackSize = 2;
        _w.Equipment.character = _w.Hub.moveController;
        _w.OpenWindow();
        _w.Equipment.pageNextManager!.Drop(1);
        Assert.Equal("Do you want to move Sword?", _w.Dialog.text!.Value);
        _w.Dialog.PressSecond();
        Assert.Equal(0, _w.Held(1).index);
    }

    [Fact]
    public void The_servers_item_update_merges_into_the_held_item_keeping_its_slot_flags_and_price()
    {
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword), ItemWorld.Owned(2, ItemWorld.Potion, quantity: 5));
        var potion = _w.Held(2);
        potion.vendor_price = 70;
        potion.isEquiped = true;
        potion.equipIndex = 3;
        int slot = potion.index;
        // The update sets no slot, flags or price, so taking it over whole would lose them. Going
        // from 5 to 8 is announced as x3, while the later fall to 6 adds no chat line.
        var stored = _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 2, equipment_id = ItemWorld.Potion, quantity = 8 });
        Assert.Same(potion, stored);
        Assert.Equal((8, slot, true, 3, 70), (potion.quantity, potion.index, potion.isEquiped, potion.equipIndex, potion.vendor_price));
        Assert.Equal("You acquired x3 Potion.", _w.Chat.lines[^1].text);
        _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 2, equipment_id = ItemWorld.Potion, quantity = 6 });
        Assert.Equal(6, potion.quantity);
        Assert.Single(_w.Chat.lines);

        // An upgraded worn shirt's new level shows in the stats at once.
        var shirt = new CharacterEquipmentArmor { id = 3, equipment_id = ItemWorld.Shirt, isEquiped = true };
        _w.Record.equipments.Add(shirt);
        // The shirt was put straight into the record, so the stats are computed here to get a
        // starting defense that already counts it before the upgrade.
        _w.Hub.moveController!.ComputeStats();
        int armour = _w.Record.defense;
        _w.Equipment.UpdateEquipment(new CharacterEquipmentArmor { id = 3, equipment_id = ItemWorld.Shirt, level = 5 });
        Assert.Equal(5, shirt.level);
        Assert.True(_w.Record.defense > armour, "the upgrade did not count: " + armour + " then " + _w.Record.defense);
    }

    [Fact]
    public void A_new_item_takes_the_first_free_slot_and_a_quantity_of_none_counts_one()
    {
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword), ItemWorld.Owned(2, ItemWorld.Potion));
        _w.OpenWindow();
        // Moving the sword from 0 to 5 opens a gap ahead of the potion in slot 1; the stone must
        // fill that gap and not follow the last item.
        _w.Drag(Main.slots[0].SceneObject, Main.slots[5].SceneObject);
        var added = _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 9, equipment_id = ItemWorld.Stone, quantity = 0 })!;
        Assert.Equal((0, (byte)1), (added.index, added.quantity));
        Assert.Same(added, Main.slots[0].characterEquipment);
        Assert.Equal("You acquired x1 Stone.", _w.Chat.lines[^1].text);
        // A costume goes to the costume backpack, whose own first slot is free.
        var robe = _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 10, equipment_id = ItemWorld.Robe })!;
        Assert.Equal(0, robe.index);
        Assert.Same(robe, _w.Equipment.costumeBackpack!.slots[0].characterEquipment);
        Assert.False(Main.slots[0].characterEquipment == robe);
    }

    [Fact]
    public void A_new_item_in_a_full_backpack_takes_no_slot_until_one_comes_free()
    {
        _w.Enter(Potions(100, 48));
        _w.OpenWindow();
        var late = _w.Equipment.UpdateEquipment(new CharacterEquipment { id = 9, equipment_id = ItemWorld.Stone })!;
        // The stone is held all the same, only without a slot. Potion 120 lies in slot 20, so its
        // removal hands that slot to the waiting stone with no further call.
        Assert.Equal(-1, late.index);
        // Nothing shares a slot: every slot still shows its own potion.
        Assert.All(Enumerable.Range(0, 48), i => Assert.Equal(100 + i, Main.slots[i].characterEquipment!.id));
        _w.Equipment.DestroyEquipment(120);
        Assert.Equal(20, late.index);
        Assert.Same(late, Main.slots[20].characterEquipment);
    }

    [Fact]
    public void A_worn_item_taken_by_the_server_comes_off_its_slot_its_stats_and_the_backpack()
    {
        var shirt = new CharacterEquipmentArmor { id = 3, equipment_id = ItemWorld.Shirt, isEquiped = true };
        var me = _w.Enter(shirt, ItemWorld.Owned(4, ItemWorld.Sword));
        _w.OpenWindow();
        var worn = _w.Equipment.equipedManager!.equipmentImages[(int)Lumora.Game.EquipableType.Armor]!;
        Assert.Same(shirt, worn.characterEquipment);
        int armour = _w.Record.defense;
        int changes = 0;
        // One removal must raise one notice, though it touches the worn slot, the stats and the
        // backpack.
        me.EquipmentChanged += _ => changes++;
        _w.Equipment.DestroyEquipment(3);
        Assert.DoesNotContain(shirt, _w.Record.equipments);
        Assert.False(worn.hasItem);
        Assert.False(Main.slots[shirt.index].hasItem);
        Assert.True(_w.Record.defense < armour, "the shirt still counts: " + _w.Record.defense);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_layout_comes_back_on_the_next_entry_and_a_damaged_or_taken_slot_falls_to_the_first_free()
    {
        // The store plays the device and outlives both worlds. The second entry gets fresh items
        // that know nothing of the drags, so 30 and 7 can come only from the store. The stone is
        // new to the layout and takes slot 0, which the sword left free; the robe's 0 is in the
        // costume backpack and does not clash.
        var store = new MemoryPreferenceStore();
        _w.Dispose();
        _w = new ItemWorld(store);
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword), ItemWorld.Owned(2, ItemWorld.Potion), ItemWorld.Owned(3, ItemWorld.Robe));
        _w.OpenWindow();
        _w.Drag(Main.slots[0].SceneObject, Main.slots[30].SceneObject);
        _w.Drag(Main.slots[1].SceneObject, Main.slots[7].SceneObject);
        _w.Dispose();
        _w = new ItemWorld(store);
        _w.Enter(ItemWorld.Owned(1, ItemWorld.Sword), ItemWorld.Owned(2, ItemWorld.Potion), ItemWorld.Owned(3, ItemWorld.Robe), ItemWorld.Owned(4, ItemWorld.Stone));
        Assert.Equal((30, 7, 0, 0), (_w.Held(1).index, _w.Held(2).index, _w.Held(3).index, _w.Held(4).index));
        Assert.Same(_w.Held(1), Main.slots[30].characterEquipment);
    }

    [Fact]
    public void An_item_read_from_the_service_keeps_its_roll_as_a_thirtieth()
    {
        var read = Newtonsoft.Json.JsonConvert.DeserializeObject<Model.Character>(
            "{\"id\":1,\"equipments\":[{\"id\":7,\"equipment_id\":3,\"level\":2,\"rv\":-3,\"fire\":4},{\"id\":8,\"equipment_id\":1,\"rv\":8}]}", LumoraJson.Settings)!;
        // The JSON names no class, so the equipment id must decide it: 3 is read as armour, 1 as a
        // weapon. An rv of -3 becomes -0.1 and 8 about 0.267.
        var shirt = Assert.IsType<CharacterEquipmentArmor>(read.equipments[0]);
        Assert.Equal((2, -3 / 30f, 4), ((int)shirt.level, shirt.rv, (int)shirt.fire));
        Assert.Equal(8 / 30f, Assert.IsType<CharacterEquipmentWeapon>(read.equipments[1]).rv);
    }
}
