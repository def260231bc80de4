/*
 * Stores a rectangle as its minimum corner plus size and derives edges, corners and centre from
 * those four floats on each call. Nothing is normalised: a negative size is kept as given, and
 * Contains is then false for every point.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size (y up in interface space).</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public UiRect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The size is the plain difference of the edges, so swapped edges give a negative size.
    /// </summary>
    public static UiRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Minimum edges included, maximum edges excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge, such as x 0..10 and 10..20, do not
    /// overlap.
    /// </summary>
    public bool Overlaps(UiRect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Clamping the far edge to the near one keeps the size from going negative: x 0..10 with
        // 15..20 gives x0 = 15, x1 = 10, hence width 0 at x 15.
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Exact float comparison, without tolerance.
    /// </summary>
    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}
