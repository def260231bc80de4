/*
 * Holds a turned box as a centre, half-sizes and three axes worked out once from the rotation, so
 * that later tests need only dot products. ToLocal and ToWorldDirection go into and out of the
 * box's frame, and ClosestPoint joins them around a clamp. Radius gives the reach along a
 * direction, for Bounds and for the separating-axis tests in Intersect.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>A box in world space: centre, half-sizes along its own axes, and those axes (unit, at right angles).</summary>
public readonly struct OrientedBox
{
    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        // Negative half-sizes would turn the clamp range in ClosestPoint upside down.
        HalfExtents = Vector3.Abs(halfExtents);
        // A zero quaternion has no direction to normalise and would give NaN axes.
        var q = rotation.LengthSquared() > 0 ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        AxisX = Vector3.Transform(Vector3.UnitX, q);
        AxisY = Vector3.Transform(Vector3.UnitY, q);
        AxisZ = Vector3.Transform(Vector3.UnitZ, q);
    }

    public Vector3 Center { get; }
    public Vector3 HalfExtents { get; }
    public Vector3 AxisX { get; }
    public Vector3 AxisY { get; }
    public Vector3 AxisZ { get; }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float Half(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>Half the box's extent along a direction.</summary>
    public float Radius(Vector3 axis) =>
        HalfExtents.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + HalfExtents.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + HalfExtents.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    /// <summary>The world box that holds it.</summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        // Half-sizes of 1 turned 45° about Z reach about 1.414 along X and Y, and 1 along Z.
        var e = new Vector3(Radius(Vector3.UnitX), Radius(Vector3.UnitY), Radius(Vector3.UnitZ));
        min = Center - e;
        max = Center + e;
    }

    public Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        // Dot products undo the rotation because the axes are unit and at right angles.
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToWorldDirection(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;

    public Vector3 ClosestPoint(Vector3 p)
    {
        // A point inside is left as it is by the clamp, so it comes back as its own closest point,
        // up to rounding.
        var l = Vector3.Clamp(ToLocal(p), -HalfExtents, HalfExtents);
        return Center + ToWorldDirection(l);
    }
}
