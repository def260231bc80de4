using System.Numerics;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Player trades as a server decides them. Two players near each other pair by invitation (61, 62); each offer
/// is checked (owned, not worn, droppable, not offered twice, at most ten) and the whole offer of a side goes to
/// both (59); gold (64) stays within the player's own gold. Any change undoes both locks; when both locked and
/// both accepted (65) the exchange happens in one database transaction with the room and gold checks, else
/// 87 names whose side cannot take it. Leaving, disconnecting or walking apart cancels (63). An item in an
/// open trade (or listed in a stall) is locked: it is not sold, dropped, used, traded or listed meanwhile (<see cref="ItemLocked"/>).
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>How far apart two players may stand to start and keep a trade.</summary>
    public const float TradeReach = 12f;

    private readonly Dictionary<int, Trade> _tradeOf = new();

    /// <summary>
    /// Why the character's item may not leave or change now (it is offered in an open trade), or null. Every
    /// path that sells, drops, deposits, lists, uses or upgrades an item asks this first.
    /// </summary>
    public string? ItemLocked(int characterId, int itemId)
        => _tradeOf.TryGetValue(characterId, out var t) && t.SideOf(characterId).Items.Contains(itemId) ? "offered in a trade"
            : Listed(itemId) ? "listed in a stall" : null;

    /// <summary>The ids of the two players of the trade a character is in; none when it is in none.</summary>
    public (int First, int Second)? TradeOf(int characterId)
    {
        lock (_gate) return _tradeOf.TryGetValue(characterId, out var t) ? (t.First.Player.Id, t.Second.Player.Id) : null;
    }

    /// <summary>Message 61: the player invites another to trade.</summary>
    public void InviteTrade(GameSession session, int inviteeId)
    {
        try
        {
            lock (_gate)
            {
                var p = PlayerOf(session);
                if (p == null || p.Punished) return;
                if (!_players.TryGetValue(inviteeId, out var invitee))
                {
                    if (Bot(inviteeId) is { } bot && !_tradeOf.ContainsKey(p.Id) && Near(p, bot)) { TradeWithBot(p, bot); return; }
                    Notice(p, NotOnline);
                    return;
                }
                if (invitee == p) { Notice(p, NotOnline); return; }
                if (_tradeOf.ContainsKey(p.Id)) { Send(p, MessageTypes.hastrade, new IntMessage(p.Id)); return; }
                if (_tradeOf.ContainsKey(invitee.Id)) { Send(p, MessageTypes.hastrade, new IntMessage(invitee.Id)); return; }
                if (!Near(p, invitee)) { Refuse(p, "trade with " + inviteeId + ": too far"); return; }
                Invite(InvitationType.Trade, p, invitee, 0);
                Send(invitee, MessageTypes.invitetrade, new IntMessage(p.Id));
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 62: the player accepts the trade invitation of <paramref name="inviterId"/>, which it must have been sent.</summary>
    public void AcceptTrade(GameSession session, int inviterId)
    {
        try
        {
            lock (_gate)
            {
                var p = PlayerOf(session);
                if (p == null || Take(InvitationType.Trade, inviterId, p.Id) == null || !_players.TryGetValue(inviterId, out var inviter)) return;
                if (_tradeOf.ContainsKey(inviter.Id)) { Send(p, MessageTypes.hastrade, new IntMessage(inviter.Id)); return; }
                if (_tradeOf.ContainsKey(p.Id) || !Near(p, inviter)) return;
                var trade = new Trade(inviter, p);
                _tradeOf[inviter.Id] = trade;
                _tradeOf[p.Id] = trade;
                Send(inviter, MessageTypes.accepttrade, new IntMessage(p.Id));
                Send(p, MessageTypes.accepttrade, new IntMessage(inviter.Id));
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 59: the player offers one of its items.</summary>
    public void OfferTradeItem(GameSession session, int itemId)
    {
        try
        {
            lock (_gate)
            {
                if (TradeSideOf(session) is not var (p, trade, side)) return;
                if (WhyNotOffer(p, side, itemId) is { } why) { Refuse(p, "trade " + itemId + ": " + why); return; }
                side.Items.Add(itemId);
                Changed(trade, side);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 60: the player takes one of its own offered items back; an id of the partner's offer changes nothing.</summary>
    public void WithdrawTradeItem(GameSession session, int itemId)
    {
        try
        {
            lock (_gate)
            {
                if (TradeSideOf(session) is not var (p, trade, side)) return;
                if (!side.Items.Remove(itemId)) { Refuse(p, "withdraw " + itemId + ": not in the own offer"); return; }
                Changed(trade, side);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 64: the player offers an amount of its gold.</summary>
    public void OfferTradeGold(GameSession session, int amount)
    {
        try
        {
            lock (_gate)
            {
                if (TradeSideOf(session) is not var (p, trade, side)) return;
                if (amount < 0 || amount > p.Gold) { Refuse(p, "trade gold " + amount + ": has " + p.Gold); return; }
                side.Gold = amount;
                trade.Unlock();
                var frame = Frame(MessageTypes.goldtrade, new IntIntMessage(p.Id, amount));
                trade.First.Player.Session?.SendFrames(frame);
                trade.Second.Player.Session?.SendFrames(frame);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 66: the player locks its offer; the partner hears it.</summary>
    public void LockTrade(GameSession session)
    {
        try
        {
            lock (_gate)
            {
                if (TradeSideOf(session) is not var (p, trade, side) || side.Locked) return;
                side.Locked = true;
                trade.PartnerOf(p.Id).Player.Session?.SendFrames([2, MessageTypes.locktrade]);
                BotLocks(trade);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 65: the player accepts; the second acceptance of two locked sides makes the exchange.</summary>
    public void AcceptTradeOffer(GameSession session)
    {
        try
        {
            lock (_gate)
            {
                if (TradeSideOf(session) is not var (p, trade, side)) return;
                if (!trade.First.Locked || !trade.Second.Locked) { Refuse(p, "accept trade: not both locked"); return; }
                side.Accepted = true;
                if (IsBotTrade(trade)) BotExchange(trade);
                else if (trade.First.Accepted && trade.Second.Accepted) Exchange(trade);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    /// <summary>Message 63: the player cancels its trade.</summary>
    public void CancelTrade(GameSession session)
    {
        try
        {
            lock (_gate)
            {
                if (PlayerOf(session) is { } p) CancelTrade(p);
            }
        }
        finally { Interlocked.Increment(ref _decisions); }
    }

    private void CancelTrade(WorldFighter p)
    {
        if (!_tradeOf.TryGetValue(p.Id, out var trade)) return;
        EndTrade(trade);
        trade.First.Player.Session?.SendFrames([2, MessageTypes.canceltrade]);
        trade.Second.Player.Session?.SendFrames([2, MessageTypes.canceltrade]);
    }

    private void EndTrade(Trade trade)
    {
        _tradeOf.Remove(trade.First.Player.Id);
        _tradeOf.Remove(trade.Second.Player.Id);
    }

    /// <summary>Trades whose players walked apart, changed map or left are cancelled.</summary>
    private void CheckTrades()
    {
        if (_tradeOf.Count == 0) return;
        foreach (var trade in _tradeOf.Values.Distinct().ToList())
        {
            var (a, b) = (trade.First.Player, trade.Second.Player);
            bool gone = !_players.ContainsKey(a.Id) || (b.Kind != FighterKind.Bot && !_players.ContainsKey(b.Id));
            if (gone || !Near(a, b)) CancelTrade(a);
        }
    }

    private static bool Near(WorldFighter a, WorldFighter b) => a.MapId == b.MapId && Vector3.Distance(a.Position, b.Position) <= TradeReach;

    private (WorldFighter, Trade, TradeSide)? TradeSideOf(GameSession session)
    {
        var p = PlayerOf(session);
        if (p == null || !_tradeOf.TryGetValue(p.Id, out var trade)) return null;
        return (p, trade, trade.SideOf(p.Id));
    }

    private string? WhyNotOffer(WorldFighter p, TradeSide side, int itemId)
    {
        if (_accounts == null) return "no accounts";
        if (side.Items.Count >= TradeSide.MaxItems) return "ten items offered";
        if (side.Items.Contains(itemId)) return "offered already";
        var item = _accounts.Items.Item(p.Id, itemId);
        if (item == null) return "not owned";
        if (item.Equipped) return "worn";
        if (_catalogue.Usables.Item(item.EquipmentId) is not { NonDrop: false }) return "may not be traded";
        return Listed(itemId) ? "listed in a stall" : null;
    }

    // A side's offer changed: both locks go, and both players get that side's whole offer.
    private void Changed(Trade trade, TradeSide side)
    {
        trade.Unlock();
        var offer = new TradeMessage { playerId = side.Player.Id, gold = side.Gold };
        foreach (var id in side.Items)
            if (_accounts!.Items.Item(side.Player.Id, id) is { } row && ModelOf(row) is { } model) offer.equipments.Add(model);
        var frame = Frame(MessageTypes.addtrade, offer);
        trade.First.Player.Session?.SendFrames(frame);
        trade.Second.Player.Session?.SendFrames(frame);
    }

    private void Exchange(Trade trade)
    {
        var (a, b) = (trade.First, trade.Second);
        // Gold moves within what each has and the 32-bit limit of each receiver.
        long aGold = (long)a.Player.Gold - a.Gold + b.Gold, bGold = (long)b.Player.Gold - b.Gold + a.Gold;
        if (a.Gold > a.Player.Gold || b.Gold > b.Player.Gold) { CancelTrade(a.Player); return; }
        if (aGold > int.MaxValue || bGold > int.MaxValue)
        {
            Full(trade, aGold > int.MaxValue ? a.Player : b.Player);
            return;
        }
        var given = (a: Models(a), b: Models(b));
        var outcome = new TradeSwap(_accounts!.Items).Swap(a.Player.Id, b.Player.Id, a.Items, b.Items, (int)aGold, (int)bGold);
        switch (outcome)
        {
            case TradeOutcome.FirstFull: Full(trade, a.Player); return;
            case TradeOutcome.SecondFull: Full(trade, b.Player); return;
            case TradeOutcome.ItemGone: CancelTrade(a.Player); return;
        }
        EndTrade(trade);
        a.Player.Gold = (int)aGold;
        b.Player.Gold = (int)bGold;
        Delivered(a.Player, b.Player, given.a);
        Delivered(b.Player, a.Player, given.b);
        foreach (var side in new[] { a, b })
        {
            Send(side.Player, MessageTypes.gold, new IntMessage(side.Player.Gold));
            side.Player.Session?.SendFrames([2, MessageTypes.completetrade]);
        }
    }

    private List<CharacterEquipment> Models(TradeSide side)
        => side.Items.Select(id => _accounts!.Items.Item(side.Player.Id, id)).Where(r => r != null).Select(r => ModelOf(r!)).OfType<CharacterEquipment>().ToList();

    // The giver loses each item (28), the receiver gets it as it now stands in its backpack (26).
    private void Delivered(WorldFighter giver, WorldFighter receiver, List<CharacterEquipment> items)
    {
        foreach (var e in items)
        {
            Send(giver, MessageTypes.destroyequipment, new IntMessage(e.id));
            if (_accounts!.Items.Item(receiver.Id, e.id) is { } row && ModelOf(row) is { } model) Send(receiver, MessageTypes.updateequip, new EquipmentMessage(model));
        }
    }

    // One side cannot take the exchange: both hear whose, and both accept again once that changed.
    private void Full(Trade trade, WorldFighter whose)
    {
        trade.First.Accepted = trade.Second.Accepted = false;
        var frame = Frame(MessageTypes.tradefull, new IntMessage(whose.Id));
        trade.First.Player.Session?.SendFrames(frame);
        trade.Second.Player.Session?.SendFrames(frame);
    }
}
