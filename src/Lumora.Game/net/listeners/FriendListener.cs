using Model;

namespace Multiplayer;

/// <summary>Friend requests, acceptances, removals and friends coming online or going offline.</summary>
public sealed class FriendListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On<IntStringMessage>(MessageTypes.addfriend, AddFriend);
        on.On<FriendMessage>(MessageTypes.acceptfriend, AcceptFriend);
        on.On<IntMessage>(MessageTypes.unfriend, UnFriend);
        on.On<ByteIntMessage>(MessageTypes.online, Online);
        on.On<IntMessage>(MessageTypes.offline, Offline);
    }

    private void AddFriend(IntStringMessage message) { }

    private void AcceptFriend(FriendMessage message) { }

    private void UnFriend(IntMessage message) { }

    private void Online(ByteIntMessage message) { }

    private void Offline(IntMessage message) { }
}
