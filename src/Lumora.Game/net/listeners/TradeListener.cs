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

    private void AcceptTrade(IntMessage message) { }

    private void CancelTrade() { }

    private void AddTrade(TradeMessage message) { }

    private void GoldTrade(IntIntMessage message) { }

    private void CompleteTrade() { }

    private void LockTrade() { }

    private void HasTrade(IntMessage message) { }

    private void InviteTrade(IntMessage message) { }

    private void TradeFull(IntMessage message) { }
}
