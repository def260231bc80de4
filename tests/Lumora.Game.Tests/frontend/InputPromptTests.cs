/*
 * Drives the text prompt and the number stepper on a headless host. xUnit creates the class anew
 * for each test, so every test starts with its own host and a canvas that has been through one
 * frame. Tests build an InputPanel or InputNumberField under that canvas, enter text through
 * scripted frames or by assigning Text, and press buttons by invoking OnClick. Callbacks append to
 * a list, and the asserts read from it how often and with what value they ran.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend.Selection;

public class InputPromptTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(1280, 720)));
    private readonly Canvas _canvas;

    public InputPromptTests()
    {
        _canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The field is activated before the script is set, so the typed characters have a field to
    /// land in; the three frames give them time to arrive.
    /// </summary>
    private void Type(InputField field, string text)
    {
        field.ActivateInputField();
        _host.Script = new ScriptedInput().Type(text);
        _host.Run(3);
    }

    [Fact]
    public void Required_prompt_holds_okay_until_a_kept_character_and_hands_the_text_once()
    {
        var p = InputPanel.Build(_canvas.Transform);
        var got = new List<string>();
        p.Show("Name?", InputType.Standard, got.Add, require_value: true);
        Assert.True(p.IsOpen);
        Assert.False(p.okay!.Interactable);
        // The emoji is filtered out, so the text is still empty and a required prompt must keep
        // okay disabled.
        Type(p.input!, "😀");
        Assert.Equal("", p.input!.Text);
        Assert.False(p.okay.Interactable);
        Type(p.input, "Ana");
        Assert.True(p.okay.Interactable);
        p.okay.OnClick.Invoke();
        Assert.Equal(new[] { "Ana" }, got);
        Assert.False(p.IsOpen);
        Assert.Equal("", p.input.Text);

        p.Show("Again?", InputType.Standard, got.Add);
        Assert.True(p.okay.Interactable); // not required: an empty answer is allowed
        // Cancelling closes the prompt without calling back, so the list still holds only the
        // first answer.
        p.cancel!.OnClick.Invoke();
        Assert.Single(got);
        p.Show("Empty?", InputType.Standard, got.Add);
        p.okay.OnClick.Invoke();
        Assert.Equal(new[] { "Ana", "" }, got);
    }

    [Fact]
    public void A_second_show_replaces_the_first_callback_and_a_callback_may_reopen_the_prompt()
    {
        var p = InputPanel.Build(_canvas.Transform);
        var got = new List<string>();
        p.Show("first", InputType.Password, s => got.Add("first " + s));
        Assert.Equal(InputField.ContentType.Password, p.input!.Content);
        // The callback reopens the same panel from inside the okay click. The third prompt can
        // only end up open and empty if the panel closes and clears itself before it calls back;
        // closing afterwards would shut the prompt just opened. The first callback is replaced
        // without ever being called.
        p.Show("second", InputType.Standard, s =>
        {
            got.Add("second " + s);
            p.Show("third", InputType.Standard, t => got.Add("third " + t));
        });
        Assert.Equal(InputField.ContentType.Standard, p.input.Content);
        p.input.Text = "x";
        p.okay!.OnClick.Invoke();
        Assert.Equal(new[] { "second x" }, got);
        Assert.True(p.IsOpen);
        Assert.Equal("third", p.text!.Value);
        Assert.Equal("", p.input.Text);
    }

    // Emoji, pictographs, variation selectors and generic accents go; what names hold stays.
    [Theory]
    [InlineData("Ana😀", "Ana")]
    [InlineData("I♥U", "IU")]
    [InlineData("e\u0301", "e")]
    [InlineData("ok\uFE0F", "ok")]
    [InlineData("\u1703\u1712\u170E\u1714", "\u1703\u1712\u170E\u1714")] // Baybayin with vowel signs and virama
    [InlineData("a^b`c", "a^b`c")]
    [InlineData("ชื่อ", "ชื่อ")]
    [InlineData("\uD83D", "")] // a lone surrogate
    public void Filter_drops_pictographs_and_keeps_name_characters(string typed, string kept)
    {
        Assert.Equal(kept, InputPanel.Filter(typed));
        // The same rows run again through a shown prompt, which proves that assigned text is
        // filtered and not just typed text.
        var p = InputPanel.Build(_canvas.Transform);
        p.Show("?", InputType.Standard, null);
        p.input!.Text = typed;
        Assert.Equal(kept, p.input.Text);
    }

    /// <summary>
    /// Returns after one frame, by which time the callback has already heard the starting value.
    /// Tests that check exact reports therefore clear the list first.
    /// </summary>
    private InputNumberField Stepper(int min, int max, List<int> seen)
    {
        var s = InputNumberField.Build(_canvas.Transform, min, max);
        s.action = seen.Add;
        _host.Step();
        return s;
    }

    [Fact]
    public void Stepper_clamps_and_reports_the_clamped_value_last()
    {
        var seen = new List<int>();
        var s = Stepper(1, 10, seen);
        Assert.Equal(1, seen[^1]);
        Assert.Equal("1", s.inputField!.Text);

        seen.Clear(); s.inputField.Text = "25";
        // The raw 25 is reported before the clamped 10, so a listener must treat the last report
        // as the valid one. Distinct folds repeated reports of the same number, whose count is not
        // fixed here.
        Assert.Equal(new[] { 25, 10 }, seen.Distinct());
        Assert.Equal(10, seen[^1]);
        Assert.Equal("10", s.inputField.Text);

        seen.Clear(); s.inputField.Text = "0";
        Assert.Equal(new[] { 0, 1 }, seen);

        // The text is set before the list is cleared, so its own report is dropped and seen[0] is
        // the first effect of the click: 10 + 1 = 11, then the clamped 10.
        s.inputField.Text = "10"; seen.Clear();
        s.add!.OnClick.Invoke();
        Assert.Equal(11, seen[0]);
        Assert.Equal(10, seen[^1]);

        s.inputField.Text = "5"; seen.Clear();
        s.minus!.OnClick.Invoke();
        // A value inside the range needs no correction, so it is reported exactly once.
        Assert.Equal(new[] { 4 }, seen);
    }

    /// <summary>
    /// Separators are skipped, so "1,000" reads as 1000. Empty text, letters and a number beyond
    /// the int range all fall back to min, not to max, even when the typed number is far too large.
    /// </summary>
    [Theory]
    [InlineData("1,000", 1000)]
    [InlineData("", 1)]
    [InlineData("abc", 1)]
    [InlineData("99999999999", 1)]
    public void Stepper_reads_separators_and_odd_text_as_min(string text, int expected)
    {
        var s = Stepper(1, 5000, new List<int>());
        // Setting the text without notifying keeps the clamping from rewriting it, so value has to
        // parse the raw text itself.
        s.inputField!.SetTextWithoutNotify(text);
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Stepper_with_min_above_max_settles_instead_of_recursing()
    {
        var seen = new List<int>();
        // No number satisfies both limits when min is 10 and max is 3, so raising to one and
        // lowering to the other could go on forever. Max has the last word: 7 ends at 3, and so
        // does a click on add.
        var s = Stepper(10, 3, seen);
        s.inputField!.Text = "7";
        Assert.Equal(3, seen[^1]);
        Assert.Equal("3", s.inputField.Text);
        s.add!.OnClick.Invoke();
        Assert.Equal(3, seen[^1]);
    }

    [Fact]
    public void Stepper_restarts_at_min_when_shown_again_with_a_new_callback()
    {
        var first = new List<int>();
        var s = Stepper(2, 9, first);
        s.inputField!.Text = "6";
        s.SceneObject.SetActive(false);
        var second = new List<int>();
        // No frame runs after this assignment, so the reset from 6 to min and the report to the
        // new callback both happen within it.
        s.action = second.Add;
        Assert.Equal(new[] { 2 }, second.Distinct());
        Assert.Equal("2", s.inputField.Text);
    }
}
