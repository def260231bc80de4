using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>
/// Timed events, mail and attendance through the production composition and the stand-in: the player enters on
/// the event channel at a fixed server time, and the game clock runs on with the stepped frames.
/// </summary>
public sealed class EventRoadTests : IDisposable
{
    private const short AttendanceEvent = 2, MailTemplate = 1;
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each test has its own player,
    /// released in Dispose.
    /// </summary>
    private readonly OnePlayer _p = new();

    /// <summary>
    /// Time, channel and the prepare callback are all set before Enter, because entering uses them.
    /// The callback receives the character's id, which lets a test store mails or items for a
    /// character it could not name beforehand.
    /// </summary>
    private void EnterAt(DateTime serverTime, byte channel = 2, Action<int>? prepare = null)
    {
        _p.Stack.Game.ServerTicks = () => serverTime.Ticks;
        _p.C.Channel = channel;
        _p.C.Prepare = prepare;
        _p.Enter();
    }

    // The sample's rewards are potions.
    private short RewardItem => _p.Stack.Game.World!.Catalogue.MailRewardOf(MailTemplate)!.Items[0].Item;

    /// <summary>
    /// Copies the lines into a new list inside the read, so assertions work on a snapshot; it is
    /// empty while no system line exists.
    /// </summary>
    private List<string> SystemLines() => _p.C.Read(() =>
        ChatManager.Instance?.messages.TryGetValue(ChatType.System, out var lines) == true ? lines.Select(l => l.text).ToList() : new List<string>());

    /// <summary>
    /// Entering twenty seconds before the hour lets the test see the event in turn not running,
    /// pending and started.
    /// </summary>
    [Fact]
    public void A_scheduled_event_goes_pending_and_starts_on_the_event_channel_and_the_hub_reads_it()
    {
        // The sample's PK runs every hour from minute 0 to 30.
        EnterAt(new DateTime(2026, 6, 9, 19, 59, 40));
        Assert.True(_p.C.Read(() => InGameEventManager.Instance != null), "the scheduler is part of the world");
        Assert.False(_p.C.Read(() => _p.C.World.eventRunning(InGameEventType.Pk, false)));
        Assert.True(_p.Within(60, () => SystemLines().Any(l => l.StartsWith("PK will start at", StringComparison.Ordinal))), "no pending line");
        Assert.True(_p.Within(60, () => SystemLines().Contains("PK has started.")), "no start line");
        Assert.True(_p.C.Read(() => _p.C.World.eventRunning(InGameEventType.Pk, false)), "the hub does not see the event");
        Assert.True(_p.Stack.Game.World!.IsEventRunning(0, 2), "the stand-in does not run the event");
        // The same event slot is asked on channel 1, which shows that the start is bound to the
        // channel and not to the time alone.
        Assert.False(_p.Stack.Game.World!.IsEventRunning(0, 1), "an ordinary channel runs no event");
    }

    /// <summary>
    /// Starts ten seconds before the same hour as the test above, so only the channel can keep the
    /// event away.
    /// </summary>
    [Fact]
    public void On_an_ordinary_channel_no_event_starts()
    {
        EnterAt(new DateTime(2026, 6, 9, 19, 59, 50), channel: 1);
        // A condition that never holds makes Within use up its whole limit, giving an unwanted
        // start the time to show.
        _p.Within(30, () => false);
        Assert.DoesNotContain("PK has started.", SystemLines());
        Assert.False(_p.C.Read(() => _p.C.World.eventRunning(InGameEventType.Pk, false)));
    }

