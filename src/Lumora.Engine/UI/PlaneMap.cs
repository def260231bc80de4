using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// Maps a world-space canvas's commands, built once in the canvas's own plane (units, x right, y down from its
/// pivot), to the screen: origin plus x times the screen step of one unit along the canvas's x, minus y times
/// the step along its y. A label that only moves is redrawn by this map alone.
/// </summary>
internal readonly struct PlaneMap
{
    private readonly Vector2 _origin, _u, _v;

    public PlaneMap(Vector2 origin, Vector2 stepX, Vector2 stepY) { _origin = origin; _u = stepX; _v = -stepY; }

    private Vector2 Point(float x, float y) => _origin + _u * x + _v * y;
    private Vector2 Vector(float x, float y) => _u * x + _v * y;

    public void Apply(in UiDrawCommand from, ref UiDrawCommand to)
    {
        to = from;
        if (from.Kind == UiDrawKind.PopScissor) return;
        if (from.Kind == UiDrawKind.PushScissor)
        {
            var r = Bounds(UiRect.MinMax(from.X, from.Y, from.X + from.Width, from.Y + from.Height));
            to.X = r.X; to.Y = r.Y; to.Width = r.Width; to.Height = r.Height;
            return;
        }
        var p = Point(from.X, from.Y);
        to.X = p.X; to.Y = p.Y;
        float sx = _u.Length(), sy = _v.Length();
        if (from.Kind == UiDrawKind.Text) { to.FontSize = from.FontSize * sx; return; }
        float rad = from.Rotation * MathUtil.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var top = Vector(cos * from.Width, sin * from.Width);
        var left = Vector(-sin * from.Height, cos * from.Height);
        to.Width = top.Length();
        to.Height = left.Length();
        float rot = MathF.Atan2(top.Y, top.X) * MathUtil.Rad2Deg;
        to.Rotation = MathF.Abs(rot) < 0.001f ? 0f : rot;
        to.Border = new Vector4(from.Border.X * sx, from.Border.Y * sy, from.Border.Z * sx, from.Border.W * sy);
    }

    public RaycastEntry Apply(RaycastEntry e)
    {
        e.TopLeft = Point(e.TopLeft.X, e.TopLeft.Y);
        e.TopRight = Point(e.TopRight.X, e.TopRight.Y);
        e.BottomRight = Point(e.BottomRight.X, e.BottomRight.Y);
        e.BottomLeft = Point(e.BottomLeft.X, e.BottomLeft.Y);
        if (e.Clipped) e.Clip = Bounds(e.Clip);
        return e;
    }

    private UiRect Bounds(UiRect r)
    {
        var a = Point(r.XMin, r.YMin); var b = Point(r.XMax, r.YMin);
        var c = Point(r.XMin, r.YMax); var d = Point(r.XMax, r.YMax);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
