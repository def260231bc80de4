/*
 * Drives the confirmation dialog and the input prompt with scripted keys and typing on a headless
 * host with frames of 0.1 second. Play hands the host a fresh script and runs it to its end, while
 * the panels' callbacks append to _ran, so a test can compare which answers came, in what order
 * and how many. Each test builds one panel under the shared canvas and shows it again and again,
 * so anything left over from one showing would disturb the next.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI;

/// <summary>Enter and Escape on the dialog and the prompt, as a desktop player uses them.</summary>
public class DialogKeyTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(1280, 720)));
    private readonly Canvas _canvas;
    private readonly List<string> _ran = new();

    public DialogKeyTests()
    {
        _canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs one frame for each pending input and two more, so the last key has been handled before
    /// the caller asserts. A new ScriptedInput each time means no input carries over.
    /// </summary>
    private void Play(Func<ScriptedInput, ScriptedInput> script)
    {
        _host.Script = script(new ScriptedInput());
        _host.Run(_host.Script.Pending + 2);
    }

    [Fact]
    public void Enter_presses_the_default_button_and_escape_the_second_of_two()
    {
        var d = ConfirmationPanel.Build(_canvas.Transform);
        _host.Step();

        // Show is called again before Enter because the Escape has already closed the dialog
        // through its second button.
        d.Show("Quit?", "Yes", () => _ran.Add("yes"), "No", () => _ran.Add("no"), ConfirmationType.None);
        Play(s => s.Key(Key.Escape));
        d.Show("Quit?", "Yes", () => _ran.Add("yes"), "No", () => _ran.Add("no"), ConfirmationType.None);
        Play(s => s.Key(Key.Enter));
        Assert.Equal(new[] { "no", "yes" }, _ran);
        Assert.False(d.IsOpen);

        // The one-button form has nothing to cancel: Escape leaves it open, Enter takes its button.
        d.ShowSingle("Saved.", "Okay", () => _ran.Add("okay"), ConfirmationType.None);
        Play(s => s.Key(Key.Escape));
        Assert.True(d.IsOpen);
        Play(s => s.Key(Key.Enter));
        Assert.False(d.IsOpen);
        Assert.Equal("okay", _ran[^1]);

        // The input form: typing goes to its field and Enter answers with it.
        d.ShowInput("", () => _ran.Add("typed " + d.input!.Text), ConfirmationType.None);
        // Nothing clicks the field first, so the form must focus it on showing. The callback reads
        // the field only when Enter runs it, which is why it sees "Ana" and not the empty start
        // text.
        Play(s => s.Type("Ana").Key(Key.Enter));
        Assert.Equal("typed Ana", _ran[^1]);

        // A countdown takes no key.
        d.ShowCooldown("Wait", null);
        Play(s => s.Key(Key.Enter).Key(Key.Escape));
        Assert.True(d.IsOpen);
        // The four are no, yes, okay and typed Ana; the countdown added nothing.
        Assert.Equal(4, _ran.Count);
    }

    [Fact]
    public void The_prompt_takes_typing_at_once_answers_enter_and_cancels_on_escape()
    {
        var p = InputPanel.Build(_canvas.Transform);
        p.Show("Name?", InputType.Standard, s => _ran.Add("got " + s), cancelled: () => _ran.Add("cancelled"));
        Play(s => s.Type("Ana").Key(Key.Enter));
        Assert.Equal(new[] { "got Ana" }, _ran);
        Assert.False(p.IsOpen);

        p.Show("Name?", InputType.Standard, s => _ran.Add("got " + s), cancelled: () => _ran.Add("cancelled"));
        Play(s => s.Type("Bo").Key(Key.Escape));
        Assert.Equal(new[] { "got Ana", "cancelled" }, _ran);
        Assert.False(p.IsOpen);
        // Cancelling also empties the field, so "Bo" cannot turn up in the next showing.
        Assert.Equal("", p.input!.Text);

        // A required answer: Enter on an empty field keeps the prompt open and the field focused.
        p.Show("Name?", InputType.Standard, s => _ran.Add("got " + s), require_value: true);
        // The first Enter meets an empty field and is refused; "Cy" then arrives without a new
        // click, which works only if the focus stayed.
        Play(s => s.Key(Key.Enter).Type("Cy").Key(Key.Enter));
        Assert.Equal("got Cy", _ran[^1]);
        // Got Ana, cancelled and got Cy: the refused Enter ran no callback.
        Assert.Equal(3, _ran.Count);
    }

    [Fact]
    public void A_refused_answer_says_why_at_the_prompt_until_typing_goes_on()
    {
        var p = InputPanel.Build(_canvas.Transform);
        p.Show("Mail?", InputType.Standard, s => _ran.Add("got " + s),
            check: s => s.Contains('@') ? null : "Not an address <really>");
        // The check returns null to accept and a message to refuse; "ana" has no @ and is refused.
        Play(s => s.Type("ana").Key(Key.Enter));
        Assert.True(p.IsOpen);
        Assert.Empty(_ran);
        Assert.Equal("Not an address <really>", p.ErrorText);
        // The message goes on a second line under the question. "Mail?" and the line break are six
        // characters, so the slice from 6 below is the message alone.
        Assert.StartsWith("Mail?\n", p.text!.Value);
        // The angle brackets survive StripTags, so the prompt must show the message as plain text
        // and not let <really> act as a tag.
        Assert.Equal("Not an address <really>", RichText.StripTags(p.text.Value[6..]));

        // Typing continues at the end of what was typed and takes the message away.
        Play(s => s.Type("@x.org").Key(Key.Enter));
        Assert.Equal(new[] { "got ana@x.org" }, _ran);
        Assert.Null(p.ErrorText);

        p.Show("Mail?", InputType.Standard, s => _ran.Add("got " + s), check: _ => "no");
        // Pressing the button goes through the same check as Enter.
        p.okay!.OnClick.Invoke();
        Assert.True(p.IsOpen);
        Assert.Equal("Mail?", p.text.Value[..5]);
        // Setting the text from code takes the message away too, with no key and no frame in
        // between.
        p.input!.Text = "x";
        Assert.Equal("Mail?", p.text.Value);
    }
}