    /// <summary>
    /// Follows one mail from the list through the claim to the stored item, comparing quantities
    /// before and after.
    /// </summary>
    [Fact]
    public void A_mail_is_listed_claimed_and_its_item_lands_in_the_database()
    {
        int mailId = 0;
        EnterAt(new DateTime(2026, 6, 9, 12, 0, 0), prepare: id => mailId = _p.Stack.Game.World!.SendMail(id, MailTemplate));
        var character = _p.C.CharacterId;
        // Sums over all matching rows, so the result does not depend on how the potions are
        // stacked.
        int before = _p.Stack.Accounts.Items.Of(character).Where(i => i.EquipmentId == RewardItem).Sum(i => i.Quantity);
        _p.C.Do(() => MailboxManager.Instance!.Refresh());
        Assert.True(_p.Within(10, () => _p.C.Read(() => MailboxManager.Instance!.mails.Count) == 1), "the mail is not listed");
        Assert.Equal(MailButtonState.Claim, _p.C.Read(() => MailboxManager.Instance!.ButtonState(MailboxManager.Instance.mails[0])));
        Assert.True(_p.C.Read(() => MailboxManager.Instance!.Claim(mailId)));
        // Until the server answers, the mail waits: nothing shows as granted.
        Assert.Equal(MailButtonState.Waiting, _p.C.Read(() => MailboxManager.Instance!.ButtonState(MailboxManager.Instance.mails[0])));
        Assert.True(_p.Within(10, () => _p.C.Read(() => MailboxManager.Instance!.mails.Count == 1 && MailboxManager.Instance.mails[0].isClaimed)), "the claim was not confirmed");
        Assert.True(_p.Stack.Accounts.Mail.Of(character).Single().IsClaimed);
        int after = _p.Stack.Accounts.Items.Of(character).Where(i => i.EquipmentId == RewardItem).Sum(i => i.Quantity);
        Assert.Equal(before + 3, after);
        // A second claim of the same mail gives nothing.
        _p.C.Do(() => Client.Instance!.Send(MessageTypes.claim, new IntMessage(mailId), true));
        // The repeat goes straight through the client, past MailboxManager, so it is the server's
        // own handling that must keep the quantity unchanged.
        _p.Within(3, () => false);
        Assert.Equal(after, _p.Stack.Accounts.Items.Of(character).Where(i => i.EquipmentId == RewardItem).Sum(i => i.Quantity));
    }

    /// <summary>
    /// Uses the real page and its buttons, since the full-backpack check under test answers with a
    /// dialog before any claim is sent.
    /// </summary>
    [Fact]
    public void With_the_backpack_full_a_claim_and_a_claim_all_say_so_and_ask_nothing()
    {
        const short Ring = 8;
        EnterAt(new DateTime(2026, 6, 9, 12, 0, 0), prepare: id =>
        {
            _p.Stack.Game.World!.SendMail(id, MailTemplate);
            // Give returns null once it can place no further ring, which ends the loop with the
            // backpack full.
            while (_p.Stack.Accounts.Items.Give(id, Ring) != null) { }
        });
        // The menu's Mail entry opens the page; the mail is selected with a click on its row.
        _p.Play(new ScriptedInput().Key(Key.M).Idle(20));
        var entry = _p.C.Read(() => _p.C.Host.Scene.FindObjectOfType<HudMenu>(true)!.Transform.Find("Body")!.Find("Entries")!)
            .SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Mail");
        _p.Click(entry);
        var page = _p.C.Read(() => _p.C.Host.Scene.FindObjectOfType<MailboxPage>(true)!);
        Assert.True(_p.Within(10, () => _p.C.Read(() => page.SceneObject.ActiveSelf && page.rows.Count == 1)), "the mailbox did not list the mail");
        _p.Within(2, () => false); // the page's own refresh lists the mail again
        _p.Click(_p.C.Read(() => page.rows[0].select!));
        Assert.NotNull(_p.C.Read(() => page.selected));
        var dialog = _p.C.Read(() => StaticItems.Instance!.confirmationPanel!);
        foreach (var button in new[] { page.claim!, page.claimAll! })
        {
            _p.Click(button);
            Assert.True(_p.C.Read(() => dialog.IsOpen), "no word on the full backpack");
            Assert.Contains(MailboxPage.BackpackFull, _p.C.Read(() => dialog.text!.Value));
            // A claim that had been sent would show as Waiting; Claim means the mail is still
            // untouched.
            Assert.Equal(MailButtonState.Claim, _p.C.Read(() => MailboxManager.Instance!.ButtonState(MailboxManager.Instance.mails[0])));
            // The dialog has to be closed before the next round, or its IsOpen check would pass on
            // the old one.
            _p.Click(_p.C.Read(() => dialog.DefaultButton!));
            Assert.False(_p.C.Read(() => dialog.IsOpen), "Okay left the dialog open");
        }
        // Leaves time for a claim sent by mistake to reach the database before it is checked.
        _p.Within(2, () => false);
        Assert.False(_p.Stack.Accounts.Mail.Of(_p.C.CharacterId).Single().IsClaimed);
    }

