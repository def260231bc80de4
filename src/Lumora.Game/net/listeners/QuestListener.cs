using Model;

namespace Multiplayer;

/// <summary>Quests accepted, advanced and completed.</summary>
public sealed class QuestListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<ByteShortMessage>(MessageTypes.completequest, CompleteQuest);
        on.On<ShortMessage>(MessageTypes.acceptquest, AcceptQuest);
        on.On<ByteShortMessage>(MessageTypes.proceedquest, ProceedQuest);
    }

    private void CompleteQuest(ByteShortMessage message) { }

    private void AcceptQuest(ShortMessage message) { }

    private void ProceedQuest(ByteShortMessage message) { }
}
