using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class DuelListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.duelaccept, AcceptDuel);
        actions.Add(MessageTypes.duelresult, ResultDuel);
        actions.Add(MessageTypes.hasduel, HasDuel);
        actions.Add(MessageTypes.duelinvite, InviteDuel);
    }

    private void AcceptDuel(DataStreamReader r) => _ = new DuelAcceptMessage(r);

    private void ResultDuel(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void HasDuel(DataStreamReader r) => _ = new IntMessage(r);

    private void InviteDuel(DataStreamReader r) => _ = new DuelMessage(r);
}
