/*
 * Turns a message id into the bytes of one well-formed payload. For asks MessageCatalogue about
 * the id and then takes a writer from one of two static tables: ByClass when the entry names a
 * message class, ByFieldsId when it names none but still has a form. Bytes runs that writer over
 * an empty DataStreamWriter. The result holds neither the id nor a length, so a caller that needs
 * a whole frame has to add both. The items inside the samples take their equipment_id from the
 * same four constants that Category answers for, so the two must change together.
 */
using Lumora.Game;
using Model;
using Multiplayer;

namespace Lumora.ListenerFuzz;

/// <summary>
/// One valid payload for every handled id, written by the message classes themselves (or, for the
/// ids whose handlers read fields, in the fields' order), over a small item catalogue.
/// </summary>
public static class MessageSamples
{
    /// <summary>
    /// These ids tie the sample items to their layout: an item written with equipment_id 300 is
    /// looked up as Equipable and Weapon, while an id outside the four, such as 500, gets null from
    /// Category. They serve as switch patterns there, so they have to stay constants with different
    /// values.
    /// </summary>
    public const short Plain = 100, ArmorId = 200, WeaponId = 300, PetId = 400;

    /// <summary>The item catalogue the samples' items are laid out by.</summary>
    public static CatalogueCategory? Category(short id) => id switch
    {
        Plain => new CatalogueCategory(4, 0),
        ArmorId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Ring),
        WeaponId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Weapon),
        PetId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Pet),
        _ => null,
    };

    /// <summary>The payload (without its id) of <paramref name="id"/>; null for an id without a sample.</summary>
    public static byte[]? For(byte id)
    {
        // The catalogue decides which table is asked, so a sample added to the wrong table is not
        // found even though its id or class is right.
        var entry = MessageCatalogue.Of(id);
        // An id the catalogue does not list ends here, before either table is tried.
        if (entry == null) return null;
        // The class is tested before the form. A class without an entry in ByClass gives null at
        // once and does not fall through to ByFieldsId, so a newly catalogued class needs its own
        // sample here.
        if (entry.Class != null) return ByClass.TryGetValue(entry.Class, out var write) ? Bytes(write) : null;
        // An empty array is a real sample, a message that carries no fields, and must stay
        // distinct from null, which says that there is no sample.
        if (entry.Form == MessageRoute.Shape.None) return [];
        // Reached only when the entry has no class and its form is not None. The key is the id
        // itself, because there is no message type to look up by.
        return ByFieldsId.TryGetValue(id, out var fields) ? Bytes(fields) : null;
    }

    /// <summary>
    /// Runs a sample's writer and hands back what it wrote. The tables keep writers and not
    /// finished arrays, so the bytes are produced anew on each call.
    /// </summary>
    private static byte[] Bytes(Action<DataStreamWriter> write)
    {
        // A new writer for each call keeps the fields of one sample from following those of
        // another.
        var w = new DataStreamWriter();
        // For an entry made by W this writes a message object that was built once and is used
        // again on every call, so writing has to leave that object unchanged for the samples to
        // repeat.
        write(w);
        // No id is written first and WriteLength is not called, unlike GameSession.Frame, which
        // does both; that is why only the payload comes out.
        return w.ToArray();
    }

    /// <summary>
    /// Builds a new item on each call, so no two samples share one. The numbers agree with each
    /// other: rv is -7 / 30, about -0.233, and evasion is the same -7. ArmorId makes Category
    /// answer Equipable and Ring. The id 7 also becomes the key of both dictionaries in the
    /// VendorSaleMessage sample.
    /// </summary>
    private static CharacterEquipment Armor() => new CharacterEquipmentArmor
    {
        id = 7, equipment_id = ArmorId, quantity = 1, level = 9, rv = -7 / 30f, fire = 15, ice = 1, poison = 2, electric = 3, evasion = -7, hp = 3, magicDefense = 2,
    };

    /// <summary>
    /// The counterpart of Armor with id 8, so the two can stand in one TradeMessage, whose items
    /// are numbered 7, 8, 9 and 10. Here rv is 8 / 30, about 0.267, and hitRate is the matching 8.
    /// The class and WeaponId belong together, since the layout is looked up by the id and not by
    /// the object's type.
    /// </summary>
    private static CharacterEquipment Weapon() => new CharacterEquipmentWeapon
    {
        id = 8, equipment_id = WeaponId, quantity = 1, level = 15, rv = 8 / 30f, hitRate = 8, critRate = 4, element = ElementType.Ice, elementLevel = 1,
    };

    /// <summary>
    /// Despite its name, Deserialize writes the message's fields into the writer it is given;
    /// GameSession.Frame fills its frames through the same method. The returned delegate holds on
    /// to m, so the message lives as long as the table does.
    /// </summary>
    private static Action<DataStreamWriter> W(GenericClass m) => m.Deserialize;

    /// <summary>
    /// Keyed by the exact message type that the catalogue names. The values passed to W are built
    /// once, when the class is initialised, so a constructor that throws there makes every use of
    /// the tables fail. MovementMessage goes through its own Write method, and VendorSaleMessage
    /// needs its two dictionaries filled under the same item id before it is written, so both are
    /// lambdas that build their message on each call. A type entered twice would silently keep the
    /// later sample, because the initialiser assigns by index.
    /// </summary>
    private static readonly Dictionary<Type, Action<DataStreamWriter>> ByClass = new()
    {
        [typeof(AnnounceStatic)] = W(new AnnounceStatic(6, "A", "B ")),
        [typeof(ByteIntIntMessage)] = W(new ByteIntIntMessage(1, 2, 3)),
        [typeof(ByteIntMessage)] = W(new ByteIntMessage(1, 77)),
        [typeof(ByteMessage)] = W(new ByteMessage(250)),
        [typeof(ByteShortIntMessage)] = W(new ByteShortIntMessage(9, 8, 7)),
        [typeof(ByteShortMessage)] = W(new ByteShortMessage(9, 300)),
        [typeof(ByteStringMessage)] = W(new ByteStringMessage(2, "12")),
        [typeof(CharacterApplyBuff)] = W(new CharacterApplyBuff { buffId = 3, myTTl = 30, level = 2, id = 77 }),
        [typeof(DropMessage)] = W(new DropMessage { owner = 3, characterEquipment = new() { id = 4, quantity = 5, equipment_id = Plain }, characterPosition = new() { x = 1f, y = 0.5f, z = -1f } }),
        [typeof(DuelAcceptMessage)] = W(new DuelAcceptMessage { enemies = { 1, 2 }, parties = { 3 } }),
        [typeof(DuelMessage)] = W(new DuelMessage { hpRate = 1, recoverDosage = 2, isRestricted = 1, playerId = 4 }),
        [typeof(DuelMmrAcceptMessage)] = W(new DuelMmrAcceptMessage { isAccept = 1, acceptType = MmrAcceptType.Start, enemyId = 9 }),
        [typeof(DuelMmrMessage)] = W(new DuelMmrMessage { playerId = 1, schoolId = 2, mmrPoints = 1500, creditPoints = 2.5f }),
        [typeof(DuelMmrResultMessage)] = W(new DuelMmrResultMessage { points = -3, credit_points = 0.5f }),
        [typeof(EquipmentMessage)] = W(new EquipmentMessage(Armor())),
        [typeof(FriendMessage)] = W(new FriendMessage { id = 1, name = "Ana", hero_id = 2, exp = 3000, school_id = 1 }),
        [typeof(GuildMessage)] = W(new GuildMessage { rank = 2, guild_id = 5, guild_name = "G", notice = "hi" }),
        [typeof(HitMessage)] = W(new HitMessage { id = 5, hitType = HitType.Critical, current_health = 200, damage = -30 }),
        [typeof(InitBuffMessage)] = W(new InitBuffMessage { id = 4, buffs = { new() { buffId = 1, myTTl = 5, level = 1 } } }),
        [typeof(InitEquipMessage)] = W(new InitEquipMessage { id = 5, equipments = { Weapon(), new CharacterEquipmentEquipableStats { equipment_id = ArmorId, level = 12 }, new CharacterEquipmentEnergy { equipment_id = PetId }, new CharacterEquipment { equipment_id = Plain } } }),
        [typeof(InitGeneralMessage)] = W(new InitGeneralMessage { id = 2, gender_id = 1, school_id = 2, hero_id = 5, isGm = true, hairStyleId = 15, faceId = 9, name = "Bo", passives = { new() { skillId = 3, level = 1 } } }),
        [typeof(InitGuildMessage)] = W(new InitGuildMessage { id = 3, hasGuild = true, isAuthenticator = true, guildId = 8, alias = "Member" }),
        [typeof(InitMobMessage)] = W(new InitMobMessage { id = -7, mob_id = 12, hp = 100, x = 10.25f, y = -1f, z = 20.5f, isNotFirst = true }),
        [typeof(InitReceivedMessage)] = W(new InitReceivedMessage { id = 6, initGeneralMessage = { name = "Cy" }, initGuildMessage = { hasGuild = false }, initBuffMessage = { buffs = { new() { buffId = 2, myTTl = 9, level = 1 } } }, initEquipMessage = { equipments = { Weapon() } } }),
        [typeof(IntIntIntMessage)] = W(new IntIntIntMessage(1, 2, 3)),
        [typeof(IntIntMessage)] = W(new IntIntMessage(1, 2)),
        [typeof(IntIntStringMessage)] = W(new IntIntStringMessage(1, 2, "guild")),
        [typeof(IntMessage)] = W(new IntMessage(42)),
        [typeof(IntStringMessage)] = W(new IntStringMessage(5, "hello")),
        [typeof(LongMessage)] = W(new LongMessage(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks)),
        [typeof(MobSkillMessageReceived)] = W(new MobSkillMessageReceived { id = -4, length = 2, targets = [1, 2], skillId = 3 }),
        [typeof(MovementMessage)] = w => new MovementMessage { currentStep = 3, moves = { new() { isRun = true, moveMessage = new() { x = 1.5f, y = -1f, z = 2f, id = -3 } }, new() { moveMessage = new() { x = 4f, id = 9 } } } }.Write(w),
        [typeof(PartyMessage)] = W(new PartyMessage { partyMembers = { 1, 2 }, names = { "a", "b" }, classes = { 1, 2 }, maps = { 3, -4 } }),
        [typeof(PartyMessageUpdate)] = W(new PartyMessageUpdate { children = { new() { map = 1, percentage = 2 }, new() { map = 3, percentage = 4 } } }),
        [typeof(ReceivedStatsMessage)] = W(new ReceivedStatsMessage { Str = 1, Agi = -2, Int = 3, Vit = 400 }),
        [typeof(ReinitMessage)] = W(new ReinitMessage { id = 1, level = 80, hp = 50, powerUp = 7, lifePoints = 31, position = new() { x = 3f, y = 1f, z = 4f } }),
        [typeof(ShortIntMessage)] = W(new ShortIntMessage(3, 4)),
        [typeof(ShortMessage)] = W(new ShortMessage(-2)),
        [typeof(SkillMessageReceived)] = W(new SkillMessageReceived { id = 1, length = 2, targets = [9, -9], skillId = 3 }),
        [typeof(StringMessage)] = W(new StringMessage("line")),
        [typeof(TeleportMessage)] = W(new TeleportMessage { x = 1234.5f, y = 2f, z = -0.25f, id = 9 }),
        [typeof(TradeMessage)] = W(new TradeMessage { playerId = 1, gold = 500, equipments = { Armor(), Weapon(), new CharacterEquipmentEnergy { id = 9, equipment_id = PetId, energy = 60000 }, new CharacterEquipment { id = 10, equipment_id = Plain, hasExpiration = true, expiration = 99 } } }),
        [typeof(UpdateMessage)] = W(new UpdateMessage { current_mp = 12, current_health = 65000 }),
        [typeof(VendorMessage)] = W(new VendorMessage { vendorTitle = "shop", playerId = 2, equipmentSize = 3, slot = 4, gold = 5, eqPrices = [10, 20, 30], charEquipmentIds = [1, 2, 3] }),
        [typeof(VendorSaleMessage)] = w => { var m = new VendorSaleMessage { title = "t", vendorID = 6 }; var a = Armor(); m.characterEquipments[a.id] = a; m.eqPrices[a.id] = 900; m.Deserialize(w); },
    };

    // The ids whose handlers read their fields themselves, each in the handler's order.
    private static readonly Dictionary<byte, Action<DataStreamWriter>> ByFieldsId = new()
    {
        [MessageTypes.equiped] = w => { w.WriteInt(3); Weapon().SerializeEquip(w); },
        [MessageTypes.changesavepoint] = w => w.WriteBool(true),
        [MessageTypes.initpk] = w => { w.WriteBool(true); w.WriteInt(12); },
        [MessageTypes.addguild] = w => { w.WriteByte(2); w.WriteInt(5); w.WriteInt(900); w.WriteString("Dee"); },
        [MessageTypes.capture] = w => { w.WriteByte(0b0110_0000); w.WriteInt(4); w.WriteString("Guild"); },
        [MessageTypes.skillpet] = w => { w.WriteInt(1); w.WriteInt(2); w.WriteShort(3); },
        [MessageTypes.schoolwarscore] = w => { w.WriteShort(1); w.WriteShort(2); w.WriteShort(3); },
        [MessageTypes.towerwarupdate] = w => w.WriteByte(0b1010_1010),
        [MessageTypes.lifepoints] = w => w.WriteByte(12),
        [MessageTypes.invitealliance] = w => { w.WriteInt(1); w.WriteInt(2); w.WriteString("Allies"); },
        [MessageTypes.acceptalliance] = w => { w.WriteByte(0); w.WriteInt(1); w.WriteString("Allies"); },
        [MessageTypes.chatalliance] = w => w.WriteString("hello allies"),
        [MessageTypes.removealliance] = w => w.WriteInt(1),
        // The keep-alive echo carries nothing.
        [MessageTypes.ping] = _ => { },
    };
}
