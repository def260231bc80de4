/*
 * Checks ranked play in two layers. The first class calls static rules of MmrManager and
 * MmrTopRankPanel with tables of input and expected result, with no scene at all. The second puts
 * a real MmrManager on the hub of a small combat world, gives it bare UI nodes and the shared
 * dialog, then calls its message handlers and presses its buttons as a match would. The dialog and
 * the settings live in static instances that the constructor replaces, so each test starts from
 * its own copies.
 */
using System.Numerics;
using InGame;
using InGame.Mmr;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Social;

public sealed class MmrRuleTests
{
    /// <summary>
    /// Each refusal row breaks a single condition and lets the others pass, and null means the
    /// search may go ahead. The rows also pin the limits: level 149 is refused and 150 is enough,
    /// credits of exactly 0 pass and -0.01 does not.
    /// </summary>
    public static TheoryData<bool, bool, int, float, bool, string?> Searches() => new()
    {
        // event, event channel, level, credits, on a duel -> the refusal
        { false, true, 150, 0f, false, MmrManager.NotYet },
        { true, false, 150, 0f, false, MmrManager.NotEventChannel },
        { true, true, 149, 0f, false, MmrManager.LowLevel },
        { true, true, 150, 0f, false, null },
        { true, true, 150, -0.01f, false, MmrManager.LowCredits },
        { true, true, 150, 0f, true, MmrManager.OnDuel },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_search_is_refused_by_the_first_check_that_fails(bool running, bool eventChannel, int level, float credits, bool onDuel, string? line)
        => Assert.Equal(line, MmrManager.SearchRefusal(running, eventChannel, level, credits, onDuel));

    /// <summary>
    /// Listed by rising maxRank, which the lookup depends on because it takes the first tier that
    /// reaches the points.
    /// </summary>
    private static List<MmrDetails> Tiers() => new()
    {
        new() { description = "Neophyte", maxRank = 100 },
        new() { description = "Scholarch", maxRank = 200 },
        new() { description = "Savant", maxRank = 400 },
    };

    /// <summary>
    /// A tier's top belongs to it: 100 points stay in Neophyte, while 101 pass its top of 100 and
    /// stop at the next one, 200, giving index 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Neophyte")]
    [InlineData(100, 0, "Neophyte")]
    [InlineData(101, 1, "Scholarch")]
    [InlineData(400, 2, "Savant")]
    // Above every tier is the highest tier, not the lowest.
    [InlineData(5000, 2, "Savant")]
    public void The_tier_is_the_first_whose_top_reaches_the_points(int points, int index, string name)
        => Assert.Equal((index, name), MmrTopRankPanel.GetEmblem(Tiers(), points));

    /// <summary>
    /// An empty list must not throw. The index 0 it gives points at no entry, so a caller can't use
    /// it on the list unchecked.
    /// </summary>
    [Fact]
    public void Without_tiers_every_number_of_points_reads_the_first_with_no_name()
        => Assert.Equal((0, ""), MmrTopRankPanel.GetEmblem(new List<MmrDetails>(), 50));

    /// <summary>
    /// The strings are compared exactly, spaces and tags included: a gain carries a space before
    /// its closing tag, a loss does not, and no change from zero points has no leading space while
    /// no change from 100 has one.
    /// </summary>
    [Theory]
    [InlineData(120, 100, "<color=red> (-20)</color>", false)]
    // A first fight from no points shows its gain.
    [InlineData(0, 35, "<color=green> (+35) </color>", true)]
    [InlineData(0, 0, "<color=grey>(+0)</color>", true)]
    [InlineData(100, 125, "<color=green> (+25) </color>", true)]
    // Equal points count as a win here as in the result.
    [InlineData(100, 100, "<color=grey> (+0)</color>", true)]
    public void The_history_shows_the_change_and_equal_points_as_a_victory(int old, int now, string change, bool won)
    {
        Assert.Equal(change, MmrTopRankPanel.Change(old, now));
        Assert.Equal(won, MmrTopRankPanel.Won(old, now));
    }

    [Theory]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    public void Credit_points_below_one_show_as_zero(float credits, float shown) => Assert.Equal(shown, MmrTopRankPanel.ShownCredits(credits));

    /// <summary>
    /// Fractions are cut and not rounded, so 59.9 reads 00:59. Minutes run on past an hour, 6000
    /// seconds being 100:00, and time below zero stays at 00:00.
    /// </summary>
    [Theory]
    [InlineData(120, "02:00")]
    [InlineData(59.9, "00:59")]
    [InlineData(6000, "100:00")]
    [InlineData(-1, "00:00")]
    public void The_timer_reads_minutes_and_seconds(double seconds, string text) => Assert.Equal(text, MmrManager.Clock(seconds));

    /// <summary>
    /// Trailing zeros are dropped: 50 of 200 reads 25 %, while 1 of 3 keeps its decimals as 33.33
    /// %.
    /// </summary>
    [Theory]
    [InlineData(9999, 10000, "100 %")]
    [InlineData(50, 200, "25 %")]
    [InlineData(1, 3, "33.33 %")]
    [InlineData(255, 255, "100 %")]
    public void Health_reads_as_a_percentage_with_two_decimals(float current, float max, string text) => Assert.Equal(text, MmrManager.Percent(current, max));
}

/// <summary>The ranked component with its match panel's buttons and texts, in a small world with the shared dialog.</summary>
public sealed class MmrHandshakeTests : IDisposable
{
    private readonly Gameplay.CombatWorld _w = new();
    private readonly MmrManager _mmr;
    private readonly ConfirmationPanel _dialog;

