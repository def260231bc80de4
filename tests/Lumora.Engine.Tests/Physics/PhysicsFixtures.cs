/*
 * Builds named scene objects with one collider each for the physics tests. The methods return the
 * collider, so a test can go on to move, resize or disable it.
 */
using System.Numerics;
using Lumora.Engine.Physics;

namespace Lumora.Engine.Tests.Physics;

internal static class PhysicsFixtures
{
    public static BoxCollider Box(Scene scene, string name, Vector3 at, Vector3 size, Quaternion? turn = null, int layer = 0)
    {
        // The object is given its layer, place and turn before the collider is added, so the
        // collider starts out in its final pose.
        var o = new SceneObject(scene, name) { Layer = layer };
        o.Transform.Position = at;
        if (turn != null) o.Transform.Rotation = turn.Value;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Ball(Scene scene, string name, Vector3 at, float radius, int layer = 0)
    {
        var o = new SceneObject(scene, name) { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>A square of ground, side 2·half, at height y, as two triangles.</summary>
    public static MeshCollider Ground(Scene scene, string name, float half, float y, int layer = 0)
    {
        var o = new SceneObject(scene, name) { Layer = layer };
        var c = o.AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their edges, second minus first
        // corner and third minus first, points up along +y.
        c.SetTriangles([new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)], [0, 2, 1, 0, 3, 2]);
        return c;
    }
}
