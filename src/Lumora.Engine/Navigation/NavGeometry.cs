using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>Plane geometry in x and z (y is up) used by the mesh queries and the funnel.</summary>
public static class NavGeometry
{
    /// <summary>Positive when <paramref name="v"/> lies counter-clockwise of <paramref name="u"/> (x right, z up).</summary>
    public static float Cross2D(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    /// <summary>u.z·v.x − u.x·v.z: the negated <see cref="Cross2D"/>; not negative when v lies clockwise of u.</summary>
    public static float Perp2D(Vector3 u, Vector3 v) => u.Z * v.X - u.X * v.Z;

    public static void Swap(ref Vector3 a, ref Vector3 b) => (a, b) = (b, a);

    public static float DistanceSquared2D(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Squared distance in x and z from p to segment a–b; <paramref name="t"/> is where on the segment the nearest point lies.</summary>
    public static float DistancePointSegment2D(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = dx * dx + dz * dz;
        t = len > 0 ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len, 0f, 1f) : 0f;
        float ex = a.X + t * dx - p.X, ez = a.Z + t * dz - p.Z;
        return ex * ex + ez * ez;
    }

    /// <summary>
    /// Barycentric weights of (x, z) in triangle a, b, c; true when inside (with a small tolerance).
    /// <paramref name="error"/> says how far outside it lies when false.
    /// </summary>
    public static bool Barycentric2D(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float u, out float v, out float w, out float error)
    {
        float v0x = b.X - a.X, v0z = b.Z - a.Z, v1x = c.X - a.X, v1z = c.Z - a.Z, v2x = x - a.X, v2z = z - a.Z;
        float den = v0x * v1z - v1x * v0z;
        if (MathF.Abs(den) < 1e-12f)
        {
            u = 1; v = w = 0; error = float.MaxValue;
            return false;
        }
        v = (v2x * v1z - v1x * v2z) / den;
        w = (v0x * v2z - v2x * v0z) / den;
        u = 1f - v - w;
        const float eps = -1e-4f;
        error = -MathF.Min(0, MathF.Min(u, MathF.Min(v, w)));
        return u >= eps && v >= eps && w >= eps;
    }

    /// <summary>
    /// The closest points <paramref name="c0"/> and <paramref name="c1"/> of the infinite lines through p0–p1 and q0–q1.
    /// False when the lines are parallel; then c0 is p0 and c1 the foot of p0 on the second line (q0 when that line is a point).
    /// </summary>
    public static bool SegmentSegmentCpa(out Vector3 c0, out Vector3 c1, Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var u = p1 - p0;
        var v = q1 - q0;
        var w = p0 - q0;
        float a = Vector3.Dot(u, u), b = Vector3.Dot(u, v), c = Vector3.Dot(v, v), d = Vector3.Dot(u, w), e = Vector3.Dot(v, w);
        float det = a * c - b * b;
        float s, t;
        if (det != 0)
        {
            s = (b * e - c * d) / det;
            t = (a * e - b * d) / det;
        }
        else
        {
            // Parallel lines (or a segment of no length): stay at p0 and drop it onto the other line.
            s = 0;
            t = c > 0 ? e / c : 0;
        }
        c0 = p0 + s * u;
        c1 = q0 + t * v;
        return det != 0;
    }
}
