/*
 * Checks both halves of wearing an item. Worn.Equip and Worn.Unequip are the player's requests:
 * they either send a frame or refuse, with or without a chat line. Equip and UnEquip on the
 * equipment manager are the server's echoes, and these change the worn flags, the slots and the
 * stats. The request tests therefore look at frames and chat, and the echo tests at the items and
 * the window.
 */
using InGame;
using Lumora.Game;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>The worn slots: the checks before an equip request, and the server's echoes filling and freeing the slots.</summary>
public sealed class WornSlotTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EquipedManager Worn => _w.Equipment.equipedManager!;

    /// <summary>
    /// The expected request: length 6, the message id and the item's four-byte id in the machine's
    /// byte order.
    /// </summary>
    private static byte[] Equip(int id) => [6, MessageTypes.equip, .. BitConverter.GetBytes(id)];

    /// <summary>
    /// The last column has three meanings: null expects the request to be sent, an empty string a
    /// silent refusal, and a text that very line in the chat.
    /// </summary>
    public static TheoryData<string, short, short, byte, string?> Requests => new()
    {
        // case, item, map, raw merit points → the refusal line, or none when 18 goes out
        { "a knight's sword", ItemWorld.Sword, ItemWorld.Town, 0, null },
        { "a mage's staff", ItemWorld.Staff, ItemWorld.Town, 0, "" },
        { "a sword for level 40", ItemWorld.HighSword, ItemWorld.Town, 0, EquipedManager.LevelTooLow },
        { "a ride in the cave", ItemWorld.Scooter, ItemWorld.Cave, 0, EquipedManager.MapBan },
        { "a ride in the town", ItemWorld.Scooter, ItemWorld.Town, 0, null },
        { "the sword while punished", ItemWorld.Sword, ItemWorld.Town, 15, EquipedManager.CommunityServiceEquip },
        { "the vest while punished", ItemWorld.Vest, ItemWorld.Town, 15, null },
        { "the sword at a lower merit", ItemWorld.Sword, ItemWorld.Town, 5, null },
        { "a costume on the equipment slots", ItemWorld.Robe, ItemWorld.Town, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task An_equip_request_is_checked_as_the_server_checks_it(string name, short item, short map, byte merit, string? refusal)
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(40, item));
        _w.Record.life_points = merit;
        // The map check needs a current map, so each row puts its own on the hub before the
        // request is made.
        var maps = _w.Hub.SceneObject.AddComponent<MapManager>();
        maps.map = _w.Db.maps.Item(map);
        _w.Hub.mapManager = maps;
        Worn.Equip(40);
        // Kept in a local because reading Sent takes the frames out; a second call would find
        // none.
        var sent = _w.Sent();
        if (refusal == null)
        {
            Assert.True(sent.Count == 1 && sent[0].SequenceEqual(Equip(40)), name + ": sent " + sent.Count);
            Assert.Empty(_w.Chat.lines);
            return;
        }
        Assert.True(sent.Count == 0, name + ": sent something");
        // An item of another class or kind is left alone without a word.
        if (refusal == "") Assert.Empty(_w.Chat.lines);
        else Assert.Equal((ChatType.System, refusal, SubChatType.Error), (_w.Chat.lines[^1].channel, _w.Chat.lines[^1].text, _w.Chat.lines[^1].flavour));
    }

    [Fact]
    public async Task A_punished_character_may_take_nothing_off()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(41, ItemWorld.Shirt, worn: true));
        // Raw merit 12 is refused and 0 is let through, with the same shirt and the same call.
        _w.Record.life_points = 12;
        Worn.Unequip(41);
        Assert.Empty(_w.Sent());
        Assert.Equal(EquipedManager.CommunityServiceUnequip, _w.Chat.lines[^1].text);
        _w.Record.life_points = 0;
        Worn.Unequip(41);
        // Taking off names the slot and not the item, so the frame is only three bytes long.
        Assert.Equal([new byte[] { 3, MessageTypes.unequip, (byte)EquipableType.Armor }], _w.Sent());
    }

    [Fact]
    public void The_equip_echo_frees_the_slot_first_then_wears_and_marks_the_backpack_slots()
    {
        var old = new CharacterEquipmentArmor { id = 50, equipment_id = ItemWorld.Shirt, isEquiped = true };
        var vest = new CharacterEquipmentArmor { id = 51, equipment_id = ItemWorld.Vest };
        _w.Enter(old, vest);
        _w.OpenWindow();
        var main = _w.Equipment.backpack!;
        var slot = Worn.equipmentImages[(int)EquipableType.Armor]!;
        // This is the echo, not the request: the vest goes into a slot the shirt still holds, so
        // the shirt has to be freed first or two items would be flagged as worn.
        _w.Equipment.Equip(51);
        Assert.Equal((false, true), (old.isEquiped, vest.isEquiped));
        Assert.Same(vest, slot.characterEquipment);
        Assert.False(main.slots[old.index].equippedImage!.ActiveSelf);
        Assert.True(main.slots[vest.index].equippedImage!.ActiveSelf);
        // Dragging follows the worn flag: the shirt's backpack slot can be dragged again, while
        // the vest's is locked as long as it is worn.
        Assert.True(main.slots[old.index].dragInventory.draggable);
        Assert.False(main.slots[vest.index].dragInventory.draggable);
    }

    [Fact]
    public void An_unequip_echo_frees_the_slot_whatever_the_model_shows()
    {
        // Neither item has a model to show (no assets here): the client's own worn flag decides.
        var ring = new CharacterEquipmentArmor { id = 60, equipment_id = ItemWorld.Ring, isEquiped = true };
        var shirt = new CharacterEquipmentArmor { id = 61, equipment_id = ItemWorld.Shirt, isEquiped = true };
        var me = _w.Enter(ring, shirt);
        _w.OpenWindow();
        // Taken while both items are worn. The later check asks only for a lower value, so it does
        // not depend on the exact defence in the item data.
        int armour = _w.Record.defense;
        // The echo returns the item it freed; a null key means the plain equipment slot.
        Assert.Same(ring, _w.Equipment.UnEquip(EquipableType.Ring, null));
        Assert.Same(shirt, _w.Equipment.UnEquip(EquipableType.Armor, null));
        Assert.False(ring.isEquiped || shirt.isEquiped);
        Assert.False(Worn.equipmentImages[(int)EquipableType.Armor]!.hasItem);
        Assert.True(_w.Record.defense < armour);
        // A costume key frees only the costume slot.
        Assert.Null(_w.Equipment.UnEquip(EquipableType.Armor, EquipmentManager.CostumeKey(EquipableType.Armor)));
        // The key is the prefix Costume_ followed by the slot's name.
        Assert.Equal("Costume_Armor", EquipmentManager.CostumeKey(EquipableType.Armor));
        Assert.Same(me, _w.Hub.moveController);
    }
}
