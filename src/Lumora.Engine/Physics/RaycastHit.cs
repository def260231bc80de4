/*
 * Carries a ray query's result by value; SceneObject and Transform read through Collider, so both
 * throw on a default hit.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>What a ray hit first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, int TriangleIndex)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
