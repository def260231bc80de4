/*
 * Tests loading a set of colliders from JSON into a scene, and the services a scene owns. FromJson
 * parses the shapes, Instantiate creates an object for each usable one under a new root below the
 * given parent, and the scene's physics world then finds them by raycast.
 */
using System.Numerics;
using Lumora.Engine.Physics;
using Xunit;

namespace Lumora.Engine.Tests.Physics;

public class ColliderSetTests
{
    [Fact]
    public void A_set_makes_its_shapes_under_the_parent_and_skips_the_malformed_ones()
    {
        // Three entries are unusable: "short" has a centre of two numbers, layer 40 does not fit a
        // 32-bit mask, and "stray" has indices to vertices it lacks.
        var set = ColliderSet.FromJson("""
            { "boxes": [ { "name": "wall", "center": [0, 1, 5], "size": [4, 2, 1], "rotation": [0, 0, 0], "layer": 3 },
                         { "name": "short", "center": [0, 1], "size": [1, 1, 1] },
                         { "name": "layer 40", "center": [0, 0, 0], "size": [1, 1, 1], "layer": 40 } ],
              "meshes": [ { "name": "floor", "vertices": [-5, 0, -5, 5, 0, -5, 5, 0, 5, -5, 0, 5], "indices": [0, 2, 1, 0, 3, 2] },
                          { "name": "stray", "vertices": [0, 0, 0], "indices": [0, 1, 2] } ] }
            """);
        var scene = new Scene();
        var map = new SceneObject(scene, "map");
        map.Transform.Position = new Vector3(100, 0, 0);
        var root = set.Instantiate(map.Transform);
        Assert.Equal(new[] { "wall", "floor" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        var world = scene.Physics();
        world.SyncTransforms();
        // The parent's offset puts the wall at x 100. It is centred at z 5 and 1 deep, so its face
        // is 4.5 from the origin of the ray.
        Assert.True(world.Raycast(new Ray(new Vector3(100, 1, 0), Vector3.UnitZ), out var hit, 10, new LayerMask(1 << 3)));
        Assert.Equal("wall", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(world.Raycast(new Ray(new Vector3(102, 5, 2), -Vector3.UnitY), out hit));
        Assert.Equal("floor", hit.SceneObject.Name);
        Assert.Equal(set.ToJson(), ColliderSet.FromJson(set.ToJson()).ToJson());
    }

    [Fact]
    public void Each_scene_has_its_own_physics_and_navigation()
    {
        var a = new Scene();
        var b = new Scene();
        Assert.Same(a.Physics(), a.Physics());
        Assert.NotSame(a.Physics(), b.Physics());
        Assert.Same(a.Navigation(), a.Navigation());
        Assert.NotSame(a.Navigation(), b.Navigation());
        // Physics is an extension method, so the call on null goes through and the method itself
        // throws.
        Assert.Throws<InvalidOperationException>(() => ((Scene?)null).Physics());
    }
}
