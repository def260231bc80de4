using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Roaming bots trade, as they join parties, for someone playing alone: a bot accepts an invitation at once,
/// offers <see cref="BotTradeGold"/> gold, locks when the player locks and accepts when the player accepts; what
/// the player offered then goes to the bot (it leaves the player's backpack) and the bot's gold to the player.
/// </summary>
public sealed partial class LocalWorld
{
    public const int BotTradeGold = 100;

    // The player invited a bot: the trade opens at once with the bot's offer of gold.
    private void TradeWithBot(WorldFighter p, WorldFighter bot)
    {
        var trade = new Trade(p, bot);
        _tradeOf[p.Id] = trade;
        _tradeOf[bot.Id] = trade;
        Send(p, MessageTypes.accepttrade, new IntMessage(bot.Id));
        trade.Second.Gold = BotTradeGold;
        Send(p, MessageTypes.goldtrade, new IntIntMessage(bot.Id, BotTradeGold));
    }

    private static bool IsBotTrade(Trade trade) => trade.Second.Player.Kind == FighterKind.Bot;

    // The player locked: so does the bot.
    private void BotLocks(Trade trade)
    {
        if (!IsBotTrade(trade) || trade.Second.Locked) return;
        trade.Second.Locked = true;
        trade.First.Player.Session?.SendFrames([2, MessageTypes.locktrade]);
    }

    // The player accepted both locked sides: the bot takes the offer and gives its gold.
    private void BotExchange(Trade trade)
    {
        var (player, offer) = (trade.First.Player, trade.First);
        long gold = (long)player.Gold - offer.Gold + BotTradeGold;
        if (gold > int.MaxValue) { Full(trade, player); return; }
        if (offer.Gold > player.Gold) { CancelTrade(player); return; }
        EndTrade(trade);
        foreach (var id in offer.Items)
            if (_accounts!.Items.Remove(player.Id, id)) Send(player, MessageTypes.destroyequipment, new IntMessage(id));
        player.Gold = (int)gold;
        player.ProgressDirty = true;
        SaveProgress(player);
        Send(player, MessageTypes.gold, new IntMessage(player.Gold));
        player.Session?.SendFrames([2, MessageTypes.completetrade]);
    }
}
