/*
 * Holds the message catalogue against three other sources: the ids named in MessageTypes, the
 * payload table written out here, and the listeners that are really registered. The first test
 * compares ids, the second compares payload classes, and the third sends a sample of each entry
 * through the dispatcher and checks that its handler reads exactly the bytes it was given. The
 * tables are static and only read, so the tests can run in any order. The third test also swaps a
 * static category lookup and puts it back when done.
 */
using System.Reflection;
using Lumora.Engine;
using Lumora.ListenerFuzz;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.Dispatch;

/// <summary>
/// A new handled id needs a name in MessageTypes, a catalogue entry, a line in Protocol, a payload
/// in MessageSamples and a higher count in the first test. An id that is not handled goes into
/// NotHandled instead.
/// </summary>
public class CatalogueTests
{
    // Ids that are only sent, or named and never used; every other name is handled.
    private static readonly byte[] NotHandled = [2, 20, 22, 25, 29, 35, 57, 58, 60, 70, 74, 78, 97, 108, 110, 111, 112, 116, 124];

    // The protocol's payload of every handled id, as the server sends it; Fields are read by the
    // handler itself, Bare carries nothing (the keep-alive echo's handler looks only at its arrival).
    private sealed class Fields;
    /// <summary>
    /// Like Fields, only a marker for typeof in the table below; it is never instantiated.
    /// </summary>
    private sealed class Bare;

