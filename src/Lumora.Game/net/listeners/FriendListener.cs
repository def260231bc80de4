using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class FriendListener : Component
{
    protected override void Start()
    {
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.addfriend, AddFriend);
        actions.Add(MessageTypes.acceptfriend, AcceptFriend);
        actions.Add(MessageTypes.unfriend, UnFriend);
        actions.Add(MessageTypes.online, Online);
        actions.Add(MessageTypes.offline, Offline);
    }

    private void AddFriend(DataStreamReader r) => _ = new IntStringMessage(r);

    private void AcceptFriend(DataStreamReader r) => _ = new FriendMessage(r);

    private void UnFriend(DataStreamReader r) => _ = new IntMessage(r);

    private void Online(DataStreamReader r) => _ = new ByteIntMessage(r);

    private void Offline(DataStreamReader r) => _ = new IntMessage(r);
}
