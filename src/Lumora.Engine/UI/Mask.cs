namespace Lumora.Engine.UI;

/// <summary>Clips the children to this rectangle like <see cref="RectMask2D"/>; the graphic of the mask itself shows only when asked.</summary>
public sealed class Mask : Component
{
    private bool _show = true;
    public bool ShowMaskGraphic { get => _show; set { if (_show != value) { _show = value; UiDirty.Touch(); } } }
    protected internal override void OnEnable() => UiDirty.Touch();
    protected internal override void OnDisable() => UiDirty.Touch();
}