    /// <summary>
    /// Written out by hand and not derived from the catalogue, since a derived table would agree
    /// with any mistake in it. The index form of the initializer lets a repeated key silently
    /// replace the earlier one, so look for an existing line before adding an id.
    /// </summary>
    private static readonly Dictionary<byte, Type> Protocol = new()
    {
        [MessageTypes.init] = typeof(InitReceivedMessage), [MessageTypes.destroy] = typeof(ByteIntMessage), [MessageTypes.walk] = typeof(MovementMessage),
        [MessageTypes.attack] = typeof(ByteIntIntMessage), [MessageTypes.respawn] = typeof(IntMessage), [MessageTypes.powerup] = typeof(ByteIntMessage),
        [MessageTypes.mobskill] = typeof(MobSkillMessageReceived), [MessageTypes.regen] = typeof(UpdateMessage),
        [MessageTypes.stats] = typeof(ReceivedStatsMessage), [MessageTypes.chat] = typeof(IntStringMessage), [MessageTypes.decline] = typeof(IntMessage),
        [MessageTypes.skill] = typeof(SkillMessageReceived), [MessageTypes.levelskill] = typeof(ByteShortMessage),
        [MessageTypes.levelup] = typeof(IntIntMessage), [MessageTypes.connect] = typeof(Bare), [MessageTypes.equiped] = typeof(Fields),
        [MessageTypes.hit] = typeof(HitMessage), [MessageTypes.equip] = typeof(IntMessage), [MessageTypes.gold] = typeof(IntMessage),
        [MessageTypes.unequip] = typeof(ByteIntMessage), [MessageTypes.drop] = typeof(DropMessage), [MessageTypes.destroydrop] = typeof(IntMessage),
        [MessageTypes.updateequip] = typeof(EquipmentMessage), [MessageTypes.use] = typeof(IntMessage), [MessageTypes.destroyequipment] = typeof(IntMessage),
        [MessageTypes.inviteparty] = typeof(ByteIntMessage), [MessageTypes.acceptparty] = typeof(PartyMessage), [MessageTypes.hasparty] = typeof(IntMessage),
        [MessageTypes.leaveparty] = typeof(Bare), [MessageTypes.kickparty] = typeof(Bare), [MessageTypes.chatparty] = typeof(StringMessage),
        [MessageTypes.updateparty] = typeof(PartyMessageUpdate), [MessageTypes.duelinvite] = typeof(DuelMessage),
        [MessageTypes.duelaccept] = typeof(DuelAcceptMessage), [MessageTypes.duelresult] = typeof(ByteIntMessage), [MessageTypes.hasduel] = typeof(IntMessage),
        [MessageTypes.exp] = typeof(IntMessage), [MessageTypes.addfriend] = typeof(IntStringMessage), [MessageTypes.unfriend] = typeof(IntMessage),
        [MessageTypes.acceptfriend] = typeof(FriendMessage), [MessageTypes.createguild] = typeof(IntIntStringMessage),
        [MessageTypes.changealias] = typeof(IntStringMessage), [MessageTypes.changenotice] = typeof(StringMessage), [MessageTypes.rejectguild] = typeof(Bare),
        [MessageTypes.inviteguild] = typeof(IntMessage), [MessageTypes.acceptguild] = typeof(IntIntMessage),
        [MessageTypes.completequest] = typeof(ByteShortMessage), [MessageTypes.acceptquest] = typeof(ShortMessage),
        [MessageTypes.proceedquest] = typeof(ByteShortMessage), [MessageTypes.changesavepoint] = typeof(Fields), [MessageTypes.teleport] = typeof(TeleportMessage),
        [MessageTypes.addtrade] = typeof(TradeMessage), [MessageTypes.invitetrade] = typeof(IntMessage), [MessageTypes.accepttrade] = typeof(IntMessage),
        [MessageTypes.canceltrade] = typeof(Bare), [MessageTypes.goldtrade] = typeof(IntIntMessage), [MessageTypes.completetrade] = typeof(Bare),
        [MessageTypes.locktrade] = typeof(Bare), [MessageTypes.buyiapitem] = typeof(Bare), [MessageTypes.initpk] = typeof(Fields), [MessageTypes.openbank] = typeof(Bare),
        [MessageTypes.kill] = typeof(IntMessage), [MessageTypes.noteleport] = typeof(ByteShortMessage), [MessageTypes.leaveguild] = typeof(IntMessage),
        [MessageTypes.hastrade] = typeof(IntMessage), [MessageTypes.putlocker] = typeof(EquipmentMessage), [MessageTypes.getlocker] = typeof(IntMessage),
        [MessageTypes.emote] = typeof(ShortIntMessage), [MessageTypes.upgrade] = typeof(ByteMessage), [MessageTypes.online] = typeof(ByteIntMessage),
        [MessageTypes.offline] = typeof(IntMessage), [MessageTypes.initiated] = typeof(LongMessage), [MessageTypes.chatguild] = typeof(IntStringMessage),
        [MessageTypes.guildpromote] = typeof(ByteIntMessage), [MessageTypes.addguild] = typeof(Fields), [MessageTypes.tradefull] = typeof(IntMessage),
        [MessageTypes.acceptedguild] = typeof(GuildMessage), [MessageTypes.lootparty] = typeof(ShortIntMessage),
        [MessageTypes.transfer] = typeof(ByteIntMessage), [MessageTypes.upgradeguild] = typeof(Bare), [MessageTypes.uploadguild] = typeof(IntMessage),
        [MessageTypes.ohno] = typeof(Bare), [MessageTypes.announce] = typeof(StringMessage), [MessageTypes.capture] = typeof(Fields), [MessageTypes.claim] = typeof(Bare),
        [MessageTypes.changeclass] = typeof(ByteIntMessage), [MessageTypes.applybuff] = typeof(CharacterApplyBuff),
        [MessageTypes.chatprivate] = typeof(StringMessage), [MessageTypes.changename] = typeof(IntStringMessage),
        [MessageTypes.announcered] = typeof(StringMessage), [MessageTypes.miss] = typeof(IntMessage), [MessageTypes.captured] = typeof(IntIntIntMessage),
        [MessageTypes.initmob] = typeof(InitMobMessage), [MessageTypes.unequipcostume] = typeof(ByteIntMessage), [MessageTypes.transactionerror] = typeof(Bare),
        [MessageTypes.initequip] = typeof(InitEquipMessage), [MessageTypes.initbuff] = typeof(InitBuffMessage),
        [MessageTypes.initgeneral] = typeof(InitGeneralMessage), [MessageTypes.reinit] = typeof(ReinitMessage),
        [MessageTypes.initvendor] = typeof(VendorMessage), [MessageTypes.destroyvendor] = typeof(IntMessage),
        [MessageTypes.vendoropen] = typeof(VendorSaleMessage), [MessageTypes.vendorclose] = typeof(IntMessage),
        [MessageTypes.vendorsale] = typeof(VendorSaleMessage), [MessageTypes.vendorbuy] = typeof(IntIntMessage),
        [MessageTypes.reinitvendor] = typeof(IntMessage), [MessageTypes.skillpet] = typeof(Fields), [MessageTypes.mmrduel] = typeof(DuelMmrMessage),
        [MessageTypes.mmrduelaccept] = typeof(DuelMmrAcceptMessage), [MessageTypes.mmrduelstart] = typeof(DuelMmrMessage),
        [MessageTypes.mmrduelend] = typeof(DuelMmrResultMessage), [MessageTypes.schoolwarscore] = typeof(Fields), [MessageTypes.towerwarupdate] = typeof(Fields),
        [MessageTypes.style] = typeof(ByteShortIntMessage), [MessageTypes.emoteobtain] = typeof(ShortMessage), [MessageTypes.lifepoints] = typeof(Fields),
        [MessageTypes.gmmovement] = typeof(ByteStringMessage), [MessageTypes.regeno] = typeof(ByteIntMessage),
        [MessageTypes.staticannounce] = typeof(AnnounceStatic), [MessageTypes.capturefinished] = typeof(ByteStringMessage), [MessageTypes.killer] = typeof(Bare),
        [MessageTypes.invitealliance] = typeof(Fields), [MessageTypes.acceptalliance] = typeof(Fields), [MessageTypes.chatalliance] = typeof(Fields),
        [MessageTypes.removealliance] = typeof(Fields), [MessageTypes.initguild] = typeof(InitGuildMessage), [MessageTypes.authenticator] = typeof(ByteIntMessage),
        [MessageTypes.eventChannel] = typeof(Bare), [MessageTypes.update] = typeof(Bare), [MessageTypes.ping] = typeof(Fields), [MessageTypes.disconnect] = typeof(Bare),
    };

