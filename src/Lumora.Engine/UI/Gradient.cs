using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>
/// Colours the text on the same object by four corner colours instead of its own colour (the text's alpha stays).
/// The draw list colours whole glyphs, so each glyph takes the blend at its middle: across a line the colour
/// runs from the left corners to the right ones, and down the box from the top corners to the bottom ones.
/// </summary>
public sealed class Gradient : Component
{
    private Color _topLeft = Color.White, _topRight = Color.White, _bottomLeft = Color.White, _bottomRight = Color.White;

    public Color TopLeft { get => _topLeft; set => Set(ref _topLeft, value); }
    public Color TopRight { get => _topRight; set => Set(ref _topRight, value); }
    public Color BottomLeft { get => _bottomLeft; set => Set(ref _bottomLeft, value); }
    public Color BottomRight { get => _bottomRight; set => Set(ref _bottomRight, value); }

    /// <summary>Sets all four corners at once.</summary>
    public void SetCorners(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        TopLeft = topLeft; TopRight = topRight; BottomLeft = bottomLeft; BottomRight = bottomRight;
    }

    /// <summary>The blend at <paramref name="u"/> across (0 left, 1 right) and <paramref name="v"/> down (0 top, 1 bottom).</summary>
    public Color At(float u, float v)
    {
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        var top = Lerp(_topLeft, _topRight, u);
        var bottom = Lerp(_bottomLeft, _bottomRight, u);
        return Lerp(top, bottom, v);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void Set(ref Color field, Color value)
    {
        if (field == value) return;
        field = value;
        UiInvalidation.Draw(this);
    }

    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
