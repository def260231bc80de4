using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class ChatListener : Component
{
    public static ChatListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.chat, Chat);
        actions.Add(MessageTypes.decline, GenericDecline);
        actions.Add(MessageTypes.transactionerror, TransactionError);
        actions.Add(MessageTypes.chatprivate, ChatPrivate);
    }

    private void Chat(DataStreamReader r) => _ = new IntStringMessage(r);

    private void GenericDecline(DataStreamReader r) => _ = new IntMessage(r);

    private void TransactionError(DataStreamReader r) { }

    private void ChatPrivate(DataStreamReader r) => _ = new StringMessage(r);
}