    /// <summary>
    /// Reads the names by reflection, constants included. The cast unboxes, so a public static
    /// field that is not a byte would throw, and so would two names with the same value, because
    /// ToDictionary refuses duplicate keys. Either would fail the whole class in its static
    /// initializer.
    /// </summary>
    private static readonly Dictionary<byte, string> Names = typeof(MessageTypes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .ToDictionary(f => (byte)f.GetValue(null)!, f => f.Name);

    [Fact]
    public void The_catalogue_is_every_named_id_the_client_handles()
    {
        // Starting from the names means that a newly named id fails here until it is either
        // catalogued or listed as not handled.
        var handled = Names.Keys.Except(NotHandled).OrderBy(k => k);
        // Compares sequences, so the entries must also stand in ascending order of id.
        Assert.Equal(handled, MessageCatalogue.Entries.Select(e => e.Id));
        // The comparison above would still pass if a name and its entry were removed together; the
        // fixed number is there to notice a change in size.
        Assert.Equal(131, MessageCatalogue.Handled.Count);
        Assert.False(Names.ContainsKey(106));
    }

    [Fact]
    public void Every_registration_reads_the_payload_the_server_sends()
    {
        // An entry with a class must match the table's type exactly. One without a class must
        // match a marker: Fields when its form is Fields, Bare for any other form. An entry for
        // leaveparty with the class IntMessage would be listed as "leaveparty reads IntMessage,
        // the server sends Bare".
        var wrong = MessageCatalogue.Entries
            .Where(e => e.Class != null ? e.Class != Protocol[e.Id] : Protocol[e.Id] != (e.Form == MessageRoute.Shape.Fields ? typeof(Fields) : typeof(Bare)))
            .Select(e => Names[e.Id] + " reads " + (e.Class?.Name ?? e.Form.ToString()) + ", the server sends " + Protocol[e.Id].Name);
        // The query is lazy and runs only here. An entry missing from Protocol therefore throws on
        // the lookup before the next line is reached.
        Assert.Empty(wrong);
        // Catches the opposite gap, a payload in the table that no entry handles.
        Assert.Equal(Protocol.Keys.Order(), MessageCatalogue.Entries.Select(e => e.Id));
    }

    /// <summary>
    /// One fixture serves all entries, so whatever a handler leaves behind is still there for the
    /// ids after it, and the first failure ends the loop.
    /// </summary>
    [Fact]
    public void Every_handled_id_reads_a_valid_payload_of_its_class_through_its_own_listener()
    {
        using var f = new DispatchFixture();
        foreach (var t in MessageCatalogue.ListenerTypes) f.Listeners.AddComponent((Component)Activator.CreateInstance(t)!);
        // The listeners need a frame to register their handlers; the loop below looks these up in
        // the dispatcher's actions.
        f.Frame();
        // A message after each one shows where its handler left the cursor.
        int? endSeen = null;
        // Id 200 is the probe. It carries no payload, so the reader's head on its arrival is the
        // position just after its own id byte.
        f.Dispatcher.actions.Add(200, r => endSeen = r.head);
        // The lookup is static and would outlive this test, so the old one is kept and restored in
        // the finally block, even when an assertion throws.
        var previous = StaticRecords.Category;
        StaticRecords.Category = MessageSamples.Category;
        try
        {
            foreach (var entry in MessageCatalogue.Entries)
            {
                string name = Names[entry.Id];
                var route = f.Dispatcher.actions[entry.Id];
                Assert.True(route != null, name + " has no handler");
                // The route a listener registered must have the form and class that the catalogue
                // states for that id.
                Assert.Equal((entry.Form, entry.Class), (route!.Form, route.Class));

                var payload = MessageSamples.For(entry.Id);
                Assert.True(payload != null, name + " has no sample payload");
                // A batch of moves runs to the end of its frame, so nothing can follow it.
                bool last = entry.Class == typeof(MovementMessage);
                // Two bytes go in front, length and id, and one behind for the probe. A payload of
                // 4 bytes gives a frame of 7: the payload at 2 to 5 and 200 at 6. An empty payload
                // gives just length, id and probe.
                var frame = new byte[payload!.Length + (last ? 2 : 3)];
                // The length is a single byte that counts itself, so a sample may have at most 252
                // bytes with the probe and 253 without; beyond that the cast would wrap.
                frame[0] = (byte)frame.Length;
                frame[1] = entry.Id;
                payload.CopyTo(frame, 2);
                if (!last) frame[^1] = 200;
                // Cleared each time, so that a probe seen for an earlier entry cannot pass for
                // this one.
                endSeen = null;
                f.Dispatch(true, frame);

                Assert.True(f.Errors.Count == 0, name + ": " + string.Join("; ", f.Errors));
                // In the 7-byte example a correct handler leaves the head at 6, the probe's id is
                // read and the head is 7, the frame's length. The 3 taken off in the message is
                // length, id and probe, which leaves the payload bytes read. A result of -4 means
                // the probe never ran, as when a handler stops early or reads too far.
                if (!last) Assert.True(endSeen == frame.Length, name + " read " + ((endSeen ?? -1) - 3) + " of its " + payload.Length + " bytes");
            }
        }
        finally { StaticRecords.Category = previous; }
    }
}
