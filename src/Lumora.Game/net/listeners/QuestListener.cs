using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class QuestListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.completequest, CompleteQuest);
        actions.Add(MessageTypes.acceptquest, AcceptQuest);
        actions.Add(MessageTypes.proceedquest, ProceedQuest);
    }

    private void CompleteQuest(DataStreamReader r) => _ = new ByteShortMessage(r);

    private void AcceptQuest(DataStreamReader r) => _ = new ShortMessage(r);

    private void ProceedQuest(DataStreamReader r) => _ = new ByteShortMessage(r);
}
