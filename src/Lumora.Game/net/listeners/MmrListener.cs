using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class MmrListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.mmrduel, InviteMmrDuel);
        actions.Add(MessageTypes.mmrduelstart, MmrDuelStart);
        actions.Add(MessageTypes.mmrduelaccept, MmrDuelAccept);
        actions.Add(MessageTypes.mmrduelend, MmrEnd);
    }

    private void InviteMmrDuel(DataStreamReader r) => _ = new DuelMmrMessage(r);

    private void MmrDuelStart(DataStreamReader r) => _ = new DuelMmrMessage(r);

    private void MmrDuelAccept(DataStreamReader r) => _ = new DuelMmrAcceptMessage(r);

    private void MmrEnd(DataStreamReader r) => _ = new DuelMmrResultMessage(r);
}
