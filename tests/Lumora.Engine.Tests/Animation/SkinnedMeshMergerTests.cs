/*
 * Checks that SkinnedMeshMerger joins several skinned pieces into one renderer. Tri makes small
 * one-triangle pieces with a known position and bone, and the tests combine them and compare the
 * vertex order, sub-meshes, materials, bone indices and blend shapes. The vertices of the pieces
 * follow one another in part order, so an index or delta of the second piece is found 3 places
 * further on. The last test covers GetCombined, which only lists the renderers of an outfit.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Animation;

public class SkinnedMeshMergerTests
{
    /// <summary>
    /// All three vertices hang on one bone, and there are two bind poses so that bone 0 and bone 1
    /// are both valid. A second sub-mesh reuses the vertices in reverse order, which lets a test
    /// tell the two apart. No normals are set.
    /// </summary>
    private static Mesh Tri(string name, float x, int bone, int submeshes = 1)
    {
        var m = new Mesh { Name = name, Vertices = [new(x, 0, 0), new(x, 1, 0), new(x + 1, 0, 0)] };
        m.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX];
        m.BoneWeights = [new() { Index0 = bone, Weight0 = 1 }, new() { Index0 = bone, Weight0 = 1 }, new() { Index0 = bone, Weight0 = 1 }];
        m.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        for (int s = 0; s < submeshes; s++) m.SetTriangles(s == 0 ? [0, 1, 2] : [2, 1, 0], s);
        return m;
    }

    [Fact]
    public void Pieces_merge_by_material_in_order_of_first_use_with_each_mesh_once()
    {
        var s = new Scene();
        var root = new SceneObject(s, "Hero");
        var hips = new SceneObject(s, "Hips", root.Transform).Transform;
        var spine = new SceneObject(s, "Spine", hips).Transform;
        var skin = new Material(ShaderRegistry.Standard) { Name = "skin" };
        var cloth = new Material(ShaderRegistry.Standard) { Name = "cloth" };
        var body = Tri("body", 0f, 0, submeshes: 2);
        var shirt = Tri("shirt", 5f, 1);

        // The body uses skin and cloth and the shirt only skin, so the shirt's triangle must join
        // the body's first sub-mesh and not open a third one.
        var r = SkinnedMeshMerger.Combine(hips, [hips, spine], [new SkinnedMeshPart(body, [skin, cloth]), new SkinnedMeshPart(shirt, skin)]);
        Assert.Same(root.Transform, r.Transform.Parent);
        var m = r.SharedMesh!;
        // 3 + 3 vertices: the body is counted once, although two of its sub-meshes go to different
        // materials.
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal([skin, cloth], r.Materials);
        Assert.Equal([0, 1, 2, 3, 4, 5], m.GetTriangles(0)); // body's first sub-mesh, then the shirt's, offset by 3
        Assert.Equal([2, 1, 0], m.GetTriangles(1));
        // Vertex 4 is the shirt's second one, and its weight must still point at Spine, slot 1 of
        // the bone list.
        Assert.Equal(1, m.BoneWeights![4].Index0);
        Assert.Equal(["Hips", "Spine"], r.BoneNames);
        Assert.Same(hips, r.RootBone);
        Assert.NotNull(m.Normals);

        var before = r.SharedMesh;
        // With no parts to combine, an existing renderer keeps the mesh it has.
        SkinnedMeshMerger.Combine(r, []);
        Assert.Same(before, r.SharedMesh);
    }

    [Fact]
    public void Blend_shapes_of_every_piece_merge_by_name_from_their_last_frame_with_zeros_elsewhere()
    {
        var s = new Scene();
        var hips = new SceneObject(s, "Hips", new SceneObject(s, "Hero").Transform).Transform;
        var mat = new Material(ShaderRegistry.Standard);
        var face = Tri("face", 0f, 0);
        var hair = Tri("hair", 5f, 0);
        // Each vertex moves along a different axis and k tells the shapes apart, so a swapped
        // vertex, frame or piece would show in the comparison.
        var d = (float k) => new[] { new Vector3(k, 0, 0), new Vector3(0, k, 0), new Vector3(0, 0, k) };
        // The 9s in the earlier frame must not turn up in the result, as only the last frame of a
        // shape is taken over.
        face.BlendShapes.Add(new BlendShape("smile", [new BlendShapeFrame(0.5f, d(9)), new BlendShapeFrame(1f, d(1), d(2))]));
        hair.BlendShapes.Add(new BlendShape("wind", [new BlendShapeFrame(1f, d(3))]));
        hair.BlendShapes.Add(new BlendShape("smile", [new BlendShapeFrame(1f, d(4))]));

        var m = SkinnedMeshMerger.Combine(hips, [hips], [new SkinnedMeshPart(face, mat), new SkinnedMeshPart(hair, mat)]).SharedMesh!;
        Assert.Equal(["smile", "wind"], m.BlendShapes.Select(b => b.Name));
        var smile = m.BlendShapes[0];
        // The merged shape is rebuilt as two frames, a zero one at weight 0 and the full one at
        // weight 1.
        Assert.Equal([0f, 1f], smile.Frames.Select(f => f.Weight));
        Assert.All(smile.Frames[0].DeltaVertices, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(d(1).Concat(d(4)), smile.Frames[1].DeltaVertices); // the face's last frame, then the hair's
        Assert.Equal(d(2).Concat(new Vector3[3]), smile.Frames[1].DeltaNormals!); // the hair's shape has no normals
        Assert.Equal(new Vector3[3].Concat(d(3)), m.BlendShapes[1].Frames[1].DeltaVertices); // the face has no wind
    }

    [Fact]
    public void Renderers_of_an_outfit_are_listed_whole_or_per_child()
    {
        var s = new Scene();
        var outfit = new SceneObject(s, "Outfit");
        var a = new SceneObject(s, "a", outfit.Transform).AddComponent<SkinnedMeshRenderer>();
        new SceneObject(s, "b", outfit.Transform);
        var c = new SceneObject(s, "c", a.Transform).AddComponent<SkinnedMeshRenderer>();

        Assert.Null(SkinnedMeshMerger.GetCombined(null));
        Assert.Equal([a, c], Assert.Single(SkinnedMeshMerger.GetCombined(outfit)!));
        // With indexes there is one list for each, in the order asked. Child b has no renderer and
        // 7 is out of range, but both keep an empty list so that positions still match the
        // indexes. Child 0 gives only a, not c nested below it.
        var per = SkinnedMeshMerger.GetCombined(outfit, [1, 0, 7])!;
        Assert.Equal(3, per.Count);
        Assert.Empty(per[0]);
        Assert.Equal([a], per[1]);
        Assert.Empty(per[2]);
    }
}
