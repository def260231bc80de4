/*
 * Sends encoded server messages through ActionListener and checks what the spawn, equipment and
 * vendor handling leaves in Client. Send writes the message id and payload, hands the bytes to the
 * dispatcher and steps the host, so a test can read the result straight after it. Players are kept
 * by id in _client.players, shown ones also in _client.characters, and stalls in _client.vendors.
 * The catalogue and the log sink are static, so the constructor replaces them and Dispose puts
 * them back. Errors logged meanwhile gather in _errors, which tests expect to be empty.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The spawn and worn-item messages through the real dispatcher, against a small catalogue.</summary>
public sealed class SpawnListenerTests : IDisposable
{
    /// <summary>
    /// These ids match the catalogue set in the constructor. Coat, Jacket and Cape share slot type
    /// 0, but the Cape has another equipmentType, so it is worn beside a coat and not instead of
    /// it. The Sword has slot 6.
    /// </summary>
    private const short Coat = 77, Jacket = 78, Sword = 79, Cape = 80;
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    /// <summary>
    /// Field initializers run before the constructor body, so this and _previousSink hold the
    /// values from before the test replaced them.
    /// </summary>
    private readonly Database? _previous = Database.Instance;
    private readonly Action<LogLevel, string> _previousSink = EngineLog.Sink;
    private readonly List<string> _errors = new();
    private readonly InGameController _hub;
    private readonly Client _client;
    private readonly ActionListener _dispatcher;

    public SpawnListenerTests()
    {
        Database.Set(Database.Read("""
            {"equipment":[
              {"id":77,"equipmentType":0,"equipable":{"type":0}},
              {"id":78,"equipmentType":0,"equipable":{"type":0}},
              {"id":79,"equipmentType":0,"equipable":{"type":6}},
              {"id":80,"equipmentType":7,"equipable":{"type":0}}],
             "buff":[{"id":3},{"id":4}]}
            """));
        // A handler's failure may surface as a logged error and not as an exception, so errors are
        // collected for the tests to check; other levels are dropped.
        EngineLog.Sink = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        var scene = _host.Scene;
        Scene.Current = scene;
        _client = new SceneObject(scene, "client").AddComponent<Client>();
        _client.worldManager = new SceneObject(scene, "WorldManager");
        _hub = new SceneObject(scene, "InGame").AddComponent<InGameController>();
        new SceneObject(scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        var listeners = new SceneObject(scene, "Listeners");
        _dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<SpawnListener>();
        listeners.AddComponent<EquipmentListener>();
        // The components get their start on this step, before the first message arrives.
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first, while the test's sink and catalogue are still in place for whatever
        // its shutdown does.
        _host.Dispose();
        EngineLog.Sink = _previousSink;
        if (_previous != null) Database.Set(_previous);
    }

    private void Send(byte id, Action<DataStreamWriter> payload)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        payload(w);
        _dispatcher.Action(new DataStreamReader(w.ToArray(), 0, w.Length, true, 0f));
        _host.Step();
    }

    /// <summary>
    /// Despite its name, Deserialize is the writing side here: it is passed as the payload action
    /// and fills the DataStreamWriter.
    /// </summary>
    private void Send(byte id, GenericClass message) => Send(id, message.Deserialize);

    private static CharacterEquipment Worn(short id, byte level = 0)
    {
        // The class decides which fields travel with the item, so it is chosen to suit the id. A
        // Cape is the plain base item, and a level given for it is ignored.
        CharacterEquipment item = id == Sword ? new CharacterEquipmentWeapon { level = level }
            : id == Cape ? new CharacterEquipment() : new CharacterEquipmentEquipableStats { level = level };
        item.equipment_id = id;
        return item;
    }

    /// <summary>
    /// A full init is made of five parts that each carry the player's id, so they are all given the
    /// same one. The buff part is left empty.
    /// </summary>
    private static InitReceivedMessage Player(int id, Vector3 at, byte hero = 1, byte face = 1, params CharacterEquipment[] worn)
    {
        var m = new InitReceivedMessage { id = id };
        m.reinitMessage = new ReinitMessage { id = id, level = 3, hp = 100, position = new CharacterPosition(at) };
        m.initGeneralMessage = new InitGeneralMessage { id = id, hero_id = hero, faceId = face, hairStyleId = 1, name = "P" + id };
        m.initGuildMessage = new InitGuildMessage { id = id };
        m.initBuffMessage = new InitBuffMessage { id = id };
        m.initEquipMessage = new InitEquipMessage { id = id, equipments = worn.ToList() };
        return m;
    }

    /// <summary>
    /// The ids come in list order, and the tests compare that order too.
    /// </summary>
    private static short[] Wearing(InGame.Character c) => c.character!.equipments.Select(e => e.equipment_id).ToArray();

    [Fact]
    public void A_player_hidden_by_1_comes_back_on_the_same_object_at_its_new_place_with_its_new_items()
    {
        Send(MessageTypes.init, Player(5, new Vector3(1, 0, 1), worn: [Worn(Coat)]));
        var first = _client.players[5];
        Assert.Equal([Coat], Wearing(first));

        Send(MessageTypes.destroy, new ByteIntMessage(0, 5));
        Assert.False(first.SceneObject.ActiveSelf);
        // Hiding takes the player out of characters but keeps the entry in players, which is how
        // the next init finds the same object.
        Assert.DoesNotContain(first, _client.characters);

        int changes = 0;
        // Subscribed after the first init, so the count covers the return alone: two new items
        // must raise the event once, not once per item.
        first.EquipmentChanged += _ => changes++;
        Send(MessageTypes.init, Player(5, new Vector3(4, 0, 2), worn: [Worn(Jacket), Worn(Sword, 3)]));
        Assert.Same(first, _client.players[5]);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Contains(first, _client.characters);
        Assert.Equal(new Vector3(4, 0, 2), first.Transform.Position);
        Assert.Equal([Jacket, Sword], Wearing(first));
        Assert.Equal(1, changes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_new_face_keeps_the_body_and_a_new_class_rebuilds_it_with_the_same_items_and_buffs()
    {
        Send(MessageTypes.init, Player(6, new Vector3(2, 0, 2), worn: [Worn(Coat)]));
        var before = _client.players[6];
        Send(MessageTypes.initbuff, new InitBuffMessage { id = 6, buffs = { new CharacterBuff { buffId = 3, myTTl = 20 } } });
        int looks = 0;
        before.LooksChanged += _ => looks++;

        Send(MessageTypes.initgeneral, new InitGeneralMessage { id = 6, hero_id = 1, faceId = 2, hairStyleId = 1, name = "P6" });
        Assert.Same(before, _client.players[6]);
        Assert.Equal((1, (byte)2), (looks, before.Character!.faceId));

        // Only hero_id differs from the last message. This message carries neither items nor
        // buffs, so those on the new body must have been taken over from the old one before it was
        // destroyed.
        Send(MessageTypes.initgeneral, new InitGeneralMessage { id = 6, hero_id = 2, faceId = 2, hairStyleId = 1, name = "P6" });
        var after = _client.players[6];
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive);
        Assert.Equal((byte)2, after.Character!.hero_id);
        Assert.Equal([Coat], Wearing(after));
        Assert.Equal([(byte)3], after.Character.buffs.Select(b => b.buffId));
        // The new body runs the buff the old one had.
        Assert.Single(after.SceneObject.GetComponentsInChildren<InGame.Buff>(true), b => b.SceneObject == after.SceneObject);
        Assert.Contains(after, _client.characters);
        Assert.DoesNotContain(before, _client.characters);
    }

    [Fact]
    public void Buffs_guild_and_authenticator_messages_change_only_a_known_player()
    {
        Send(MessageTypes.init, Player(7, Vector3.Zero));
        var p = _client.players[7];
        int tags = 0;
        p.NameTagChanged += _ => tags++;

        Send(MessageTypes.initbuff, new InitBuffMessage { id = 7, buffs = { new CharacterBuff { buffId = 3, myTTl = 5 }, new CharacterBuff { buffId = 4, myTTl = 9 } } });
        Send(MessageTypes.initbuff, new InitBuffMessage { id = 7, buffs = { new CharacterBuff { buffId = 3, myTTl = 30 } } });
        // A buff the player has is renewed in its place.
        Assert.Equal([(3, 30), (4, 9)], p.Character!.buffs.Select(b => ((int)b.buffId, (int)b.myTTl)));
        // A message naming just buff 3 left buff 4 alone, but one with no buffs at all clears the
        // list.
        Send(MessageTypes.initbuff, new InitBuffMessage { id = 7 });
        Assert.Empty(p.Character.buffs);

        Send(MessageTypes.initguild, new InitGuildMessage { id = 7, hasGuild = true, guildId = 12, alias = "Owl" });
        Send(MessageTypes.authenticator, new ByteIntMessage(1, 7));
        // The guild message and the authenticator message each raise NameTagChanged once, which
        // makes 2.
        Assert.Equal((12, "Owl", true, 2), (p.Character.guildSettings!.guild_id, p.Character.guildSettings.alias, p.Character.isAuthenticator, tags));
        Send(MessageTypes.authenticator, new ByteIntMessage(0, 7));
        Assert.False(p.Character.isAuthenticator);

        // Nobody under these ids: nothing happens and nothing fails.
        Send(MessageTypes.initguild, new InitGuildMessage { id = 99, hasGuild = true });
        Send(MessageTypes.authenticator, new ByteIntMessage(1, 99));
        Send(MessageTypes.initequip, new InitEquipMessage { id = 99, equipments = { Worn(Coat) } });
        Assert.Single(_client.players);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Items_for_a_hidden_player_wait_until_it_shows_again()
    {
        Send(MessageTypes.init, Player(8, Vector3.Zero, worn: [Worn(Coat)]));
        var p = _client.players[8];
        Send(MessageTypes.destroy, new ByteIntMessage(0, 8));
        // The player is hidden but still known, so the items are held back and the Coat stays on
        // for now.
        Send(MessageTypes.initequip, new InitEquipMessage { id = 8, equipments = { Worn(Sword) } });
        Assert.Equal([Coat], Wearing(p));

        Send(MessageTypes.reinit, new ReinitMessage { id = 8, level = 3, hp = 100, position = new CharacterPosition(Vector3.One) });
        // The waiting list replaces the whole outfit: the Coat goes although the Sword uses
        // another slot.
        Assert.Equal([Sword], Wearing(p));
    }

    [Fact]
    public void Another_player_s_equip_replaces_its_slot_and_unequip_takes_only_that_group_s_item()
    {
        Send(MessageTypes.init, Player(9, Vector3.Zero, worn: [Worn(Coat), Worn(Cape), Worn(Sword)]));
        var p = _client.players[9];
        // Zeroed after the init, so that the 2 read below comes from the equip messages alone.
        p.equipedCtr = 0f;

        // The payload is the player id followed by the item. The old item of the same group and
        // slot is removed and the new one goes to the end: Coat, Cape, Sword becomes Cape, Sword,
        // Jacket, and the second Sword then moves behind the Jacket.
        Send(MessageTypes.equiped, w => { w.WriteInt(9); Worn(Jacket, 2).SerializeEquip(w); });
        Assert.Equal([Cape, Sword, Jacket], Wearing(p));
        Send(MessageTypes.equiped, w => { w.WriteInt(9); Worn(Sword, 5).SerializeEquip(w); });
        Assert.Equal([Cape, Jacket, Sword], Wearing(p));
        Assert.Equal(2f, p.equipedCtr);

        // Slot 0 of the costumes: the cape goes, the jacket in the ordinary slot 0 stays.
        Send(MessageTypes.unequipcostume, new ByteIntMessage(0, 9));
        Assert.Equal([Jacket, Sword], Wearing(p));
        Send(MessageTypes.unequip, new ByteIntMessage(6, 9));
        Assert.Equal([Jacket], Wearing(p));
        // The byte is the slot and the int the player; an unknown player is ignored without an
        // error.
        Send(MessageTypes.unequip, new ByteIntMessage(0, 1234));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Places are 2.5 apart and slots count from 1. Slot 11 is the first of the second row, x = 2.5
    /// and z = 5, while slot 10 still ends the first at x = 25. Slot 0 falls at the end of a row
    /// before the first, x = 25 and z = 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2.5f, 2.5f)]
    [InlineData(9, 22.5f, 2.5f)]
    [InlineData(10, 25f, 2.5f)]
    [InlineData(11, 2.5f, 5f)]
    [InlineData(20, 25f, 5f)]
    [InlineData(0, 25f, 0f)]
    public void Stalls_stand_ten_to_a_row(int slot, float x, float z)
        => Assert.Equal(new Vector3(x, 0f, z), VendorController.SlotOffset(slot));

    [Fact]
    public void Another_player_s_stall_opens_hides_and_shows_again_and_the_own_stall_is_the_player_s_object()
    {
        Send(MessageTypes.initvendor, new VendorMessage { vendorTitle = "Cheap swords", playerId = 40, slot = 3 });
        var stall = _client.vendors[40];
        Assert.True(stall.SceneObject.ActiveSelf);
        Assert.Equal(("Cheap swords", 3, "Cheap swords"), (stall.vendor!.title, stall.vendor.slot, stall.SceneObject.Name));
        // Slot 3 is the third place of the first row, (7.5, 0, 2.5).
        Assert.Equal(VendorController.SlotOffset(3), stall.Transform.Position);
        Assert.Empty(stall.vendor.vendorItems);

        Send(MessageTypes.destroyvendor, new IntMessage(40));
        Assert.False(stall.SceneObject.ActiveSelf);
        // A closed stall is hidden and kept under its owner's id, so that reinitvendor can show it
        // again and a further initvendor can retitle the same object.
        Assert.Same(stall, _client.vendors[40]);
        Send(MessageTypes.reinitvendor, new IntMessage(40));
        Assert.True(stall.SceneObject.ActiveSelf);
        Send(MessageTypes.initvendor, new VendorMessage { vendorTitle = "Swords, cheaper", playerId = 40, slot = 3 });
        Assert.Same(stall, _client.vendors[40]);
        Assert.Equal("Swords, cheaper", stall.vendor.title);

        var me = _hub.SetCharacter(new Model.Character { id = 1, name = "Me", current_health = 10, position = new CharacterPosition(Vector3.Zero) })!;
        _host.Step();
        var sword = new CharacterEquipmentWeapon { id = 500, equipment_id = Sword };
        // The sword must be among the player's items before the stall message, which refers to
        // items by their own id, 500, and not by the catalogue id.
        me.Character!.equipments.Add(sword);
        // Prices and ids pair up by position: 500 costs 70 and 501 costs 90. The player has no
        // item 501, so it is left out of vendorItems without an error.
        Send(MessageTypes.initvendor, new VendorMessage { vendorTitle = "Mine", playerId = 1, equipmentSize = 2, eqPrices = [70, 90], charEquipmentIds = [500, 501] });
        var own = _client.vendors[1];
        Assert.Same(me.SceneObject, own.SceneObject);
        Assert.Equal(70, sword.vendor_price);
        Assert.Equal([500], own.vendor!.vendorItems.Keys);
        Assert.Empty(_errors);
    }
}
