using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>Boxes moved into world space.</summary>
public static class BoundsMath
{
    /// <summary>The axis-aligned box around <paramref name="local"/> placed by <paramref name="m"/> (row vectors).</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, x + y + z);
    }

    public static Bounds Encapsulate(in Bounds a, in Bounds b) =>
        Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
