using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>
/// Friends: a request goes to an online player (a bot accepts at once); only the player asked may accept it, and
/// both are told of the new friend (45) and where the other is (81). Unfriending tells both; friends hear when a
/// player enters (81) or leaves (82), and a player asking (81) hears which of its friends are on. Friendships are
/// kept in the file when there are accounts, else in memory. Invitations that get no answer run out and the
/// inviter hears a decline.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>How long an invitation waits for its answer.</summary>
    public const double InvitationSeconds = 30;

    private readonly List<Invitation> _invitations = new();
    private readonly HashSet<(int, int)> _memoryFriends = new();

    /// <summary>The invitations waiting for an answer, for tests and tools.</summary>
    public IReadOnlyList<Invitation> Invitations { get { lock (_gate) return _invitations.ToList(); } }

    /// <summary>Message 43: a friend request to a character.</summary>
    public void AddFriend(GameSession session, int to)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || to == p.Id || AreFriends(p.Id, to)) return;
            var bot = Bot(to);
            if (bot != null)
            {
                // The roaming bots are friendly: they accept at once.
                if (Befriend(p.Id, bot.Id)) TellNewFriends(p, bot);
                return;
            }
            if (!_players.TryGetValue(to, out var target)) { Notice(p, NotOnline); return; }
            Invite(InvitationType.Friend, p, target, 0);
            target.Session?.SendFrames(Frame(MessageTypes.addfriend, new IntStringMessage(p.Id, p.Name)));
        }
    }

    /// <summary>Message 45: the player accepts the request of <paramref name="requester"/>; only a request it was sent counts.</summary>
    public void AcceptFriend(GameSession session, int requester)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || Take(InvitationType.Friend, requester, p.Id) == null) return;
            if (!_players.TryGetValue(requester, out var other)) return;
            // A crossed pair of requests accepted on both sides makes one friendship, told once.
            if (Befriend(p.Id, other.Id)) TellNewFriends(p, other);
        }
    }

    /// <summary>Message 44: ends a friendship; both are told.</summary>
    public void Unfriend(GameSession session, int friend)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Unbefriend(p.Id, friend)) return;
            p.Session?.SendFrames(Frame(MessageTypes.unfriend, new IntMessage(friend)));
            if (_players.TryGetValue(friend, out var other)) other.Session?.SendFrames(Frame(MessageTypes.unfriend, new IntMessage(p.Id)));
        }
    }

    /// <summary>Message 81: which friends are online, one 81 (channel, id) each.</summary>
    public void OnlineFriends(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            foreach (var id in FriendsOf(p.Id))
                if (ChannelOf(id, p) is { } channel) p.Session?.SendFrames(Frame(MessageTypes.online, new ByteIntMessage(channel, id)));
        }
    }

    /// <summary>
    /// Message 56 with a friend's id: the player is taken to the friend, who must be online on the player's channel,
    /// for one teleport card; the player may not be punished. Anything else is refused with 72.
    /// </summary>
    public void TeleportToFriend(GameSession session, int friend)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var target = _players.GetValueOrDefault(friend) ?? Bot(friend);
            var card = TeleportCard(p);
            if (target == null || !AreFriends(p.Id, friend) || (target.Kind == FighterKind.Player && target.Channel != p.Channel) || card == null || Punished(p))
            {
                Refuse(p, PortalRefusal.General, p.MapId);
                return;
            }
            var map = _catalogue.Map(target.MapId);
            if (map == null) { Refuse(p, PortalRefusal.NotValid, target.MapId); return; }
            _accounts!.Items.Remove(p.Id, card.Id);
            p.Session?.SendFrames(Frame(MessageTypes.destroyequipment, new IntMessage(card.Id)));
            Move(p, map, target.Position);
        }
    }

    /// <summary>The friend list of a character in the REST form, with who is online now.</summary>
    public JArray FriendList(int characterId)
    {
        lock (_gate)
        {
            var me = _players.GetValueOrDefault(characterId);
            return _accounts!.FriendJson(characterId, id => ChannelOf(id, me), id => Bot(id) is { } b ? BotCharacter(b) : null);
        }
    }

    public const string NotOnline = "That player is not online.";

    /// <summary>A player entered: its online friends hear of it.</summary>
    private void FriendsHearEntry(WorldFighter p)
    {
        foreach (var id in FriendsOf(p.Id))
            if (_players.TryGetValue(id, out var f) && f != p) f.Session?.SendFrames(Frame(MessageTypes.online, new ByteIntMessage(p.Channel, p.Id)));
    }

    /// <summary>A player left: its online friends hear of it, and what it was asked or asked for is over.</summary>
    private void FriendsHearLeave(WorldFighter p)
    {
        foreach (var id in FriendsOf(p.Id))
            if (_players.TryGetValue(id, out var f) && f != p) f.Session?.SendFrames(Frame(MessageTypes.offline, new IntMessage(p.Id)));
        for (int i = _invitations.Count - 1; i >= 0; i--)
        {
            var inv = _invitations[i];
            if (inv.Inviter != p.Id && inv.Invitee != p.Id) continue;
            _invitations.RemoveAt(i);
            if (inv.Invitee == p.Id && _players.TryGetValue(inv.Inviter, out var inviter))
                inviter.Session?.SendFrames(Frame(MessageTypes.decline, new IntMessage(p.Id)));
        }
    }

    private void TellNewFriends(WorldFighter a, WorldFighter b)
    {
        foreach (var (to, other) in new[] { (a, b), (b, a) })
        {
            if (to.Session == null) continue;
            to.Session.SendFrames(Frame(MessageTypes.acceptfriend, FriendEntry(other)));
            // The new friend is on the channel the server knows, which need not be the player's own.
            to.Session.SendFrames(Frame(MessageTypes.online, new ByteIntMessage(other.Kind == FighterKind.Bot ? to.Channel : other.Channel, other.Id)));
        }
    }

    private FriendMessage FriendEntry(WorldFighter f) => new()
    {
        id = f.Id, name = f.Name, hero_id = f.Hero, school_id = f.School, exp = ExpOf(f),
    };

    private int ExpOf(WorldFighter f) => f.Kind == FighterKind.Player ? f.Exp : 0;

    private static JObject BotCharacter(WorldFighter b) => new()
    {
        ["id"] = b.Id, ["name"] = b.Name, ["hero_id"] = b.Hero, ["school_id"] = b.School, ["exp"] = 0, ["isDeleted"] = false,
    };

    /// <summary>The channel a character is online on, as <paramref name="asker"/> sees it; null when offline. Bots are on every channel.</summary>
    private byte? ChannelOf(int id, WorldFighter? asker)
    {
        if (_players.TryGetValue(id, out var f)) return f.Channel;
        return Bot(id) != null ? asker?.Channel ?? 1 : null;
    }

    private WorldFighter? Bot(int id) => _roamers.Find(r => r.Id == id && r.Kind == FighterKind.Bot);

    private bool AreFriends(int a, int b) => _accounts != null ? _accounts.Social.AreFriends(a, b) : _memoryFriends.Contains((a, b));

    private bool Befriend(int a, int b)
    {
        if (_accounts != null) return _accounts.Social.Befriend(a, b);
        bool added = _memoryFriends.Add((a, b));
        return _memoryFriends.Add((b, a)) | added;
    }

    private bool Unbefriend(int a, int b)
    {
        if (_accounts != null) return _accounts.Social.Unfriend(a, b);
        bool removed = _memoryFriends.Remove((a, b));
        return _memoryFriends.Remove((b, a)) | removed;
    }

    private List<int> FriendsOf(int id) => _accounts != null
        ? _accounts.Social.Friends(id)
        : _memoryFriends.Where(f => f.Item1 == id).Select(f => f.Item2).ToList();

    private Storage.OwnedItem? TeleportCard(WorldFighter p)
        => _accounts?.Items.Of(p.Id).FirstOrDefault(i => Rules.IsTeleportCard(i.EquipmentId) && !i.Equipped);

    private static bool Punished(WorldFighter p) => p.Punished;

    private void Notice(WorldFighter p, string text) => p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(text)));

    // ---------- invitations ----------

    /// <summary>Keeps an invitation; one the inviter already sent the same player is renewed, not doubled.</summary>
    private void Invite(InvitationType type, WorldFighter inviter, WorldFighter invitee, byte rule)
    {
        _invitations.RemoveAll(i => i.Type == type && i.Inviter == inviter.Id && i.Invitee == invitee.Id);
        _invitations.Add(new Invitation(type, inviter.Id, invitee.Id, rule, _time));
    }

    /// <summary>Takes the invitation the answer is about; null when there is none (never sent, or run out).</summary>
    private Invitation? Take(InvitationType type, int inviter, int invitee)
    {
        int i = _invitations.FindIndex(x => x.Type == type && x.Inviter == inviter && x.Invitee == invitee);
        if (i < 0) return null;
        var found = _invitations[i];
        _invitations.RemoveAt(i);
        return found;
    }

    /// <summary>
    /// A decline names no kind: it ends the latest open invitation of that inviter to the decliner, the one a client
    /// declines at once while its dialog still asks about an earlier one. False when none was open.
    /// </summary>
    private bool Declined(int inviter, int invitee)
    {
        int i = _invitations.FindLastIndex(x => x.Inviter == inviter && x.Invitee == invitee);
        if (i < 0) return false;
        _invitations.RemoveAt(i);
        return true;
    }

    /// <summary>Invitations that got no answer in time: the inviter hears a decline from the invitee.</summary>
    private void ExpireInvitations()
    {
        for (int i = _invitations.Count - 1; i >= 0; i--)
        {
            var inv = _invitations[i];
            if (_time - inv.At < InvitationSeconds) continue;
            _invitations.RemoveAt(i);
            if (_players.TryGetValue(inv.Inviter, out var inviter)) inviter.Session?.SendFrames(Frame(MessageTypes.decline, new IntMessage(inv.Invitee)));
        }
    }
}
