using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The one rule for every incoming invitation: declined at once with message 11 while the player refuses
/// invitations or a tutorial runs (or is answering another dialog), else asked with the two-button dialog, whose
/// "No" declines the same way.
/// </summary>
public static class Invitations
{
    public const string DeclinedLine = " declined your invitation.";

    public enum Answer { Dialog, Decline }

    /// <summary>What an invitation of <paramref name="kind"/> gets; kinds with conditions of their own check them before.</summary>
    public static Answer Rule(bool refuseInvitations, bool tutorialRunning, InvitationKind kind)
        => refuseInvitations || tutorialRunning ? Answer.Decline : Answer.Dialog;

    /// <summary>The local player's setting and the tutorial, as they stand now.</summary>
    public static Answer RuleNow(InvitationKind kind)
        => Rule(Lumora.Game.Device.Settings.instance?.controlsSettings?.invitation == true,
            InGameController.Instance?.narratorManager is { isOnGoing: true }, kind);

    /// <summary>
    /// An invitation from <paramref name="inviterId"/>: declined at once, or <paramref name="question"/> with "Yes"
    /// (runs <paramref name="accept"/>, which sends the kind's accept message) and "No" (declines).
    /// </summary>
    public static Answer Receive(InvitationKind kind, int inviterId, string question, Action accept)
    {
        var answer = RuleNow(kind);
        var dialog = StaticItems.Instance?.confirmationPanel;
        // A dialog already asking something would be replaced (its inviter never answered) or would drop this
        // question (a priority one): the newcomer is declined at once instead, so every inviter hears back.
        if (answer == Answer.Decline || dialog == null || dialog.IsOpen)
        {
            Decline(inviterId);
            return Answer.Decline;
        }
        dialog.Show(question, "Yes", accept, "No", () => Decline(inviterId), ConfirmationType.None);
        return answer;
    }

    /// <summary>Message 11 naming the inviter.</summary>
    public static void Decline(int inviterId) => Client.Instance?.Send(MessageTypes.decline, new IntMessage(inviterId), true);

    /// <summary>Someone declined an invitation of the local player's.</summary>
    public static void Declined(string name)
        => ChatManager.Instance?.PushChat(ChatType.System, name + DeclinedLine, SubChatType.Error);
}
