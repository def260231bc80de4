using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>Stat points and emotes: the server keeps what a player spends and relays what it plays.</summary>
public sealed partial class LocalWorld
{
    /// <summary>
    /// Message 9: points to add to each stat. They must be some, and no more than the free ones (3 a level less what
    /// was spent); the answer (9) is the stats as kept, also after a refusal, so the client shows the truth.
    /// </summary>
    public void AddStats(GameSession session, StatsMessage add)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var (s, a, i, v) = p.StatPoints;
            int spent = s + a + i + v;
            int wanted = add.Str + add.Agi + add.Int + add.Vit;
            if (wanted > 0 && wanted <= p.Level * 3 - spent)
            {
                p.StatPoints = ((short)(s + add.Str), (short)(a + add.Agi), (short)(i + add.Int), (short)(v + add.Vit));
                _accounts?.Social.SaveStatPoints(p.Id, p.StatPoints);
            }
            var kept = p.StatPoints;
            p.Session?.SendFrames(Frame(MessageTypes.stats, new ReceivedStatsMessage { Str = kept.Str, Agi = kept.Agi, Int = kept.Int, Vit = kept.Vit }));
        }
    }

    /// <summary>Message 79: the player plays an emote it owns; the others who see it play it too.</summary>
    public void Emote(GameSession session, short emoteId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Owns(p, emoteId)) return;
            TellOthers(p, Frame(MessageTypes.emote, new ShortIntMessage(emoteId, p.Id)));
        }
    }

    private bool Owns(WorldFighter p, short emoteId)
    {
        if (_accounts == null) return _catalogue.StartingEmotes().Contains(emoteId);
        foreach (var (_, id) in _accounts.Social.Emotes(p.Id)) if (id == emoteId) return true;
        return false;
    }
}
