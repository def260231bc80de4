namespace Lumora.Engine.UI;

/// <summary>Clips the children to this rectangle (a scissor on the screen); the pointer does not reach clipped parts.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
