using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The duel dialog: the inviter picks the options and sends the invitation; the invited player reads them and
/// accepts or declines. It closes when the two players are more than <see cref="Reach"/> apart; an invitation
/// left that way is declined, so the inviter hears back. Its two name panels also serve the count-down's versus panel.
/// </summary>
public sealed class DuelInvitation : Component
{
    public const float Reach = 10f;
    public const string BlueTeam = "Blue Team ", RedTeam = "Red Team ";

    public Text? inviteMessage;
    public Button? okay, cancel;
    public Text? okayText, cancelText;
    public Action? action, action2;
    public Dropdown? hpBoostRate, recoverDoseUsage;
    public Toggle? isRestricted;
    public DuelInvitationPanel? left, right;
    /// <summary>Where the two players stand, read live; null when that player is gone.</summary>
    public Func<Vector3?>? enemyPosition, characterPosition;

    private bool _wired;
    // The inviter whose invitation this dialog shows; 0 when it shows the local player's own.
    private int _inviter;

    public bool IsOpen => SceneObject.ActiveSelf;

    public static string InviteText(string name) => "Do you want to invite " + ConfirmationPanel.ServerText(name) + " for a duel?";

    public static string InvitedText(string name) => ConfirmationPanel.ServerText(name) + " inviting you for a duel?";

    private static Func<Vector3?> PositionOf(MoveController? p) => () => p != null && p.IsAlive && p.SceneObject.ActiveInHierarchy ? p.Transform.Position : null;

    /// <summary>The local player invites <paramref name="player"/>: the health boost starts at its first option, the other two keep theirs.</summary>
    public void Invite(MoveController player)
    {
        _inviter = 0;
        enemyPosition = PositionOf(player);
        Open();
        Choosable(true);
        hpBoostRate?.SetValueWithoutNotify(0);
        if (inviteMessage != null) inviteMessage.Value = InviteText(player.Character?.name ?? "");
        SetLabels("Invite", "Cancel");
        int id = player.CharacterId;
        action = () =>
        {
            Client.Instance?.Send(MessageTypes.duelinvite, Options(id), true);
            Hide();
        };
        action2 = null;
    }

    /// <summary>An invitation from <paramref name="inviter"/>: declined at once while invitations are refused or a tutorial runs.</summary>
    public void Invited(DuelMessage message, MoveController inviter)
    {
        int id = inviter.CharacterId;
        if (Invitations.RuleNow(InvitationKind.Duel) == Invitations.Answer.Decline)
        {
            Invitations.Decline(id);
            return;
        }
        // A second invitation replaces the first, whose inviter hears no.
        if (IsOpen && _inviter != 0 && _inviter != id) Invitations.Decline(_inviter);
        _inviter = id;
        if (inviteMessage != null) inviteMessage.Value = InvitedText(inviter.Character?.name ?? "");
        enemyPosition = PositionOf(inviter);
        Open();
        SetLabels("Accept", "Decline");
        left?.Init(inviter);
        if (InGameController.Instance?.moveController is { } me) right?.Init(me);
        recoverDoseUsage?.SetValueWithoutNotify(message.recoverDosage);
        isRestricted?.SetIsOnWithoutNotify(message.isRestricted == 1);
        hpBoostRate?.SetValueWithoutNotify(message.hpRate);
        Choosable(false);
        action = () =>
        {
            _inviter = 0;
            Hide();
            Client.Instance?.Send(MessageTypes.duelaccept, message, true);
        };
        action2 = () =>
        {
            _inviter = 0;
            Invitations.Decline(id);
        };
    }

    /// <summary>The versus panel's names: the two teams in a party duel, else the two players.</summary>
    public void SetVS(bool partyDuel, MoveController? enemy, MoveController? player)
    {
        if (partyDuel) left?.Init(BlueTeam);
        else if (player != null) left?.Init(player);
        if (partyDuel) right?.Init(RedTeam);
        else if (enemy != null) right?.Init(enemy);
    }

    public DuelMessage Options(int playerId) => new()
    {
        hpRate = (byte)Math.Max(0, hpBoostRate?.Value ?? 0),
        recoverDosage = (byte)Math.Max(0, recoverDoseUsage?.Value ?? 0),
        isRestricted = (byte)(isRestricted?.IsOn == true ? 1 : 0),
        playerId = playerId,
    };

    private void Open()
    {
        Wire();
        SceneObject.SetActive(true);
        ChatManager.Instance?.DoClose();
        characterPosition = PositionOf(InGameController.Instance?.moveController);
    }

    private void SetLabels(string ok, string no)
    {
        if (okayText != null) okayText.Value = ok;
        if (cancelText != null) cancelText.Value = no;
    }

    private void Choosable(bool on)
    {
        if (hpBoostRate != null) hpBoostRate.Interactable = on;
        if (recoverDoseUsage != null) recoverDoseUsage.Interactable = on;
        if (isRestricted != null) isRestricted.Interactable = on;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        okay?.OnClick.AddListener(() => action?.Invoke());
        cancel?.OnClick.AddListener(() =>
        {
            var a = action2;
            a?.Invoke();
            Hide();
        });
    }

    public void Hide()
    {
        action = action2 = null;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var a = enemyPosition?.Invoke();
        var b = characterPosition?.Invoke();
        if (a is { } x && b is { } y && Vector3.Distance(x, y) <= Reach) return;
        // Walking away from an invitation declines it.
        if (_inviter != 0) Invitations.Decline(_inviter);
        _inviter = 0;
        Hide();
    }
}
