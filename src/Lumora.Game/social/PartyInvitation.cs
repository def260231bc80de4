using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>The party dialog with its loot rule: creating a party, and an invitation to the local player.</summary>
public sealed class PartyInvitation : Component
{
    public Text? message;
    public Dropdown? itemDP, coinDP;
    public Button? okay, cancel;
    public Action? action1, action2;
    public PartyType partyType;
    private bool _wired;

    public PartyItemType partyItem
    {
        get => (PartyItemType)((byte)partyType / 2);
        set => partyType = (PartyType)((byte)value * 2 + (byte)partyGold);
    }

    public PartyGoldType partyGold
    {
        get => (PartyGoldType)((byte)partyType % 2);
        set => partyType = (PartyType)((byte)partyItem * 2 + (byte)value);
    }

    public bool IsOpen => SceneObject.ActiveSelf;

    public static string InviteText(string name) => "Do you want to invite " + ConfirmationPanel.ServerText(name) + " to party?";

    public static string InvitedText(string name) => ConfirmationPanel.ServerText(name) + " invited you to a party.";

    /// <summary>The creation dialog for a new party with <paramref name="player"/>.</summary>
    public void Create(MoveController player)
    {
        Wire();
        StartTutorial();
        Choosable(true);
        Show(InviteText(player.Character?.name ?? ""), () => Client.Instance?.Send(MessageTypes.createParty, new ByteIntMessage((byte)partyType, player.CharacterId), true), null);
    }

    /// <summary>The leader's confirmation for inviting <paramref name="player"/> into the party.</summary>
    public void Invite(MoveController player)
    {
        StartTutorial();
        StaticItems.Instance?.confirmationPanel?.Show(InviteText(player.Character?.name ?? ""), "Yes",
            () => Client.Instance?.Send(MessageTypes.inviteparty, new IntMessage(player.CharacterId), true), "Cancel", null, ConfirmationType.None);
    }

    /// <summary>
    /// An invitation from <paramref name="inviter"/>: declined at once while the player is busy or punished, or
    /// while this dialog already asks (the earlier inviter keeps the question and the newcomer hears no); else the
    /// dialog shows the inviter's rule, unchangeable.
    /// </summary>
    public void Invited(MoveController inviter, byte rule)
    {
        Wire();
        var hub = InGameController.Instance;
        var me = hub?.moveController?.Character;
        if (Rule(hub?.narratorManager is { isOnGoing: true }, GuildFormOpen(hub), NpcMenuOpen(hub), me?.GetMeritStatus() == Lumora.Game.MeritStatus.Punished,
                IsOpen || StaticItems.Instance?.confirmationPanel?.IsOpen == true, rule) == Invitations.Answer.Decline)
        {
            Invitations.Decline(inviter.CharacterId);
            return;
        }
        StartTutorial();
        partyType = (PartyType)rule;
        Choosable(false);
        int id = inviter.CharacterId;
        Show(InvitedText(inviter.Character?.name ?? ""), () => Client.Instance?.Send(MessageTypes.acceptparty, new IntMessage(id), true), () => Invitations.Decline(id));
    }

    /// <summary>
    /// The party's own conditions after the common rule: a tutorial, the guild form or the NPC menu, a punished
    /// player, a dialog already asking (its inviter keeps the question), or a loot rule there is no such thing as,
    /// all decline at once.
    /// </summary>
    public static Invitations.Answer Rule(bool tutorial, bool guildForm, bool npcMenu, bool punished, bool asking, byte rule)
        => tutorial || guildForm || npcMenu || punished || asking || rule > (byte)PartyType.FreeLeader ? Invitations.Answer.Decline : Invitations.Answer.Dialog;

    private static bool GuildFormOpen(InGameController? hub) => hub?.nPCManager?.organizationForm is { } form && form.SceneObject.ActiveInHierarchy;

    private static bool NpcMenuOpen(InGameController? hub) => hub?.nPCManager?.npcTalk?.talkNav is { isShow: true };

    private void Show(string text, Action? first, Action? second)
    {
        action1 = first;
        action2 = second;
        if (message != null) message.Value = text;
        itemDP?.SetValueWithoutNotify((int)partyItem);
        coinDP?.SetValueWithoutNotify((int)partyGold);
        SceneObject.SetActive(true);
    }

    private void Choosable(bool on)
    {
        if (itemDP != null) itemDP.Interactable = on;
        if (coinDP != null) coinDP.Interactable = on;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        itemDP?.OnValueChanged.AddListener(v => partyItem = (PartyItemType)v);
        coinDP?.OnValueChanged.AddListener(v => partyGold = (PartyGoldType)v);
        okay?.OnClick.AddListener(() => Close(action1));
        cancel?.OnClick.AddListener(() => Close(action2));
    }

    /// <summary>The button's action runs with the rule as chosen, then the dialog hides (and forgets the rule).</summary>
    private void Close(Action? action)
    {
        action1 = action2 = null;
        action?.Invoke();
        SceneObject.SetActive(false);
    }

    protected override void OnDisable() => partyType = PartyType.alternateShare;

    private static void StartTutorial() => InGameController.Instance?.narratorManager?.StartCustomTutorial("Invite Party");
}
