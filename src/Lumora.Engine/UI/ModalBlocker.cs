namespace Lumora.Engine.UI;

/// <summary>
/// While active, everything drawn before it (beneath it) takes no pointer input, wherever the pointer is.
/// Put it on the backdrop of a modal window.
/// </summary>
public sealed class ModalBlocker : Component
{
    protected internal override void OnEnable() => UiDirty.Touch();
    protected internal override void OnDisable() => UiDirty.Touch();
}
