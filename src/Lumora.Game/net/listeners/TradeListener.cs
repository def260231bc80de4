/*
 * Routes trade messages to the trade window's managers and keeps no state of its own. Messages
 * that carry a player id first go through Player to get that player's controller, while cancel,
 * complete and lock carry nothing and act on the current trade directly. Without a hub or trade
 * manager, the calls that need one do nothing.
 */
using InGame;
using Model;

namespace Multiplayer;

/// <summary>Trade invitations, offers, gold, locking, completion and cancellation.</summary>
public sealed class TradeListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<IntMessage>(MessageTypes.accepttrade, AcceptTrade);
        on.On(MessageTypes.canceltrade, CancelTrade);
        on.On<TradeMessage>(MessageTypes.addtrade, AddTrade);
        on.On<IntIntMessage>(MessageTypes.goldtrade, GoldTrade);
        on.On(MessageTypes.completetrade, CompleteTrade);
        on.On(MessageTypes.locktrade, LockTrade);
        on.On<IntMessage>(MessageTypes.hastrade, HasTrade);
        on.On<IntMessage>(MessageTypes.invitetrade, InviteTrade);
        on.On<IntMessage>(MessageTypes.tradefull, TradeFull);
    }

    private static EquipmentManager? Hub => InGameController.Instance?.equipmentManager;

    private static TradeManager? Trade => Hub?.tradeManager;

    /// <summary>
    /// Drops the message when there is no client. Callers read Hub or Trade inside the action, so
    /// these are looked up when it runs.
    /// </summary>
    private static void Player(int id, Action<MoveController> action) => Client.Instance?.GetPlayer(id, action);

    private void AcceptTrade(IntMessage message) => Player(message.value, partner => Hub?.TradeInit(partner));

    private void CancelTrade() => Trade?.Canceled();

    private void AddTrade(TradeMessage message) => Player(message.playerId, player => Trade?.AddTrade(player, message));

    private void GoldTrade(IntIntMessage message) => Player(message.int1, player => Trade?.AddGold(player, message.int2));

    private void CompleteTrade() => Trade?.CompleteTrade();

    private void LockTrade() => Trade?.CheckLock();

    /// <summary>
    /// Busy is called on the type itself, so this answer needs neither the hub nor a trade manager.
    /// </summary>
    private void HasTrade(IntMessage message) => Player(message.value, TradeManager.Busy);

    private void InviteTrade(IntMessage message) => Player(message.value, inviter => Trade?.Invited(inviter));

    private void TradeFull(IntMessage message) => Player(message.value, player => Trade?.Full(player));
}
