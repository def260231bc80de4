using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class TradeListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.accepttrade, AcceptTrade);
        actions.Add(MessageTypes.canceltrade, CancelTrade);
        actions.Add(MessageTypes.addtrade, AddTrade);
        actions.Add(MessageTypes.goldtrade, GoldTrade);
        actions.Add(MessageTypes.completetrade, CompleteTrade);
        actions.Add(MessageTypes.locktrade, LockTrade);
        actions.Add(MessageTypes.hastrade, HasTrade);
        actions.Add(MessageTypes.invitetrade, InviteTrade);
        actions.Add(MessageTypes.tradefull, TradeFull);
    }

    private void AcceptTrade(DataStreamReader r) => _ = new IntMessage(r);

    private void CancelTrade(DataStreamReader r) { }

    private void AddTrade(DataStreamReader r) => _ = new TradeMessage(r);

    private void GoldTrade(DataStreamReader r) => _ = new IntIntMessage(r);

    private void CompleteTrade(DataStreamReader r) { }

    private void LockTrade(DataStreamReader r) { }

    private void HasTrade(DataStreamReader r) => _ = new IntMessage(r);

    private void InviteTrade(DataStreamReader r) => _ = new IntMessage(r);

    private void TradeFull(DataStreamReader r) => _ = new IntMessage(r);
}
