using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Ranked duels during the ranked event, on an event channel: a player asks for an opponent (127) and waits in the
/// queue; two on the same channel are paired (127 to each, naming the other), each accepts (128 Accept) and hears
/// the other (129), each gets ready (128 Ready, told to the other) and starts (128 Start); when both started the
/// fight is on for two minutes. The one brought to no health, or the one with less health left when time is up,
/// loses: points and credit points of the player's class change and are kept, each hears its own (130). Nobody to
/// pair with in time, a No, a Cancel or leaving ends it (128 None or Cancel); declining at the ready step costs points.
/// </summary>
public sealed partial class LocalWorld
{
    public const double RankedWaitSeconds = 30, RankedHandshakeSeconds = 30, RankedFightSeconds = 120;
    public const int RankedMinLevel = 150, RankedWinPoints = 25, RankedLossPoints = 20;
    public const float RankedWinCredits = 1f, RankedLossCredits = 1f;

    private readonly List<(WorldFighter Player, double Since)> _rankedQueue = new();
    private readonly Dictionary<int, RankedMatch> _rankedOf = new();

    /// <summary>The ranked event's type in the event schedules.</summary>
    public const int RankedEventType = 5;

    /// <summary>Turns the ranked event on whatever the schedules say (tests).</summary>
    public volatile bool RankedEventOn;

    /// <summary>Whether the ranked event runs now on the channel: the one question the ranked queue asks.</summary>
    public bool IsRankedEventRunning(byte channel) => EventChannels.Contains(channel) && (RankedEventOn || IsEventRunning(RankedEventType, channel));

    /// <summary>The match of a player: its opponent and whether they fight; null without one.</summary>
    public (int Opponent, bool Fighting)? RankedOf(int characterId)
    {
        lock (_gate) return _rankedOf.TryGetValue(characterId, out var m) ? (m.Other(m.A.Id == characterId ? m.A : m.B).Id, m.Fighting) : null;
    }

    public bool InRankedQueue(int characterId)
    {
        lock (_gate) return _rankedQueue.Any(q => q.Player.Id == characterId);
    }

