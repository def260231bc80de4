using Model;

namespace Multiplayer;

/// <summary>Ranked duels: invitation, start, acceptance and end.</summary>
public sealed class MmrListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<DuelMmrMessage>(MessageTypes.mmrduel, InviteMmrDuel);
        on.On<DuelMmrMessage>(MessageTypes.mmrduelstart, MmrDuelStart);
        on.On<DuelMmrAcceptMessage>(MessageTypes.mmrduelaccept, MmrDuelAccept);
        on.On<DuelMmrResultMessage>(MessageTypes.mmrduelend, MmrEnd);
    }

    private void InviteMmrDuel(DuelMmrMessage message) { }

    private void MmrDuelStart(DuelMmrMessage message) { }

    private void MmrDuelAccept(DuelMmrAcceptMessage message) { }

    private void MmrEnd(DuelMmrResultMessage message) { }
}
