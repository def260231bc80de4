using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The friend list: loaded from the game server on entering the world, then kept by the server's messages about
/// requests, acceptances, removals and friends online by channel. One row per friend, online ones near the top.
/// </summary>
public sealed class FriendManager : Component
{
    public const string NotANumber = "Not a valid Student number.", Already = " already your friend.",
        Wanted = " Wanted to add you as a friend?", Ask = "Do you want to send friend request?";

    public readonly List<Model.Friend> friends = new();
    public readonly Dictionary<int, FriendPanel> friendPanels = new();
    public readonly Dictionary<int, byte> olFriend = new();
    public FriendPanel? currentSelectedFriend;
    /// <summary>Makes a row in the list.</summary>
    public ITemplate? friendPanel;
    public Transform? list;
    public Text? myId, myCh;
    public InputField? characterField;

    private MoveController? _moveController;
    // Only the newest request's answer is applied: an older one may arrive later over HTTP.
    private int _asked;

    public MoveController? moveController
    {
        get => _moveController;
        set
        {
            _moveController = value;
            if (myId != null) myId.Value = value?.CharacterId.ToString(CultureInfo.InvariantCulture) ?? "";
            Initialize();
        }
    }

    protected override void OnEnable()
    {
        if (myCh != null) myCh.Value = "Ch. " + (Client.Instance?.channel?.index ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Empties the list, asks the server for it again, then which friends are online.</summary>
    public void Initialize()
    {
        olFriend.Clear();
        foreach (var row in friendPanels.Values) SceneObject.Destroy(row.SceneObject);
        friendPanels.Clear();
        friends.Clear();
        currentSelectedFriend = null;
        var me = _moveController?.Character;
        if (me == null) return;
        int asked = ++_asked;
        Model.Friend.GetFriends(me.id, loaded =>
        {
            // The answer may come after another character entered, or after a newer request.
            if (!ReferenceEquals(_moveController?.Character, me) || asked != _asked) return;
            friends.Clear();
            friends.AddRange(loaded);
            RefreshFriends();
            // With nobody on the list there is no one to ask about.
            if (friends.Count > 0) Client.Instance?.Send(MessageTypes.online, new GenericClass(), true);
        });
    }

    public void RefreshFriends()
    {
        foreach (var f in friends)
        {
            var c = f.character;
            if (c == null || c.id == 0 || friendPanels.ContainsKey(c.id)) continue;
            if (olFriend.TryGetValue(c.id, out var ch)) { f.isOnline = true; f.channel = ch; }
            var row = NewRow(f);
            row?.SetOnline(f.isOnline, f.channel);
        }
    }

    private FriendPanel? NewRow(Model.Friend f)
    {
        if (friendPanel == null || list == null || f.character == null) return null;
        var row = friendPanel.Instantiate(list).GetComponent<FriendPanel>();
        if (row == null) return null;
        row.friendManager = this;
        row.friend = f;
        friendPanels[f.character.id] = row;
        return row;
    }

    /// <summary>Message 43: someone asks to be a friend.</summary>
    public void Added(Model.Character requester)
    {
        Invitations.Receive(InvitationKind.Friend, requester.id, ConfirmationPanel.ServerText(requester.name) + Wanted, () =>
        {
            if (IsExist(requester.id)) return;
            Client.Instance?.Send(MessageTypes.acceptfriend, new IntMessage(requester.id), true);
        });
    }

    /// <summary>Message 45: a new friend, online; where exactly comes with the server's 81.</summary>
    public void Add(FriendMessage message)
    {
        // A crossed pair of requests could bring the same friend twice: it is listed once.
        if (Find(message.id) != null) return;
        var c = new Model.Character { id = message.id, name = message.name, hero_id = message.hero_id, school_id = message.school_id };
        c.SetLevel(message.exp);
        byte here = Client.Instance?.channel?.index ?? 0;
        var f = new Model.Friend { character = c, isOnline = true, channel = here };
        friends.Add(f);
        NewRow(f);
        Online(here, message.id);
    }

    /// <summary>Message 81: a friend is online on a channel (a later notice moves it to the channel it names).</summary>
    public void Online(byte onChannel, int id)
    {
        olFriend[id] = onChannel;
        if (friendPanels.TryGetValue(id, out var row)) row.SetOnline(true, onChannel);
    }

    /// <summary>Message 82.</summary>
    public void Offline(int id)
    {
        olFriend.Remove(id);
        if (friendPanels.TryGetValue(id, out var row)) row.SetOnline(false, 0);
    }

    /// <summary>Message 44: a friendship ended.</summary>
    public void Remove(int id)
    {
        var f = Find(id);
        if (f == null) return;
        friends.Remove(f);
        if (friendPanels.Remove(id, out var row))
        {
            if (currentSelectedFriend == row) currentSelectedFriend = null;
            SceneObject.Destroy(row.SceneObject);
        }
        olFriend.Remove(id);
    }

    /// <summary>A friend request from the actions on another player.</summary>
    public void Invite(MoveController player)
    {
        if (player.Character == null || IsExist(player.CharacterId)) return;
        AskToSend(player.CharacterId);
    }

    /// <summary>A friend request by the id typed beside the add button.</summary>
    public void Invite()
    {
        string typed = characterField?.Text?.Trim() ?? "";
        // The own id and ids that name no character (0 and below) are no one to befriend.
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id <= 0 || id == _moveController?.CharacterId)
        {
            Debug.Log("friend request by id refused", typed);
            ChatManager.Instance?.PushChat(ChatType.System, NotANumber, SubChatType.Error);
            return;
        }
        if (IsExist(id)) return;
        AskToSend(id);
    }

    private static void AskToSend(int id)
        => StaticItems.Instance?.confirmationPanel?.Show(Ask, "Yes", () => Client.Instance?.Send(MessageTypes.addfriend, new IntMessage(id), true),
            "Cancel", null, ConfirmationType.None);

    public bool IsExist(int id)
    {
        var f = Find(id);
        if (f == null) return false;
        ChatManager.Instance?.PushChat(ChatType.System, (f.character?.name ?? "") + Already, SubChatType.Error);
        return true;
    }

    public Model.Friend? Find(int id)
    {
        foreach (var f in friends)
            if (f.character?.id == id) return f;
        return null;
    }

    public void ChangeFocus(FriendPanel? row)
    {
        if (row == null) return;
        if (currentSelectedFriend?.bg != null) currentSelectedFriend.bg.Color = FriendPanel.Unfocused;
        if (row.bg != null) row.bg.Color = FriendPanel.Focused;
        currentSelectedFriend = row;
    }
}
