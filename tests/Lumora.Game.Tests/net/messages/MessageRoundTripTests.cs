/*
 * Checks that each message class in the table writes bytes its own reader understands in full. The
 * table holds, per class, how to make a sample, how to read it and, where needed, how to write it.
 * The theory writes the sample, reads it back, writes the result again and compares the two byte
 * arrays, so it needs no equality on the messages themselves. A second test uses reflection to
 * find message classes that have no row, so adding a message class means adding a row too.
 */
using System.Reflection;
using Model;
using Multiplayer;
using Xunit;
using static Lumora.Game.Tests.Net.Messages.MessageFixtures;

namespace Lumora.Game.Tests.Net.Messages;

public class MessageRoundTripTests
{
    /// <summary>
    /// One case of the theory with the concrete type erased, so that unrelated message classes fit
    /// in one array. Make and Read are delegates because nothing may be built until the test has
    /// set up what it needs. A null Write means the message is written through Deserialize, which,
    /// despite its name, takes the writer and fills it.
    /// </summary>
    public sealed record Row(Type Type, Func<GenericClass> Make, Func<DataStreamReader, GenericClass> Read, Action<GenericClass, DataStreamWriter>? Write = null)
    {
        /// <summary>
        /// Gives the case the class name in test output; the text a record generates by itself
        /// would list the delegates as well.
        /// </summary>
        public override string ToString() => Type.Name;
    }

    /// <summary>
    /// Builds a row from typed lambdas and infers T from them, so a row cannot pair the maker of
    /// one class with the reader of another. The cast back to T holds because the test passes a
    /// row's writer just what that row's Make or Read returned. A missing writer must stay null
    /// here: wrapped in a lambda it would no longer be null, and the fallback to Deserialize would
    /// not be taken.
    /// </summary>
    private static Row R<T>(Func<T> make, Func<DataStreamReader, T> read, Action<T, DataStreamWriter>? write = null) where T : GenericClass =>
        new(typeof(T), () => make(), r => read(r), write == null ? null : (m, w) => write((T)m, w));

    /// <summary>
    /// Returns a new object per call, so rows that share this sample cannot change each other's.
    /// The f in 30f matters: -7 / 30f is about -0.233, while -7 / 30 would be an integer zero. The
    /// negative evasion shows whether the sign survives the trip. The vendor sale row uses the id,
    /// 7, as the key for both item and price.
    /// </summary>
    private static CharacterEquipment Armor() => new CharacterEquipmentArmor
    {
        id = 7, equipment_id = ArmorId, quantity = 1, level = 9, rv = -7 / 30f, fire = 15, ice = 1, poison = 2, electric = 3, evasion = -7, hp = 3, magicDefense = 2,
    };

    /// <summary>
    /// The weapon counterpart, with its own id so that both can sit in one trade list. Its fields
    /// differ from the armour's, so a reader that took one kind for the other would be likely to
    /// show up in the bytes.
    /// </summary>
    private static CharacterEquipment Weapon() => new CharacterEquipmentWeapon
    {
        id = 8, equipment_id = WeaponId, quantity = 1, level = 15, rv = 8 / 30f, hitRate = 8, critRate = 4, element = ElementType.Ice, elementLevel = 1,
    };

