using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>
/// The camera wheel: an unbounded wheel whose drags turn the camera and whose taps pick in the world. It also
/// hosts the panel of actions on another player: each button checks its feature first, then closes the panel.
/// </summary>
public sealed class LookMovement : MovementWheel
{
    /// <summary>Beyond this distance from the local player the actions on another player close.</summary>
    public const float InvitationReach = 10f;
    public const float SettingsInterval = 0.1f;

    /// <summary>The player the actions are about; none while closed.</summary>
    public MoveController? currentCharacter;

    /// <summary>The panel of actions on another player (shown through its own object) and its name line.</summary>
    public SceneObject? invitationPanel;
    public Text? invitationName;
    public Button? party, duel, addFriend, guild, trade, whisper, pk;

    private float _syncUpdate;
    private bool _wired;

    /// <summary>The feature behind each action, as the feature flags name them.</summary>
    public const string PartyFeature = "Party", DuelFeature = "Duel", FriendFeature = "Friend", GuildFeature = "Guild",
        TradeFeature = "Trade", WhisperFeature = "PrivateMessage";

    /// <summary>The actions on another player, for the player tapped: the chat closes and the panel shows.</summary>
    public void ShowInvitation(MoveController player)
    {
        ChatManager.Instance?.DoClose();
        currentCharacter = player;
        Wire();
        if (invitationName != null) invitationName.Value = RichText.Escape(player.Character?.name ?? "");
        invitationPanel?.SetActive(true);
    }

    public bool IsInvitationShown => invitationPanel != null && invitationPanel.ActiveSelf && currentCharacter != null;

    public void HideInvitation()
    {
        currentCharacter = null;
        if (invitationPanel != null && invitationPanel.ActiveSelf) invitationPanel.SetActive(false);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        party?.OnClick.AddListener(() => Act(PartyFeature, (_, p) => InGameController.Instance?.partyManager?.Invite(p)));
        duel?.OnClick.AddListener(() => Act(DuelFeature, (_, p) => InGameController.Instance?.duelManager?.Invite(p)));
        addFriend?.OnClick.AddListener(() => Act(FriendFeature, (_, p) => InGameController.Instance?.characterManager?.friendManager?.Invite(p)));
        guild?.OnClick.AddListener(() => Act(GuildFeature, (_, p) => InGameController.Instance?.characterManager?.guildManager?.Invite(p)));
        trade?.OnClick.AddListener(() => Act(TradeFeature, (_, p) => InGameController.Instance?.equipmentManager?.tradeManager?.Invite(p)));
        whisper?.OnClick.AddListener(() => Act(WhisperFeature, Whisper));
    }

    /// <summary>A button: nothing more when its feature is off (the hub's dialog says so); else the panel closes and the action runs.</summary>
    private void Act(string feature, Action<string, MoveController> action)
    {
        var player = currentCharacter;
        if (player == null) return;
        if (StaticItems.Instance is { } hub && !hub.CheckFeature(feature, true)) return;
        HideInvitation();
        action(feature, player);
    }

    /// <summary>The line of an action whose feature comes with a later part of the game.</summary>
    public static string NotYetLine(string feature) => feature + " is not available yet.";

    private static void NotYet(string feature, MoveController player)
        => ChatManager.Instance?.PushChat(ChatType.System, NotYetLine(feature), SubChatType.Error);

    private static void Whisper(string feature, MoveController player)
    {
        if (player.Character == null) return;
        WhisperManager.Instance?.SendMessage(player.Character);
        ChatManager.Instance?.DoClose();
    }

    /// <summary>
    /// The wheel's divisor for a camera-sensitivity setting: a larger setting turns faster. Settings past 2
    /// would divide by zero or turn the camera the wrong way, so the divisor stays at 1 or more.
    /// </summary>
    public static float Divisor(float setting) => MathF.Max(1f, 201f - 100f * setting);

    protected override void Update()
    {
        var other = currentCharacter;
        var me = InGameController.Instance?.moveController;
        if (other != null && (!other.IsAlive || !other.SceneObject.ActiveInHierarchy || (me != null && Vector3.Distance(me.Transform.Position, other.Transform.Position) > InvitationReach)))
            HideInvitation();
        _syncUpdate += StaticItems.deltaTime;
        if (_syncUpdate < SettingsInterval) return;
        _syncUpdate = 0f;
        var controls = Lumora.Game.Device.Settings.instance?.controlsSettings;
        if (controls != null) sensitivity = Divisor(controls.camearaSensitivity);
    }

    protected override void OnDisable()
    {
        if (pk != null) pk.SceneObject.SetActive(false);
    }
}
