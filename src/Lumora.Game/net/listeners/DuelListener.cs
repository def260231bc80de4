using Model;

namespace Multiplayer;

/// <summary>Duel invitations, acceptances and results.</summary>
public sealed class DuelListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<DuelAcceptMessage>(MessageTypes.duelaccept, AcceptDuel);
        on.On<ByteIntMessage>(MessageTypes.duelresult, ResultDuel);
        on.On<IntMessage>(MessageTypes.hasduel, HasDuel);
        on.On<DuelMessage>(MessageTypes.duelinvite, InviteDuel);
    }

    private void AcceptDuel(DuelAcceptMessage message) { }

    private void ResultDuel(ByteIntMessage message) { }

    private void HasDuel(IntMessage message) { }

    private void InviteDuel(DuelMessage message) { }
}
