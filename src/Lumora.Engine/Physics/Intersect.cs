/*
 * Decides by stateless arithmetic where rays hit and whether spheres, boxes and triangles overlap.
 * The ray tests return the distance through an out parameter, which counts only when the result is
 * true. PhysicsWorld takes Reciprocal once per ray and passes it to RayAabb for each tree node it
 * visits, with the best hit so far as maxT. Overlap tests compare a closest point's distance with
 * the radius, or look for an axis on which the shapes' projections leave a gap; shapes that just
 * touch overlap.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>Shape tests of the narrow phase. Rays are origin + t·direction with a unit direction.</summary>
internal static class Intersect
{
    /// <summary>A ray that starts inside the sphere does not hit it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Positive only when the origin is outside, so a start on the surface is a miss too.
        if (cc <= 0) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From z = -5 along +Z at a unit sphere on the
        // origin: cc = 24, b = -5, disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>A ray that starts inside the box does not hit it.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in OrientedBox box, float maxT, out float t, out Vector3 normal)
    {
        var lo = box.ToLocal(o);
        // The axes are unit and at right angles, so turning the ray into the box's frame keeps its
        // length and t needs no conversion.
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var h = box.HalfExtents;
        t = 0;
        normal = default;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        float tmin = 0, tmax = maxT;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab never crosses its faces: it misses if it starts
                // outside them, and otherwise the slab sets no limit.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // t1 belongs to the -h face, whose outward normal is negative; a ray running towards
            // negative enters by the +h face, so both swap. With oi = -5, hi = 1, di = 1: t1 = 4,
            // t2 = 6, sign -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No face was entered at a positive distance, so there is no normal to give.
        if (axis < 0) return false;
        t = tmin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    /// <summary>Both faces count. <paramref name="t"/> along the ray.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, float maxT, out float t)
    {
        t = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray is parallel to the triangle's plane, or the triangle has no area; dividing would
        // blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the hit's weights along e1 and e2 from corner a; inside means both are at
        // least 0 and their sum at most 1.
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }

    /// <summary>
    /// 1 / d per axis, with a large finite value for a zero component: a ray that lies in a box's face plane then
    /// gives 0 · large = 0 instead of 0 · ∞ = NaN, which would make the slab test miss.
    /// </summary>
    public static Vector3 Reciprocal(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    /// <summary>
    /// CopySign keeps the direction of tiny values and of negative zero, so the slab's near and far
    /// sides stay consistent.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) < 1e-20f ? MathF.CopySign(1e20f, v) : 1f / v;

    /// <summary>Entry distance of a ray into a box, or false when it misses it before <paramref name="maxT"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // Clamped to 0, so a ray starting inside the box enters at once.
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tEnter <= tExit;
    }

    public static bool SphereBox(Vector3 c, float r, in OrientedBox box) => Vector3.DistanceSquared(box.ClosestPoint(c), c) <= r * r;

    /// <summary>Separating axes: the three of each box and the nine cross products.</summary>
    public static bool BoxBox(in OrientedBox a, in OrientedBox b)
    {
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a.Axis(i), t, a, b)) return false;
            if (Separated(b.Axis(i), t, a, b)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes decide
                if (Separated(axis, t, a, b)) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis need not be unit, as both sides scale with its length. Half-sizes of 1 and centres
    /// 3 apart along X give 3 &gt; 2, a gap; 2 apart only touch.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in OrientedBox a, in OrientedBox b)
        => MathF.Abs(Vector3.Dot(t, axis)) > a.Radius(axis) + b.Radius(axis);

    /// <summary>
    /// Finds which corner, edge or face region p lies in, testing corners before the edges they
    /// bound. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and p = (0.5,-1,0): d1 = 0.5, d3 = -0.5, vc
    /// = -1, so edge ab gives (0.5,0,0).
    /// </summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, which makes the quotient p's projection as a
        // fraction of the edge.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face region is left; va, vb and vc are the corner weights before scaling to a
        // sum of 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Here d is the third corner, not a direction.
    /// </summary>
    public static bool SphereTriangle(Vector3 c, float r, Vector3 a, Vector3 b, Vector3 d)
        => Vector3.DistanceSquared(ClosestPointTriangle(c, a, b, d), c) <= r * r;

    /// <summary>Separating axes of a box and a triangle: three box axes, the triangle's normal and the nine edge crosses.</summary>
    public static bool BoxTriangle(in OrientedBox box, Vector3 a, Vector3 b, Vector3 c)
    {
        // In the box's frame the box is centred on the origin and its axes are X, Y and Z, so its
        // three face tests are plain comparisons.
        var v0 = box.ToLocal(a);
        var v1 = box.ToLocal(b);
        var v2 = box.ToLocal(c);
        var h = box.HalfExtents;
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (n.LengthSquared() > 1e-20f && AxisSeparates(n, v0, v1, v2, h)) return false;
        Span<Vector3> edges = [e0, e1, e2];
        foreach (var e in edges)
        {
            // These three axes are X, Y and Z crossed with the edge, with the zero terms written
            // out.
            if (AxisSeparates(new Vector3(0, -e.Z, e.Y), v0, v1, v2, h)) return false;
            if (AxisSeparates(new Vector3(e.Z, 0, -e.X), v0, v1, v2, h)) return false;
            if (AxisSeparates(new Vector3(-e.Y, e.X, 0), v0, v1, v2, h)) return false;
        }
        return true;
    }

    /// <summary>
    /// The box projects to -r..r, so there is a gap only when all three corners lie beyond the same
    /// end. A near-zero axis, as from an edge parallel to a box axis, proves nothing and is passed
    /// over.
    /// </summary>
    private static bool AxisSeparates(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        if (axis.LengthSquared() < 1e-20f) return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
