/*
 * Pins down the transform hierarchy: world placement derived from local values, reparenting,
 * rotation, Euler conversion, LookAt and sibling order. Small cases use positions and angles that
 * can be worked out by hand, and compare through Near to absorb float error. The last test instead
 * runs thousands of random operations and compares world placements with a plain product of local
 * matrices.
 */
using System.Numerics;
using Lumora.Engine;
using Xunit;

namespace Lumora.Engine.Tests.Core;

public class TransformTests
{
    private static Scene S() { var s = new Scene(); Scene.Current = s; return s; }
    /// <summary>
    /// Passes when the distance between the points is below the tolerance, so an error is judged
    /// over all three axes together.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void World_from_local_through_a_hierarchy()
    {
        var s = S();
        var root = new SceneObject(s, "root").Transform;
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(s, "child", root).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // +Z rotated 90 degrees about Y is +X; scaled by 2, offset by 10.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The world position was already read above, so this also proves that moving the parent
        // refreshes a value computed earlier.
        root.LocalPosition = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Position); // children follow a moved parent
    }

    [Fact]
    public void Reparent_with_and_without_keeping_world_placement()
    {
        var s = S();
        var a = new SceneObject(s, "a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var b = new SceneObject(s, "b").Transform;
        b.Position = new Vector3(0, 0, 3);

        // The world yaw of b is 0 and that of a is 90, so keeping the world placement needs a
        // local yaw of -90, which reads back as 270.
        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(0, 0, 3), b.Position);
        Near(new Vector3(0, 270, 0), b.LocalEulerAngles, 1e-2f);

        var c = new SceneObject(s, "c").Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), c.LocalPosition);
        // With the local placement kept, the parent's 90 degree yaw turns (0, 0, 1) into (1, 0,
        // 0), and its offset of 5 gives x = 6.
        Near(new Vector3(6, 0, 0), c.Position);

        // c is a child of a by now, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_when_axes_differ()
    {
        var s = S();
        var rig = new SceneObject(s, "rig").Transform;
        rig.LocalEulerAngles = new Vector3(0, 90, 0);   // turned to face +X
        var cam = new SceneObject(s, "cam", rig).Transform;
        cam.LocalEulerAngles = new Vector3(90, 0, 0);   // pitched straight down in the rig's frame
        // TransformNormal ignores the translation and Normalize removes any scale, leaving a
        // direction taken from the matrix alone, independent of how Forward is computed.
        Vector3 MatrixForward(Transform t) => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, t.LocalToWorldMatrix));
        Near(new Vector3(0, -1, 0), cam.Forward);
        Near(MatrixForward(cam), cam.Forward);
        Near(new Vector3(1, 0, 0), cam.Up);             // the top of the view points the way the rig faces
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cam.LocalToWorldMatrix)), cam.Up);

        // Writing the world rotation gives that world rotation.
        cam.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        Near(new Vector3(0, 0, -1), cam.Forward);
        Near(cam.Forward, MatrixForward(cam));

        // Reparenting with world placement kept leaves forward and up where they were.
        cam.LocalEulerAngles = new Vector3(30, 0, 20);
        // Taken before the parent changes; both axes are needed, because forward alone would miss
        // a roll about the view direction.
        var f = cam.Forward; var u = cam.Up;
        var other = new SceneObject(s, "other").Transform;
        other.LocalEulerAngles = new Vector3(10, 45, 70);
        cam.SetParent(other, worldPositionStays: true);
        Near(f, cam.Forward);
        Near(u, cam.Up);
        Near(f, MatrixForward(cam));
    }

    [Fact]
    public void Rotate_turns_about_the_own_axes_or_the_world_axes()
    {
        var s = S();
        var t = new SceneObject(s, "t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);     // facing +X, its right is -Z
        t.Rotate(new Vector3(90, 0, 0));                // pitch about its own right: now facing down
        Near(new Vector3(0, -1, 0), t.Forward);

        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), worldSpace: true); // about world X: +X stays +X
        Near(new Vector3(1, 0, 0), t.Forward);

        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Position = new Vector3(1, 0, 0);
        // The position lies on the axis of rotation, so the orbit cannot move it.
        t.RotateAround(Vector3.Zero, Vector3.UnitX, 90); // about world X: facing stays +X, place stays
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(1, 0, 0), t.Position);
    }

    /// <summary>
    /// The angles may come back different, as at a pitch of 90 where yaw and roll turn about the
    /// same axis, so the rotations are compared instead of the numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 180)]
    [InlineData(90, 30, 0)]
    public void Euler_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        var q2 = MathUtil.FromEulerDegrees(e);
        // The absolute value is taken because q and -q are the same rotation; a dot above 0.9999
        // means the two differ by less than about 1.7 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_sibling_order_moves()
    {
        var s = S();
        var t = new SceneObject(s, "t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        var p = new SceneObject(s, "p").Transform;
        var k1 = new SceneObject(s, "1", p).Transform;
        var k2 = new SceneObject(s, "2", p).Transform;
        var k3 = new SceneObject(s, "3", p).Transform;
        k3.SetAsFirstSibling();
        Assert.Equal(new[] { k3, k1, k2 }, p.Children);
        // The index counts after k3 is taken out: k1, k2 remain, and inserting at 1 gives k1, k3,
        // k2.
        k3.SetSiblingIndex(1);
        Assert.Equal(new[] { k1, k3, k2 }, p.Children);
        Assert.Equal(2, k2.GetSiblingIndex());
    }

    [Fact]
    public void World_placements_stay_right_through_any_mix_of_moves_reads_reparenting_and_destroys()
    {
        // A move stops at children that are all still dirty; whatever the order of moves and reads, a read is
        // the product of the local placements up the chain.
        var s = S();
        // The fixed seed replays the same sequence of operations on each run, so a failure can be
        // reproduced.
        var rng = new Random(31);
        var nodes = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            // The parent is drawn from nodes already made, so the starting tree has no loops.
            var parent = i == 0 ? null : nodes[rng.Next(nodes.Count)];
            nodes.Add(new SceneObject(s, "n" + i, parent).Transform);
        }
        // Row vectors apply the leftmost matrix first, so local comes before parent. Only
        // LocalMatrix and Parent are read, which keeps the expected value independent of the world
        // matrix under test.
        static Matrix4x4 Expected(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Expected(t.Parent);
        for (int step = 0; step < 4000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0:
                case 1:
                    t.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6));
                    break;
                case 2:
                    t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(360) * MathF.PI / 180f);
                    break;
                case 3:
                    var m = t.LocalToWorldMatrix;
                    var e = Expected(t);
                    Near(e.Translation, m.Translation);
                    break;
                case 4:
                    var to = nodes[rng.Next(nodes.Count)];
                    // Skips the node itself and its descendants, which would form a loop. Half of
                    // the moves go to the root, and half keep the world placement.
                    if (to != t && !to.IsChildOf(t)) t.SetParent(rng.Next(2) == 0 ? to : null, rng.Next(2) == 0);
                    break;
                case 5:
                    // Destroying happens in about one step in 48, and only while more than 8 nodes
                    // remain, so the tree is not used up quickly.
                    if (nodes.Count > 8 && rng.Next(8) == 0)
                    {
                        s.DestroyImmediate(t.SceneObject);
                        // Destroying a node takes its descendants too, so each dead entry must
                        // leave the list before another one is drawn from it.
                        nodes.RemoveAll(n => !n.SceneObject.IsAlive);
                        nodes.Add(new SceneObject(s, "late", nodes[rng.Next(nodes.Count)]).Transform);
                    }
                    break;
            }
        }
        // Covers the nodes that the random reads did not reach after their last change.
        foreach (var t in nodes) Near(Expected(t).Translation, t.Position);
    }
}
