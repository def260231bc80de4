using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// Rectangles of the screen (pixels, y down) that the interface paints over with opaque panels this frame: a
/// figure whose box lies wholly under one cannot be seen, so a camera drawing to the screen leaves it out.
/// </summary>
public sealed class ScreenCovers
{
    private readonly List<(float X0, float Y0, float X1, float Y1)> _rects = new();

    public int Count => _rects.Count;

    public void Clear() => _rects.Clear();

    public void Add(float x, float y, float width, float height)
    {
        if (width > 0f && height > 0f) _rects.Add((x, y, x + width, y + height));
    }

    /// <summary>Whether the box, seen through <paramref name="view"/>, lies in front of the camera and wholly under one rectangle.</summary>
    public bool Hides(in Bounds box, in ScreenProjector view, float near)
    {
        if (_rects.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var c = box.Center;
        var e = box.Extents;
        for (int k = 0; k < 8; k++)
        {
            var p = view.WorldToScreenPoint(new Vector3(
                (k & 1) == 0 ? c.X - e.X : c.X + e.X, (k & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (k & 4) == 0 ? c.Z - e.Z : c.Z + e.Z));
            // A corner at or behind the near plane projects nowhere useful: such a box is left alone.
            if (p.Z <= near) return false;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        foreach (var r in _rects)
            if (x0 >= r.X0 && y0 >= r.Y0 && x1 <= r.X1 && y1 <= r.Y1) return true;
        return false;
    }
}