    /// <summary>Message 127: the player looks for an opponent.</summary>
    public void FindRanked(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            if (!IsRankedEventRunning(p.Channel) || RankedLevel(p.Exp) < RankedMinLevel || p.Dead
                || _rankedOf.ContainsKey(p.Id) || _duelOf.ContainsKey(p.Id) || Credits(p) < 0)
            {
                Refuse(p, "ranked search: not allowed now");
                p.Session?.SendFrames(AcceptFrame(0, MmrAcceptType.None, 0));
                return;
            }
            _rankedQueue.RemoveAll(q => q.Player == p);
            int other = _rankedQueue.FindIndex(q => q.Player.Channel == p.Channel && q.Player.MapId == p.MapId);
            if (other < 0) { _rankedQueue.Add((p, _time)); return; }
            var opponent = _rankedQueue[other].Player;
            _rankedQueue.RemoveAt(other);
            var m = new RankedMatch { A = opponent, B = p, PairedAt = _time };
            _rankedOf[p.Id] = m;
            _rankedOf[opponent.Id] = m;
            p.Session?.SendFrames(Frame(MessageTypes.mmrduel, Card(opponent)));
            opponent.Session?.SendFrames(Frame(MessageTypes.mmrduel, Card(p)));
        }
    }

    /// <summary>Message 128: a step of the handshake.</summary>
    public void RankedAnswer(GameSession session, byte isAccept, byte type, int id)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            if (type == (byte)MmrAcceptType.Cancel)
            {
                _rankedQueue.RemoveAll(q => q.Player == p);
                if (_rankedOf.TryGetValue(p.Id, out var cancelled) && !cancelled.Fighting) CancelRanked(cancelled, p);
                return;
            }
            if (!_rankedOf.TryGetValue(p.Id, out var m) || m.Fighting) return;
            var other = m.Other(p);
            if (id != other.Id) { Refuse(p, "ranked answer: about " + id + ", not the opponent"); return; }
            Step(m, p, (MmrAcceptType)type, isAccept == 1);
            // A bot answers each step as the player makes it.
            if (isAccept == 1 && other.Kind == FighterKind.Bot && _rankedOf.ContainsKey(p.Id)) Step(m, other, (MmrAcceptType)type, true);
        }
    }

    private void Step(RankedMatch m, WorldFighter p, MmrAcceptType type, bool yes)
    {
        var other = m.Other(p);
        switch (type)
        {
            case MmrAcceptType.Accept:
                if (!yes) { CancelRanked(m, p); return; }
                if (!m.Accepted.Add(p.Id) || m.Accepted.Count < 2) return;
                m.A.Session?.SendFrames(Frame(MessageTypes.mmrduelstart, Card(m.B)));
                m.B.Session?.SendFrames(Frame(MessageTypes.mmrduelstart, Card(m.A)));
                return;
            case MmrAcceptType.Ready:
                if (m.Accepted.Count < 2) return;
                other.Session?.SendFrames(AcceptFrame(yes ? (byte)1 : (byte)0, MmrAcceptType.Ready, p.Id));
                if (!yes) { DeductForDecline(p, other); CancelRanked(m, p); return; }
                m.Ready.Add(p.Id);
                return;
            case MmrAcceptType.Start:
                if (m.Ready.Count < 2 || !m.Started.Add(p.Id) || m.Started.Count < 2) return;
                m.Fighting = true;
                m.EndsAt = _time + RankedFightSeconds;
                foreach (var f in new[] { m.A, m.B })
                {
                    Refill(f);
                    f.Session?.SendFrames(AcceptFrame(1, MmrAcceptType.Start, m.Other(f).Id));
                }
                return;
        }
    }

    /// <summary>Message 130 from a client: it is back from the match; nothing is left to undo here.</summary>
    public void RankedReturn(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p != null && _rankedOf.TryGetValue(p.Id, out var m) && !m.Fighting) CancelRanked(m, p);
        }
    }

    /// <summary>The level ranked matches ask for, from the experience as the client counts it: past the levels the world caps.</summary>
    public static int RankedLevel(int exp)
    {
        var c = new Model.Character();
        c.SetLevel(Math.Max(0, exp));
        return c.level;
    }

    private float Credits(WorldFighter p) => _accounts?.Ranks.Standing(p.Id, p.Hero).Credits ?? 0f;

    private DuelMmrMessage Card(WorldFighter f)
    {
        var (points, credits) = f.Kind == FighterKind.Player ? _accounts?.Ranks.Standing(f.Id, f.Hero) ?? (0, 0f) : (0, 0f);
        return new DuelMmrMessage { playerId = f.Id, schoolId = f.School, mmrPoints = points, creditPoints = credits };
    }

    private static byte[] AcceptFrame(byte isAccept, MmrAcceptType type, int id)
        => Frame(MessageTypes.mmrduelaccept, new ByteByteIntMessage(isAccept, (byte)type, id));

    private void CancelRanked(RankedMatch m, WorldFighter by)
    {
        _rankedOf.Remove(m.A.Id);
        _rankedOf.Remove(m.B.Id);
        m.Other(by).Session?.SendFrames(AcceptFrame(1, MmrAcceptType.Cancel, by.Id));
    }

    /// <summary>The ranked opponent a player may strike: its own, during the fight.</summary>
    private WorldFighter? RankedFoe(WorldFighter p, int targetId)
        => _rankedOf.TryGetValue(p.Id, out var m) && m.Fighting && m.Other(p).Id == targetId && m.Other(p).MapId == p.MapId ? m.Other(p) : null;

    private bool InRankedFight(WorldFighter f) => _rankedOf.TryGetValue(f.Id, out var m) && m.Fighting;

    /// <summary>A blow took a ranked fighter to no health: it loses, kept standing.</summary>
    private void RankedFall(WorldFighter loser)
    {
        if (_rankedOf.TryGetValue(loser.Id, out var m)) EndRanked(m, m.Other(loser));
    }

    /// <summary>Every round: the queue's waits and the fights' time run out.</summary>
    private void TickRanked()
    {
        for (int i = _rankedQueue.Count - 1; i >= 0; i--)
        {
            var (p, since) = _rankedQueue[i];
            if (_time - since < RankedWaitSeconds) continue;
            _rankedQueue.RemoveAt(i);
            p.Session?.SendFrames(AcceptFrame(0, MmrAcceptType.None, 0));
        }
        if (_rankedOf.Count == 0) return;
        foreach (var m in _rankedOf.Values.Distinct().ToList())
        {
            if (m.Fighting && _time >= m.EndsAt)
            {
                // Time is up: the one with more of its health left wins; even health keeps both standings.
                double a = m.A.Health / (double)Math.Max(1, (int)m.A.Numbers.MaxHealth), b = m.B.Health / (double)Math.Max(1, (int)m.B.Numbers.MaxHealth);
                EndRanked(m, a > b ? m.A : b > a ? m.B : null);
            }
            else if (!m.Fighting && _time - m.PairedAt >= RankedHandshakeSeconds) CancelRanked(m, m.Ready.Contains(m.A.Id) ? m.B : m.A);
        }
    }

    private void EndRanked(RankedMatch m, WorldFighter? winner)
    {
        _rankedOf.Remove(m.A.Id);
        _rankedOf.Remove(m.B.Id);
        foreach (var f in new[] { m.A, m.B })
        {
            (int Points, float Credits) old = f.Kind == FighterKind.Player ? _accounts?.Ranks.Standing(f.Id, f.Hero) ?? (0, 0f) : (0, 0f);
            var now = winner == null ? old
                : winner == f ? (old.Points + RankedWinPoints, old.Credits + RankedWinCredits)
                : (Math.Max(0, old.Points - RankedLossPoints), Math.Max(0f, old.Credits - RankedLossCredits));
            var foe = m.Other(f);
            // Bots keep no standing.
            if (f.Kind == FighterKind.Player) _accounts?.Ranks.Record(f.Id, f.Hero, foe.Id, foe.Name, old, now);
            if (!f.Dead) Refill(f);
            f.Session?.SendFrames(Frame(MessageTypes.mmrduelend, new DuelMmrResultMessage { points = now.Item1, credit_points = now.Item2 }));
        }
    }

    private void LeaveRanked(WorldFighter p)
    {
        _rankedQueue.RemoveAll(q => q.Player == p);
        if (!_rankedOf.TryGetValue(p.Id, out var m)) return;
        if (m.Fighting) EndRanked(m, m.Other(p));
        else CancelRanked(m, p);
    }
}
