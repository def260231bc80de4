using Lumora.Engine;
using Service;
using Model;
using Multiplayer;

namespace Lumora.Game;

/// <summary>
/// The character's mailbox: the list the server keeps (Mail/&lt;character id&gt;), a claim of one mail (96) or of
/// all (97). A mail counts as claimed only once the server says so (its 96 back and the list read again), so
/// nothing shows as granted that was not.
/// </summary>
public sealed class MailboxManager : Component
{
    public static MailboxManager? Instance => GameContext.Current?.Find<MailboxManager>();

    public readonly List<Mail> mails = new();
    /// <summary>The account's mails, shared by its characters.</summary>
    public readonly List<ProfileMail> profileMails = new();
    /// <summary>Claims sent and not yet answered, by mail id (character mails, then account mails).</summary>
    public readonly HashSet<int> waiting = new(), waitingAccount = new();
    /// <summary>Lists read so far (a test or the window waits on it).</summary>
    public int refreshed;
    public string? lastError;
    /// <summary>After each list read.</summary>
    public event Action? Changed;
    /// <summary>The rewards a list read shows claimed that were waiting for the server: what it granted.</summary>
    public event Action<List<MailDescription>>? Granted;

    protected override void Awake() => GameContext.Of(Scene).SetFirst(this);
    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    /// <summary>What a mail's button offers at <paramref name="now"/> (the game clock, which the text calls server time).</summary>
    public static MailButtonState ButtonState(Mail mail, DateTime now, bool waiting)
    {
        if (mail.isClaimed) return MailButtonState.Claimed;
        if (waiting) return MailButtonState.Waiting;
        if (mail.expiration != default && mail.expiration < now) return MailButtonState.Expired;
        var reward = mail.description?.reward;
        bool gives = reward != null && (reward.gold > 0 || reward.exp > 0 || reward.equipments is { Count: > 0 });
        return gives ? MailButtonState.Claim : MailButtonState.Read;
    }

    public MailButtonState ButtonState(Mail mail) => ButtonState(mail, Client.Instance?.localTime ?? GameClock.Now, waiting.Contains(mail.id));

    /// <summary>An account mail: a negative template is a message only, read rather than claimed.</summary>
    public static MailDescription? DescriptionOf(ProfileMail m) => m.mailDescription_id < 0 ? null : Database.Instance?.mailDescriptions.Item(m.mailDescription_id);

    public static MailButtonState ButtonState(ProfileMail mail, DateTime now, bool waiting)
    {
        if (mail.isClaimed) return MailButtonState.Claimed;
        if (waiting) return MailButtonState.Waiting;
        if (mail.expiration != default && mail.expiration < now) return MailButtonState.Expired;
        var reward = DescriptionOf(mail)?.reward;
        bool gives = reward != null && (reward.gold > 0 || reward.exp > 0 || reward.equipments is { Count: > 0 });
        return gives ? MailButtonState.Claim : MailButtonState.Read;
    }

    public MailButtonState ButtonState(ProfileMail mail) => ButtonState(mail, Client.Instance?.localTime ?? GameClock.Now, waitingAccount.Contains(mail.id));

    private int _answers, _handled;

    /// <summary>The server's claim notice (96): what it granted shows in the next list.</summary>
    public void Answered()
    {
        _answers++;
        Refresh();
    }

    /// <summary>Reads the list again from the server.</summary>
    public void Refresh()
    {
        // Only a list asked for after the server's answer settles the claims sent before it.
        int answers = _answers;
        var characterId = Client.Instance?.characterId ?? 0;
        if (characterId <= 0) return;
        // The signed-in account's uuid shows the list is its own.
        var service = GenericDataService.Instance;
        if (service == null) return;
        service.GetListByMethod<Mail>(characterId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "?uuid=" + Uri.EscapeDataString(Profile.instance?.uuid ?? ""), (error, list) =>
        {
            refreshed++;
            if (error != null || list == null)
            {
                lastError = error?.ToString() ?? "No mail list.";
                Changed?.Invoke();
                return;
            }
            lastError = null;
            bool settles = answers > _handled;
            var granted = new List<MailDescription>();
            if (settles)
                foreach (var m in list)
                    if (m.isClaimed && waiting.Contains(m.id) && m.description is { } d) granted.Add(d);
            mails.Clear();
            mails.AddRange(list);
            if (settles)
            {
                _handled = answers;
                waiting.Clear();
            }
            Changed?.Invoke();
            if (granted.Count > 0) Granted?.Invoke(granted);
        });
        Profile.instance?.GetProfileMails((error, list) =>
        {
            if (error != null || list == null)
            {
                lastError = error?.ToString() ?? "No account mail list.";
                Changed?.Invoke();
                return;
            }
            bool settles = answers > _handledAccount;
            var granted = new List<MailDescription>();
            if (settles)
                foreach (var m in list)
                    if (m.isClaimed && waitingAccount.Contains(m.id) && DescriptionOf(m) is { } d) granted.Add(d);
            profileMails.Clear();
            profileMails.AddRange(list);
            if (settles)
            {
                _handledAccount = answers;
                waitingAccount.Clear();
            }
            Changed?.Invoke();
            if (granted.Count > 0) Granted?.Invoke(granted);
        });
    }

    private int _handledAccount;

    /// <summary>Claims (or reads) one account mail for the character playing (110).</summary>
    public bool ClaimAccount(int mailId)
    {
        var mail = profileMails.Find(m => m.id == mailId);
        if (mail == null || ButtonState(mail) is not (MailButtonState.Claim or MailButtonState.Read)) return false;
        waitingAccount.Add(mailId);
        Client.Instance?.Send(MessageTypes.claimpmail, new IntMessage(mailId), true);
        return true;
    }

    /// <summary>Claims every account mail the server can give (111 with the profile id).</summary>
    public bool ClaimAllAccount()
    {
        var profile = Profile.instance;
        if (profile == null) return false;
        bool any = false;
        foreach (var m in profileMails)
            if (ButtonState(m) is MailButtonState.Claim or MailButtonState.Read) { waitingAccount.Add(m.id); any = true; }
        if (!any) return false;
        Client.Instance?.Send(MessageTypes.claimallpmail, new IntMessage(profile.id), true);
        return true;
    }

    /// <summary>Asks the server for one mail's reward (or marks a mail without one as read).</summary>
    public bool Claim(int mailId)
    {
        var mail = mails.Find(m => m.id == mailId);
        if (mail == null || waiting.Contains(mailId)) return false;
        var state = ButtonState(mail);
        if (state is not (MailButtonState.Claim or MailButtonState.Read)) return false;
        waiting.Add(mailId);
        Client.Instance?.Send(MessageTypes.claim, new IntMessage(mailId), true);
        return true;
    }

    /// <summary>Asks the server for every mail it can give; it leaves unclaimed what does not fit.</summary>
    public bool ClaimAll()
    {
        bool any = false;
        foreach (var m in mails)
            if (ButtonState(m) == MailButtonState.Claim) { waiting.Add(m.id); any = true; }
        if (!any) return false;
        Client.Instance?.Send(MessageTypes.claimall, new GenericClass(), true);
        return true;
    }
}
