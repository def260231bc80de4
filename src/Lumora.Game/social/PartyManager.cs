using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The local player's party: the roster the server sends (its first member leads), one row per member with its
/// health, map and place, the requests to invite, leave, kick and hand on the lead, and the party's notices.
/// Every reader of the roster goes through <see cref="Roster"/>, which is empty without a party: the last roster
/// outlives the party it belonged to.
/// </summary>
public sealed class PartyManager : Component
{
    public const int MaxMembers = 8;
    public const string OnDuel = "Cannot invite in party while on duel.", OnlyLeader = "Only party leader can invte.", Full = "Party is full",
        InParty = " already in your party.", CommunityService = "You cannot join/create party, You need to do a community service.",
        AskLeave = "Are you sure you want to leave your party?", Kicked = "You've been kicked.", HasOne = " already in the party.", Acquired = " Acquired ";

    public bool haveParty;
    /// <summary>The last roster received, kept after the party ends; read it through <see cref="Roster"/>.</summary>
    public PartyMessage? members;
    public readonly List<PartyMember> partyMembers = new();
    /// <summary>Makes a roster row.</summary>
    public ITemplate? partyMember;
    public Transform? partyPanel;
    /// <summary>The party window, shown only while in a party.</summary>
    public SceneObject? window;
    /// <summary>Slides the window in and out; without one the window just shows and hides.</summary>
    public SliderController? slider;
    public PartyInvitation? partyInvitation;
    public Button? leave;
    public ITemplate? ohNo;
    /// <summary>The HUD's button that slides the window; it works only while in a party.</summary>
    public Button? sliderButton;

    /// <summary>The roster of the party the player is in; null without one.</summary>
    public PartyMessage? Roster => haveParty ? members : null;

    /// <summary>The current party's roster, wherever it is read (aiming, loot rights, name colours, the map).</summary>
    public static PartyMessage? Current => InGameController.Instance?.partyManager?.Roster;

    public bool IsLocalLeader => Roster is { } r && r.IsLeader(InGameController.Instance?.moveController?.CharacterId ?? 0);

    /// <summary>A duel is on its way: lead, kick and leave wait for its end.</summary>
    public static bool DuelInitiated => InGameController.Instance is { } hub && (hub.duelManager?.onDuelInitiated == true || hub.duelEnemies.Count > 0);

    public int? IdAt(int index) => Roster is { } r && index >= 0 && index < r.partyMembers.Count ? r.partyMembers[index] : null;

    private bool _wired;
    private SceneObject? _ohNo;

    protected override void OnEnable() => SliderButton(false);

    public void BindSliderButton(Button button)
    {
        sliderButton = button;
        button.Interactable = haveParty;
    }

    private void SliderButton(bool on)
    {
        if (sliderButton != null && sliderButton.Interactable != on) sliderButton.Interactable = on;
    }

    protected override void Start()
    {
        if (window != null && !haveParty) window.SetActive(false);
        if (!_wired && leave != null)
        {
            _wired = true;
            leave.OnClick.AddListener(AskToLeave);
        }
    }

    private static void Line(string text) => ChatManager.Instance?.PushChat(ChatType.System, text, SubChatType.Error);

    /// <summary>The local player asks to invite another player; the first refusal that applies is said.</summary>
    public void Invite(MoveController player)
    {
        var me = InGameController.Instance?.moveController?.Character;
        if (me == null || player.Character == null) return;
        if (DuelInitiated) { Line(OnDuel); return; }
        if (Roster is { } roster)
        {
            if (!roster.IsLeader(me.id)) { Line(OnlyLeader); return; }
            if (roster.getPartyLength >= MaxMembers) { Line(Full); return; }
            if (roster.IsPartyMember(player.CharacterId)) { Line(player.Character.name + InParty); return; }
            if (!isSameSchool(player.Character, me)) return;
            partyInvitation?.Invite(player);
            return;
        }
        if (me.GetMeritStatus() == MeritStatus.Punished) { Line(CommunityService); return; }
        if (!isSameSchool(player.Character, me)) return;
        partyInvitation?.Create(player);
    }

    public static bool isSameSchool(Model.Character invitee, Model.Character inviter)
    {
        if (invitee.school_id == inviter.school_id) return true;
        Line(invitee.name + " school is " + (Database.Instance?.schools.Item(invitee.school_id)?.name ?? "") + ", player cannot join in your party. ");
        return false;
    }

