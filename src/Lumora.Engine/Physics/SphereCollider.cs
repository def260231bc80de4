/*
 * Keeps a sphere as a local center and radius, plus a world-space copy that UpdateShape derives
 * from the object's matrix and scale. Ray and overlap tests read only the world copy, so a changed
 * center or radius counts only once UpdateShape has run again. The setters call ShapeChanged after
 * storing the new value.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); ShapeChanged(); } }
    public Vector3 WorldCenter { get; private set; }
    public float WorldRadius { get; private set; }

    internal override void UpdateShape(in Matrix4x4 world, Quaternion rotation, Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        WorldCenter = Vector3.Transform(_center, world);
        // The largest absolute axis scale wins, keeping the shape a sphere: radius 0.5 at scale
        // (1, -3, 2) gives 1.5.
        WorldRadius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        WorldMin = WorldCenter - new Vector3(WorldRadius);
        WorldMax = WorldCenter + new Vector3(WorldRadius);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return Intersect.RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // Touching counts as overlap; comparing squares avoids a square root.
        float r = radius + WorldRadius;
        return Vector3.DistanceSquared(center, WorldCenter) <= r * r;
    }

    internal override bool OverlapsBox(in OrientedBox box) => Intersect.SphereBox(WorldCenter, WorldRadius, box);
    internal override bool TriggerOverlaps(Collider other) => other.OverlapsSphere(WorldCenter, WorldRadius);
}
