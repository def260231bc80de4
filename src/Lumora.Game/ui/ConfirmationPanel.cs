using Lumora.Engine;
using Lumora.Engine.Platform;
using Service;

namespace InGame;

/// <summary>How a call treats a dialog that is already open in the instance.</summary>
public enum ConfirmationType { None = 0, Priority = 1, New = 2 }

/// <summary>
/// The modal dialog: two-button, one-button, input, error and countdown forms. A few independent
/// instances live in the scene; a <see cref="ConfirmationType.New"/> call gets a fresh copy of its own.
/// Enter presses the default button (the first, or the only one); Escape presses the second button of the
/// two-button form. The countdown form takes neither.
/// </summary>
public partial class ConfirmationPanel : Component, Lumora.Engine.UI.ISubmitHandler, Lumora.Engine.UI.ICancelHandler
{
    public const float CountdownSeconds = 5f;

    public Action? action1;
    public Action? action2;
    public Action? action3;
    public ConfirmationType _confirmationType = ConfirmationType.None;
    public float cooldown;

    /// <summary>Builds a fresh dialog like this one, for calls of type New.</summary>
    public ITemplate? template;

    private bool _wired;
    private int _shownNumber = int.MinValue;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        OnClick(okay, PressFirst);
        OnClick(info, PressFirst);
        OnClick(cancel, PressSecond);
        input?.OnSubmit.AddListener(_ => { if (IsOpen && Shown(input)) PressDefault(); });
    }

    /// <summary>The button Enter presses: the single button, else the first of two; none while counting down.</summary>
    public Lumora.Engine.UI.Button? DefaultButton => Shown(info) ? info : Shown(okay) ? okay : null;

    private void PressDefault()
    {
        var b = DefaultButton;
        if (b != null && b.Interactable) PressFirst();
    }

    void Lumora.Engine.UI.ISubmitHandler.OnSubmit(Lumora.Engine.UI.BaseEventData e)
    {
        if (IsOpen) PressDefault();
    }

    void Lumora.Engine.UI.ICancelHandler.OnCancel(Lumora.Engine.UI.BaseEventData e)
    {
        if (IsOpen && Shown(cancel) && cancel!.Interactable) PressSecond();
    }

    // The slot is cleared before the action runs, so a follow-up dialog that the action opens in the
    // same instance keeps its own action.
    internal void PressFirst()
    {
        Close();
        var a = action1;
        action1 = null;
        a?.Invoke();
    }

    internal void PressSecond()
    {
        Close();
        var a = action2;
        action2 = null;
        a?.Invoke();
    }

    private void Close() => SceneObject.SetActive(false);

    private void Open() => SceneObject.SetActive(true);

    /// <summary>The two-button form.</summary>
    public void Show(string text, string okayCaption, Action? first, string cancelCaption, Action? second, ConfirmationType type)
    {
        if (type == ConfirmationType.New)
        {
            var copy = MakeCopy();
            if (copy != null)
            {
                copy.Show(text, okayCaption, copy.ThenDestroy(first), cancelCaption, copy.ThenDestroy(second), ConfirmationType.None);
                return;
            }
        }
        else if (Blocked(type)) return;
        SetShown(input, false);
        SetShown(info, false);
        SetShown(okay, true);
        SetShown(this.text, true);
        SetShown(cancel, true);
        action1 = first;
        action2 = second;
        SetText(this.text, text);
        SetText(okayText, okayCaption);
        SetText(cancelText, cancelCaption);
        Open();
        _confirmationType = type == ConfirmationType.New ? ConfirmationType.None : type;
    }

    /// <summary>The one-button form.</summary>
    public void ShowSingle(string text, string caption, Action? action, ConfirmationType type)
    {
        if (type == ConfirmationType.New)
        {
            var copy = MakeCopy();
            if (copy != null)
            {
                copy.ShowSingle(text, caption, copy.ThenDestroy(action), ConfirmationType.None);
                copy.action2 = copy.ThenDestroy(null);
                return;
            }
        }
        else if (Blocked(type)) return;
        SetShown(input, false);
        SetShown(info, true);
        SetShown(okay, false);
        SetShown(cancel, false);
        SetShown(this.text, true);
        SetText(this.text, text);
        action1 = action;
        SetText(infoText, caption);
        Open();
        _confirmationType = type == ConfirmationType.New ? ConfirmationType.None : type;
    }

    /// <summary>The input form; the action reads the typed text from <see cref="input"/>.</summary>
    public void ShowInput(string text, Action? action, ConfirmationType type)
    {
        if (type == ConfirmationType.New)
        {
            var copy = MakeCopy();
            if (copy != null)
            {
                copy.ShowInput(text, copy.ThenDestroy(action), ConfirmationType.None);
                copy.action2 = copy.ThenDestroy(null);
                return;
            }
        }
        else if (Blocked(type)) return;
        SetShown(info, false);
        SetShown(input, true);
        SetShown(this.text, false);
        SetShown(okay, true);
        SetShown(cancel, false);
        SetInputText(text);
        SetText(okayText, "Okay");
        action1 = action;
        Open();
        input?.ActivateInputField();
        _confirmationType = type == ConfirmationType.New ? ConfirmationType.None : type;
    }

    /// <summary>The error form: shown whatever is open, leaving the recorded type as it was.</summary>
    public void ShowError(string text, string caption, Action? action)
    {
        SetShown(input, false);
        SetShown(info, true);
        SetShown(okay, false);
        SetShown(cancel, false);
        SetShown(this.text, true);
        SetText(this.text, "<color=red>" + text + "</color>");
        action1 = action;
        SetText(infoText, caption);
        Open();
    }

    /// <summary>A server error the caller can repeat.</summary>
    public void ShowError(APIError error, Action? retry)
    {
        Show(ServerText(error.message), "Retry", retry, "Quit", () => Scene.Platform().Quit(), ConfirmationType.None);
    }

    /// <summary>A server error: "Send Report" opens the settings panel.</summary>
    public void ShowError(APIError error)
    {
        Show(ServerText(error.message), "Send Report", () => UI.Settings.instance?.SceneObject.SetActive(true), "Okay", null, ConfirmationType.None);
    }

    /// <summary>The most characters of a server's text that a dialog or a line shows.</summary>
    public const int MaxServerTextLength = 300;

    /// <summary>
    /// Text from a server as the player is shown it: at most <see cref="MaxServerTextLength"/>
    /// characters, with an ellipsis when cut (the whole text then goes to the log), and escaped, so
    /// that markup in it shows as typed instead of styling or hiding the dialog.
    /// </summary>
    public static string ServerText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > MaxServerTextLength)
        {
            EngineLog.Info("Server text shortened for display, in full: " + RestSecrets.Mask(text));
            int cut = MaxServerTextLength;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = string.Concat(text.AsSpan(0, cut), "…");
        }
        return Lumora.Engine.UI.RichText.Escape(text);
    }

    /// <summary>
    /// The countdown form. It also hides the input field and shows the message, which an earlier
    /// input form on the same instance would otherwise leave hidden.
    /// </summary>
    public void ShowCooldown(string text, Action? end)
    {
        SetShown(input, false);
        SetShown(this.text, true);
        SetText(this.text, text);
        cooldown = CountdownSeconds;
        action3 = end;
        Open();
        SetShown(info, false);
        SetShown(okay, false);
        SetShown(cancel, false);
    }

    /// <summary>Closes the dialog and ends its countdown for good.</summary>
    public void Respawn()
    {
        Close();
        cooldown = 0f;
    }

    protected override void Update()
    {
        bool counting = cooldown > 0f;
        SetShown(messageText, counting);
        if (!counting) return;
        cooldown -= Scene.Clock.UnscaledDeltaTime;
        int number = (int)cooldown + 1;
        if (number != _shownNumber)
        {
            // The number changes once a second; the text is only rebuilt then.
            _shownNumber = number;
            SetText(messageText, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (cooldown <= 0f)
        {
            var a = action3;
            action3 = null;
            a?.Invoke();
        }
    }

    private bool Blocked(ConfirmationType type) =>
        type == ConfirmationType.None && IsOpen && _confirmationType == ConfirmationType.Priority;

    private ConfirmationPanel? MakeCopy()
    {
        if (template == null)
        {
            Lumora.Game.Debug.LogError("ConfirmationPanel: no template for a new dialog");
            return null;
        }
        var obj = template.Instantiate(Transform.Parent);
        var copy = obj.GetComponent<ConfirmationPanel>();
        if (copy == null)
        {
            Destroy(obj);
            return null;
        }
        copy.template = template;
        copy._confirmationType = ConfirmationType.None;
        copy.Wire();
        return copy;
    }

    private Action ThenDestroy(Action? action) => () =>
    {
        action?.Invoke();
        Destroy(SceneObject);
    };
}
