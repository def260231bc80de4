using Lumora.Engine.UI;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The opaque rectangles of a frame's interface (plain, unturned quads at full alpha, cut to their clip), so
/// that what a later one wholly covers is not drawn (plates beneath the HUD's panels, a bar's track under
/// its full fill) and a plain quad partly under one is drawn around it (a plate's back around its school
/// mark). A software GL pays for every pixel it blends, seen or not.
/// </summary>
internal sealed class UiCovers
{
    // Smaller ones hide too little to pay for the look-up.
    private const float MinArea = 400f;

    private readonly List<(int Index, Rectangle Rect)> _covers = new();
    private readonly List<Rectangle> _clips = new();

    public int Count => _covers.Count;

    public Rectangle RectAt(int k) => _covers[k].Rect;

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

    /// <summary>
    /// Where a plain quad (command <paramref name="i"/>, unturned) is partly under a later opaque rectangle
    /// that hides at least <see cref="MinArea"/> of it: the up to four pieces of it around that rectangle, in
    /// <paramref name="pieces"/>; 0 when it is drawn whole. The pieces meet on whole pixels, so each of its
    /// pixels is drawn once.
    /// </summary>
    public int Cut(int i, in UiDrawCommand c, Rectangle visible, Span<Rectangle> pieces)
    {
        if (_covers.Count == 0 || _covers[^1].Index <= i || c.Rotation != 0f || c.Kind != UiDrawKind.Quad) return 0;
        var box = Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), visible);
        for (int k = _covers.Count - 1; k >= 0 && _covers[k].Index > i; k--)
        {
            var hole = Intersect(_covers[k].Rect, box);
            if (hole.Width * hole.Height < MinArea) continue;
            int n = Around(box, hole, pieces);
            return n == 0 ? -1 : n;
        }
        return 0;
    }

    /// <summary>
    /// Whether plain quad <paramref name="b"/>, drawn right after plain quad <paramref name="a"/>, lies on it and
    /// wholly inside <paramref name="visible"/>: then <paramref name="a"/> can be drawn around
    /// <paramref name="hole"/> (the pixels <paramref name="b"/> fills) and <paramref name="b"/> in
    /// <paramref name="composed"/>, the two colours blended into one, each pixel blended once.
    /// </summary>
    public static bool Stacked(in UiDrawCommand a, in UiDrawCommand b, Rectangle visible, out Rectangle hole, out Rendering.Color composed)
    {
        hole = default;
        composed = default;
        if (a.Kind != UiDrawKind.Quad || b.Kind != UiDrawKind.Quad || a.Rotation != 0f || b.Rotation != 0f || b.Color.A8 == 0 || a.Color.A8 == 0) return false;
        // The pixels a rectangle fills: those whose centres lie inside it.
        static float Edge(float v) => MathF.Ceiling(v - 0.5f);
        var ph = new Rectangle(Edge(b.X), Edge(b.Y), Edge(b.X + b.Width) - Edge(b.X), Edge(b.Y + b.Height) - Edge(b.Y));
        var pa = new Rectangle(Edge(a.X), Edge(a.Y), Edge(a.X + a.Width) - Edge(a.X), Edge(a.Y + a.Height) - Edge(a.Y));
        if (ph.Width * ph.Height < MinArea || !Inside(ph, pa) || !Inside(new Rectangle(b.X, b.Y, b.Width, b.Height), visible)) return false;
        hole = ph;
        float a1 = a.Color.A, a2 = b.Color.A, alpha = a2 + a1 * (1f - a2);
        float Mix(float c1, float c2) => (c2 * a2 + c1 * a1 * (1f - a2)) / alpha;
        composed = new Rendering.Color(Mix(a.Color.R, b.Color.R), Mix(a.Color.G, b.Color.G), Mix(a.Color.B, b.Color.B), alpha);
        return true;
    }

    /// <summary>The up to four pieces of <paramref name="box"/> around <paramref name="hole"/> (whole-pixel edges inside it).</summary>
    public static int Around(Rectangle box, Rectangle hole, Span<Rectangle> pieces)
    {
        hole = Intersect(hole, box);
        float x0 = box.X, y0 = box.Y, x1 = box.X + box.Width, y1 = box.Y + box.Height;
        float hx0 = hole.X, hy0 = hole.Y, hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
        int n = 0;
        // Full-width bands above and below the hole, and the parts beside it between them.
        if (hy0 > y0) pieces[n++] = new Rectangle(x0, y0, x1 - x0, hy0 - y0);
        if (hy1 < y1) pieces[n++] = new Rectangle(x0, hy1, x1 - x0, y1 - hy1);
        if (hx0 > x0) pieces[n++] = new Rectangle(x0, hy0, hx0 - x0, hy1 - hy0);
        if (hx1 < x1) pieces[n++] = new Rectangle(hx1, hy0, x1 - hx1, hy1 - hy0);
        return n;
    }

    private static bool Inside(Rectangle box, Rectangle r) =>
        box.X >= r.X && box.Y >= r.Y && box.X + box.Width <= r.X + r.Width && box.Y + box.Height <= r.Y + r.Height;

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