    /// <summary>
    /// Account mails belong to the profile, not to a character, yet their reward must land with the
    /// character that claims them.
    /// </summary>
    [Fact]
    public void The_accounts_mails_are_claimed_all_at_once_by_the_character_playing()
    {
        EnterAt(new DateTime(2026, 6, 9, 12, 0, 0));
        var character = _p.C.CharacterId;
        int profile = _p.C.Read(() => Model.Profile.instance!.id);
        var world = _p.Stack.Game.World!;
        world.SendAccountMail(profile, MailTemplate);
        // Carries its own title and text and no reward, so its button state is Read where the
        // template's mail shows Claim.
        world.SendAccountMail(profile, -1, "Welcome", "Glad to have you on campus.");
        int Items() => _p.Stack.Accounts.Items.Of(character).Where(i => i.EquipmentId == RewardItem).Sum(i => i.Quantity);
        int before = Items();
        _p.C.Do(() => MailboxManager.Instance!.Refresh());
        Assert.True(_p.Within(10, () => _p.C.Read(() => MailboxManager.Instance!.profileMails.Count) == 2), "the account's mails are not listed: " + _p.C.Read(() => MailboxManager.Instance!.lastError));
        Assert.Equal(new[] { MailButtonState.Claim, MailButtonState.Read },
            _p.C.Read(() => MailboxManager.Instance!.profileMails.Select(m => MailboxManager.Instance.ButtonState(m)).ToArray()));
        Assert.True(_p.C.Read(() => MailboxManager.Instance!.ClaimAllAccount()));
        // The mail without a reward must be marked as claimed too.
        Assert.True(_p.Within(10, () => _p.C.Read(() => MailboxManager.Instance!.profileMails.All(m => m.isClaimed))), "the claims were not confirmed");
        Assert.All(_p.Stack.Accounts.Mail.OfAccount(profile), m => Assert.True(m.IsClaimed));
        // Only one of the two mails holds a reward, so the total rises by three potions and no
        // more.
        Assert.Equal(before + 3, Items());
    }

    [Fact]
    public void The_days_attendance_is_granted_once()
    {
        // Day 2 of the sample's daily-login event (it starts on the first of January and runs seven days).
        EnterAt(new DateTime(2026, 1, 3, 12, 0, 0));
        var character = _p.C.CharacterId;
        int Potions() => _p.Stack.Accounts.Items.Of(character).Where(i => i.EquipmentId == RewardItem).Sum(i => i.Quantity);
        int before = Potions();
        // The first message earns the reward; the second must be refused with the system line
        // checked at the end.
        for (var i = 0; i < 2; i++)
        {
            _p.C.Do(() => Client.Instance!.Send(MessageTypes.attendance, new ShortMessage(AttendanceEvent), true));
            _p.Within(3, () => false);
        }
        // Days count from zero: with a start on 1 January, 3 January is day 2. A single entry
        // shows that the repeat was not recorded.
        Assert.Equal(new[] { 2 }, _p.Stack.Accounts.Mail.Attendance(character, AttendanceEvent).Select(d => d.Day));
        Assert.Equal(before + 3, Potions());
        Assert.Contains("Today's reward was claimed already.", SystemLines());
    }

    public void Dispose() => _p.Dispose();
}
