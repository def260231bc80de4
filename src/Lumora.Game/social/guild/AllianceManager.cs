/*
 * Keeps one row per allied guild in step with the local guild's alliance list and exchanges
 * alliance offers with the server. An offer starts at the add button, passes through a prompt to
 * Offer and is sent after the local checks; list and rows change later, when Answer receives Okay
 * or Remove is called. Reset rebuilds the rows from the list. The guild is read through
 * moveController on each use, so with none set Reset leaves no rows.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>The alliance section of the guild page: a row per allied guild, offers by guild id, the server's answers.</summary>
public sealed class AllianceManager : Component
{
    public const int MaxAlliances = 2;
    public const string AlreadyAlly = "Already your ally.", NotExist = "Organization doesn't exist",
        NotOnline = "Organization president is offline.", Sent = "Request alliance sent!", Own = "That is your own organization.",
        Offering = " is offering an alliance.";

    public MoveController? moveController;
    public readonly Dictionary<int, AlliancePanel> _alliancePanels = new();
    public ITemplate? alliancePanel;
    public Transform? contents;
    public Button? addButton;

    private Guild? Local => moveController?.Character?.guildSettings?.guild;
    private static void System(string line, SubChatType f) => ChatManager.Instance?.PushChat(ChatType.System, line, f);

    protected override void Start() => addButton?.OnClick.AddListener(OnAdd);

    public bool CanAdd()
    {
        var mine = moveController?.Character?.guildSettings;
        // Needs a guild, the President's position and room under the cap: with a cap of 2, one
        // alliance still allows another, two do not.
        return mine?.guild != null && mine.guildPosition == GuildPosition.President && mine.guild.alliance.Count < MaxAlliances;
    }

    private void RefreshAdd() { if (addButton != null) addButton.Interactable = CanAdd(); }

    /// <summary>
    /// Without a guild the left side is null, and null == true is false, so nothing counts as
    /// allied.
    /// </summary>
    public bool IsExist(int guildId) => Local?.allianceSet.Contains(guildId) == true;

    public void OnAdd()
    {
        InputPanel.instance?.Show("Input Organization ID", InputType.Standard, Offer, InputField.ContentType.IntegerNumber, true);
    }

    /// <summary>The prompt's answer: an offer to the guild with that id.</summary>
    public void Offer(string text)
    {
        // A leading sign is allowed, spaces and separators are not. Empty text or a number outside
        // the int range ends the offer with no message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var guildId)) return;
        if (IsExist(guildId)) { System(AlreadyAlly, SubChatType.Error); return; }
        if (guildId == Local?.id) { System(Own, SubChatType.Error); return; }
        Client.Instance?.Send(MessageTypes.invitealliance, new IntMessage(guildId), true);
    }

    /// <summary>Message 141: a guild offers an alliance.</summary>
    public void Invite(int guildId, int presidentId, string guildName)
    {
        // Without a guild the count falls back to the cap, so the offer is declined just as it is
        // with two alliances already held.
        if ((Local?.alliance.Count ?? MaxAlliances) >= MaxAlliances) { Invitations.Decline(presidentId); return; }
        Invitations.Receive(InvitationKind.Alliance, presidentId, Lumora.Engine.UI.RichText.Escape(guildName) + Offering, () =>
        {
            // The alliance may have been formed between the offer's arrival and this callback, so
            // it is looked up again before accepting.
            if (!IsExist(guildId)) Client.Instance?.Send(MessageTypes.acceptalliance, new IntMessage(guildId), true);
        });
    }

    /// <summary>Message 142 and its answer byte.</summary>
    public void Answer(AllianceResponseType answer, int guildId, string guildName)
    {
        switch (answer)
        {
            case AllianceResponseType.Okay: Accept(guildId, guildName); break;
            case AllianceResponseType.NotExist: System(NotExist, SubChatType.Error); break;
            case AllianceResponseType.NotOnline: System(NotOnline, SubChatType.Error); break;
            case AllianceResponseType.Success: System(Sent, SubChatType.Success); break;
        }
    }

    /// <summary>An alliance was formed; one that is already held, or past the cap, is not added twice.</summary>
    public void Accept(int guildId, string guildName)
    {
        var g = Local;
        if (g == null || IsExist(guildId) || g.alliance.Count >= MaxAlliances) return;
        Add(g.AddAlliance(guildId, guildName));
    }

    public void Add(Alliance a)
    {
        int gid = a.guild?.id ?? 0;
        if (alliancePanel != null && contents != null && !_alliancePanels.ContainsKey(gid))
        {
            var row = alliancePanel.Instantiate(contents).GetComponent<AlliancePanel>();
            if (row != null)
            {
                // Each new row goes to the top, so a list of A, B is shown as B, A.
                row.Transform.SetAsFirstSibling();
                row.alliance = a;
                // The alliance setter destroys the row when there is no guild, so only a row that
                // is still alive is registered.
                if (row.IsAlive) _alliancePanels[gid] = row;
            }
        }
        RefreshAdd();
    }

    /// <summary>Message 144: an alliance ended.</summary>
    public void Remove(int guildId)
    {
        Local?.RemoveAlliance(guildId);
        // The key has to go together with the row: Add builds nothing for an id that is still in
        // the dictionary.
        if (_alliancePanels.Remove(guildId, out var row) && row.IsAlive) SceneObject.Destroy(row.SceneObject);
        RefreshAdd();
    }

    public void Clear()
    {
        foreach (var row in _alliancePanels.Values) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        _alliancePanels.Clear();
    }

    public void Reset()
    {
        Clear();
        if (Local is { } g) foreach (var a in g.alliance) Add(a);
        // Add refreshes the button for each alliance; this call covers a guild with no alliances
        // and a character with no guild.
        RefreshAdd();
    }
}
