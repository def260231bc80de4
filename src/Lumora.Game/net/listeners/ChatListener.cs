using InGame;
using Model;
using UI;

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

    public const string TooManyRequests = "Too Many Requests.";

    /// <summary>A Normal line of a player the client knows, masked here too: the sender's mask is only the sender's word.</summary>
    private void Chat(IntStringMessage message)
    {
        string text = message.string1;
        Client.Instance?.GetPlayer(message.int1, p => ChatManager.Instance?.PushChat(p, BadWordFilter.Filter(text)));
    }

    private void GenericDecline(IntMessage message)
        => Client.Instance?.GetPlayer(message.value, p => Invitations.Declined(p.Character?.name ?? ""));

    private void TransactionError()
    {
        var hub = StaticItems.Instance;
        hub?.spinner?.SetActive(false);
        hub?.loading?.Unload();
        ChatManager.Instance?.PushChat(ChatType.System, TooManyRequests, SubChatType.Error);
    }

    /// <summary>The server writes the sender's name in front of the text; the chat takes it from there.</summary>
    private void ChatPrivate(StringMessage message) => ChatManager.Instance?.PushChat(ChatType.Private, message.value, SubChatType.Success);
}
