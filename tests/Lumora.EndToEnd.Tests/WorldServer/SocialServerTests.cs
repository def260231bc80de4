using System.Numerics;
using InGame;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// The stand-in's friends, parties, stat points and emotes as two scripted players meet them over loopback, with
/// the exact bytes of what it sends: it decides who may accept, never doubles a friendship, writes the sender of
/// party lines itself and keeps no more points than the level gives.
/// </summary>
public sealed class SocialServerTests : IClassFixture<WorldStackFixture>
{
    private readonly WorldStackFixture _f;

    public SocialServerTests(WorldStackFixture f) => _f = f;

    private (SocialPeer A, SocialPeer B) Two()
    {
        var n = Guid.NewGuid().ToString("N")[..6];
        var a = SocialPeer.Enter(_f.Stack, "A" + n, new Vector3(2f, 0f, 3f));
        var b = SocialPeer.Enter(_f.Stack, "B" + n, new Vector3(3f, 0f, 3f));
        // Each is in the world once the other is told of it.
        Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.init && new IntMessage(m.Reader()).value == b.Id).Count > 0), "A never saw B");
        Assert.True(b.Until(p => p.Raw.All(m => m.Id == MessageTypes.init && new IntMessage(m.Reader()).value == a.Id).Count > 0), "B never saw A");
        return (a, b);
    }

    private static byte[] Payload(SocialPeer p, byte id) => p.Raw.WaitFor(id).Payload;

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static string Le(int v) => Hex(BitConverter.GetBytes(v));

    private static string Str(string s) => Hex([(byte)s.Length]) + Hex(System.Text.Encoding.UTF8.GetBytes(s));

    [Fact]
    public void A_friend_request_goes_to_the_player_asked_only_it_may_accept_and_a_crossed_pair_makes_one_friendship()
    {
        var (a, b) = Two();
        using (a) using (b)
        {
            // Accepting what was never asked makes nothing.
            b.Accept(InvitationKind.Friend, a.Id);
            Thread.Sleep(300);
            Assert.Empty(b.Raw.All(m => m.Id == MessageTypes.acceptfriend));
            a.Invite(InvitationKind.Friend, b.Id);
            Assert.Equal(Le(a.Id) + Str(a.Name), Hex(Payload(b, MessageTypes.addfriend)));
            Assert.Empty(a.Raw.All(m => m.Id == MessageTypes.acceptfriend));
            b.Invite(InvitationKind.Friend, a.Id);
            Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.addfriend).Count > 0));
            b.Accept(InvitationKind.Friend, a.Id);
            a.Accept(InvitationKind.Friend, b.Id);
            Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.online).Count > 0));
            // 45: id, name, class, experience, school; then 81 with the channel the server knows.
            Assert.Equal(Le(b.Id) + Str(b.Name) + "01" + Le(0) + "01", Hex(Payload(a, MessageTypes.acceptfriend)));
            Assert.Equal("01" + Le(b.Id), Hex(Payload(a, MessageTypes.online)));
            Thread.Sleep(300);
            Assert.Single(a.Raw.All(m => m.Id == MessageTypes.acceptfriend));
            Assert.Single(b.Raw.All(m => m.Id == MessageTypes.acceptfriend));
            Assert.Equal(new[] { b.Id }, _f.Stack.Accounts.Social.Friends(a.Id));

            // The list over REST, for the owner only.
            var list = _f.Stack.Accounts.FriendList(a.Id);
            Assert.Equal(b.Name, (string?)list.Single()["character"]!["name"]);
            Assert.True((bool)list.Single()["isOnline"]!);

            // Leaving tells the friend (82); unfriending tells both (44).
            b.Raw.Send(MessageTypes.unfriend, new IntMessage(a.Id));
            Assert.Equal(Le(b.Id), Hex(Payload(a, MessageTypes.unfriend)));
            Assert.Equal(Le(a.Id), Hex(Payload(b, MessageTypes.unfriend)));
            Assert.Empty(_f.Stack.Accounts.Social.Friends(a.Id));
        }
    }

    [Fact]
    public void A_party_forms_on_an_accepted_invitation_and_its_members_get_the_roster_updates_lines_with_the_server_s_sender()
    {
        var (a, b) = Two();
        using (a) using (b)
        {
            a.Raw.Send(MessageTypes.createParty, new ByteIntMessage(3, b.Id));
            Assert.Equal("03" + Le(a.Id), Hex(Payload(b, MessageTypes.inviteparty)));
            b.Accept(InvitationKind.Party, a.Id);
            // 31: count, then id, name, class, map per member; the leader first.
            string roster = "02" + Le(a.Id) + Str(a.Name) + "01" + "0100" + Le(b.Id) + Str(b.Name) + "01" + "0100";
            Assert.Equal(roster, Hex(Payload(a, MessageTypes.acceptparty)));
            Assert.Equal(roster, Hex(Payload(b, MessageTypes.acceptparty)));
            // 37 every second: per member its map, health (255 full) and place in tenths.
            var update = new PartyMessageUpdate(b.Raw.WaitFor(MessageTypes.updateparty, 3).Reader());
            Assert.Equal(2, update.children.Count);
            Assert.All(update.children, c => Assert.Equal((short)1, c.map));
            Assert.Equal(255, update.children[0].percentage);
            Assert.Equal(2f, update.children[0].position.x, 0.1f);

            // Whatever name a member writes in front, the line carries the sender's own.
            b.Raw.Send(MessageTypes.chatparty, new StringMessage(a.Name + ": I am the leader"));
            Assert.Equal(Str(b.Name + ": I am the leader"), Hex(Payload(a, MessageTypes.chatparty)));

            // A member may not kick; the leader may.
            b.Raw.Send(MessageTypes.kickparty, new IntMessage(a.Id));
            a.Raw.Send(MessageTypes.kickparty, new IntMessage(b.Id));
            Assert.True(b.Until(p => p.Raw.All(m => m.Id == MessageTypes.kickparty).Count == 1));
            // The one left has a roster of one: no party.
            Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptparty).Count == 2));
            Assert.Equal("01" + Le(a.Id) + Str(a.Name) + "01" + "0100", Hex(a.Raw.All(m => m.Id == MessageTypes.acceptparty)[^1].Payload));
            Assert.Empty(_f.Stack.Game.World!.PartyOf(a.Id));
        }
    }

    [Fact]
    public void Stat_points_are_kept_up_to_three_a_level_and_emotes_owned_are_relayed_to_the_others()
    {
        var (a, b) = Two();
        using (a) using (b)
        {
            // A level 1 character has 3 points: 4 is refused and the answer says what is kept.
            a.Raw.Send(MessageTypes.stats, new StatsMessage(4, 0, 0, 0));
            Assert.Equal("0000" + "0000" + "0000" + "0000", Hex(Payload(a, MessageTypes.stats)));
            a.Raw.Forget();
            a.Raw.Send(MessageTypes.stats, new StatsMessage(2, 0, 1, 0));
            Assert.Equal("0200" + "0000" + "0100" + "0000", Hex(Payload(a, MessageTypes.stats)));
            Assert.Equal(((short)2, (short)0, (short)1, (short)0), _f.Stack.Accounts.Social.StatPoints(a.Id));
            Assert.Equal(2, (int)_f.Stack.Accounts.Character(a.Id)!["strength"]!);

            var owned = _f.Stack.Accounts.Character(a.Id)!["emotes"]!.Select(e => (short)e["emote_id"]!).ToList();
            // Every emote of the catalogue but the deleted one (5): the card-taught ones too, without the sample inventory.
            Assert.Equal(new short[] { 1, 2, 3, 4, 6, 7 }, owned);
            a.Raw.Send(MessageTypes.emote, new ShortMessage(5));
            a.Raw.Send(MessageTypes.emote, new ShortMessage(3));
            Assert.Equal("0300" + Le(a.Id), Hex(Payload(b, MessageTypes.emote)));
            Thread.Sleep(200);
            // The deleted emote 5 is owned by nobody and went nowhere.
            Assert.Single(b.Raw.All(m => m.Id == MessageTypes.emote));
        }
    }

    [Fact]
    public void A_roaming_bot_accepts_friend_and_party_requests()
    {
        var (a, b) = Two();
        using (a) using (b)
        {
            int bot = _f.Stack.Game.World!.Snapshot().First(f => f.Kind == FighterKind.Bot && f.MapId == 1).Id;
            a.Invite(InvitationKind.Friend, bot);
            Assert.Equal(bot, new FriendMessage(a.Raw.WaitFor(MessageTypes.acceptfriend).Reader()).id);
            // A bot of another school is refused; one of the player's school joins at once (later requests find a party made).
            var bots = _f.Stack.Game.World!.Snapshot().Where(f => f.Kind == FighterKind.Bot && f.MapId == 1).Select(f => f.Id).ToList();
            foreach (var id in bots) a.Raw.Send(MessageTypes.createParty, new ByteIntMessage(0, id));
            Assert.True(a.Until(p => p.Raw.All(m => m.Id == MessageTypes.acceptparty).Count > 0), "no bot joined");
            var party = _f.Stack.Game.World!.PartyOf(a.Id);
            Assert.Equal(a.Id, party[0]);
            Assert.Contains(party[1], bots);
            Assert.Equal(2, party.Count);
        }
    }
}
