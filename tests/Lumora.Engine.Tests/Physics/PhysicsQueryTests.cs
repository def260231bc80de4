/*
 * Tests the queries of PhysicsWorld: raycasts, sphere overlaps and box overlaps, with their layer
 * masks and trigger handling. The table-driven tests share the row of shapes built by Shapes, and
 * their expected values follow from its positions. The others build their own scenes to check
 * buffer limits, allocation, and how the world follows its colliders. Moving or resizing a
 * collider reaches the queries only after SyncTransforms or a scene step, whereas enabling and
 * disabling take effect at once. The last test compares the world's answers with a plain loop over
 * the colliders.
 */
using System.Numerics;
using Lumora.Engine.Physics;
using Xunit;
using static Lumora.Engine.Tests.Physics.PhysicsFixtures;

namespace Lumora.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// A row of shapes along +x: a box at x 5, a box turned 45° about y at x 10, a ball at x 15, a tall
    /// box on layer 8 at x 20, a trigger box at x 25, ground (a mesh) at y −1 under everything.
    /// </summary>
    private static (Scene Scene, PhysicsWorld World) Shapes()
    {
        var scene = new Scene();
        Box(scene, "box", new Vector3(5, 0, 0), new Vector3(1, 1, 1));
        // Turned by 45°, the unit box reaches √0.5, about 0.707, along x instead of 0.5, so its
        // near corner is at x 9.293. Several rows below depend on that difference.
        Box(scene, "turned", new Vector3(10, 0, 0), new Vector3(1, 1, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Ball(scene, "ball", new Vector3(15, 0, 0), 0.5f);
        Box(scene, "layer8", new Vector3(20, 0, 0), new Vector3(1, 4, 1), layer: 8);
        // Beyond x 20.5 this is the only shape on the row's axis, so a ray from x 23 hits either
        // the trigger or nothing.
        Box(scene, "trigger", new Vector3(25, 0, 0), new Vector3(1, 1, 1)).IsTrigger = true;
        Ground(scene, "ground", 100, -1);
        return (scene, scene.Physics());
    }

    /// <summary>
    /// Distances run to the near face: the first box is centred at 5 with half size 0.5, hence 4.5.
    /// A ray that starts inside a box or ball passes out of it and goes on to the next shape, so
    /// from the centre of the ball the first hit is the layer 8 box at 19.5, within the limit of
    /// 4.6.
    /// </summary>
    public static TheoryData<string, float[], float[], float, int, bool, string?, float> Rays => new()
    {
        // name, origin, direction, max distance, layer mask, triggers, expected object (null: none), distance
        { "first box", [0, 0, 0], [1, 0, 0], 100, -1, false, "box", 4.5f },
        { "short of the first box", [0, 0, 0], [1, 0, 0], 4, -1, false, null, 0 },
        { "turned box: its corner", [7, 0, 0], [1, 0, 0], 100, -1, false, "turned", 3 - MathF.Sqrt(0.5f) },
        { "ball", [12, 0, 0], [1, 0, 0], 100, -1, false, "ball", 2.5f },
        { "mask leaves out layer 8", [18, 0, 0], [1, 0, 0], 100, ~(1 << 8), false, null, 0 },
        { "layer 8 in the mask", [18, 0, 0], [1, 0, 0], 100, 1 << 8, false, "layer8", 1.5f },
        { "triggers ignored", [23, 0, 0], [1, 0, 0], 100, -1, false, null, 0 },
        { "triggers asked for", [23, 0, 0], [1, 0, 0], 100, -1, true, "trigger", 1.5f },
        { "down onto the ground", [3, 10, 3], [0, -1, 0], float.PositiveInfinity, -1, false, "ground", 11 },
        { "down the ground's edge, in the plane of its bounds", [3, 10, -100], [0, -1, 0], float.PositiveInfinity, -1, false, "ground", 11 },
        { "down onto a box top", [5, 10, 0], [0, -1, 0], float.PositiveInfinity, -1, false, "box", 9.5f },
        { "from inside a box it is not hit", [5, 0, 0], [0, -1, 0], 100, -1, false, "ground", 1 },
        { "from inside a ball it is not hit", [15, 0, 0], [1, 0, 0], 4.6f, -1, false, "layer8", 4.5f },
        { "up from under the ground: meshes are hit on either face", [3, -5, 3], [0, 1, 0], 100, -1, false, "ground", 4 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_hit_the_nearest_collider_of_the_mask(string name, float[] o, float[] d, float max, int mask, bool triggers, string? expected, float distance)
    {
        var (_, world) = Shapes();
        bool hit = world.Raycast(new Ray(new Vector3(o[0], o[1], o[2]), new Vector3(d[0], d[1], d[2])), out var h, max, new LayerMask(mask),
            triggers ? QueryTriggers.Collide : QueryTriggers.Ignore);
        // The comparison reads from left to right, as (expected != null) == hit: there must be a
        // hit exactly when the row names an object.
        Assert.True(expected != null == hit, name);
        // On a miss there is no collider in h to look at.
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // A negative dot product means the normal points back against the ray. This also holds for
        // the ray from below the ground, so a mesh normal is turned towards the side that was hit.
        Assert.True(Vector3.Dot(h.Normal, new Vector3(d[0], d[1], d[2])) < 0, "the normal faces the ray");
    }

    [Fact]
    public void Rays_by_default_skip_the_ignore_raycast_layer()
    {
        var scene = new Scene();
        // The box on layer 2 lies between the ray's origin at y 10 and the ground at y 0. No mask
        // is passed, so the ground can be the first hit only if the default mask leaves that layer
        // out.
        Box(scene, "hidden", new Vector3(0, 5, 0), new Vector3(2, 1, 2), layer: 2);
        Ground(scene, "ground", 10, 0);
        Assert.True(scene.Physics().Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("ground", hit.SceneObject.Name);
        // A hit on a mesh also tells which of its triangles was struck.
        Assert.True(hit.TriangleIndex >= 0);
    }

    /// <summary>
    /// Touching counts as overlap: a radius of 0.5 at x 4 just reaches the face at 4.5 and is a
    /// hit, while 0.49 is not. At x 9.2 a radius of 0.1 reaches 9.3, past the turned box's corner
    /// at 9.293 but short of the 9.5 where an unturned box would begin.
    /// </summary>
    public static TheoryData<string, float[], float, string[]> Spheres => new()
    {
        { "touches the box's face", [4, 0, 0], 0.5f, ["box"] },
        { "just short of the box", [4, 0, 0], 0.49f, [] },
        { "turned box reaches further along x", [9.2f, 0, 0], 0.1f, ["turned"] },
        { "ball on ball", [16, 0, 0], 0.51f, ["ball"] },
        { "ground and box", [5, -0.8f, 0], 0.3f, ["box", "ground"] },
        { "trigger is skipped", [25, 0, 0], 0.9f, [] },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Overlap_spheres_find_what_they_touch(string name, float[] c, float r, string[] expected)
    {
        var (_, world) = Shapes();
        var buffer = new Collider[20];
        int n = world.OverlapSphere(new Vector3(c[0], c[1], c[2]), r, buffer, LayerMask.Everything);
        // Both lists are sorted by name because the order in which colliders are reported is not
        // being tested.
        Assert.True(expected.Order().SequenceEqual(buffer.Take(n).Select(x => x.SceneObject.Name).Order()), name);
    }

    /// <summary>
    /// The first box ends at x 9.2, short of the corner at 9.293; with a half length of 1.85 it
    /// ends at 9.35 and touches. The box at 13.9 ends at 14.4 unturned and at 14.607 when turned by
    /// 45°, and the ball begins at 14.5. These margins are small, so moving a shape in Shapes
    /// upsets them.
    /// </summary>
    public static TheoryData<string, float[], float[], float, string[]> Boxes => new()
    {
        // name, centre, half extents, turn about y (degrees), expected
        { "thin box between the first two misses both", [7.5f, 0, 0], [1.7f, 0.4f, 0.4f], 0, [] },
        { "a little longer, it reaches the turned box's corner", [7.5f, 0, 0], [1.85f, 0.4f, 0.4f], 0, ["turned"] },
        { "the same box turned reaches nothing", [7.5f, 0, 0], [1.85f, 0.4f, 0.4f], 90, [] },
        { "long box over three shapes", [10, 0, 0], [5.6f, 0.1f, 0.1f], 0, ["box", "turned", "ball"] },
        { "unturned box stops short of the ball", [13.9f, 0, 0], [0.5f, 0.5f, 0.5f], 0, [] },
        { "turned box: its corner pokes into the ball", [13.9f, 0, 0], [0.5f, 0.5f, 0.5f], 45, ["ball"] },
        { "flat box on the ground", [0, -1, 0], [3, 0.05f, 3], 0, ["ground"] },
        { "box above the ground", [0, -0.5f, 0], [3, 0.4f, 3], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Overlap_boxes_find_what_they_touch(string name, float[] c, float[] half, float turn, string[] expected)
    {
        var (_, world) = Shapes();
        var buffer = new Collider[20];
        // The tables give degrees, while the quaternion is built from radians.
        int n = world.OverlapBox(new Vector3(c[0], c[1], c[2]), new Vector3(half[0], half[1], half[2]), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180),
            buffer, LayerMask.Everything);
        Assert.True(expected.Order().SequenceEqual(buffer.Take(n).Select(x => x.SceneObject.Name).Order()), name + ": " + string.Join(",", buffer.Take(n).Select(x => x.SceneObject.Name)));
    }

    [Fact]
    public void An_overlap_fills_at_most_the_buffer_and_allocates_nothing()
    {
        var scene = new Scene();
        for (int i = 0; i < 30; i++) Ball(scene, "b" + i, new Vector3(i * 0.1f, 0, 0), 0.5f, layer: 9);
        var world = scene.Physics();
        var buffer = new Collider[20];
        // One call of each query comes before the counter is read, so that anything allocated on
        // first use is not counted.
        world.OverlapSphere(Vector3.Zero, 10, buffer, new LayerMask(1 << 9));
        world.OverlapBox(Vector3.Zero, new Vector3(10), Quaternion.Identity, buffer, new LayerMask(1 << 9));
        world.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out _, 100, LayerMask.Everything);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 100; i++) n = world.OverlapSphere(Vector3.Zero, 10, buffer, new LayerMask(1 << 9));
        for (int i = 0; i < 100; i++) world.OverlapBox(Vector3.Zero, new Vector3(10), Quaternion.Identity, buffer, new LayerMask(1 << 9));
        for (int i = 0; i < 100; i++) world.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out _, 100, LayerMask.Everything);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All 30 balls lie within reach, so the count stops at the buffer's 20 and does not report
        // how many more there were.
        Assert.Equal(20, n);
        // The box query filled the buffer last, so this shows that it put no collider in twice.
        Assert.Equal(20, buffer.Distinct().Count());
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 10, buffer, new LayerMask(1 << 3)));
    }

    [Fact]
    public void Queries_see_moves_after_a_sync_and_lose_disabled_or_destroyed_colliders()
    {
        var scene = new Scene();
        var box = Box(scene, "box", new Vector3(0, 0, 5), Vector3.One);
        var world = scene.Physics();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(world.Raycast(ray, out _, 100, LayerMask.Everything));

        // Until the sync the world still holds the old pose, and the ray along z hits a box that
        // has already left its path.
        box.Transform.Position = new Vector3(3, 0, 5);
        Assert.True(world.Raycast(ray, out _, 100, LayerMask.Everything)); // not synchronised yet
        world.SyncTransforms();
        Assert.False(world.Raycast(ray, out _, 100, LayerMask.Everything));

        // A frame synchronises by itself, and a parent's move carries its children.
        var parent = new SceneObject(scene, "parent");
        // The parent is at the origin when the box joins it, so the box stays at x 3; moving the
        // parent by -3 then brings it back to x 0, into the ray.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(-3, 0, 0);
        scene.Step();
        Assert.True(world.Raycast(ray, out var hit, 100, LayerMask.Everything));
        Assert.Equal(4.5f, hit.Distance, 3);

        // A new size needs a sync just as a move does. The depth grows from 1 to 3 about the
        // centre at z 5, which brings the near face from 4.5 to 3.5.
        box.Size = new Vector3(1, 1, 3);
        world.SyncTransforms();
        Assert.True(world.Raycast(ray, out hit, 100, LayerMask.Everything));
        Assert.Equal(3.5f, hit.Distance, 3);

        // From here on there is no sync: switching the collider or its parent off and on, and
        // destroying the parent, must change the very next query.
        box.Enabled = false;
        Assert.False(world.Raycast(ray, out _, 100, LayerMask.Everything));
        box.Enabled = true;
        Assert.True(world.Raycast(ray, out _, 100, LayerMask.Everything));
        parent.SetActive(false);
        Assert.False(world.Raycast(ray, out _, 100, LayerMask.Everything));
        parent.SetActive(true);
        scene.DestroyImmediate(parent);
        Assert.False(world.Raycast(ray, out _, 100, LayerMask.Everything));
        // Destroying the parent takes the child's collider out of the world as well, so nothing
        // stays registered.
        Assert.Equal(0, world.ColliderCount);
    }

    [Fact]
    public void A_collider_in_a_freed_slot_follows_its_own_transform()
    {
        var scene = new Scene();
        var world = scene.Physics();
        var a = Box(scene, "a", new Vector3(0, 0, 5), Vector3.One);
        // Disabling a takes it out of the world before b is added, so that b can be given the
        // place a held.
        a.Enabled = false;
        var b = Box(scene, "b", new Vector3(0, 0, 8), Vector3.One);
        a.Transform.Position = new Vector3(0, 0, 2); // moved while out of the world: b's slot must not take it
        b.Transform.Position = new Vector3(0, 0, 6);
        world.SyncTransforms();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(world.Raycast(ray, out var hit, 100, LayerMask.Everything));
        Assert.Equal("b", hit.SceneObject.Name);
        // The face of b at z 6 is 5.5 away. Had the sync taken the transform of a, at z 2, the
        // distance would be 1.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        // Enabling reads the current transform, so the move made while a was disabled counts
        // without another sync.
        a.Enabled = true;
        Assert.True(world.Raycast(ray, out hit, 100, LayerMask.Everything));
        Assert.Equal("a", hit.SceneObject.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_broad_phase_agrees_with_testing_every_collider()
    {
        var scene = new Scene();
        // A fixed seed repeats the same scene, moves and queries on each run.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 2000; i++)
        {
            var at = new Vector3(rng.NextSingle() * 200, rng.NextSingle() * 4, rng.NextSingle() * 200);
            all.Add(i % 2 == 0 ? Box(scene, "c" + i, at, new Vector3(0.5f + rng.NextSingle(), 1, 0.5f + rng.NextSingle())) : Ball(scene, "c" + i, at, 0.3f + rng.NextSingle()));
        }
        var world = scene.Physics();
        // The buffer has room for every collider, so a result cannot be cut short and the
        // comparison stays complete.
        var buffer = new Collider[2000];
        for (int round = 0; round < 3; round++)
        {
            // Move some, drop some, between the rounds.
            for (int i = 0; i < 300; i++) all[rng.Next(all.Count)].Transform.Position += new Vector3(rng.NextSingle() * 10 - 5, 0, rng.NextSingle() * 10 - 5);
            // A disabled collider also leaves the list, so if a query still returned it the names
            // would no longer match. After three rounds 1850 of the 2000 remain.
            for (int i = 0; i < 50; i++) { var c = all[rng.Next(all.Count)]; c.Enabled = false; all.Remove(c); }
            world.SyncTransforms();
            for (int q = 0; q < 50; q++)
            {
                var c = new Vector3(rng.NextSingle() * 200, 2, rng.NextSingle() * 200);
                float r = 1 + rng.NextSingle() * 8;
                int n = world.OverlapSphere(c, r, buffer, LayerMask.Everything);
                // The expected names come from asking each collider directly, without the world's
                // search structure. A collider that the search misses, or one reported wrongly,
                // therefore shows up as a difference; the names are unique, so sorting them gives
                // a fair comparison.
                var expected = all.Where(x => x.OverlapsSphere(c, r)).Select(x => x.Name).Order();
                Assert.Equal(expected, buffer.Take(n).Select(x => x.Name).Order());
            }
        }
    }
}