    /// <summary>
    /// The samples favour values that a wrong width, sign or length would spoil: int.MinValue,
    /// short.MinValue, 65000 (above the 32767 a signed short holds), a letter outside ASCII, an
    /// empty string and empty lists. Prefer values other than the default in new rows: a field the
    /// reader drops comes back as its default, and if the sample held that default too, the second
    /// write would not differ. The rows for CharacterPosition and MoveMessage name WriteWire as
    /// their writer.
    /// </summary>
    private static readonly Row[] Rows =
    [
        R(() => new ByteMessage(250), r => new ByteMessage(r)),
        R(() => new ByteByteMessage(1, 2), r => new ByteByteMessage(r)),
        R(() => new ByteByteIntMessage(1, 2, -3), r => new ByteByteIntMessage(r)),
        R(() => new ByteByteShortMessage(1, 2, -3), r => new ByteByteShortMessage(r)),
        R(() => new ByteIntMessage(1, int.MinValue), r => new ByteIntMessage(r)),
        R(() => new ByteIntIntMessage(1, 2, 3), r => new ByteIntIntMessage(r)),
        R(() => new ByteIntStringMessage(1, 2, "é"), r => new ByteIntStringMessage(r)),
        R(() => new ByteIntStringStringMessage(1, 42, "abc", ""), r => new ByteIntStringStringMessage(r)),
        R(() => new ByteShortMessage(9, short.MinValue), r => new ByteShortMessage(r)),
        R(() => new ByteShortIntMessage(9, 8, 7), r => new ByteShortIntMessage(r)),
        R(() => new ByteShortShortMessage(9, 8, 7), r => new ByteShortShortMessage(r)),
        R(() => new ByteStringMessage(2, "12"), r => new ByteStringMessage(r)),
        R(() => new IntMessage(-1), r => new IntMessage(r)),
        R(() => new IntIntMessage(1, 2), r => new IntIntMessage(r)),
        R(() => new IntIntIntMessage(1, 2, 3), r => new IntIntIntMessage(r)),
        R(() => new IntIntStringMessage(1, 2, "guild"), r => new IntIntStringMessage(r)),
        R(() => new IntStringMessage(5, "hello"), r => new IntStringMessage(r)),
        R(() => new LongMessage(638_000_000_000_000_000L), r => new LongMessage(r)),
        R(() => new ShortMessage(-2), r => new ShortMessage(r)),
        R(() => new ShortIntMessage(3, 4), r => new ShortIntMessage(r)),
        R(() => new StringMessage("line"), r => new StringMessage(r)),
        R(() => new HitMessage { id = 5, hitType = HitType.Critical, current_health = 200, damage = -30 }, r => new HitMessage(r)),
        R(() => new SkillMessage(2, [4, -5], 77), r => new SkillMessage(r)),
        R(() => new SkillMessageReceived { id = 1, length = 1, targets = [9], skillId = 3 }, r => new SkillMessageReceived(r)),
        R(() => new MobSkillMessageReceived { id = -4, length = 0, skillId = 3 }, r => new MobSkillMessageReceived(r)),
        R(() => new StatsMessage(1, 2, 3, 4), r => new StatsMessage(r)),
        R(() => new ReceivedStatsMessage { Str = 1, Agi = -2, Int = 3, Vit = 400 }, r => new ReceivedStatsMessage(r)),
        R(() => new UpdateMessage { current_mp = 12, current_health = 65000 }, r => new UpdateMessage(r)),
        R(() => new CharacterBuff { buffId = 3, myTTl = 30, level = 2 }, r => new CharacterBuff(r)),
        R(() => new CharacterApplyBuff { buffId = 3, myTTl = 30, level = 2, id = 77 }, r => new CharacterApplyBuff(r)),
        R(() => new CharacterPassive { skillId = 11, level = 4 }, r => new CharacterPassive(r)),
        R(() => new Character2DPosition { x = -0.1f, y = 3276.7f }, r => new Character2DPosition(r)),
        R(() => new CharacterPosition { x = 1.5f, y = 1f, z = -2f }, r => new CharacterPosition(r, true), (m, w) => m.WriteWire(w, true)),
        R(() => new MoveMessage { x = 1.5f, y = -1f, z = 2f, id = -3 }, r => new MoveMessage(r), (m, w) => m.WriteWire(w)),
        R(() => new TeleportMessage { x = 1234.5678f, y = 2f, z = -0.25f, id = 9 }, r => new TeleportMessage(r)),
        R(() => new EquipmentMessage(Armor()), r => new EquipmentMessage(r)),
        R(() => new DropMessage { owner = 3, characterEquipment = new() { id = 4, quantity = 5, equipment_id = Plain }, characterPosition = new() { x = 1f, y = 0.5f, z = -1f } }, r => new DropMessage(r)),
        R(() => new TradeMessage { playerId = 1, gold = 500, equipments = { Armor(), Weapon(), new CharacterEquipmentEnergy { id = 9, equipment_id = PetId, energy = 60000 }, new CharacterEquipment { id = 10, equipment_id = Plain, hasExpiration = true, expiration = 99 } } }, r => new TradeMessage(r)),
        R(() => new VendorMessage { vendorTitle = "shop", playerId = 2, equipmentSize = 3, slot = 4, gold = 5, eqPrices = [10, 20, 30], charEquipmentIds = [1, 2, 3] }, r => new VendorMessage(r)),
        R(() => { var m = new VendorSaleMessage { title = "t", vendorID = 6 }; var a = Armor(); m.characterEquipments[a.id] = a; m.eqPrices[a.id] = 900; return m; }, r => new VendorSaleMessage(r)),
        R(() => new FriendMessage { id = 1, name = "Ana", hero_id = 2, exp = 3000, school_id = 1 }, r => new FriendMessage(r)),
        R(() => new GuildMessage { rank = 2, guild_id = 5, guild_name = "G", notice = "hi" }, r => new GuildMessage(r)),
        R(() => new PartyMessage { partyMembers = { 1, 2 }, names = { "a", "b" }, classes = { 1, 2 }, maps = { 3, -4 } }, r => new PartyMessage(r)),
        R(() => new PartyMessageUpdateChildren { map = 3, percentage = 255, position = new() { x = 1f, y = 2f } }, r => new PartyMessageUpdateChildren(r)),
        R(() => new PartyMessageUpdate { children = { new() { map = 1, percentage = 2 }, new() { map = 3, percentage = 4 } } }, r => new PartyMessageUpdate(r)),
        R(() => new OnlineMessage { friends = { 1, 2, 3 } }, r => new OnlineMessage(r)),
        R(() => new DuelMessage { hpRate = 1, recoverDosage = 2, isRestricted = 1, playerId = 4 }, r => new DuelMessage(r)),
        R(() => new DuelAcceptMessage { enemies = { 1 }, parties = { } }, r => new DuelAcceptMessage(r)),
        R(() => new DuelMmrMessage { playerId = 1, schoolId = 2, mmrPoints = 1500, creditPoints = 2.5f }, r => new DuelMmrMessage(r)),
        R(() => new DuelMmrResultMessage { points = -3, credit_points = 0.5f }, r => new DuelMmrResultMessage(r)),
        R(() => new DuelMmrAcceptMessage { isAccept = 1, acceptType = MmrAcceptType.Start, enemyId = 9 }, r => new DuelMmrAcceptMessage(r)),
        R(() => new ReinitMessage { id = 1, level = 80, hp = 50, powerUp = 7, lifePoints = 31, position = new() { x = 3f, y = 1f, z = 4f } }, r => new ReinitMessage(r)),
        R(() => new InitGeneralMessage { id = 2, gender_id = 1, school_id = 2, hero_id = 5, isGm = true, hairStyleId = 15, faceId = 9, name = "Bo", passives = { new() { skillId = 3, level = 1 } } }, r => new InitGeneralMessage(r)),
        R(() => new InitGuildMessage { id = 3, hasGuild = true, isAuthenticator = true, guildId = 8, alias = "Member" }, r => new InitGuildMessage(r)),
        R(() => new InitBuffMessage { id = 4, buffs = { new() { buffId = 1, myTTl = 5, level = 1 } } }, r => new InitBuffMessage(r)),
        R(() => new InitEquipMessage { id = 5, equipments = { Weapon(), new CharacterEquipmentEquipableStats { equipment_id = ArmorId, level = 12 }, new CharacterEquipmentEnergy { equipment_id = PetId }, new CharacterEquipment { equipment_id = Plain } } }, r => new InitEquipMessage(r)),
        R(() => new InitReceivedMessage { id = 6, initGeneralMessage = { name = "Cy" }, initGuildMessage = { hasGuild = false }, initEquipMessage = { equipments = { Weapon() } } }, r => new InitReceivedMessage(r)),
        R(() => new InitMobMessage { id = -7, mob_id = 12, hp = 100, x = 10.25f, y = -1f, z = 20.5f, isNotFirst = true }, r => new InitMobMessage(r)),
        R(() => new AnnounceStatic(6, "A", "B "), r => new AnnounceStatic(r)),
    ];

