/*
 * Exercises AabbTree as a store of moving boxes. Insert returns a leaf index that the caller keeps
 * for later calls to Move, and Query writes the stored values, not the leaf indices, into a
 * buffer. A leaf's box is larger than the box put in, so small moves can leave the tree as it is.
 */
using System.Numerics;
using Lumora.Engine.Physics;
using Xunit;

namespace Lumora.Engine.Tests.Physics;

public class AabbTreeTests
{
    private static readonly Vector3 Half = new(0.3f, 0.9f, 0.3f);

    [Fact]
    public void A_box_walking_straight_is_placed_again_only_now_and_then_and_is_always_found_where_it_is()
    {
        var tree = new AabbTree();
        var at = Vector3.Zero;
        int leaf = tree.Insert(at - Half, at + Half, 7);
        var into = new int[4];
        int moved = 0;
        for (int step = 0; step < 120; step++)
        {
            at += new Vector3(0.1f, 0f, 0.05f); // a run at 60 frames a second
            // Move returns true only when the leaf had to be placed again; in between, the
            // enlarged box still covers the walker and the query must find it.
            if (tree.Move(leaf, at - Half, at + Half)) moved++;
            Assert.Equal(1, tree.Query(at - Half, at + Half, ref into));
            Assert.Equal(7, into[0]);
        }
        // Grown by the margin alone it would be placed again every other step.
        Assert.InRange(moved, 1, 20);
        // Far behind where it walked from, nothing is found.
        Assert.Equal(0, tree.Query(new Vector3(-5f), new Vector3(-4f), ref into));
    }

    [Fact]
    public void Boxes_moved_at_random_stay_inside_their_leaves_and_a_search_finds_each_one()
    {
        var tree = new AabbTree();
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(31);
        var at = new Vector3[60];
        var leaves = new int[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            at[i] = new Vector3(rng.NextSingle() * 40f, 0f, rng.NextSingle() * 40f);
            leaves[i] = tree.Insert(at[i] - Half, at[i] + Half, i);
        }
        var into = new int[at.Length];
        for (int step = 0; step < 400; step++)
        {
            int i = rng.Next(at.Length);
            // About one move in four reaches up to 3 units along an axis and the rest up to 0.15,
            // so both leaving a leaf's box and staying inside it occur.
            at[i] += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * (rng.Next(4) == 0 ? 6f : 0.3f);
            tree.Move(leaves[i], at[i] - Half, at[i] + Half);
            // Every leaf is checked after each single move, because placing one again may
            // rearrange nodes that belong to others.
            for (int k = 0; k < at.Length; k++)
            {
                ref var n = ref tree.Nodes[leaves[k]];
                // Taking the minimum changes nothing only if the leaf already reaches that far,
                // and likewise for the maximum, so together they say the leaf contains the box.
                Assert.True(Vector3.Min(n.Min, at[k] - Half) == n.Min && Vector3.Max(n.Max, at[k] + Half) == n.Max);
            }
            int found = tree.Query(at[i] - Half, at[i] + Half, ref into);
            Assert.Contains(i, into.Take(found));
        }
    }
}
