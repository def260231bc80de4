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

    private void AcceptParty(PartyMessage message) { }

    private void ChatParty(StringMessage message) { }

    private void LootParty(ShortIntMessage message) { }

    private void HasParty(IntMessage message) { }

    private void InviteParty(ByteIntMessage message) { }

    private void KickParty() { }

    private void LeaveParty() { }

    private void UpdateParty(PartyMessageUpdate message) { }

    private void OhNo() { }
}
