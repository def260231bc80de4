using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Duels: a player invites another (its party against the other's when it leads one) outside the safe zone; the
/// invitee accepts the invitation it was really sent, and both sides hear the duel (39). After the count-down the
/// duellers may fight each other and only each other; a fighter brought to no health is out (40 eliminate to all),
/// and when a side is all out each dueller hears its own result. Giving up (40 eliminate), the forced stop in a
/// danger zone (40 draw, a draw for all) and leaving the world end a dueller's part. Roaming bots accept at once.
/// The inviter's terms (health, potions, skills) hold between the duellers for the duel.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>The client counts 3, 2, 1 and "FIGHT!" a second apart; blows count from then.</summary>
    public const double DuelCountSeconds = 4;
    public const string DuelSafeZone = "You cannot initiate duel on Safe Zone", DuelLeaderOnly = "Only party leader can initiate party duel.";
    public const byte ZoneSafe = 1, ZoneDanger = 2;

    private readonly Dictionary<int, DuelMatch> _duelOf = new();

    /// <summary>The ids of a character's duel, its side first; empty when it duels no one.</summary>
    public (int[] Side, int[] Foes, int[] Out)? DuelOf(int characterId)
    {
        lock (_gate)
        {
            if (!_duelOf.TryGetValue(characterId, out var d)) return null;
            bool inA = d.A.Any(f => f.Id == characterId);
            return ((inA ? d.A : d.B).Select(f => f.Id).ToArray(), (inA ? d.B : d.A).Select(f => f.Id).ToArray(), d.Out.ToArray());
        }
    }

    private byte ZoneOf(WorldFighter p) => _catalogue.Maps.FirstOrDefault(m => m.Id == p.MapId)?.ZoneType ?? 0;

    /// <summary>Message 38: an invitation with its options, passed on to the invitee.</summary>
    public void InviteDuel(GameSession session, DuelMessage message)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || p.Dead || _duelOf.ContainsKey(p.Id)) return;
            var invitee = _players.GetValueOrDefault(message.playerId) ?? Bot(message.playerId);
            if (invitee == null || invitee == p || invitee.MapId != p.MapId) { Notice(p, NotOnline); return; }
            if (ZoneOf(p) == ZoneSafe) { Notice(p, DuelSafeZone); return; }
            if (_duelOf.ContainsKey(invitee.Id)) { p.Session?.SendFrames(Frame(MessageTypes.hasduel, new IntMessage(invitee.Id))); return; }
            if (_partyOf.TryGetValue(p.Id, out var party) && party.Leader != p) { Notice(p, DuelLeaderOnly); return; }
            if (SameParty(p.Id, invitee.Id)) return;
            if (DuelRules.From(message) is not { } rules) { Refuse(p, "duel invite: terms outside the dialog's choices"); return; }
            if (invitee.Kind == FighterKind.Bot) { StartDuel(p, invitee, rules); return; }
            Invite(InvitationType.Duel, p, invitee, rules.Pack());
            invitee.Session?.SendFrames(Frame(MessageTypes.duelinvite, new DuelMessage
            {
                hpRate = message.hpRate, recoverDosage = message.recoverDosage, isRestricted = message.isRestricted, playerId = p.Id,
            }));
        }
    }

    /// <summary>Message 39: the invitee accepts; only an invitation the server passed on starts a duel.</summary>
    public void AcceptDuel(GameSession session, DuelMessage message)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            // The terms are those the server passed on, whatever the accept carries.
            if (Take(InvitationType.Duel, message.playerId, p.Id) is not { } invitation) { Refuse(p, "duel accept: no invitation from " + message.playerId); return; }
            if (!_players.TryGetValue(message.playerId, out var inviter) || inviter.MapId != p.MapId) return;
            if (_duelOf.ContainsKey(p.Id) || _duelOf.ContainsKey(inviter.Id)) { inviter.Session?.SendFrames(Frame(MessageTypes.hasduel, new IntMessage(p.Id))); return; }
            StartDuel(inviter, p, DuelRules.Unpack(invitation.Rule));
        }
    }

    /// <summary>Message 40 from a client: it gives up (eliminate) or asks to stop the duel in a danger zone (draw).</summary>
    public void DuelResult(GameSession session, byte result)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !_duelOf.TryGetValue(p.Id, out var d)) return;
            if (result == (byte)InGame.DuelResult.eliminate) DuelOut(d, p);
            else if (result == (byte)InGame.DuelResult.draw && ZoneOf(p) == ZoneDanger) EndDuel(d, null);
        }
    }

    /// <summary>Ends every duel now with a draw: the end of a Pk event stops them.</summary>
    public void StopDuels()
    {
        lock (_gate) foreach (var d in _duelOf.Values.Distinct().ToList()) EndDuel(d, null);
    }

    /// <summary>A player's side: its party's members on its map when it has a party, else itself.</summary>
    private List<WorldFighter> DuelSide(WorldFighter p)
    {
        if (!_partyOf.TryGetValue(p.Id, out var party)) return [p];
        return party.Members.Where(m => m.MapId == p.MapId && !m.Dead).ToList();
    }

    private void StartDuel(WorldFighter inviter, WorldFighter invitee, DuelRules rules)
    {
        var a = DuelSide(inviter);
        var b = DuelSide(invitee);
        if (a.Intersect(b).Any() || a.Concat(b).Any(f => _duelOf.ContainsKey(f.Id))) return;
        var d = new DuelMatch { A = a, B = b, FightAt = _time + DuelCountSeconds, Rules = rules };
        foreach (var f in d.All)
        {
            _duelOf[f.Id] = d;
            Refill(f);
        }
        Tell(d, a, b);
        Tell(d, b, a);
    }

    private void Tell(DuelMatch d, List<WorldFighter> side, List<WorldFighter> foes)
    {
        var message = new DuelAcceptMessage();
        message.enemies.AddRange(foes.Select(f => f.Id));
        if (d.IsParty) message.parties.AddRange(side.Select(f => f.Id));
        var frame = Frame(MessageTypes.duelaccept, message);
        foreach (var f in side) f.Session?.SendFrames(frame);
    }

    private void Refill(WorldFighter f)
    {
        if (f.Kind == FighterKind.Mob) return;
        f.Health = f.Numbers.MaxHealth;
        f.Mana = f.Numbers.MaxMana;
        f.Session?.SendFrames(Frame(MessageTypes.regen, new UpdateMessage { current_mp = (short)f.Mana, current_health = (ushort)Math.Clamp(f.Health, 0, ushort.MaxValue) }));
    }

    /// <summary>The duel opponent a player may strike: in its duel, on the other side, both still in, once the fight is on.</summary>
    private WorldFighter? DuelFoe(WorldFighter p, int targetId)
    {
        if (!_duelOf.TryGetValue(p.Id, out var d) || _time < d.FightAt || d.Out.Contains(p.Id)) return null;
        var t = d.All.FirstOrDefault(f => f.Id == targetId);
        if (t == null || d.SameSide(p, t) || d.Out.Contains(t.Id) || t.Dead || t.MapId != p.MapId) return null;
        return t;
    }

    private bool InDuel(WorldFighter f) => _duelOf.TryGetValue(f.Id, out var d) && !d.Out.Contains(f.Id);

    /// <summary>A blow took a dueller to no health: it is out of the duel rather than dead.</summary>
    private void DuelFall(WorldFighter target)
    {
        if (_duelOf.TryGetValue(target.Id, out var d)) DuelOut(d, target);
    }

    private void DuelOut(DuelMatch d, WorldFighter f)
    {
        if (!d.Out.Add(f.Id)) return;
        var frame = Frame(MessageTypes.duelresult, new ByteIntMessage((byte)InGame.DuelResult.eliminate, f.Id));
        foreach (var m in d.All) m.Session?.SendFrames(frame);
        if (d.Fallen(d.A)) EndDuel(d, d.B);
        else if (d.Fallen(d.B)) EndDuel(d, d.A);
    }

    /// <summary>The end: each dueller hears its own result (a draw for all without winners) and comes back whole.</summary>
    private void EndDuel(DuelMatch d, List<WorldFighter>? winners)
    {
        foreach (var f in d.All)
        {
            if (_duelOf.TryGetValue(f.Id, out var mine) && mine == d) _duelOf.Remove(f.Id);
            var r = winners == null ? InGame.DuelResult.draw : winners.Contains(f) ? InGame.DuelResult.winner : InGame.DuelResult.loser;
            f.Session?.SendFrames(Frame(MessageTypes.duelresult, new ByteIntMessage((byte)r, f.Id)));
            if (!f.Dead) Refill(f);
        }
    }

    /// <summary>A dueller leaving the world is out.</summary>
    private void LeaveDuel(WorldFighter p)
    {
        if (_duelOf.TryGetValue(p.Id, out var d)) DuelOut(d, p);
        _duelOf.Remove(p.Id);
    }
}
