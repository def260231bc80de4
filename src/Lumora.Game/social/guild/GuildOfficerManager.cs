/*
 * Lets an officer pick a new position for one member, or remove that member, by asking the server.
 * GuildManager.EditMember activates it and calls SetCurrentPosition, which builds a card per
 * position below the officer's own and starts at the member's present one where that is on offer.
 * MoveTo changes the selection that Promote sends. The officers list is what the selection is
 * taken from and _cards is its visible side; OnDisable empties both.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The officer editor on one lower member: one card per position the officer may hand out, the promote and
/// kick buttons. Both only ask the server; the rows change when its 85 or 73 arrives.
/// </summary>
public sealed class GuildOfficerManager : Component
{
    public const string CannotKickHigher = "You cannot kick higher officers.",
        CannotDemoteSelf = "You cannot demote yourself without higher officers approval.";

    public MoveController? moveController;
    public readonly List<GuildPosition> officers = new();
    public GuildPosition myPosition;
    public GuildPosition currentSelectedPosition;
    public GuildPanel? currentMember;
    public Transform? cards;
    public ITemplate? guildOfficer;
    public Text? details;
    public Button? kick, update, back, previous, next;
    public SceneObject? noticePanel;
    public GuildManager? guildManager;

    private readonly List<GuildOfficer> _cards = new();
    /// <summary>
    /// Index in officers of the shown card, -1 while there is none; the previous and next buttons
    /// count from it.
    /// </summary>
    private int _shown = -1;

    private static ConfirmationPanel? Dialog => StaticItems.Instance?.confirmationPanel;

    /// <summary>The positions an officer at <paramref name="mine"/> may hand out, in card order.</summary>
    public static List<GuildPosition> CardsFor(GuildPosition mine)
    {
        var list = new List<GuildPosition>();
        // Relies on the enum's numeric order being the order of rank, without gaps. The officer's
        // own position is left out: a Member gets an empty list, a President gets every position
        // below President.
        for (var p = GuildPosition.Member; p < GuildPosition.President; p++) if (p < mine) list.Add(p);
        return list;
    }

    protected override void Start()
    {
        kick?.OnClick.AddListener(Kick);
        update?.OnClick.AddListener(Promote);
        back?.OnClick.AddListener(() => guildManager?.EditMember(null, false));
        // _shown is read at the click, and MoveTo clamps the result: on card 0 this asks for -1
        // and stays on 0.
        previous?.OnClick.AddListener(() => MoveTo(_shown - 1));
        next?.OnClick.AddListener(() => MoveTo(_shown + 1));
    }

    protected override void OnDisable() => DestroyComponents();

    public void SetCurrentPosition(GuildPanel row)
    {
        // Opening the same living row again keeps the cards and the selection made so far.
        if (currentMember != null && currentMember.IsAlive && currentMember.CharacterId == row.CharacterId && officers.Count > 0) { currentMember = row; return; }
        DestroyComponents();
        // Must run before the lines below: it fills officers for the index search and sets
        // myPosition for the kick right.
        SetGuildOfficerOptions();
        currentMember = row;
        var theirs = row.guildSettings?.guildPosition ?? GuildPosition.Member;
        int index = officers.IndexOf(theirs);
        // A position that is not on offer, such as one equal to the officer's own, gives -1 and
        // starts at the first card.
        MoveTo(index < 0 ? 0 : index);
        // The kick right of the officer's own position, and never on the President.
        if (kick != null) kick.Interactable = GuildSettingsUtil.IsKicker(myPosition) && theirs != GuildPosition.President;
    }

    public void SetGuildOfficerOptions()
    {
        // Read afresh at each build, so a change in the officer's own position since the last
        // opening counts.
        myPosition = moveController?.Character?.guildSettings?.guildPosition ?? GuildPosition.Member;
        foreach (var p in CardsFor(myPosition)) CreateOfficerPanel(p);
    }

    public void CreateOfficerPanel(GuildPosition p)
    {
        officers.Add(p);
        if (guildOfficer == null || cards == null) return;
        var card = guildOfficer.Instantiate(cards).GetComponent<GuildOfficer>();
        if (card == null) return;
        // Kept in a local of its own so that each card's listener holds its own number; reading
        // officers.Count at the click would give the last card every time.
        int index = officers.Count - 1;
        card.Fill(p, this);
        card.button?.OnClick.AddListener(() => MoveTo(index));
        card.SceneObject.SetActive(false);
        _cards.Add(card);
    }

    /// <summary>Shows the card at <paramref name="index"/> and selects its position.</summary>
    public void MoveTo(int index)
    {
        // Without positions the upper bound below would be -1, under the lower bound 0, and Clamp
        // would throw.
        if (officers.Count == 0) return;
        index = Math.Clamp(index, 0, officers.Count - 1);
        _shown = index;
        currentSelectedPosition = officers[index];
        for (int i = 0; i < _cards.Count; i++) _cards[i].SceneObject.SetActive(i == index);
        if (details != null) details.Value = GuildOfficer.DetailsText(officers[index]);
    }

    public void DestroyComponents()
    {
        foreach (var c in _cards) if (c.IsAlive) SceneObject.Destroy(c.SceneObject);
        _cards.Clear();
        // currentMember is kept, but the empty list makes SetCurrentPosition rebuild the cards
        // even for the same member.
        officers.Clear();
        _shown = -1;
    }

    public void Kick()
    {
        var m = currentMember?.guildSettings;
        if (m == null) return;
        // A plain Member can be kicked by any position with the kick right; a higher one must
        // stand below the officer, so an equal position is refused.
        if (!GuildSettingsUtil.IsKicker(myPosition) || (m.guildPosition != GuildPosition.Member && m.guildPosition >= myPosition))
        {
            Dialog?.ShowError(CannotKickHigher, "Okay", null);
            return;
        }
        var name = Lumora.Engine.UI.RichText.Escape(m.character?.name ?? "");
        // Id and name are taken before the dialog opens, so the confirmation acts on the member it
        // names even if another row is chosen meanwhile.
        int memberId = m.character_id;
        Dialog?.Show("Do you want to <color=red>KICK " + name + "</color> from your Student Organization?", "Okay", () =>
        {
            Client.Instance?.Send(MessageTypes.leaveguild, new IntMessage(memberId), true);
            guildManager?.EditMember(null, false);
        }, "Cancel", null, ConfirmationType.None);
    }

    public void Promote()
    {
        var m = currentMember?.guildSettings;
        if (m == null) return;
        // The cards stop below the officer's own position, so any change to oneself would be a
        // demotion; it is refused whichever card is shown.
        if (m.character_id == moveController?.Character?.id)
        {
            Dialog?.ShowError(CannotDemoteSelf, "Okay", null);
            return;
        }
        var name = Lumora.Engine.UI.RichText.Escape(m.character?.name ?? "");
        // Compared by enum order: a selection below the member's present position reads DEMOTE,
        // anything else PROMOTE.
        var verb = currentSelectedPosition < m.guildPosition ? "DEMOTE" : "PROMOTE";
        int memberId = m.character_id;
        // Copied because MoveTo can change the selection while the dialog is open; the position
        // sent must be the one named in the question.
        var to = currentSelectedPosition;
        Dialog?.Show("Do you want to <color=blue>" + verb + " " + name + "</color> to " + GuildSettingsUtil.Title(to) + "?", "Okay", () =>
        {
            Client.Instance?.Send(MessageTypes.guildpromote, new ByteIntMessage((byte)to, memberId), true);
            guildManager?.EditMember(null, false);
        }, "Cancel", null, ConfirmationType.None);
    }
}
