using System.Globalization;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>How the prompt's field treats typing: plain, auto-corrected (plain on the desktop) or hidden.</summary>
public enum InputType { Standard, AutoCorrect, Password }

/// <summary>
/// The one modal text prompt: a line of text, a field, Okay and Cancel; the typed text goes to a callback.
/// Enter answers Okay, Escape Cancel; the field has the keys while the prompt is open. A check may refuse
/// the answer: its message shows under the question and the prompt stays open.
/// </summary>
public partial class InputPanel : Component, ISubmitHandler, ICancelHandler
{
    /// <summary>The hub's prompt; it starts hidden, so it is looked up when first needed.</summary>
    public static InputPanel? instance
    {
        get
        {
            var context = Lumora.Game.GameContext.Current;
            if (context == null) return null;
            var found = context.Get<InputPanel>();
            if (found != null) return found;
            found = UI.StaticItems.Instance?.inputPanel ?? context.Scene.FindObjectOfType<InputPanel>(true);
            if (found != null) context.Set(found);
            return found;
        }
        set => Lumora.Game.GameContext.Required.Set(value);
    }

    public Text? text;
    public Button? okay;
    public Button? cancel;
    public InputField? input;
    public Action<string>? action1;
    /// <summary>Runs when the prompt is cancelled (the Cancel button or Escape).</summary>
    public Action? action2;
    /// <summary>Returns why the typed text is refused, or null to take it.</summary>
    public Func<string, string?>? check;
    private string _question = "";
    private string? _error;
    private bool _requireValue;
    private bool _wired;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Start() => Wire();

    internal void Wire()
    {
        if (_wired) return;
        _wired = true;
        okay?.OnClick.AddListener(Okay);
        cancel?.OnClick.AddListener(Cancel);
        if (input != null)
        {
            input.OnValueChanged.AddListener(_ => { ClearError(); checkInputValidation(_requireValue); });
            input.ValidateInput = (_, _, c) => OnValidateInput(c);
            input.OnSubmit.AddListener(_ => Submit());
        }
    }

    /// <summary>Opens the prompt; a prompt already open is replaced and its callback never runs.</summary>
    public void Show(string text, InputType inputType, Action<string>? action1, InputField.ContentType contentType = InputField.ContentType.Standard, bool require_value = false,
        Func<string, string?>? check = null, Action? cancelled = null)
    {
        Wire();
        if (input != null)
        {
            input.Text = "";
            // The field knows one content type; a password input hides a standard content's characters.
            input.Content = inputType == InputType.Password && contentType == InputField.ContentType.Standard
                ? InputField.ContentType.Password : contentType;
        }
        _requireValue = require_value;
        checkInputValidation(require_value);
        this.action1 = action1;
        action2 = cancelled;
        this.check = check;
        _question = text;
        _error = null;
        if (this.text != null) this.text.Value = text;
        SceneObject.SetActive(true);
        input?.ActivateInputField();
    }

    internal void Okay()
    {
        var typed = input?.Text ?? "";
        if (Refused(typed)) return;
        SceneObject.SetActive(false);
        action1?.Invoke(typed);
        // Cleared after the callback, so a prompt the callback opened again starts empty as Show left it.
        if (input != null && !IsOpen) input.Text = "";
    }

    internal void Cancel()
    {
        SceneObject.SetActive(false);
        if (input != null) input.Text = "";
        var a = action2;
        action2 = null;
        a?.Invoke();
    }

    /// <summary>Enter: Okay when Okay can be pressed; otherwise the check says why not, and typing goes on.</summary>
    private void Submit()
    {
        if (!IsOpen) return;
        if (okay == null || okay.Interactable) Okay();
        else if (!Refused(input?.Text ?? "")) Refocus();
    }

    // Typing goes on at the end of what was typed.
    private void Refocus()
    {
        if (input == null || !IsOpen) return;
        input.ActivateInputField();
        input.CaretPosition = input.Text.Length;
    }

    void ISubmitHandler.OnSubmit(BaseEventData e) => Submit();

    void ICancelHandler.OnCancel(BaseEventData e)
    {
        if (IsOpen) Cancel();
    }

    /// <summary>Runs the check; a refusal shows its message under the question and keeps the field focused.</summary>
    private bool Refused(string typed)
    {
        string? why = null;
        try { why = check?.Invoke(typed); }
        catch (Exception e) { Lumora.Game.Debug.LogError("InputPanel: the check failed: " + e.Message); why = "That cannot be used."; }
        if (string.IsNullOrEmpty(why)) return false;
        _error = why;
        if (text != null) text.Value = _question + "\n<color=red>" + RichText.Escape(why) + "</color>";
        Refocus();
        return true;
    }

    /// <summary>The refusal's message, while one is shown.</summary>
    public string? ErrorText => _error;

    private void ClearError()
    {
        if (_error == null) return;
        _error = null;
        if (text != null) text.Value = _question;
    }

    public void checkInputValidation(bool require_value)
    {
        OnInputValueChanged();
        if (okay == null) return;
        okay.Interactable = !(require_value && string.IsNullOrEmpty(input?.Text));
    }

    public void OnInputValueChanged()
    {
        if (input == null || input.Text.Length == 0) return;
        var filtered = Filter(input.Text);
        if (filtered != input.Text) input.Text = filtered;
    }

    public char OnValidateInput(char addedChar) => Keeps(addedChar, 0, null) ? addedChar : '\0';

    /// <summary>The text with every dropped character removed (pairs of surrogates go together).</summary>
    public static string Filter(string value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        StringBuilder? sb = null;
        for (int i = 0; i < value.Length; i++)
        {
            bool keep = Keeps(value[i], i, value);
            if (keep) { sb?.Append(value[i]); continue; }
            sb ??= new StringBuilder(value, 0, i, value.Length);
        }
        return sb?.ToString() ?? value;
    }

    /// <summary>
    /// Drops emoji and other pictographs (surrogates, other symbols), variation selectors and the
    /// generic combining accents. Keeps what names can hold: marks that belong to a script (the
    /// Baybayin vowel signs, Thai, Devanagari) and the ASCII modifier symbols ^ and `.
    /// </summary>
    private static bool Keeps(char c, int index, string? text)
    {
        switch (CharUnicodeInfo.GetUnicodeCategory(c))
        {
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherSymbol:
                return false;
            case UnicodeCategory.ModifierSymbol:
                return c < 0x80;
            case UnicodeCategory.NonSpacingMark:
                return !IsGenericMark(c);
            default:
                return true;
        }
    }

    private static bool IsGenericMark(char c) =>
        (c >= '\u0300' && c <= '\u036F') || (c >= '\u1AB0' && c <= '\u1AFF') || (c >= '\u1DC0' && c <= '\u1DFF') ||
        (c >= '\u20D0' && c <= '\u20FF') || (c >= '\uFE00' && c <= '\uFE0F') || (c >= '\uFE20' && c <= '\uFE2F') ||
        c == '\u200D';
}