    /// <summary>Message 30 from a known player: declined at once while invitations are refused or a tutorial runs.</summary>
    public void Invited(MoveController inviter, byte rule)
    {
        if (Invitations.RuleNow(InvitationKind.Party) == Invitations.Answer.Decline) { Invitations.Decline(inviter.CharacterId); return; }
        partyInvitation?.Invited(inviter, rule);
    }

    /// <summary>Message 31: the roster; fewer than two members is no party.</summary>
    public void Accepted(PartyMessage roster)
    {
        if (roster.getPartyLength < 2)
        {
            members = roster;
            PartyClear();
            return;
        }
        haveParty = true;
        members = roster;
        SliderButton(true);
        if (window != null && !window.ActiveSelf) window.SetActive(true);
        slider?.Show();
        foreach (var row in partyMembers) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        partyMembers.Clear();
        if (partyMember == null || partyPanel == null) return;
        for (int i = 0; i < roster.getPartyLength; i++)
        {
            var row = partyMember.Instantiate(partyPanel).GetComponent<PartyMember>();
            if (row == null) continue;
            row.partyManager = this;
            row.index = i;
            partyMembers.Add(row);
            row.SceneObject.SetActive(true);
            row.Show(i < roster.names.Count ? roster.names[i] : "");
        }
    }

    /// <summary>Drops the party locally: the rows go, the window hides; the last roster stays in <see cref="members"/>.</summary>
    public void PartyClear()
    {
        foreach (var row in partyMembers) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        partyMembers.Clear();
        haveParty = false;
        SliderButton(false);
        HideWindow();
    }

    private void HideWindow()
    {
        if (slider != null && slider.IsActiveAndEnabled) slider.Hide();
        else if (window != null && window.ActiveSelf) window.SetActive(false);
    }

    private void AskToLeave()
        => StaticItems.Instance?.confirmationPanel?.Show(AskLeave, "OK", () =>
        {
            if (DuelInitiated) return;
            PartyClear();
            Client.Instance?.Send(MessageTypes.leaveparty, new GenericClass(), true);
        }, "Cancel", null, ConfirmationType.None);

    /// <summary>Message 33.</summary>
    public void Leave() => PartyClear();

    /// <summary>Message 34.</summary>
    public void Kick()
    {
        PartyClear();
        ChatManager.Instance?.PushChat(ChatType.System, Kicked, SubChatType.Error, "System");
    }

    /// <summary>Message 89: a member picked up an item.</summary>
    public void Loot(int playerId, short equipmentId)
    {
        if (Roster is not { } roster || !roster.IsPartyMember(playerId)) return;
        var item = Database.Instance?.equipments.Item(equipmentId);
        if (item == null) return;
        ChatManager.Instance?.PushChat(ChatType.Party, roster.GetNameById(playerId) + Acquired + item.name, SubChatType.Success, "System");
    }

    /// <summary>Message 37: each row's map, health (for members this client sees) and place.</summary>
    public void UpdateMe(PartyMessageUpdate update)
    {
        if (Roster is not { } roster) return;
        var client = Client.Instance;
        for (int i = 0; i < partyMembers.Count && i < update.children.Count; i++)
        {
            var row = partyMembers[i];
            var entry = update.children[i];
            row.map = Database.Instance?.maps.Item(entry.map);
            if (!row.SceneObject.ActiveSelf) row.SceneObject.SetActive(true);
            if (i < roster.partyMembers.Count && client != null && client.players.TryGetValue(roster.partyMembers[i], out var seen) && seen != null) row.health = entry.percentage;
            row.position = entry.position.ToVector3();
        }
        SliderButton(haveParty);
    }

    /// <summary>Message 32.</summary>
    public void HasParty(MoveController player) => Line((player.Character?.name ?? "") + HasOne);

    /// <summary>Message 93.</summary>
    public void OhNo()
    {
        if (ohNo == null || window == null) return;
        // One notice at a time: the copies never pile up.
        if (_ohNo is { IsAlive: true } old) SceneObject.Destroy(old);
        _ohNo = ohNo.Instantiate(window.Transform.Parent ?? window.Transform);
        _ohNo.SetActive(true);
    }

    public void HideSettings()
    {
        foreach (var row in partyMembers) row.panel?.SetActive(false);
    }

    public void ToggleWindow()
    {
        if (window == null) return;
        if (!haveParty) { Line(ChatManager.NoParty); return; }
        if (slider == null) { window.SetActive(!window.ActiveSelf); return; }
        if (window.ActiveSelf && slider.IsShown) slider.Hide();
        else
        {
            window.SetActive(true);
            slider.Show();
        }
    }
}
