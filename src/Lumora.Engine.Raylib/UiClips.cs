using Lumora.Engine.UI;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Whether a clip of the interface has anything to cut. Setting or clearing the scissor ends raylib's batch, a
/// draw of its own on a software GL, and most clips (a scroll view that shows all of its rows, a mask around a
/// picture that fits it) hold only what lies inside them.
/// </summary>
internal static class UiClips
{
    /// <summary>
    /// Whether a command between the clip pushed at <paramref name="push"/> and the pop that ends it can draw a
    /// pixel outside <paramref name="clip"/> (as the scissor rounds it to whole pixels) inside <paramref name="screen"/>.
    /// Turned commands, and texts whose measured run reaches out, count as reaching out.
    /// </summary>
    public static bool Cuts(ReadOnlySpan<UiDrawCommand> list, int push, Rectangle clip, Rectangle screen, RaylibFonts fonts)
    {
        float x0 = MathF.Floor(clip.X), y0 = MathF.Floor(clip.Y);
        float x1 = MathF.Ceiling(clip.X + clip.Width), y1 = MathF.Ceiling(clip.Y + clip.Height);
        var visible = Intersect(clip, screen);
        int depth = 0;
        for (int i = push + 1; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind == UiDrawKind.PushScissor) { depth++; continue; }
            if (c.Kind == UiDrawKind.PopScissor)
            {
                if (depth-- == 0) return false;
                continue;
            }
            // What is not drawn at all cuts nothing: the same test as the drawing's.
            if (!UiRenderer.Shows(c, visible)) continue;
            if (c.Rotation != 0f) return true;
            float left, top, right, bottom;
            if (c.Kind == UiDrawKind.Text)
            {
                if (c.Text == null || c.Font == null) continue;
                // As far as a run's glyphs reach about its line (the covers' reckoning).
                float m = c.FontSize * 0.5f;
                left = c.X - m; top = c.Y - m; bottom = c.Y - m + c.FontSize * 2f;
                if (left < x0 || top < y0 || bottom > y1) return true;
                right = c.X + m + fonts.Measure(c.Text, c.Font, c.FontSize, c.FontStyle);
            }
            else
            {
                left = MathF.Min(c.X, c.X + c.Width); right = MathF.Max(c.X, c.X + c.Width);
                top = MathF.Min(c.Y, c.Y + c.Height); bottom = MathF.Max(c.Y, c.Y + c.Height);
            }
            if (left < x0 || top < y0 || right > x1 || bottom > y1) return true;
        }
        return false;
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
