using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Puts the typing into a field each time the page it sits on shows, so that nobody has to click it first.</summary>
public class FocusOnShow : Component
{
    public InputField? field;
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    // A frame later: when the page shows, the field under it may not be switched on yet.
    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        if (field is { IsActiveAndEnabled: true } f && !f.IsFocused) f.ActivateInputField();
    }
}
