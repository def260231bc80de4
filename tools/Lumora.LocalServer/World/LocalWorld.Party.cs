using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Parties: at most eight players of one school with a leader and a loot rule. The leader invites (or a player
/// without a party creates one by inviting), the invitee accepts the invitation it was sent, the leader kicks and
/// hands the lead on, anyone leaves; every change sends the roster (31) to the members, and every second they get
/// each other's maps, health and places (37). Party lines are relayed to the members with the sender the server
/// knows, and what a member picks up is told to the party (89). Roaming bots accept an invitation at once.
/// </summary>
public sealed partial class LocalWorld
{
    public const double PartyUpdateSeconds = 1;
    public const string DifferentSchool = "That player is of another school.";

    private readonly Dictionary<int, Party> _partyOf = new();
    private double _partyUpdateAt;

    /// <summary>The members of the party of a character, in order (the first leads); empty when it has none.</summary>
    public IReadOnlyList<int> PartyOf(int characterId)
    {
        lock (_gate) return _partyOf.TryGetValue(characterId, out var party) ? party.Members.Select(m => m.Id).ToList() : [];
    }

    /// <summary>Message 29: a player without a party invites another to a new one with a loot rule.</summary>
    public void CreateParty(GameSession session, byte rule, int invitee)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _partyOf.ContainsKey(p.Id) || p.Punished) return;
            InviteToParty(p, Math.Min(rule, Party.MaxRule), invitee);
        }
    }

    /// <summary>Message 30: the leader invites another player into the party.</summary>
    public void InviteParty(GameSession session, int invitee)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !_partyOf.TryGetValue(p.Id, out var party) || party.Leader != p || party.IsFull) return;
            InviteToParty(p, party.Rule, invitee);
        }
    }

    private void InviteToParty(WorldFighter p, byte rule, int inviteeId)
    {
        var invitee = _players.GetValueOrDefault(inviteeId) ?? Bot(inviteeId);
        if (invitee == null || invitee == p) { Notice(p, NotOnline); return; }
        if (invitee.School != p.School) { Notice(p, DifferentSchool); return; }
        if (_partyOf.ContainsKey(invitee.Id)) { p.Session?.SendFrames(Frame(MessageTypes.hasparty, new IntMessage(invitee.Id))); return; }
        if (invitee.Kind == FighterKind.Bot) { Join(p, invitee, rule); return; }
        Invite(InvitationType.Party, p, invitee, rule);
        invitee.Session?.SendFrames(Frame(MessageTypes.inviteparty, new ByteIntMessage(rule, p.Id)));
    }

    /// <summary>Message 31: the player accepts the party invitation of <paramref name="inviterId"/>, which it must have been sent.</summary>
    public void AcceptParty(GameSession session, int inviterId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var invitation = Take(InvitationType.Party, inviterId, p.Id);
            if (invitation == null || _partyOf.ContainsKey(p.Id) || !_players.TryGetValue(inviterId, out var inviter)) return;
            Join(inviter, p, invitation.Rule);
        }
    }

    /// <summary>The invitee joins the inviter's party, or the two make one; an inviter who meanwhile lost the lead or filled the party is told no.</summary>
    private void Join(WorldFighter inviter, WorldFighter invitee, byte rule)
    {
        if (!_partyOf.TryGetValue(inviter.Id, out var party))
        {
            party = new Party { Rule = rule };
            party.Members.Add(inviter);
            _partyOf[inviter.Id] = party;
        }
        else if (party.Leader != inviter || party.IsFull)
        {
            invitee.Session?.SendFrames(Frame(MessageTypes.decline, new IntMessage(inviter.Id)));
            return;
        }
        party.Members.Add(invitee);
        _partyOf[invitee.Id] = party;
        TellRoster(party);
    }

    /// <summary>Message 33: the player leaves its party.</summary>
    public void LeaveParty(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p != null) LeaveParty(p, kicked: false);
        }
    }

    /// <summary>Message 34: the leader removes a member.</summary>
    public void KickParty(GameSession session, int memberId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !_partyOf.TryGetValue(p.Id, out var party) || party.Leader != p || memberId == p.Id) return;
            var member = party.Members.Find(m => m.Id == memberId);
            if (member != null) LeaveParty(member, kicked: true);
        }
    }

    /// <summary>Message 35: the leader hands the lead to a member.</summary>
    public void LeadParty(GameSession session, int memberId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !_partyOf.TryGetValue(p.Id, out var party) || party.Leader != p) return;
            var member = party.Members.Find(m => m.Id == memberId);
            if (member == null || member == p) return;
            party.Members.Remove(member);
            party.Members.Insert(0, member);
            TellRoster(party);
        }
    }

    /// <summary>Message 36: a party line, sent on with the sender's name as the server knows it.</summary>
    public void PartyChat(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Allowed(p) || !_partyOf.TryGetValue(p.Id, out var party)) return;
            var frame = Fits(p, MessageTypes.chatparty, new StringMessage(PartyLine(p.Name, text)));
            if (frame == null) return;
            foreach (var m in party.Members) m.Session?.SendFrames(frame);
        }
    }

    /// <summary>
    /// The line the members read: the client writes "own name: text"; whatever name it wrote, the server's name
    /// of the sender stands in front, so nobody can speak as another member.
    /// </summary>
    public static string PartyLine(string sender, string sent)
    {
        int colon = sent.IndexOf(": ", StringComparison.Ordinal);
        string text = colon >= 0 ? sent.Substring(colon + 2) : sent;
        return sender + ": " + text;
    }

    private void LeaveParty(WorldFighter p, bool kicked)
    {
        if (!_partyOf.Remove(p.Id, out var party)) return;
        party.Members.Remove(p);
        p.Session?.SendFrames(kicked ? [2, MessageTypes.kickparty] : [2, MessageTypes.leaveparty]);
        if (party.Members.Count < 2)
        {
            // The one left has no party: a roster of one tells it so.
            foreach (var m in party.Members)
            {
                _partyOf.Remove(m.Id);
                m.Session?.SendFrames(Frame(MessageTypes.acceptparty, Roster(party)));
            }
            party.Members.Clear();
            return;
        }
        TellRoster(party);
    }

    private void TellRoster(Party party)
    {
        var frame = Frame(MessageTypes.acceptparty, Roster(party));
        foreach (var m in party.Members) m.Session?.SendFrames(frame);
    }

    private static PartyMessage Roster(Party party)
    {
        var roster = new PartyMessage();
        foreach (var m in party.Members)
        {
            roster.partyMembers.Add(m.Id);
            roster.names.Add(m.Name);
            roster.classes.Add(m.Hero);
            roster.maps.Add(m.MapId);
        }
        return roster;
    }

    /// <summary>Every second: each party's members hear where the others are and how they fare (37).</summary>
    private void TickParties()
    {
        if (_time < _partyUpdateAt) return;
        _partyUpdateAt = _time + PartyUpdateSeconds;
        foreach (var party in _partyOf.Values.Distinct())
        {
            var update = new PartyMessageUpdate();
            foreach (var m in party.Members)
            {
                int max = Math.Max(1, (int)m.Numbers.MaxHealth);
                update.children.Add(new PartyMessageUpdateChildren
                {
                    map = m.MapId,
                    percentage = (byte)Math.Clamp(m.Dead ? 0 : m.Health * 255 / max, 0, 255),
                    position = new Character2DPosition { x = m.Position.X, y = m.Position.Z },
                });
            }
            var frame = Frame(MessageTypes.updateparty, update);
            foreach (var m in party.Members) m.Session?.SendFrames(frame);
        }
    }

    /// <summary>Whether two characters are in one party.</summary>
    private bool SameParty(int a, int b) => a != b && _partyOf.TryGetValue(a, out var party) && _partyOf.TryGetValue(b, out var other) && party == other;

    /// <summary>A member picked up an item: the party hears of it (89).</summary>
    private void TellPartyLoot(WorldFighter p, short equipmentId)
    {
        if (!_partyOf.TryGetValue(p.Id, out var party)) return;
        var frame = Frame(MessageTypes.lootparty, new ShortIntMessage(equipmentId, p.Id));
        foreach (var m in party.Members) m.Session?.SendFrames(frame);
    }
}
