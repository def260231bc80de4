namespace Lumora.Engine.UI;

/// <summary>
/// While active, everything drawn before it (beneath it) takes no pointer input, wherever the pointer is, and
/// no keys; what was selected beneath it is selected again when it closes. Put it on the backdrop of a modal window.
/// </summary>
public sealed class ModalBlocker : Component
{
    protected internal override void OnEnable() { UiInvalidation.Draw(this); UiSystem.For(Scene).Events.ModalOpened(SceneObject); }
    protected internal override void OnDisable() { UiInvalidation.Draw(this); Scene.GetService<UiSystem>()?.Events.ModalClosed(SceneObject); }
}
