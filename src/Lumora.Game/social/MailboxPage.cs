/*
 * Lists the character's or the account's mail as rows, and sends claims for the selected row or
 * the whole tab through MailboxManager. Enabling the page subscribes it to the manager's Changed
 * and Granted events, draws what is already held, then asks for a refresh. Each Changed event runs
 * Rebuild, which destroys the rows and makes new ones, so a row reference is good only until the
 * next rebuild and the selection is carried over by mail id. Button states are computed from the
 * manager each time, and Granted feeds the reward popup.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;
using Multiplayer;

namespace Lumora.Game;

/// <summary>
/// The mailbox window: one row per mail still valid, the selected mail's Claim (or Read) and Claim all. What was
/// granted shows in the reward popup only once the server has confirmed it.
/// </summary>
public sealed class MailboxPage : Component
{
    public Transform? list;
    public Func<Transform, MailRow>? row;
    public Button? claim, claimAll;
    public Text? claimCaption, notice;
    public MailRewardPopup? popup;
    public readonly List<MailRow> rows = new();
    public MailRow? selected;
    /// <summary>The account's tab rather than the character's.</summary>
    public bool account;
    public Button? characterTab, accountTab;

    private MailboxManager? _bound;

    /// <summary>
    /// The invariant culture keeps the separators and AM/PM marker the same on every machine: 15:05
    /// reads "03:05 PM".
    /// </summary>
    public static string ExpirationText(DateTime expiration)
        => "Expire until " + expiration.ToString("MM/dd/yyyy hh:mm tt", CultureInfo.InvariantCulture) + " (Server Time)";

    /// <summary>"Red potion x3, Gold: 100" for the reward of a template; "Message" without one.</summary>
    public static string RewardText(MailDescription? d)
    {
        var r = d?.reward;
        if (r == null) return "Message";
        // Items come before gold, and gold of zero adds nothing, so a reward holding neither still
        // reads "Message".
        var parts = new List<string>();
        foreach (var e in r.equipments ?? new()) parts.Add(MailRewardPopup.ItemText(e));
        if (r.gold > 0) parts.Add(MailRewardPopup.GoldText(r.gold));
        return parts.Count == 0 ? "Message" : string.Join(", ", parts);
    }

    protected override void OnEnable()
    {
        // With the feature off, the page hides itself before subscribing or asking for mail;
        // without a hub the check is skipped.
        if (UI.StaticItems.Instance is { } hub && !hub.CheckFeature("Mailbox", true)) { SceneObject.SetActive(false); return; }
        var manager = MailboxManager.Instance;
        // Subscriptions outlive a disable, so enabling again with the same manager must not add
        // the handlers twice; a new manager first releases the old one.
        if (manager != _bound)
        {
            if (_bound != null) { _bound.Changed -= Rebuild; _bound.Granted -= ShowGranted; }
            _bound = manager;
            if (manager != null) { manager.Changed += Rebuild; manager.Granted += ShowGranted; }
        }
        Rebuild();
        manager?.Refresh();
    }

    protected override void OnDestroy()
    {
        // Releases the manager actually subscribed to, which may no longer be the current
        // Instance.
        if (_bound != null) { _bound.Changed -= Rebuild; _bound.Granted -= ShowGranted; }
    }

    private static DateTime Now => Client.Instance?.localTime ?? GameClock.Now;

    public void Rebuild()
    {
        var manager = MailboxManager.Instance;
        // Taken before the rows are destroyed, since the new rows can only be matched to the old
        // selection by id.
        int keep = selected?.mail?.id ?? selected?.pmail?.id ?? 0;
        if (characterTab != null) characterTab.Interactable = account;
        if (accountTab != null) accountTab.Interactable = !account;
        foreach (var r in rows) SceneObject.Destroy(r.SceneObject);
        rows.Clear();
        // Add selects again if the kept mail is still listed; otherwise nothing stays selected and
        // Buttons disables the claim button.
        selected = null;
        if (manager == null || list == null || row == null) { Buttons(); return; }
        var now = Now;
        if (!account)
            foreach (var m in manager.mails)
            {
                // Expired mail is not listed.
                if (m.expiration != default && m.expiration < now) continue;
                var d = m.description;
                Add(row(list), m, null, d?.name ?? "Mail", d?.message ?? "", m.expiration, d, manager.ButtonState(m), keep);
            }
        else
            foreach (var m in manager.profileMails)
            {
                if (m.expiration != default && m.expiration < now) continue;
                var d = MailboxManager.DescriptionOf(m);
                Add(row(list), null, m, d?.name ?? m.name ?? "Mail", m.message ?? "", m.expiration, d, manager.ButtonState(m), keep);
            }
        // An error takes precedence over "No mail.", which also appears when every mail was
        // skipped as expired.
        if (notice != null) notice.Value = manager.lastError ?? (rows.Count == 0 ? "No mail." : "");
        Buttons();
    }

    private void Add(MailRow r, Mail? mail, ProfileMail? pmail, string title, string message, DateTime expiration, MailDescription? d, MailButtonState state, int keep)
    {
        r.mail = mail;
        r.pmail = pmail;
        if (r.title != null) r.title.Value = title;
        if (r.description != null) r.description.Value = message;
        if (r.expiration != null) r.expiration.Value = ExpirationText(expiration);
        if (r.reward != null) r.reward.Value = RewardText(d);
        if (r.state != null) r.state.Value = StateText(state);
        r.select?.OnClick.AddListener(() => Select(r));
        rows.Add(r);
        if ((mail?.id ?? pmail?.id ?? -1) == keep) selected = r;
    }

    public void ShowTab(bool accountTab)
    {
        if (account == accountTab) return;
        account = accountTab;
        // Rebuild matches by id alone, so a selection left from the other tab could pick an
        // unrelated mail with the same number.
        selected = null;
        Rebuild();
    }

    /// <summary>
    /// A row holding neither kind of mail counts as Claimed, which leaves nothing to press.
    /// </summary>
    private MailButtonState StateOf(MailRow r, MailboxManager m)
        => r.mail != null ? m.ButtonState(r.mail) : r.pmail != null ? m.ButtonState(r.pmail) : MailButtonState.Claimed;

    public static string StateText(MailButtonState s) => s switch
    {
        MailButtonState.Claimed => "Claimed",
        MailButtonState.Expired => "Expired",
        MailButtonState.Waiting => "Claiming...",
        MailButtonState.Read => "Unread",
        _ => "Unclaimed",
    };

    public void Select(MailRow r)
    {
        if (selected == r) return;
        if (selected?.face != null) selected.face.Color = Lumora.Game.Scenes.Theme.Row;
        selected = r;
        if (r.face != null) r.face.Color = Lumora.Game.Scenes.Theme.Chosen;
        Buttons();
    }

    private void Buttons()
    {
        var manager = MailboxManager.Instance;
        // Claimed stands in for no selection or no manager, disabling the button while its caption
        // stays "Claim".
        var state = selected != null && manager != null ? StateOf(selected, manager) : MailButtonState.Claimed;
        if (claim != null) claim.Interactable = state is MailButtonState.Claim or MailButtonState.Read;
        if (claimCaption != null) claimCaption.Value = state == MailButtonState.Read ? "Read" : "Claim";
        // Messages to be read enable Claim all only on the account tab; on the character tab at
        // least one claimable mail is needed.
        if (claimAll != null) claimAll.Interactable = manager != null && rows.Exists(r => StateOf(r, manager) is MailButtonState.Claim || (account && StateOf(r, manager) is MailButtonState.Read));
    }

    public const string BackpackFull = "Cannot Claim item, backpack is full.";

    private static MailDescription? DescriptionOf(MailRow r) => r.mail != null ? r.mail.description : r.pmail != null ? MailboxManager.DescriptionOf(r.pmail) : null;

    /// <summary>
    /// Counts reward entries, not quantities: a single entry shown as "x3" counts once.
    /// </summary>
    private static int RewardCount(MailRow r) => DescriptionOf(r)?.reward?.equipments?.Count ?? 0;

    // The server would leave what does not fit unclaimed; the player hears it before asking.
    private static bool WouldNotFit(int count)
    {
        var ch = InGame.InGameController.Instance?.moveController?.Character;
        // An unknown character or a reward without items passes the check, so gold alone is never
        // held back by a full backpack.
        if (count <= 0 || ch == null || !ch.IsBackPackFull(count)) return false;
        UI.StaticItems.Instance?.confirmationPanel?.ShowError(BackpackFull, "Okay", null);
        return true;
    }

    public void Claim()
    {
        if (selected == null || MailboxManager.Instance is not { } manager) return;
        // Only a claimable mail is checked for space; marking a message as read goes straight to
        // the manager.
        if (StateOf(selected, manager) == MailButtonState.Claim && WouldNotFit(RewardCount(selected))) return;
        bool sent = selected.mail != null ? manager.Claim(selected.mail.id) : selected.pmail != null && manager.ClaimAccount(selected.pmail.id);
        if (sent) Rebuild();
    }

    public void ClaimAll()
    {
        if (MailboxManager.Instance is not { } m) return;
        int count = 0;
        // The space check covers the whole batch: claimable rows with 2 and 3 entries ask for room
        // for 5, and if that fails nothing is sent.
        foreach (var r in rows) if (StateOf(r, m) == MailButtonState.Claim) count += RewardCount(r);
        if (WouldNotFit(count)) return;
        if (MailboxManager.Instance is { } manager && (account ? manager.ClaimAllAccount() : manager.ClaimAll())) Rebuild();
    }

    private void ShowGranted(List<MailDescription> granted)
    {
        if (popup == null) return;
        // All granted mails share one popup: mails with 100 and 50 gold show 150, with their items
        // in one list. Mails without a reward add nothing, and if all are such, no popup opens.
        var items = new List<RewardEquipment>();
        long gold = 0;
        foreach (var m in granted)
        {
            var r = m.reward;
            if (r == null) continue;
            items.AddRange(r.equipments ?? new());
            gold += r.gold;
        }
        if (items.Count > 0 || gold > 0) popup.SetRewardItems(items, gold);
    }
}