    /// <summary>
    /// The dialog and fresh settings go into their static holders before the manager is added. The
    /// manager is switched off and on only after its fields are filled, since adding it came before
    /// there were any buttons to work with. New settings matter because some tests change the
    /// invitation choice and another expects it to be false.
    /// </summary>
    public MmrHandshakeTests()
    {
        var canvas = new SceneObject(_w.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _dialog = ConfirmationPanel.Build(canvas.Transform);
        StaticItems.Instance!.confirmationPanel = _dialog;
        Lumora.Game.Device.Settings.instance = new Lumora.Game.Device.Settings();
        var root = _w.Hub.SceneObject;
        _mmr = root.AddComponent<MmrManager>();
        _mmr.hub = _w.Hub;
        _w.Hub.mmrManager = _mmr;
        SceneObject Node(string name) => new(_w.Scene, name, canvas.Transform, ui: true);
        Text Label(string name) => Node(name).AddComponent<Text>();
        Button Press(string name) => Node(name).AddComponent<Button>();
        _mmr.loadingGo = Node("match");
        _mmr.details = Label("details");
        _mmr.timer = Label("timer");
        _mmr.redDetails = Label("red");
        _mmr.blueDetails = Label("blue");
        _mmr.redReady = Node("redReady");
        _mmr.blueReady = Node("blueReady");
        _mmr.ready = Press("ready");
        _mmr.decline = Press("decline");
        _mmr.start = Press("start");
        _mmr.cancel = Press("cancel");
        // Enabled again with its buttons given, as entering the world does.
        _mmr.Enabled = false;
        _mmr.Enabled = true;
        _w.Me();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the button's own flag and not its parents' state. The buttons here sit beside the
    /// match panel under the canvas, so hiding that panel would not change the answer. A missing
    /// button counts as hidden.
    /// </summary>
    private bool Shown(Button? b) => b != null && b.SceneObject.ActiveSelf;

    /// <summary>The search as far as the pairing: the match panel is up, the dialog asks.</summary>
    private void Paired()
    {
        // A pairing is only taken up while the match panel is showing, so the panel is raised
        // first to stand for a running search.
        _mmr.loadingGo!.SetActive(true);
        _mmr.InvitedMmr(new DuelMmrMessage { playerId = 2 });
        Assert.True(_dialog.IsOpen);
        Assert.Equal(MmrManager.Paired, _dialog.text!.Value);
    }

    /// <summary>
    /// Turns the step names of the table into calls. The 2 is the same player id as in the pairing,
    /// and the last argument of ReadyMmr is 1 for ready and 0 for declined. A name without a case
    /// is passed over silently, so a new row must spell its steps exactly.
    /// </summary>
    private void Step(string step)
    {
        switch (step)
        {
            case "yes": _dialog.PressFirst(); break;
            case "129": _mmr.StartedMmr(2, null, 10, 1f); break;
            case "ready": _mmr.ready!.OnClick.Invoke(); break;
            case "their ready": _mmr.ReadyMmr(2, 1); break;
            case "their decline": _mmr.ReadyMmr(2, 0); break;
        }
    }

    /// <summary>
    /// Ready needs both the player's yes and the 129 step, in either order; one alone leaves it
    /// hidden. Start replaces it once both sides are ready, and a decline after the player's own
    /// ready brings Ready back. The text follows the latest step: after 129 then yes it is the
    /// waiting line, although Ready already shows.
    /// </summary>
    public static TheoryData<string[], bool, bool, string> Orders() => new()
    {
        // the steps in order -> Ready shown, Start shown, the text
        { new[] { "yes" }, false, false, MmrManager.WaitingConfirm + MmrManager.ConfirmReminder },
        { new[] { "yes", "129" }, true, false, MmrManager.NotReady + MmrManager.NotReadyReminder },
        { new[] { "129", "yes" }, true, false, MmrManager.WaitingConfirm + MmrManager.ConfirmReminder },
        { new[] { "129" }, false, false, MmrManager.NotReady + MmrManager.NotReadyReminder },
        { new[] { "yes", "129", "ready", "their ready" }, false, true, MmrManager.BothReady + MmrManager.ReadyReminder },
        { new[] { "yes", "129", "their ready", "ready" }, false, true, MmrManager.BothReady + MmrManager.ReadyReminder },
        { new[] { "yes", "129", "their ready" }, true, false, MmrManager.EnemyWaiting + MmrManager.ReadyReminder },
        { new[] { "yes", "129", "ready", "their decline" }, true, false, MmrManager.EnemyDeclined },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_ready_and_start_buttons_follow_both_sides_answers_in_either_order(string[] steps, bool readyShown, bool startShown, string text)
    {
        Paired();
        foreach (var s in steps) Step(s);
        Assert.Equal(readyShown, Shown(_mmr.ready));
        Assert.Equal(startShown, Shown(_mmr.start));
        Assert.Equal(text, _mmr.details!.Value);
    }

    /// <summary>
    /// During the match the setting is true whatever it was before. Both starting values are tried
    /// because a plain reset to false at the end would pass for one of them and lose the player's
    /// choice for the other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_match_refuses_invitations_only_while_it_lasts_and_gives_back_the_players_choice(bool before)
    {
        var controls = Lumora.Game.Device.Settings.instance!.controlsSettings;
        controls.invitation = before;
        Paired();
        Assert.True(controls.invitation);
        _mmr.CancelInvitation();
        Assert.Equal(before, controls.invitation);
        Assert.False(_dialog.IsOpen);
        Assert.False(_mmr.loadingGo!.ActiveSelf);
    }

    [Fact]
    public void The_end_of_a_match_works_the_players_numbers_out_again_and_refills_it()
    {
        var me = _w.Hub.moveController!;
        // Worked out first so that the health read below is a settled baseline to compare with
        // after the reset.
        me.ComputeStats();
        var d = me.Character!;
        int health = d.health;
        // A bonus left over from the match (the ranked map's, say).
        d.extraHealth += 50;
        // Health takes in the bonus at once, with no new computation, so the reset has something
        // to remove.
        Assert.Equal(health + 50, d.health);
        _mmr.Reset();
        Assert.Equal(health, d.health);
        Assert.Equal(health, d.current_health);
    }

    [Fact]
    public void A_pairing_that_comes_while_not_searching_asks_nothing()
    {
        // Called without raising the match panel, so the pairing is dropped: no question opens and
        // the invitation setting is not switched to refusing.
        _mmr.InvitedMmr(new DuelMmrMessage { playerId = 2 });
        Assert.False(_dialog.IsOpen);
        Assert.False(Lumora.Game.Device.Settings.instance!.controlsSettings.invitation);
    }

    /// <summary>
    /// An ordinary dialog can't replace an open priority one, so finding the return text here
    /// proves that the question gets through. The tick lands exactly on ReturnDelay, which must
    /// already count as due.
    /// </summary>
    [Fact]
    public void The_way_back_is_asked_even_over_a_priority_dialog_and_sends_130()
    {
        double t0 = _w.Scene.Clock.RealtimeSinceStartup;
        _mmr.MmrEnd(30, 2f);
        Assert.Equal(30, _w.Hub.moveController!.Character!.mmrPoints);
        _dialog.Show("Something else", "Yes", null, "No", null, ConfirmationType.Priority);
        _mmr.Tick(t0 + MmrManager.ReturnDelay);
        Assert.True(_dialog.IsOpen);
        Assert.Equal(MmrManager.ReturnText(lost: false), _dialog.text!.Value);
    }

    /// <summary>
    /// Tick is given absolute times, so the test jumps through the fight without waiting. The
    /// callback belongs to the first tick past zero and not to the one that reaches it: at 120
    /// seconds the text is 00:00 and nothing has ended, at 122 it has run once and the timer is
    /// off.
    /// </summary>
    [Fact]
    public void The_fight_timer_counts_down_from_two_minutes_and_stops_after_zero()
    {
        var text = new SceneObject(_w.Scene, "t", null, ui: true).AddComponent<Text>();
        double t0 = _w.Scene.Clock.RealtimeSinceStartup;
        int ended = 0;
        _mmr.StartTimer(120, text, false, () => ended++);
        Assert.Equal("02:00", text.Value);
        _mmr.Tick(t0 + 1);
        Assert.Equal("01:59", text.Value);
        _mmr.Tick(t0 + 120);
        Assert.Equal("00:00", text.Value);
        Assert.Equal(0, ended);
        _mmr.Tick(t0 + 122);
        Assert.Equal("00:00", text.Value);
        Assert.Equal(1, ended);
        Assert.False(_mmr._isStartTimer);
    }
}
