/*
 * Passes quest messages on to the quest manager, looked up for each message; without one they are
 * dropped.
 */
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

    private static InGame.QuestManager? Log => InGame.InGameController.Instance?.questManager;

    /// <summary>
    /// The manager takes the short first and the byte second, the reverse of the order in the
    /// message type's name.
    /// </summary>
    private void CompleteQuest(ByteShortMessage message) => Log?.CompleteQuest(message.short1, message.byte1);

    private void AcceptQuest(ShortMessage message) => Log?.AcceptQuest(message.value);

    private void ProceedQuest(ByteShortMessage message) => Log?.ProceedQuest(message.short1, message.byte1);
}
