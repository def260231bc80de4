using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class PartyListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.acceptparty, AcceptParty);
        actions.Add(MessageTypes.chatparty, ChatParty);
        actions.Add(MessageTypes.lootparty, LootParty);
        actions.Add(MessageTypes.hasparty, HasParty);
        actions.Add(MessageTypes.inviteparty, InviteParty);
        actions.Add(MessageTypes.kickparty, KickParty);
        actions.Add(MessageTypes.leaveparty, LeaveParty);
        actions.Add(MessageTypes.updateparty, UpdateParty);
        actions.Add(MessageTypes.ohno, OhNo);
    }

    private void AcceptParty(DataStreamReader r) => _ = new PartyMessage(r);

    private void ChatParty(DataStreamReader r) => _ = new StringMessage(r);

    private void LootParty(DataStreamReader r) => _ = new ShortIntMessage(r);

    private void HasParty(DataStreamReader r) => _ = new IntMessage(r);

    private void InviteParty(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void KickParty(DataStreamReader r) { }

    private void LeaveParty(DataStreamReader r) { }

    private void UpdateParty(DataStreamReader r) => _ = new PartyMessageUpdate(r);

    private void OhNo(DataStreamReader r) { }
}
