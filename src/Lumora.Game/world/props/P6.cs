/*
 * Casts rays into a scene's physics world after syncing its transforms, so that an object moved
 * since the last sync is hit where it stands now.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;

namespace Services;

/// <summary>Ray casts that bring the physics scene up to date with the objects first.</summary>
public static class P6
{
    /// <summary>
    /// Casts without a distance limit on the default layers; the other overload takes both from the
    /// caller.
    /// </summary>
    public static bool Raycast(Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        var physics = scene.Physics();
        physics.SyncTransforms();
        return physics.Raycast(origin, direction, out hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers);
    }

    public static bool Raycast(Scene scene, Ray ray, out RaycastHit hit, float maxDistance, LayerMask layerMask)
    {
        var physics = scene.Physics();
        physics.SyncTransforms();
        return physics.Raycast(ray, out hit, maxDistance, layerMask);
    }

    public static void OverlapSphere(Vector3 position, float radius) { }
}
