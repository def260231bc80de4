/*
 * Shows one friend as a list row and turns its button clicks into server messages or dialogs.
 * Assigning friend fills the row through Initialize, which ends in Refresh; SetOnline writes a new
 * status into the same friend object and calls Refresh again, so button states come from one
 * place, StatesOf. Click handlers are attached once, on the first enable, and read the current
 * friend when clicked, so a row can take another friend without rewiring.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>One friend's row: who it is, where it is online, and its whisper, unfriend and teleport buttons.</summary>
public sealed class FriendPanel : Component
{
    public const string Offline = "Offline", NoCard = "Cannot Teleport, no teleport card available.";
    public static readonly Color Focused = new(113f / 255f, 204f / 255f, 208f / 255f, 125f / 255f);
    public static readonly Color Unfocused = new(128f / 255f, 128f / 255f, 128f / 255f, 0f);

    public Text? friendId, friendName, hero, level, school, channel;
    public SceneObject? online;
    public Image? bg;
    public Button? button, chat, unfriend, teleport;
    public FriendManager? friendManager;

    private Model.Friend? _friend;
    /// <summary>
    /// Enabling can happen repeatedly; without this flag each one would add the listeners again,
    /// and one click would act several times.
    /// </summary>
    private bool _wired;

    public Model.Friend? friend
    {
        get => _friend;
        set { _friend = value; Initialize(); }
    }

    /// <summary>What the buttons allow: a whisper while online; a teleport on the own channel, with a card, unpunished.</summary>
    public readonly record struct States(bool Chat, bool Teleport, string Channel);

    /// <summary>
    /// With friend and player both on channel 3, a card and no punishment, the result is (true,
    /// true, "3"). Moving the player to channel 2 turns off only the teleport. Offline gives
    /// (false, false, "Offline"), whatever the channel byte holds.
    /// </summary>
    public static States StatesOf(bool isOnline, byte friendChannel, byte myChannel, bool hasCard, bool punished)
        => new(isOnline, isOnline && friendChannel == myChannel && hasCard && !punished,
            isOnline ? friendChannel.ToString(CultureInfo.InvariantCulture) : Offline);

    /// <summary>The local player owns a card that teleports to a friend.</summary>
    public static bool HasTeleportCard(Model.Character? me)
    {
        if (me == null) return false;
        foreach (var e in me.equipments)
            if (e?.equipment is { equipmentType: EquipmentType.Card } item && item.card?.cardType == CardType.Teleport) return true;
        return false;
    }

    /// <summary>
    /// Without a friend or character it returns early, leaving the row's earlier texts in place.
    /// </summary>
    public void Initialize()
    {
        var c = _friend?.character;
        if (c == null) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        var db = Database.Instance;
        Set(friendId, c.id.ToString(CultureInfo.InvariantCulture));
        Set(friendName, RichText.Escape(c.name ?? ""));
        // A missing database or unknown id yields an empty text, not an error.
        Set(hero, RichText.Escape(db?.heroes.Item(c.hero_id)?.name ?? ""));
        Set(level, c.level.ToString(CultureInfo.InvariantCulture));
        Set(school, RichText.Escape(db?.schools.Item(c.school_id)?.name ?? ""));
        // Red marks a deleted character across all six texts, including the channel that Refresh
        // writes afterwards.
        var color = c.isDeleted ? new Color(1f, 0f, 0f) : Color.White;
        foreach (var t in new[] { friendId, friendName, hero, level, school, channel })
            if (t != null) t.Color = color;
        Refresh();
    }

    public void SetOnline(bool isOnline, byte onChannel)
    {
        if (_friend == null) return;
        _friend.isOnline = isOnline;
        _friend.channel = onChannel;
        Refresh();
        // An online row moves to index 1, behind whatever is first: 5 children give min(1, 4) = 1,
        // while an only child gives min(1, 0) = 0. Offline rows go to the end.
        if (isOnline) Transform.SetSiblingIndex(Math.Min(1, Math.Max(0, Transform.Parent!.ChildCount - 1)));
        else Transform.SetAsLastSibling();
    }

    protected override void OnEnable()
    {
        Wire();
        Refresh();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        button?.OnClick.AddListener(() => friendManager?.ChangeFocus(this));
        chat?.OnClick.AddListener(Whisper);
        unfriend?.OnClick.AddListener(AskUnfriend);
        teleport?.OnClick.AddListener(Teleport);
    }

    /// <summary>The buttons as the friend's state and the local player's card and merit stand now.</summary>
    public void Refresh()
    {
        if (_friend == null) return;
        var me = InGameController.Instance?.moveController?.Character;
        // Without a client or channel the player counts as on channel 0; without a character there
        // is no card, so teleport stays off.
        var s = StatesOf(_friend.isOnline, _friend.channel, Client.Instance?.channel?.index ?? 0, HasTeleportCard(me),
            me?.GetMeritStatus() == MeritStatus.Punished);
        if (chat != null) chat.Interactable = s.Chat;
        if (teleport != null) teleport.Interactable = s.Teleport;
        Set(channel, s.Channel);
        if (online != null && online.Transform.ChildCount > 0) online.Transform.GetChild(0).SceneObject.SetActive(_friend.isOnline);
    }

    private void Whisper()
    {
        if (_friend?.character == null) return;
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("PrivateMessage", true)) return;
        WhisperManager.Instance?.SendMessage(_friend.character);
    }

    private void AskUnfriend()
    {
        var c = _friend?.character;
        if (c == null) return;
        StaticItems.Instance?.confirmationPanel?.Show("Are you sure you want to unfriend " + ConfirmationPanel.ServerText(c.name) + "?", "Yes",
            () => Client.Instance?.Send(MessageTypes.unfriend, new IntMessage(c.id), true), "No", null, ConfirmationType.None);
    }

    private void Teleport()
    {
        var c = _friend?.character;
        if (c == null) return;
        // Checked again on click, because the button reflects the last Refresh and the card may be
        // gone by now.
        if (!HasTeleportCard(InGameController.Instance?.moveController?.Character))
        {
            StaticItems.Instance?.confirmationPanel?.ShowSingle(NoCard, "Okay", null, ConfirmationType.None);
            return;
        }
        StaticItems.Instance?.loading?.Load(null);
        InGameController.Instance?.mapManager?.ResetPreviousPath();
        Client.Instance?.Send(MessageTypes.teleport, new IntMessage(c.id), true);
    }

    private static void Set(Text? t, string value)
    {
        // Skips equal values, so repeated refreshes don't reassign unchanged text.
        if (t != null && t.Value != value) t.Value = value;
    }
}
