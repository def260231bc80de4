using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's space; it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); ShapeChanged(); } }
    /// <summary>The box in world space as of the last synchronisation.</summary>
    public OrientedBox WorldBox { get; private set; }

    internal override void UpdateShape(in Matrix4x4 world, Quaternion rotation, Vector3 lossyScale)
    {
        WorldBox = new OrientedBox(Vector3.Transform(_center, world), _size * 0.5f * Vector3.Abs(lossyScale), rotation);
        WorldBox.Bounds(out WorldMin, out WorldMax);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var box = WorldBox;
        return Intersect.RayBox(origin, direction, box, maxDistance, out distance, out normal);
    }

    internal override bool OverlapsSphere(Vector3 center, float radius) { var box = WorldBox; return Intersect.SphereBox(center, radius, box); }
    internal override bool OverlapsBox(in OrientedBox box) { var mine = WorldBox; return Intersect.BoxBox(mine, box); }
    internal override bool TriggerOverlaps(Collider other) { var box = WorldBox; return other.OverlapsBox(box); }
}
