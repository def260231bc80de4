using Model;

namespace Multiplayer;

/// <summary>Chat lines, declined invitations, transaction errors and whispers.</summary>
public sealed class ChatListener : MessageListener
{
    public static ChatListener? Instance => Lumora.Game.GameContext.Current?.Get<ChatListener>();

    protected override void Start()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<IntStringMessage>(MessageTypes.chat, Chat);
        on.On<IntMessage>(MessageTypes.decline, GenericDecline);
        on.On(MessageTypes.transactionerror, TransactionError);
        on.On<StringMessage>(MessageTypes.chatprivate, ChatPrivate);
    }

    private void Chat(IntStringMessage message) { }

    private void GenericDecline(IntMessage message) { }

    private void TransactionError() { }

    private void ChatPrivate(StringMessage message) { }
}
