using Lumora.Engine.UI;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The opaque rectangles of a frame's interface (plain, unturned quads at full alpha, cut to their clip), so
/// that what a later one wholly covers is not drawn: plates beneath the HUD's panels, a bar's track under
/// its full fill. A software GL pays for every pixel it blends, seen or not.
/// </summary>
internal sealed class UiCovers
{
    // Smaller ones hide too little to pay for the look-up.
    private const float MinArea = 2048f;

    private readonly List<(int Index, Rectangle Rect)> _covers = new();
    private readonly List<Rectangle> _clips = new();

    public int Count => _covers.Count;

    public void Find(ReadOnlySpan<UiDrawCommand> list, Rectangle screen)
    {
        _covers.Clear();
        _clips.Clear();
        var visible = screen;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushScissor:
                    _clips.Add(new Rectangle(c.X, c.Y, c.Width, c.Height));
                    visible = Intersect(_clips[^1], screen);
                    break;
                case UiDrawKind.PopScissor:
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    visible = _clips.Count > 0 ? Intersect(_clips[^1], screen) : screen;
                    break;
                case UiDrawKind.Quad when c.Color.A8 == 255 && c.Rotation == 0f:
                {
                    // Whole pixels only: a quad's partly covered edge pixels blend.
                    var r = Inner(Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), visible));
                    if (r.Width * r.Height >= MinArea) _covers.Add((i, r));
                    break;
                }
            }
        }
    }

    /// <summary>Whether an opaque rectangle drawn after command <paramref name="i"/> covers all it could draw inside <paramref name="visible"/>.</summary>
    public bool Hides(int i, in UiDrawCommand c, Rectangle visible, RaylibFonts fonts)
    {
        if (_covers.Count == 0 || _covers[^1].Index <= i || c.Rotation != 0f) return false;
        Rectangle box;
        switch (c.Kind)
        {
            case UiDrawKind.Quad or UiDrawKind.Textured or UiDrawKind.NineSlice or UiDrawKind.RadialFill:
                box = new Rectangle(c.X, c.Y, c.Width, c.Height);
                break;
            case UiDrawKind.Text when c.Text != null && c.Font != null:
            {
                // A run's glyphs reach a little above its line and below its baseline; its width is measured
                // only when its start lies under a cover at all.
                float m = c.FontSize * 0.5f;
                if (!Covered(i, new Rectangle(c.X - m, c.Y - m, 1f, c.FontSize * 2f))) return false;
                box = new Rectangle(c.X - m, c.Y - m, fonts.Measure(c.Text, c.Font, c.FontSize, c.FontStyle) + 2f * m, c.FontSize * 2f);
                break;
            }
            default:
                return false;
        }
        var shown = Intersect(box, visible);
        return shown.Width <= 0f || shown.Height <= 0f ? false : Covered(i, shown);
    }

    private bool Covered(int i, Rectangle box)
    {
        for (int k = _covers.Count - 1; k >= 0 && _covers[k].Index > i; k--)
        {
            var r = _covers[k].Rect;
            if (box.X >= r.X && box.Y >= r.Y && box.X + box.Width <= r.X + r.Width && box.Y + box.Height <= r.Y + r.Height) return true;
        }
        return false;
    }

    private static Rectangle Inner(Rectangle r)
    {
        float x0 = MathF.Ceiling(r.X), y0 = MathF.Ceiling(r.Y);
        float x1 = MathF.Floor(r.X + r.Width), y1 = MathF.Floor(r.Y + r.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
