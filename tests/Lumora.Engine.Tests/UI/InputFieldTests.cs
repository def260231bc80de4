/*
 * Drives input fields with scripted keys, characters and clicks, and checks the text, caret,
 * focus, masks and events that result. Make and Focused build a field in the middle of the screen
 * and click it, so the tests start with the focus in place. Calls on f.Script only queue frames;
 * these take effect when f.Run or f.Host.Step plays them, so assertions must come after that. A
 * write to field.Text acts at once and needs no frame.
 */
using System.Numerics;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The setup runs before the listener is attached and before the click, so content types,
    /// limits and hooks hold from the first character, and a text written there would not show up
    /// in the returned list. The caller has to dispose the fixture.
    /// </summary>
    private static (UiFixture f, InputField field, Text text, List<string> changes) Make(Action<InputField>? setup = null)
    {
        var f = new UiFixture();
        var o = UiFixture.Make("field", f.Root, Vector2.Zero, new Vector2(300, 40));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var t = UiFixture.Make("text", o.Transform, Vector2.Zero, new Vector2(300, 40)).AddComponent<Text>();
        field.TextComponent = t;
        setup?.Invoke(field);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Script.Click(f.Screen(400, 300));
        f.Run();
        Assert.True(field.IsFocused);
        return (f, field, t, changes);
    }

    /// <summary>Reads the keys in the game's update, after the interface had them.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var input = Lumora.Engine.Input.Input.Current;
            // Reads both the press and the held state, so a W that slips through in any frame of
            // the hold is recorded, possibly more than once.
            if (input.GetKeyDown(Key.W) || input.GetKey(Key.W)) Seen.Add("W");
            if (input.GetKeyDown(Key.Enter)) Seen.Add("Enter");
            if (input.GetKeyDown(Key.Escape)) Seen.Add("Escape");
        }
    }

    [Fact]
    public void The_keys_a_focused_field_types_with_are_not_seen_by_the_game_behind_it()
    {
        var (f, field, _, _) = Make();
        using var _ = f;
        var watcher = new SceneObject(f.Scene, "game").AddComponent<KeyWatcher>();
        // Key and character are set in one frame: the field takes its text from the character,
        // while the game would read the key. The Enter that submits and ends the edit is kept from
        // the game as well.
        f.Script.Frame(s => { s.SetKey(Key.W, true); s.AddText("w"); }).Frame(s => s.SetKey(Key.W, false)).Key(Key.Enter);
        f.Run();
        Assert.Equal("w", field.Text);
        Assert.Empty(watcher.Seen);
        // Unfocused, the same keys reach the game; Escape in a field ends the edit and goes on.
        f.Script.Frame(s => s.SetKey(Key.W, true)).Frame(s => s.SetKey(Key.W, false));
        f.Run();
        Assert.Contains("W", watcher.Seen);
        field.ActivateInputField();
        f.Script.Key(Key.Escape);
        f.Run();
        Assert.False(field.IsFocused);
        Assert.Contains("Escape", watcher.Seen);
    }

    [Fact]
    public void Typing_editing_and_submitting_raise_the_events()
    {
        var (f, field, text, changes) = Make();
        using var _ = f;
        var ends = new List<string>(); var submits = new List<string>();
        field.OnEndEdit.AddListener(ends.Add); field.OnSubmit.AddListener(submits.Add);

        // The caret goes to 5 after héllo, 4 after Backspace, 2 after two Lefts and 3 after X. A
        // typed string raises one change as a whole, and moving the caret raises none, hence three
        // entries.
        f.Script.Type("héllo").Key(Key.Backspace).Key(Key.Left).Key(Key.Left).Type("X");
        f.Run();
        Assert.Equal("héXll", field.Text);
        Assert.Equal(new[] { "héllo", "héll", "héXll" }, changes);
        Assert.Equal(3, field.CaretPosition);

        // Shift+Home selects back to the start; typing replaces the selection.
        f.Script.Frame(s => s.SetKey(Key.LeftShift, true)).Key(Key.Home).Frame(s => s.SetKey(Key.LeftShift, false)).Type("Z");
        f.Run();
        Assert.Equal("Zll", field.Text);

        f.Script.Key(Key.Enter);
        f.Run();
        Assert.Equal(new[] { "Zll" }, submits);
        Assert.Equal(new[] { "Zll" }, ends);
        Assert.False(field.IsFocused);
        Assert.Equal("Zll", text.Value);

        // A write from code raises the change event too; the same value does not.
        field.Text = "set";
        field.Text = "set";
        field.SetTextWithoutNotify("quiet");
        Assert.Equal("set", changes[^1]);
        Assert.Equal("quiet", field.Text);
    }

    [Fact]
    public void A_click_in_a_focused_field_puts_the_caret_between_the_nearest_characters()
    {
        var (f, field, _, _) = Make();
        using var _f = f;
        f.Script.Type("abcdef");
        // The text starts at screen x 250; headless characters of size 14 are 7 wide.
        f.Script.Click(new Vector2(250 + 2 * 7 + 2, 300)).Type("X");
        f.Run();
        // The click at x 266 is 2 past the boundary between b and c (264) and 5 short of the next
        // one (271), so X goes in at index 2.
        Assert.Equal("abXcdef", field.Text);
    }

    [Fact]
    public void The_validation_hook_drops_or_replaces_characters_and_limits_apply()
    {
        var (f, field, _, _) = Make(fld =>
        {
            fld.CharacterLimit = 6;
            fld.ValidateInput = (t, i, c) => c == '!' ? '\0' : char.ToUpperInvariant(c);
        });
        using var _f = f;
        // The dropped '!' uses up no room: the first string leaves ABC, three places remain for
        // DEF, and g and h are lost to the limit.
        f.Script.Type("a!b!c").Type("defgh");
        f.Run();
        Assert.Equal("ABCDEF", field.Text);
    }

    /// <summary>
    /// Type, raw input and what is left of it. A minus survives only at the front (-12a3-4 gives
    /// -1234, 5-6 gives 56), a decimal keeps its first point only, and é does not count as
    /// alphanumeric.
    /// </summary>
    public static TheoryData<InputField.ContentType, string, string> Contents => new()
    {
        { InputField.ContentType.IntegerNumber, "-12a3-4", "-1234" },
        { InputField.ContentType.IntegerNumber, "5-6", "56" },
        { InputField.ContentType.DecimalNumber, "1.2.3", "1.23" },
        { InputField.ContentType.Alphanumeric, "a b_c9é", "abc9" },
        { InputField.ContentType.Standard, "tab\there\u0001", "tabhere" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Content_types_filter_typed_and_written_text(InputField.ContentType type, string typed, string expected)
    {
        var (f, field, _, _) = Make(fld => fld.Content = type);
        using var _f = f;
        f.Script.Type(typed);
        f.Run();
        Assert.Equal(expected, field.Text);
        // Writes the raw string over the filtered one, so the next check passes only if assignment
        // filters too.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Passwords_show_masks_and_unicode_pairs_stay_whole()
    {
        var (f, field, text, _) = Make(fld => fld.Content = InputField.ContentType.Password);
        using var _f = f;
        f.Script.Type("p\U0001F600ß");
        f.Run();
        Assert.Equal("p\U0001F600ß", field.Text);
        // One mask per character, not per UTF-16 unit: the string has four units but three
        // characters.
        Assert.Equal("***", text.Value);

        // Backspace twice removes ß, then the whole emoji (two UTF-16 units).
        f.Script.Key(Key.Backspace).Key(Key.Backspace);
        f.Run();
        Assert.Equal("p", field.Text);
        Assert.Equal("*", text.Value);

        // A limit never splits a pair: the emoji does not fit into the one place left.
        field.CharacterLimit = 2;
        f.Script.Type("\U0001F600");
        f.Run();
        Assert.Equal("p", field.Text);
        // This letter is a single UTF-16 unit, so it fits where the emoji, which needs two, did
        // not.
        f.Script.Type("ж");
        f.Run();
        Assert.Equal("pж", field.Text);

        // Characters from the window arrive as code points; ones that are no character are ignored.
        field.CharacterLimit = 0;
        // A limit of 0 lets the text grow freely, here from 2 units to 5. The lone surrogate, the
        // negative number and the value just past 0x10FFFF sit between good characters, which must
        // still arrive.
        f.Script.Frame(s => { s.AddText(0x1F600); s.AddText(0xD800); s.AddText(-1); s.AddText(0x110000); s.AddText('!'); });
        f.Run();
        Assert.Equal("pж\U0001F600!", field.Text);
    }

    [Fact]
    public void Multi_line_fields_take_enter_as_a_newline_and_clicking_elsewhere_ends_the_edit()
    {
        var (f, field, _, _) = Make(fld => fld.Lines = InputField.LineType.MultiLineNewline);
        using var _f = f;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        f.Script.Type("a").Key(Key.Enter).Type("b");
        // The field spans x 250 to 550, so a click near the corner misses it and ends the edit.
        f.Script.Click(f.Screen(10, 10));
        f.Run();
        Assert.Equal("a\nb", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "a\nb" }, ends);
    }
}

public class KeyRepeatTests
{
    private static (UiFixture f, InputField field) Focused(string text)
    {
        var f = new UiFixture();
        var o = UiFixture.Make("field", f.Root, Vector2.Zero, new Vector2(300, 40));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = UiFixture.Make("text", o.Transform, Vector2.Zero, new Vector2(300, 40)).AddComponent<Text>();
        f.Script.Click(f.Screen(400, 300)).Type(text);
        f.Run();
        return (f, field);
    }

    [Fact]
    public void Quick_presses_that_fall_into_one_frame_each_count()
    {
        var (f, field) = Focused("abcdefgh");
        using var _ = f;
        // Six taps in a single frame must delete six of the eight characters; a field that only
        // asked whether the key went down would delete one.
        f.Script.Frame(s => { for (int i = 0; i < 6; i++) s.TapKey(Key.Backspace); });
        f.Run();
        Assert.Equal("ab", field.Text);
        f.Script.Frame(s => { s.TapKey(Key.Left); s.TapKey(Key.Left); }).Type("X");
        f.Run();
        Assert.Equal("Xab", field.Text);
    }

    [Fact]
    public void A_held_key_repeats_after_the_delay_until_it_is_let_go()
    {
        var (f, field) = Focused(new string('x', 40));
        using var _ = f;
        var input = f.Host.Input;
        // Held for 0.3 s: only the first press, the repeat has not begun.
        f.Script.Frame(s => s.SetKey(Key.Backspace, true)).Idle(17);
        f.Run(0);
        Assert.Equal(39, field.Text.Length);
        // Held 1 s in all: then one press every 0.04 s after the 0.5 s delay.
        f.Script.Idle(42);
        f.Run(0);
        int left = field.Text.Length;
        // The 60 frames held make 1 s. Past the delay, 0.5 s at 0.04 s a press gives 12 or 13
        // repeats; the range leaves room for how they fall on frames.
        Assert.InRange(left, 39 - 14, 39 - 10);
        f.Script.Frame(s => s.SetKey(Key.Backspace, false)).Idle(30);
        f.Run(0);
        Assert.Equal(left, field.Text.Length);
        // A command key acts on its press only: held, it is down in its first frame and no other (with no field
        // focused: a focused field keeps the keys it types with from the rest of the frame).
        f.Ui.Events.SetSelected(null);
        int downs = 0, presses = 0;
        f.Script.Frame(s => s.SetKey(Key.M, true));
        for (int i = 0; i < 60; i++) f.Script.Frame(s => { });
        // Stepped by hand so the input can be read after each of the 61 frames, the press and 60
        // held ones. GetKeyDown is true once, while GetKeyPresses also counts the repeats, about
        // 13 in all.
        for (int i = 0; i < 61; i++) { f.Host.Step(); if (input.GetKeyDown(Key.M)) downs++; presses += input.GetKeyPresses(Key.M); }
        Assert.Equal(1, downs);
        Assert.InRange(presses, 8, 16);
    }
}
