namespace Lumora.Engine.UI;

/// <summary>Clips the children to this rectangle like <see cref="RectMask2D"/>; the graphic of the mask itself shows only when asked.</summary>
public sealed class Mask : Component
{
    private bool _show = true;
    public bool ShowMaskGraphic { get => _show; set { if (_show != value) { _show = value; UiInvalidation.Draw(this); } } }
    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
