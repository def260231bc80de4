/*
 * Checks CoarseMesh.Build, which turns a skinned mesh into one box of 8 corners per part, or
 * returns null where that is no gain or not possible. Lump appends a simple closed part to three
 * shared lists, Build makes a mesh of them, and the tests look at the vertices, bone weights and
 * winding of the result. Several lumps can go into the same lists, which is how a mesh with more
 * than one part is made.
 */
using System.Numerics;
using InGame;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The blocks that stand in for a worn extra in the middle distance.</summary>
public class CoarseMeshTests
{
    /// <summary>A closed lump of <paramref name="around"/> x 2 + 2 vertices (a double cone) on one bone, its triangles
    /// wound counter-clockwise seen from outside; <paramref name="secondBone"/> puts half its weight on another bone.</summary>
    private static void Lump(List<Vector3> pos, List<BoneWeight> weights, List<int> tris, Vector3 centre, Vector3 radii, int bone, int around, int? secondBone = null)
    {
        int top = pos.Count;
        pos.Add(centre + new Vector3(0, radii.Y, 0));
        int bottom = pos.Count;
        pos.Add(centre - new Vector3(0, radii.Y, 0));
        int ring = pos.Count;
        // The ring has twice as many vertices as asked for: around = 12 gives 24 plus the two
        // tips, 26 vertices, and 48 triangles.
        for (int i = 0; i < around * 2; i++)
        {
            float a = MathF.PI * i / around;
            pos.Add(centre + new Vector3(MathF.Cos(a) * radii.X, 0, MathF.Sin(a) * radii.Z));
        }
        int n = around * 2;
        for (int i = 0; i < n; i++)
        {
            // The modulo joins the last ring vertex to the first; without it the lump would stay
            // open.
            int a = ring + i, b = ring + (i + 1) % n;
            tris.AddRange([top, b, a]);
            tris.AddRange([bottom, a, b]);
        }
        // Adds weights only for the vertices of this call, because the lists may already hold
        // earlier lumps.
        while (weights.Count < pos.Count)
            weights.Add(secondBone is { } s ? new BoneWeight { Index0 = bone, Weight0 = 0.5f, Index1 = s, Weight1 = 0.5f } : new BoneWeight { Index0 = bone, Weight0 = 1f });
    }

    private static Mesh Build(List<Vector3> pos, List<BoneWeight> weights, List<int> tris)
    {
        // Two bind poses, as the lumps use bones 0 and 1; being identities, they leave the
        // positions as they were given.
        var mesh = new Mesh { Vertices = pos.ToArray(), BoneWeights = weights.ToArray(), BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity] };
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void Each_part_becomes_one_block_on_its_bone_inside_its_box_facing_out()
    {
        var pos = new List<Vector3>(); var w = new List<BoneWeight>(); var tris = new List<int>();
        Lump(pos, w, tris, new Vector3(0.3f, 0, 0), new Vector3(0.1f, 0.05f, 0.1f), bone: 0, around: 12);  // a shoulder guard
        Lump(pos, w, tris, new Vector3(0, 0, 0.5f), new Vector3(0.02f, 0.6f, 0.02f), bone: 1, around: 12); // a staff's shaft
        var source = Build(pos, w, tris);
        var blocks = CoarseMesh.Build(source)!;

        // Two blocks of 8 corners, each with 12 triangles, in place of 52 vertices and 96
        // triangles.
        Assert.Equal(16, blocks.VertexCount);
        Assert.Equal(2 * 12 * 3, blocks.GetTriangles(0).Length);
        var v = blocks.Vertices;
        var guard = Enumerable.Range(0, 16).Where(i => blocks.BoneWeights![i].Index0 == 0).ToArray();
        var shaft = Enumerable.Range(0, 16).Where(i => blocks.BoneWeights![i].Index0 == 1).ToArray();
        Assert.Equal(8, guard.Length);
        Assert.Equal(8, shaft.Length);
        Assert.All(blocks.BoneWeights!, b => Assert.Equal(1f, b.Weight0));
        // Within each part's box; a lump shrunk all round, a shaft only across (it keeps its length).
        Assert.All(guard, i => Assert.InRange(v[i].X, 0.2f, 0.4f));
        Assert.InRange(shaft.Max(i => v[i].Y), 0.599f, 0.601f);
        Assert.All(shaft, i => Assert.InRange(MathF.Abs(v[i].X), 0.015f, 0.02f));
        // Wound like the source: counter-clockwise seen from outside.
        var t = blocks.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var part = blocks.BoneWeights![t[i]].Index0 == 0 ? guard : shaft;
            var centre = part.Aggregate(Vector3.Zero, (s, k) => s + v[k]) / 8f;
            // For a triangle wound counter-clockwise this cross product points towards the viewer,
            // so its dot product with the direction from the block's centre to the face must be
            // positive.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - centre) > 0f);
        }
    }

    [Fact]
    public void A_piece_too_small_to_gain_or_bending_on_two_bones_keeps_its_own_mesh()
    {
        var pos = new List<Vector3>(); var w = new List<BoneWeight>(); var tris = new List<int>();
        // 8 ring vertices and 2 tips are barely more than the 8 corners of a block.
        Lump(pos, w, tris, Vector3.Zero, new Vector3(0.1f), bone: 0, around: 4); // 10 vertices
        Assert.Null(CoarseMesh.Build(Build(pos, w, tris)));

        pos.Clear(); w.Clear(); tris.Clear();
        Lump(pos, w, tris, Vector3.Zero, new Vector3(0.1f), bone: 0, around: 12);
        // The first lump is rigid, with as many vertices as those that do get blocks. The
        // half-and-half weights of this one make Build refuse the whole mesh.
        Lump(pos, w, tris, Vector3.One, new Vector3(0.1f), bone: 0, around: 12, secondBone: 1);
        Assert.Null(CoarseMesh.Build(Build(pos, w, tris)));
    }
}
