using System.Numerics;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

/// <summary>Desktop habits: clicks shorter than a frame, Enter and Escape, Tab, and typing after a dialog.</summary>
public class KeyboardAndClickTests
{
    private sealed class Keys : Component, ISubmitHandler, ICancelHandler
    {
        public readonly List<string> Log = new();
        public void OnSubmit(BaseEventData e) => Log.Add(Name + " submit");
        public void OnCancel(BaseEventData e) => Log.Add(Name + " cancel");
    }

    private static InputField Field(Transform parent, string name, Vector2 pos)
    {
        var o = UiFixture.Make(name, parent, pos, new Vector2(200, 40));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = UiFixture.Make("text", o.Transform, Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
        return field;
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var s = new InputState();
        s.BeginFrame();
        s.TapButton(PointerButton.Left);
        Assert.True(s.GetButtonDown(PointerButton.Left) && s.GetButtonUp(PointerButton.Left));
        Assert.False(s.GetButton(PointerButton.Left));
        Assert.Equal(1, s.TouchCount);
        s.BeginFrame();
        Assert.False(s.GetButtonDown(PointerButton.Left) || s.GetButtonUp(PointerButton.Left));

        using var f = new UiFixture();
        var clicks = 0;
        f.MakeButton("b", f.Root, Vector2.Zero, new Vector2(100, 100)).OnClick.AddListener(() => clicks++);
        f.Script.Tap(f.Screen(400, 300)).Idle().Tap(f.Screen(400, 300)).Tap(f.Screen(100, 100));
        f.Run();
        Assert.Equal(2, clicks);

        // Released and pressed again within a frame: the first click ends, the second begins.
        f.Script.Press(f.Screen(400, 300))
            .Frame(st => { st.SetButton(PointerButton.Left, false); st.SetButton(PointerButton.Left, true); })
            .Release(f.Screen(400, 300));
        f.Run();
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Enter_and_escape_go_to_the_modal_and_typing_resumes_in_the_field_after_it_closes()
    {
        using var f = new UiFixture();
        var screen = UiFixture.Make("screen", f.Root, Vector2.Zero, new Vector2(800, 600));
        screen.AddComponent<Image>();
        var back = screen.AddComponent<Keys>();
        var field = Field(screen.Transform, "name", new Vector2(0, 100));
        var submits = new List<string>();
        field.OnSubmit.AddListener(submits.Add);

        var modal = UiFixture.Make("modal", f.Root, Vector2.Zero, new Vector2(400, 300));
        modal.SetActive(false);
        modal.AddComponent<Image>();
        modal.AddComponent<ModalBlocker>();
        var dialog = modal.AddComponent<Keys>();
        var close = f.MakeButton("close", modal.Transform, new Vector2(0, -100), new Vector2(100, 40));
        close.OnClick.AddListener(() => modal.SetActive(false));

        // Nothing selected: Escape is the screen's way back.
        f.Script.Key(Key.Escape);
        f.Run();
        Assert.Equal(new[] { "screen cancel" }, back.Log);

        f.Script.Click(f.Screen(400, 400)).Type("ab");
        f.Run();
        Assert.Equal("ab", field.Text);

        // While the dialog is open, keys are its own: nothing reaches the field beneath.
        modal.SetActive(true);
        f.Script.Type("X").Key(Key.Enter).Key(Key.Escape);
        f.Run();
        Assert.Equal("ab", field.Text);
        Assert.Empty(submits);
        Assert.Equal(new[] { "modal submit", "modal cancel" }, dialog.Log);
        Assert.Single(back.Log);

        // Closed from code: the field still has the keys, its caret where it was.
        modal.SetActive(false);
        f.Script.Type("c");
        f.Run();
        Assert.Equal("abc", field.Text);

        // Closed by clicking its button, which took the selection: the field gets it back, nothing overtyped.
        modal.SetActive(true);
        f.Script.Click(f.Screen(400, 200)).Type("d");
        f.Run();
        Assert.False(modal.ActiveSelf);
        Assert.True(field.IsFocused);
        Assert.Equal("abcd", field.Text);

        // Escape in the field ends the edit and goes on to the screen around it.
        f.Script.Key(Key.Escape);
        f.Run();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "screen cancel", "screen cancel" }, back.Log);
    }

    [Fact]
    public void A_dialog_opened_by_a_button_gives_the_keys_back_to_the_field_typed_in_before()
    {
        using var f = new UiFixture();
        var field = Field(f.Root, "name", new Vector2(0, 100));
        var modal = UiFixture.Make("modal", f.Root, Vector2.Zero, new Vector2(400, 200));
        modal.SetActive(false);
        modal.AddComponent<Image>();
        modal.AddComponent<ModalBlocker>();
        var create = f.MakeButton("create", f.Root, new Vector2(0, -200), new Vector2(100, 40));
        create.OnClick.AddListener(() => modal.SetActive(true));

        // Type, then press the button: it takes the selection and opens the dialog, which keeps the keys.
        f.Script.Click(f.Screen(400, 400)).Type("Ana").Click(f.Screen(400, 100)).Type("X");
        f.Run();
        Assert.True(modal.ActiveSelf);
        Assert.Equal("Ana", field.Text);
        // Closed: typing goes on in the field, after what was typed.
        modal.SetActive(false);
        f.Script.Type("s");
        f.Run();
        Assert.True(field.IsFocused);
        Assert.Equal("Anas", field.Text);
    }

    [Fact]
    public void Tab_moves_between_the_fields_in_reach_in_reading_order()
    {
        using var f = new UiFixture();
        var lower = Field(f.Root, "lower", new Vector2(0, -100));
        var upper = Field(f.Root, "upper", new Vector2(0, 100));
        var locked = Field(f.Root, "locked", new Vector2(0, 0));
        locked.Interactable = false;
        SceneObject? Selected() => f.Ui.Events.CurrentSelected;

        f.Script.Key(Key.Tab);
        f.Run();
        Assert.Same(upper.SceneObject, Selected());
        Assert.True(upper.IsFocused);
        f.Script.Key(Key.Tab);
        f.Run();
        Assert.Same(lower.SceneObject, Selected());
        f.Script.Key(Key.Tab).Chord(Key.LeftShift, Key.Tab);
        f.Run();
        Assert.Same(lower.SceneObject, Selected());

        // A modal keeps Tab inside itself.
        var modal = UiFixture.Make("modal", f.Root, Vector2.Zero, new Vector2(400, 300));
        modal.AddComponent<Image>();
        modal.AddComponent<ModalBlocker>();
        var inner = Field(modal.Transform, "inner", Vector2.Zero);
        f.Script.Key(Key.Tab).Idle().Key(Key.Tab);
        f.Run();
        Assert.Same(inner.SceneObject, Selected());
        Assert.True(inner.IsFocused);
    }
}
