/*
 * Passes friend messages on to the friend manager, which does the work. The manager is reached
 * through the in-game controller and its character manager anew for each message; if a link in
 * that chain is missing, the message is dropped.
 */
using InGame;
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

    private static FriendManager? Friends => InGameController.Instance?.characterManager?.friendManager;

    /// <summary>
    /// The message brings just an id and a name, so the other fields of this character keep their
    /// defaults.
    /// </summary>
    private void AddFriend(IntStringMessage message) => Friends?.Added(new Model.Character { id = message.int1, name = message.string1 });

    private void AcceptFriend(FriendMessage message) => Friends?.Add(message);

    private void UnFriend(IntMessage message) => Friends?.Remove(message.value);

    private void Online(ByteIntMessage message) => Friends?.Online(message.byte1, message.int1);

    private void Offline(IntMessage message) => Friends?.Offline(message.value);
}
