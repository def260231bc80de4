/*
 * Drives the shared dialog through its forms: two buttons, one button, error, text input and
 * countdown. Each test opens a form, presses its buttons through OnClick and reads the labels,
 * while the actions write their names into one list that shows which ran and in what order. The
 * rules under test are who may replace an open dialog, when a separate copy is made, and that
 * closing comes before the pressed action. Frames advance only through the host's Step, which also
 * drives the countdown.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using Lumora.Engine.UI;
using Service;
using Xunit;

namespace Lumora.Game.Tests.UI;

public class ConfirmationPanelTests : IDisposable
{
    /// <summary>
    /// Each step moves time on by a quarter of a second, so four steps make one second in the
    /// countdown tests.
    /// </summary>
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.25), new Vector2(1280, 720)));
    private readonly Canvas _canvas;
    private readonly ConfirmationPanel _panel;
    private readonly List<string> _ran = new();

    public ConfirmationPanelTests()
    {
        _canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _panel = ConfirmationPanel.Build(_canvas.Transform);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private Action Note(string what) => () => _ran.Add(what);

    /// <summary>
    /// Looks at the whole chain of parents, so a button inside a closed panel counts as hidden even
    /// if its own flag is on.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Copies are siblings of the built panel and come back in child order, oldest first. Destroyed
    /// ones are left out, which is why tests step the host after closing a copy and before counting
    /// again.
    /// </summary>
    private List<ConfirmationPanel> Copies() =>
        _canvas.SceneObject.Transform.Children.Select(t => t.SceneObject.GetComponent<ConfirmationPanel>())
            .Where(p => p != null && p != _panel && p.IsAlive).Select(p => p!).ToList();

    [Fact]
    public void The_two_button_form_runs_the_pressed_buttons_action_after_closing()
    {
        // The action notes whether the panel is still open at the moment it runs, so the recorded
        // "open: False" proves the order of closing and running.
        _panel.Show("Trade?", "Yes", () => _ran.Add("yes, open: " + _panel.IsOpen), "No", null, ConfirmationType.None);
        Assert.True(_panel.IsOpen);
        Assert.Equal(("Trade?", "Yes", "No"), (_panel.text!.Value, _panel.okayText!.Value, _panel.cancelText!.Value));
        Assert.True(Shown(_panel.okay) && Shown(_panel.cancel) && Shown(_panel.text));
        Assert.False(Shown(_panel.info) || Shown(_panel.input));

        _panel.okay!.OnClick.Invoke();
        Assert.Equal(new[] { "yes, open: False" }, _ran);
        Assert.Null(_panel.action1);

        _panel.Show("Again?", "Yes", Note("yes"), "No", null, ConfirmationType.None);
        _panel.cancel!.OnClick.Invoke();
        Assert.False(_panel.IsOpen);
        Assert.Single(_ran); // an empty second action only closes
    }

    [Fact]
    public void The_one_button_form_shows_only_its_button()
    {
        _panel.ShowSingle("Saved.", "Okay", Note("okay"), ConfirmationType.None);
        Assert.True(Shown(_panel.info) && Shown(_panel.text));
        Assert.False(Shown(_panel.okay) || Shown(_panel.cancel) || Shown(_panel.input));
        Assert.Equal("Okay", _panel.infoText!.Value);
        _panel.info!.OnClick.Invoke();
        Assert.Equal(new[] { "okay" }, _ran);
        Assert.False(_panel.IsOpen);
    }

    /// <summary>
    /// Only one pairing is turned away: an ordinary call while a priority dialog is open. When the
    /// second call is dropped, the first dialog must keep its action as well as its text, so the
    /// press afterwards has to record "first".
    /// </summary>
    [Theory]
    [InlineData(ConfirmationType.Priority, ConfirmationType.None, true, false)]
    [InlineData(ConfirmationType.None, ConfirmationType.None, true, true)]
    [InlineData(ConfirmationType.Priority, ConfirmationType.Priority, true, true)]
    [InlineData(ConfirmationType.None, ConfirmationType.Priority, true, true)]
    [InlineData(ConfirmationType.Priority, ConfirmationType.None, false, true)] // a closed dialog never blocks
    public void A_call_replaces_the_open_dialog_unless_a_priority_one_holds_it(ConfirmationType first, ConfirmationType second, bool stillOpen, bool replaced)
    {
        _panel.Show("first", "A", Note("first"), "B", null, first);
        if (!stillOpen) _panel.cancel!.OnClick.Invoke();
        _panel.Show("second", "C", Note("second"), "D", null, second);

        Assert.Equal(replaced ? "second" : "first", _panel.text!.Value);
        _panel.okay!.OnClick.Invoke();
        Assert.Equal(new[] { replaced ? "second" : "first" }, _ran); // a replaced dialog's actions never run
    }

    /// <summary>
    /// An error gets past the priority rule but does not take over the recorded type. The type
    /// stays Priority, so an ordinary call made while the error is showing is still dropped.
    /// </summary>
    [Fact]
    public void The_error_form_shows_over_a_priority_dialog_and_keeps_it_recorded()
    {
        _panel.Show("Duel?", "Yes", null, "No", null, ConfirmationType.Priority);
        _panel.ShowError("Name taken", "Okay", Note("error"));
        Assert.Equal("<color=red>Name taken</color>", _panel.text!.Value);
        Assert.Equal(ConfirmationType.Priority, _panel._confirmationType);

        _panel.ShowSingle("dropped", "Okay", null, ConfirmationType.None);
        Assert.Equal("<color=red>Name taken</color>", _panel.text.Value);
        _panel.info!.OnClick.Invoke();
        Assert.Equal(new[] { "error" }, _ran);
    }

    /// <summary>
    /// A New call leaves the built panel and its priority question untouched. Each copy records the
    /// type None, and the newest is the last child of the canvas. Closing one copy runs its own
    /// action only and removes that copy, while the built panel stays open throughout.
    /// </summary>
    [Fact]
    public void New_calls_get_copies_of_their_own_each_closed_by_its_own_button()
    {
        _panel.Show("Priority", "Yes", Note("instance"), "No", null, ConfirmationType.Priority);
        _panel.ShowSingle("Unable to connect to server.", "Okay", Note("first copy"), ConfirmationType.New);
        _panel.Show("You've been disconnected", "Server Selection", Note("second copy"), "No", null, ConfirmationType.New);

        var copies = Copies();
        Assert.Equal(2, copies.Count);
        Assert.Equal("Priority", _panel.text!.Value);
        Assert.Equal("Unable to connect to server.", copies[0].text!.Value);
        Assert.Equal(_canvas.Transform.Children.Count - 1, copies[1].Transform.GetSiblingIndex());
        Assert.All(copies, c => Assert.Equal(ConfirmationType.None, c._confirmationType));

        copies[1].okay!.OnClick.Invoke();
        _host.Step();
        Assert.Equal(new[] { "second copy" }, _ran);
        Assert.Single(Copies());

        copies[0].info!.OnClick.Invoke();
        _host.Step();
        Assert.Empty(Copies());
        Assert.Equal(new[] { "second copy", "first copy" }, _ran);
        Assert.True(_panel.IsOpen);
    }

    /// <summary>
    /// With quarter-second frames, 1 to 4 show 5 and frame 5 turns to 4. Frame 20, at index 19,
    /// still reads 1, and on frame 21 the text is hidden, noted as a dash. The end action must have
    /// run just once by then.
    /// </summary>
    [Fact]
    public void The_countdown_counts_whole_seconds_and_runs_its_end_once()
    {
        _panel.ShowCooldown("Do you want to Revive?", Note("end"));
        var shown = new List<string>();
        for (int frame = 1; frame <= 21; frame++)
        {
            _host.Step();
            shown.Add(Shown(_panel.messageText) ? _panel.messageText!.Value : "-");
        }
        Assert.Equal(new[] { "5", "5", "5", "5", "4" }, shown.Take(5));
        Assert.Equal("1", shown[19]);
        Assert.Equal("-", shown[20]);
        Assert.Equal(new[] { "end" }, _ran);
        Assert.False(Shown(_panel.okay) || Shown(_panel.cancel) || Shown(_panel.info));
    }

    [Fact]
    public void Respawn_ends_a_countdown_for_good_and_a_new_one_starts_from_five()
    {
        _panel.ShowCooldown("Do you want to Revive?", Note("old end"));
        // Eight steps are two seconds, so the countdown is stopped midway. The thirty steps after
        // Respawn cover 7.5 seconds, more than was left, and would expose an old countdown still
        // running.
        for (int i = 0; i < 8; i++) _host.Step();
        _panel.Respawn();
        Assert.False(_panel.IsOpen);
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.Empty(_ran);

        _panel.ShowCooldown("Do you want to Revive?", Note("new end"));
        // A new countdown starts from the full 5 and not from what the stopped one had left; the
        // twenty steps below are those five seconds.
        Assert.Equal(5f, _panel.cooldown);
        for (int i = 0; i < 20; i++) _host.Step();
        Assert.Equal(new[] { "new end" }, _ran);
    }

    [Fact]
    public void The_countdown_after_an_input_form_shows_its_message_and_no_input()
    {
        _panel.ShowInput("My stall", Note("named"), ConfirmationType.None);
        Assert.True(Shown(_panel.input));
        Assert.False(Shown(_panel.text));
        Assert.Equal(("My stall", "Okay"), (_panel.input!.Text, _panel.okayText!.Value));

        // Called with the input form still open, so the countdown itself has to swap the input
        // field for the message.
        _panel.ShowCooldown("Do you want to Revive?", null);
        Assert.True(Shown(_panel.text));
        Assert.False(Shown(_panel.input));
    }

    [Fact]
    public void A_follow_up_dialog_opened_by_a_button_keeps_its_own_action()
    {
        // The button's action opens the next dialog in the same panel. The panel therefore has to
        // drop its stored action before running the pressed one; clearing it afterwards would wipe
        // the follow-up's action.
        _panel.ShowInput("", () => _panel.ShowSingle("Cannot Open Vendor, add a vendor name.", "Okay", Note("follow-up"), ConfirmationType.None), ConfirmationType.None);
        _panel.okay!.OnClick.Invoke();
        Assert.True(_panel.IsOpen);
        _panel.info!.OnClick.Invoke();
        Assert.Equal(new[] { "follow-up" }, _ran);
    }

    /// <summary>
    /// Counts quit requests so that a test can press Quit without ending the process; the other
    /// members give fixed answers.
    /// </summary>
    private sealed class QuitRecorder : IPlatformServices
    {
        public int Quits;
        public string AppVersion => "1.0";
        public string? InstallerName => null;
        public Vector2 ScreenSize => default;
        public float BatteryLevel => -1f;
        public ScreenSleep ScreenSleep { get; set; }
        public bool StoreUpdateCheckAvailable => false;
        public bool OpenUrl(string url) => false;
        public void Quit() => Quits++;
        public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) => done(StoreUpdateOutcome.NotAvailable);
    }

    [Fact]
    public void A_server_error_with_retry_offers_retry_and_quit()
    {
        var platform = new QuitRecorder();
        _panel.Scene.SetPlatform(platform);
        {
            // The 500 with a retry action offers Retry and Quit, while the 404 without one,
            // further down, offers Send Report and Okay.
            _panel.ShowError(new APIError(500, "Server is busy."), Note("retry"));
            Assert.Equal(("Server is busy.", "Retry", "Quit"), (_panel.text!.Value, _panel.okayText!.Value, _panel.cancelText!.Value));
            _panel.okay!.OnClick.Invoke();
            Assert.Equal(new[] { "retry" }, _ran);
            Assert.False(_panel.IsOpen);

            _panel.ShowError(new APIError(500, "Server is busy."), Note("retry"));
            _panel.cancel!.OnClick.Invoke();
            Assert.Equal(1, platform.Quits);
            // Still one entry, from the earlier press: quitting must not run the retry action.
            Assert.Single(_ran);

            _panel.ShowError(new APIError(404, "Not found."));
            Assert.Equal(("Send Report", "Okay"), (_panel.okayText.Value, _panel.cancelText.Value));
            _panel.okay.OnClick.Invoke(); // no settings panel yet: nothing to open, nothing fails
            Assert.False(_panel.IsOpen);
        }
    }
}