    /// <summary>
    /// Turns each row into a case of its own, so one broken class fails alone and the others still
    /// run.
    /// </summary>
    public static TheoryData<Row> All() => new(Rows);

    [Theory]
    [MemberData(nameof(All))]
    public void Every_class_reads_back_what_it_writes_and_reads_exactly_its_payload(Row row)
    {
        // Stays in force until the method ends, so making, reading and both writes run under the
        // same catalogue.
        using var _ = Catalogue();
        var original = row.Make();
        // The same choice of writer is made for both passes; with two different ones the arrays
        // could differ though the reader was right.
        byte[] first = Bytes(w => (row.Write ?? ((m, wr) => m.Deserialize(wr)))(original, w));
        var reader = Reader(first);
        var read = row.Read(reader);
        // Catches a reader that stops early. Comparing the arrays might miss that, since a
        // trailing field left unread could still be written back with an equal default.
        Assert.False(reader.HasNext(), row.Type.Name + " left bytes unread");
        byte[] second = Bytes(w => (row.Write ?? ((m, wr) => m.Deserialize(wr)))(read, w));
        // Equality here means that what was written survived the read. A field that the writer
        // leaves out goes unnoticed, as it is in neither array.
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_table_covers_every_message_class()
    {
        var covered = Rows.Select(r => r.Type).ToHashSet();
        // IsSubclassOf leaves out GenericClass itself and takes in indirect subclasses. The search
        // covers the assembly that declares GenericClass, whatever the visibility of the class.
        var all = typeof(GenericClass).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(GenericClass)) && !t.IsAbstract)
            .ToList();
        // Asserts on the names rather than a count, so the failure tells which classes lack a row.
        Assert.Empty(all.Where(t => !covered.Contains(t)).Select(t => t.Name));
    }
}
