using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Roaming bots in duels and ranked matches: they stop to fight, swinging at their nearest opponent still in
/// whenever it stands within reach; with <see cref="RankedBots"/> on, a bot takes on a player left alone in the
/// ranked queue and answers each step of the handshake as the player makes it.
/// </summary>
public sealed partial class LocalWorld
{
    public const double BotSwingSeconds = 1.5, RankedBotAfterSeconds = 3;

    private readonly Dictionary<int, double> _botSwingAt = new();

    /// <summary>Bots queue for ranked matches against lonely players (on for local play, off in tests unless turned on).</summary>
    public volatile bool RankedBots;

    /// <summary>A bot in a duel or a ranked match stays where it fights.</summary>
    private bool BotFighting(WorldFighter f) => f.Kind == FighterKind.Bot && (_duelOf.ContainsKey(f.Id) || _rankedOf.ContainsKey(f.Id));

    private WorldFighter? BotFoe(WorldFighter bot)
    {
        if (_rankedOf.TryGetValue(bot.Id, out var m)) return m.Fighting ? m.Other(bot) : null;
        if (!_duelOf.TryGetValue(bot.Id, out var d) || _time < d.FightAt || d.Out.Contains(bot.Id)) return null;
        WorldFighter? best = null;
        foreach (var f in d.All)
            if (!d.SameSide(bot, f) && !d.Out.Contains(f.Id) && f.MapId == bot.MapId
                && (best == null || System.Numerics.Vector3.Distance(f.Position, bot.Position) < System.Numerics.Vector3.Distance(best.Position, bot.Position)))
                best = f;
        return best;
    }

    private void TickDuelBots()
    {
        foreach (var bot in _roamers)
        {
            if (bot.Kind != FighterKind.Bot || !BotFighting(bot)) continue;
            var foe = BotFoe(bot);
            if (foe == null || foe.Dead || (_botSwingAt.TryGetValue(bot.Id, out var at) && _time < at)) continue;
            if (!Combat.InReach(bot.Position, foe.Position, bot.Numbers.Range + 0.5f)) continue;
            _botSwingAt[bot.Id] = _time + BotSwingSeconds;
            TellWatchers(bot, Frame(MessageTypes.attack, new ByteIntIntMessage(0, foe.Id, bot.Id)));
            Later(DefaultHitDelay, () => { if (BotFoe(bot) == foe) Blow(bot, foe, 0, false); });
        }
        if (!RankedBots) return;
        for (int i = _rankedQueue.Count - 1; i >= 0; i--)
        {
            var (p, since) = _rankedQueue[i];
            if (_time - since < RankedBotAfterSeconds) continue;
            var bot = _roamers.Find(r => r.Kind == FighterKind.Bot && r.MapId == p.MapId && !BotFighting(r));
            if (bot == null) continue;
            _rankedQueue.RemoveAt(i);
            var m = new RankedMatch { A = bot, B = p, PairedAt = _time };
            _rankedOf[p.Id] = m;
            _rankedOf[bot.Id] = m;
            bot.Path.Clear();
            bot.Corner = 0;
            p.Session?.SendFrames(Frame(MessageTypes.mmrduel, Card(bot)));
        }
    }
}
