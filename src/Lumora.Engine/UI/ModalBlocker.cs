namespace Lumora.Engine.UI;

/// <summary>
/// While active, everything drawn before it (beneath it) takes no pointer input, wherever the pointer is.
/// Put it on the backdrop of a modal window.
/// </summary>
public sealed class ModalBlocker : Component
{
    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
