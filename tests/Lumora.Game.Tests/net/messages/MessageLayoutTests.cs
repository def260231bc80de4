/*
 * Pins the layouts of individual messages and the rules that go with them. Tests build payloads by
 * hand or through a message's own writer, read them with the constructors or Build methods, and
 * compare fields. Many also check where the reader stopped, because a wrong field width would
 * shift whatever follows. Item layouts depend on a catalogue, which a test installs before it
 * reads an item.
 */
using Model;
using Multiplayer;
using Xunit;
using static Lumora.Game.Tests.Net.Messages.MessageFixtures;

namespace Lumora.Game.Tests.Net.Messages;

public class MessageLayoutTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// Builds what goes on the wire: id, payload and, for the reliable form only, the length in
    /// front. The length goes in last because it counts everything written.
    /// </summary>
    private static byte[] Frame(byte id, GenericClass payload, bool reliable = true)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        payload.Deserialize(w);
        if (reliable) w.WriteLength();
        return w.ToArray();
    }

    [Fact]
    public void Handshake_messages_have_their_exact_bytes()
    {
        Assert.Equal(Convert.FromHexString("0F00012A0000000361626303312E30"),
            Frame(MessageTypes.init, new ByteIntStringStringMessage(1, 42, "abc", "1.0")));
        // The unreliable form has no length byte, so the id comes first and the 42 follows in four
        // bytes.
        Assert.Equal(new byte[] { 0x00, 0x2A, 0, 0, 0 }, Frame(MessageTypes.init, new IntMessage(42), reliable: false));
        // The base class writes no payload, so the frame is only its length and id.
        Assert.Equal(new byte[] { 2, 83 }, Frame(MessageTypes.initiated, new GenericClass()));
        Assert.Equal(new byte[] { 2, 255 }, Frame(MessageTypes.disconnect, new GenericClass()));
        var time = new LongMessage(Reader(Bytes(w => w.WriteLong(0x0102030405060708))));
        Assert.Equal(0x0102030405060708, time.value);
    }

    [Theory]
    [InlineData(5, 5, 0x1234, 7)]    // the local player: two bytes of health
    [InlineData(5, 6, 0x34, 0x0712)] // anyone else: one byte, so the same bytes read differently
    [InlineData(5, null, 0x34, 0x0712)]
    public void Hit_health_width_follows_whose_hit_it_is(int id, int? local, int health, int damage)
    {
        byte[] bytes = [5, 0, 0, 0, (byte)HitType.Magic, 0x34, 0x12, 0x07, 0x00];
        // The same bytes serve both forms: 9 for the local player (health 0x1234, damage 0x0007),
        // 8 for anyone else (health 0x34, damage 0x0712). A null local player never equals the id,
        // so it takes the short form.
        var reader = new DataStreamReader(bytes, 0, local == id ? 9 : 8, true, 0f);
        var hit = new HitMessage(reader, local);
        Assert.Equal(id, hit.id);
        Assert.Equal(HitType.Magic, hit.hitType);
        Assert.Equal(health, hit.current_health);
        Assert.Equal(damage, hit.damage);
        // An empty reader confirms that the chosen width used up the stretch exactly.
        Assert.False(reader.HasNext());
    }

    [Fact]
    public void Vendor_pairs_travel_from_the_last_slot_to_the_first()
    {
        var m = new VendorMessage { vendorTitle = "", equipmentSize = 3, eqPrices = [10, 20, 30], charEquipmentIds = [1, 2, 3] };
        byte[] bytes = Bytes(m);
        int pairs = 1 + 4 + 1 + 1 + 4;
        // Each pair is a price and then an id, eight bytes in all. Slot 3 comes first, at offset
        // 11, and slot 1 last, at 27. The raw offsets are checked because a round trip alone would
        // also pass if both sides used the other order.
        Assert.Equal(30, BitConverter.ToInt32(bytes, pairs));
        Assert.Equal(3, BitConverter.ToInt32(bytes, pairs + 4));
        Assert.Equal(10, BitConverter.ToInt32(bytes, pairs + 16));
        var back = new VendorMessage(Reader(bytes));
        Assert.Equal(m.eqPrices, back.eqPrices);
        Assert.Equal(m.charEquipmentIds, back.charEquipmentIds);
    }

    [Fact]
    public void Bit_packed_entry_parts_read_field_by_field()
    {
        var none = Reader([0x00, 0xFF]);
        var noGuild = new InitGuildMessage();
        noGuild.Build(none);
        Assert.False(noGuild.hasGuild);
        // With no guild only the flag byte is read, and the 0xFF stays for the next part.
        Assert.Equal(1, none.head);

        var guild = new InitGuildMessage();
        // 0xC0 sets the top two bits, so both flags are on and the guild id and alias follow.
        guild.Build(Reader(Bytes(w => { w.WriteByte(0xC0); w.WriteInt(77); w.WriteString("Boss"); })));
        Assert.True(guild.isAuthenticator);
        Assert.Equal((77, "Boss"), (guild.guildId, guild.alias));

        var general = new InitGeneralMessage();
        // The first byte splits into 1, 10, 011 and 1: gender 1, school 2, hero 3 and the GM flag.
        // In 0x3C the upper half is hair style 3 and the lower half face 12.
        general.Build(Reader(Bytes(w => { w.WriteByte(0b1_10_011_1_0); w.WriteByte(0x3C); w.WriteString("N"); w.WriteByte(0); })));
        Assert.Equal((1, 2, 3, true), (general.gender_id, general.school_id, general.hero_id, general.isGm));
        Assert.Equal((3, 12), (general.hairStyleId, general.faceId));

        var reinit = new ReinitMessage();
        // The packed byte is 101 and 00011, so three bits of power-up give 5 and five bits of life
        // points give 3.
        reinit.Build(Reader(Bytes(w => { w.WriteByte(10); w.WriteByte(20); w.WriteByte(0b101_00011); w.WriteShort((short)0); w.WriteShort((short)0); w.WriteShort((short)0); })));
        Assert.Equal((5, 3), (reinit.powerUp, reinit.lifePoints));
    }

    /// <summary>
    /// The index picks both the template and the type, and the texts fill its gaps. A surplus text
    /// is ignored, as "extra" shows, and some templates need none.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { "A", "B " }, "A is lurking at B on channel 0.", AnnounceStaticType.Shout)]
    [InlineData(0, new[] { "Kim", "extra" }, "Kim won the moro moro event.", AnnounceStaticType.Shout)]
    [InlineData(13, new string[0], "Player doesn't exist or offline.", AnnounceStaticType.Red)]
    [InlineData(15, new string[0], "Other device trying to connect.", AnnounceStaticType.ConfirmationPanel)]
    public void Static_announcements_fill_their_templates(byte index, string[] texts, string message, AnnounceStaticType type)
    {
        var a = new AnnounceStatic(Reader(Bytes(new AnnounceStatic(index, texts))));
        Assert.Equal(message, a.message);
        Assert.Equal(type, a.type);
    }

    /// <summary>
    /// Too few texts is an error, unlike too many: index 7 fails with one.
    /// </summary>
    [Theory]
    [InlineData(18, new[] { "x" })]
    [InlineData(7, new[] { "only one" })]
    public void A_static_announcement_that_cannot_be_filled_fails(byte index, string[] texts)
    {
        Assert.Throws<ProtocolException>(() => new AnnounceStatic(Reader(Bytes(new AnnounceStatic(index, texts)))));
    }

    /// <summary>
    /// The limit is inclusive: at an age of 9.9 a stranger is refused and at exactly 10 allowed.
    /// The owner, and anyone when the owner is 0, may loot at age 0.
    /// </summary>
    [Theory]
    [InlineData(99, 9.9f, false)]
    [InlineData(99, 10f, true)]
    [InlineData(3, 0f, true)]  // the owner
    [InlineData(0, 0f, true)]  // nobody's loot
    public void Loot_belongs_to_its_owner_for_ten_seconds(int owner, float age, bool canLoot)
    {
        var drop = new DropMessage { owner = owner, created = 100f };
        Assert.Equal(canLoot, drop.CanLoot(3, 100f + age));
    }

    [Fact]
    public void A_cut_short_movement_batch_keeps_its_complete_entries()
    {
        var batch = new MovementMessage { currentStep = 12 };
        batch.moves.Add(new ReceivedMoveMessage { isRun = true, moveMessage = new MoveMessage { x = 1f, y = 0f, z = 2f, id = 4 } });
        batch.moves.Add(new ReceivedMoveMessage { isRun = false, moveMessage = new MoveMessage { x = -3f, id = -8 } });
        byte[] whole = Bytes(batch.Write);
        // Cutting three bytes leaves the second entry incomplete. It is dropped without an
        // exception and the first is kept.
        var reader = new DataStreamReader(whole, 0, whole.Length - 3, true, 0f);
        var read = new MovementMessage(reader);
        Assert.Equal(12, read.currentStep);
        Assert.Single(read.moves);
        Assert.Equal((true, 4, 2f), (read.moves[0].isRun, read.moves[0].moveMessage.id, read.moves[0].moveMessage.z));
        // The leftover bytes of the cut entry count as finished, so they are not taken for another
        // message.
        Assert.False(reader.HasNext());

        var full = new MovementMessage(Reader(whole));
        Assert.Equal(new[] { 4, -8 }, full.moves.Select(m => m.moveMessage.id));
    }

    [Fact]
    public void Positions_read_in_their_two_forms_and_write_four_floats()
    {
        // The compressed form is three shorts, with x and z divided by 10 and y by 1750: -1 gives
        // -0.1 and 1750 gives 1.
        var compressed = new CharacterPosition(Reader(Bytes(w => { w.WriteShort((short)-1); w.WriteShort((short)1750); w.WriteShort((short)32767); })), true);
        Assert.Equal((-0.1f, 1f, 3276.7f), (compressed.x, compressed.y, compressed.z));

        // The full form has floats for x and z, but y is still a short: -875 / 1750 = -0.5.
        var full = new CharacterPosition(Reader(Bytes(w => { w.WriteFloat(123.456f); w.WriteShort((short)-875); w.WriteFloat(-0.001f); })), false);
        Assert.Equal((123.456f, -0.5f, -0.001f), (full.x, full.y, full.z));

        byte[] sent = Bytes(full);
        // Writing does not mirror either read form: four floats go out, and the last is 0 here.
        Assert.Equal(16, sent.Length);
        Assert.Equal(0f, BitConverter.ToSingle(sent, 12));
    }

    [Fact]
    public void Item_records_take_their_layout_from_the_catalogue()
    {
        using var _ = Catalogue();
        // Stat byte 0x8F: level 8, roll 8 - 15 = -7.
        var armor = (CharacterEquipmentArmor)CharacterEquipment.Deserialize(ArmorId, Reader([1, 0, 0, 0, 0, 3, 0x8F, 0x12, 0x34, 0x0B]));
        Assert.Equal((1, 3, 8, -7 / 30f), (armor.id, armor.quantity, armor.level, armor.rv));
        Assert.Equal((1, 2, 3, 4), (armor.fire, armor.ice, armor.poison, armor.electric));
        // The last byte, 0x0B, splits into 0000, 10 and 11. Evasion uses the same offset rule as
        // the roll, 8 - 0 = 8, while hp and magic defense are plain values, 2 and 3.
        Assert.Equal((8, 2, 3), (armor.evasion, armor.hp, armor.magicDefense));

        // The expiry flag changes the layout: id, flag and an eight-byte time make 13 bytes, and
        // the 0xEE after them must stay unread.
        var timed = Reader(Bytes(w => { w.WriteInt(2); w.WriteBool(true); w.WriteLong(5_000L); w.WriteByte(0xEE); }));
        var t = CharacterEquipment.Deserialize(ArmorId, timed);
        Assert.Equal((true, 5_000L), (t.hasExpiration, t.expiration));
        Assert.Equal(13, timed.head); // no stat bytes after an expiry

        var style = Reader([3, 0, 0, 0, 0, 1, 0xEE]);
        // The exact type is compared, since a cast would also accept a subclass. A style item has
        // no stat bytes, so it ends after 4 + 1 + 1 = 6.
        Assert.Equal(typeof(CharacterEquipment), CharacterEquipment.Deserialize(StyleId, style).GetType());
        Assert.Equal(6, style.head);

        // The worn form is shorter: a catalogue id and a level byte, with no item id, expiry flag
        // or quantity.
        var worn = CharacterEquipment.DeSerializeEquip(Reader(Bytes(w => { w.WriteShort(StyleId); w.WriteByte(11); })));
        Assert.Equal((11, true), (((CharacterEquipmentEquipableStats)worn).level, worn.isEquiped));
    }

    /// <summary>
    /// Every item starts with six bytes: id, expiry flag and quantity. The lengths are that plus
    /// the stat bytes of the kind, such as 6 + 4 = 10 for the ring.
    /// </summary>
    [Theory]
    [InlineData(0, 7, typeof(CharacterEquipmentArmor), 10)]   // a ring: four stat bytes
    [InlineData(0, 6, typeof(CharacterEquipmentWeapon), 9)]   // a weapon: three
    [InlineData(0, 9, typeof(CharacterEquipmentEnergy), 8)]   // a vehicle: its energy
    [InlineData(1, 0, typeof(CharacterEquipment), 6)]          // a potion: none
    public void The_installed_catalogue_decides_an_items_layout(int equipmentType, int equipableType, Type kind, int length)
    {
        // The category comes from installed database records here, not from the fixture's lookup.
        Database.Set(Database.Read("{\"equipment\":[{\"id\":77,\"equipmentType\":" + equipmentType + ",\"equipable\":{\"type\":" + equipableType + "}}]}"));
        var reader = Reader([5, 0, 0, 0, 0, 1, 0x8F, 0x12, 0x34, 0x0B, 0xEE]);
        var item = CharacterEquipment.Deserialize(77, reader);
        Assert.Equal(kind, item.GetType());
        Assert.Equal(length, reader.head);
    }

    [Fact]
    public void An_unknown_catalogue_id_fails_the_item_instead_of_misreading_it()
    {
        using var _ = Catalogue();
        // Without a category the number of stat bytes is unknown, so reading on could put later
        // fields in the wrong place; both messages throw instead.
        Assert.Throws<ProtocolException>(() => new EquipmentMessage(Reader(Bytes(w => { w.WriteShort((short)999); w.WriteInt(1); w.WriteBool(false); w.WriteByte(1); }))));
        Assert.Throws<ProtocolException>(() => new InitEquipMessage(Reader(Bytes(w => { w.WriteInt(1); w.WriteByte(1); w.WriteShort((short)999); w.WriteByte(3); }))));
    }

    [Fact]
    public void Party_queries_answer_for_members_and_strangers()
    {
        // The lists run in parallel, so a member's position in partyMembers also finds the name.
        // The first member is the leader.
        var p = new PartyMessage { partyMembers = { 10, 20 }, names = { "lead", "second" }, classes = { 0, 0 }, maps = { 0, 0 } };
        Assert.True(p.IsLeader(10));
        Assert.False(p.IsLeader(20));
        Assert.Equal("second", p.GetNameById(20));
        // An id that is not in the party gives 0, not -1, so the result alone does not prove
        // membership.
        Assert.Equal(0, p.IndexOf(99));
        Assert.Equal(2, p.getPartyLength);
    }
}
