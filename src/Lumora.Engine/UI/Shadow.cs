using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>Draws the graphic on the same object once more, offset and in the effect colour, beneath it.</summary>
public class Shadow : Component
{
    private Color _color = new(0f, 0f, 0f, 0.5f);
    private Vector2 _distance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _color; set { if (_color != value) { _color = value; UiInvalidation.Draw(this); } } }
    /// <summary>Offset in interface units (y up).</summary>
    public Vector2 EffectDistance { get => _distance; set { if (_distance != value) { _distance = value; UiInvalidation.Draw(this); } } }
    /// <summary>The copy's alpha is the effect alpha times the graphic's.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; UiInvalidation.Draw(this); } } }

    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
