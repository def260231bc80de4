/*
 * Passes party messages on to the party manager, which is looked up for each call and skipped when
 * missing. Party chat goes through the word filter and then to the chat window without the
 * manager. Messages that name a player by id first ask the client for that player and continue in
 * a callback.
 */
using InGame;
using Model;

namespace Multiplayer;

/// <summary>Party invitations, membership, chat, loot and member updates.</summary>
public sealed class PartyListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<PartyMessage>(MessageTypes.acceptparty, AcceptParty);
        on.On<StringMessage>(MessageTypes.chatparty, ChatParty);
        on.On<ShortIntMessage>(MessageTypes.lootparty, LootParty);
        on.On<IntMessage>(MessageTypes.hasparty, HasParty);
        on.On<ByteIntMessage>(MessageTypes.inviteparty, InviteParty);
        on.On(MessageTypes.kickparty, KickParty);
        on.On(MessageTypes.leaveparty, LeaveParty);
        on.On<PartyMessageUpdate>(MessageTypes.updateparty, UpdateParty);
        on.On(MessageTypes.ohno, OhNo);
    }

    private static PartyManager? Party => InGameController.Instance?.partyManager;

    private void AcceptParty(PartyMessage message) => Party?.Accepted(message);

    private void ChatParty(StringMessage message)
        => ChatManager.Instance?.PushChat(ChatType.Party, BadWordFilter.Filter(message.value), SubChatType.Success);

    private void LootParty(ShortIntMessage message) => Party?.Loot(message.int1, message.short1);

    private void HasParty(IntMessage message)
    {
        // The manager is looked up inside the callback, when the player has been found, not when
        // the message arrives. Without a client the message is dropped.
        Client.Instance?.GetPlayer(message.value, player => Party?.HasParty(player));
    }

    private void InviteParty(ByteIntMessage message)
    {
        // The byte travels along in the closure and is passed on with the inviter.
        Client.Instance?.GetPlayer(message.int1, inviter => Party?.Invited(inviter, message.byte1));
    }

    private void KickParty() => Party?.Kick();

    private void LeaveParty() => Party?.Leave();

    private void UpdateParty(PartyMessageUpdate message) => Party?.UpdateMe(message);

    private void OhNo() => Party?.OhNo();
}
