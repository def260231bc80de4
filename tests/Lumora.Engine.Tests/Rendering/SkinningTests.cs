using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class SkinningTests
{
    /// <summary>Two bones, a mesh with a vertex on each, one shared half and half, and one on no bone.</summary>
    private static (Scene, SkinnedMeshRenderer, Transform[]) Rig()
    {
        var s = new Scene();
        var root = new SceneObject(s, "body");
        root.Transform.Position = new Vector3(5, 0, 0);
        var a = new SceneObject(s, "A", root.Transform);
        var b = new SceneObject(s, "B", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 0.5f, 0), new(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.BoneWeights =
        [
            new BoneWeight { Index0 = 0, Weight0 = 1 },
            new BoneWeight { Index0 = 1, Weight0 = 1 },
            new BoneWeight { Index0 = 0, Weight0 = 0.5f, Index1 = 1, Weight1 = 0.5f },
            default,
        ];
        // Bind poses: mesh space to each bone's space at rest (the body's own placement left out).
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Material = new Material("Standard");
        r.BoneNames = ["A", "B"];
        r.Rebind(root.Transform);
        return (s, r, [a.Transform, b.Transform]);
    }

    private static Vector3 Blend(ReadOnlySpan<Matrix4x4> palette, Vector3 v, BoneWeight w, int rest)
    {
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 0f) return Vector3.Transform(v, palette[rest]);
        return (Vector3.Transform(v, palette[w.Index0]) * w.Weight0 + Vector3.Transform(v, palette[w.Index1]) * w.Weight1) / total;
    }

    [Fact]
    public void The_palette_places_vertices_where_the_cpu_skinning_does_and_its_box_holds_them()
    {
        var (_, r, bones) = Rig();
        bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
        var mesh = r.SharedMesh!;
        var palette = new Matrix4x4[SkinPalette.SizeFor(mesh)];
        Assert.Equal(3, SkinPalette.Compute(r, mesh, palette));
        var (cpu, _) = r.SkinToWorld();
        var box = SkinPalette.WorldBounds(mesh.Bounds, palette);
        // Each bone's own vertices' box, moved by that bone: every vertex still inside, the box no larger.
        var boxes = SkinPalette.BoneBoxes(mesh);
        Assert.Equal(new[] { 0, 1, 2 }, boxes.Select(b => b.Slot).ToArray());
        var tight = SkinPalette.WorldBounds(boxes, palette, used: false);
        var used = new Matrix4x4[boxes.Length];
        Assert.Equal(3, SkinPalette.ComputeUsed(r, mesh, boxes, used));
        Assert.Equal(palette, used);
        Assert.True(Vector3.Max(tight.Min, box.Min) == tight.Min && Vector3.Min(tight.Max, box.Max) == tight.Max, $"{tight} not inside {box}");
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var gpu = Blend(palette, mesh.Vertices[i], mesh.BoneWeights![i], 2);
            Assert.True(Vector3.Distance(cpu[i], gpu) < 1e-4f, $"vertex {i}: cpu {cpu[i]}, palette {gpu}");
            Assert.True(Vector3.Min(box.Min, gpu) == box.Min && Vector3.Max(box.Max, gpu) == box.Max, $"vertex {i} outside {box}");
            Assert.True(Vector3.Min(tight.Min, gpu) == tight.Min && Vector3.Max(tight.Max, gpu) == tight.Max, $"vertex {i} outside {tight}");
        }
        // A piece on one bone: one box, one matrix, the same place.
        var piece = new Mesh { Vertices = mesh.Vertices, BoneWeights = [.. mesh.Vertices.Select(_ => new BoneWeight { Index0 = 1, Weight0 = 1 })], BindPoses = mesh.BindPoses };
        piece.Triangles = mesh.Triangles;
        var one = SkinPalette.BoneBoxes(piece);
        Assert.Equal(1, Assert.Single(one).Slot);
        Assert.Equal(new[] { 0, 0, 0 }, SkinPalette.UsedIndex(piece));
        Assert.Equal(1, SkinPalette.ComputeUsed(r, piece, one, used));
        Assert.Equal(palette[1], used[0]);
        // A bone stood in by an ancestor with a rest offset (stitching) is placed as the CPU places it.
        r.Bones = [bones[0], bones[0]];
        r.BoneOffsets = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0)];
        SkinPalette.Compute(r, mesh, palette);
        var (offsetCpu, _) = r.SkinToWorld();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var gpu = Blend(palette, mesh.Vertices[i], mesh.BoneWeights![i], 2);
            Assert.True(Vector3.Distance(offsetCpu[i], gpu) < 1e-4f, $"offset vertex {i}: cpu {offsetCpu[i]}, palette {gpu}");
        }
        r.BoneOffsets = null;
        // A missing bone falls back to the renderer's own placement, as on the CPU.
        r.Bones = [bones[0], null];
        SkinPalette.Compute(r, mesh, palette);
        Assert.Equal(r.Transform.LocalToWorldMatrix, palette[1]);
        Assert.Throws<ArgumentException>(() => SkinPalette.Compute(r, mesh, new Matrix4x4[2]));
    }

    [Fact]
    public void The_pose_is_worked_out_once_per_frame_however_many_cameras_draw_it()
    {
        var (s, r, bones) = Rig();
        var rendering = SceneRendering.Of(s);
        var cams = new Camera[3];
        for (int i = 0; i < cams.Length; i++)
        {
            var o = new SceneObject(s, "cam" + i);
            o.Transform.Position = new Vector3(5 + i, 0.5f, -6);
            cams[i] = o.AddComponent<Camera>();
        }
        var list = new DrawList();
        foreach (var c in cams) list.Build(c, rendering, 1);
        Assert.Equal(1, rendering.Skinning.Computations);
        Assert.Single(list.Items.ToArray());
        // Next frame: once more, with the new pose.
        bones[1].LocalPosition = new Vector3(0, 3, 0);
        foreach (var c in cams) list.Build(c, rendering, 2);
        Assert.Equal(2, rendering.Skinning.Computations);
        var skin = rendering.Skinning.Get(r, r.SharedMesh!, 2, out var box);
        Assert.Equal(new Vector3(5, 3, 0), Vector3.Transform(new Vector3(0, 1, 0), skin[1]));
        Assert.True(box.Max.Y >= 3f);
    }

    [Fact]
    public void A_skinned_body_is_culled_by_where_its_bones_put_it()
    {
        var (s, r, bones) = Rig();
        var w = r.SharedMesh!.BoneWeights!;
        w[3] = new BoneWeight { Index0 = 0, Weight0 = 1 }; // every vertex on a bone
        r.SharedMesh.BoneWeights = w;
        var o = new SceneObject(s, "cam");
        o.Transform.Position = new Vector3(5, 0.5f, -6);
        var cam = o.AddComponent<Camera>();
        var list = new DrawList();
        list.Build(cam, SceneRendering.Of(s), 1);
        Assert.Single(list.Items.ToArray());
        // The bones carry the whole mesh away behind the camera, though the renderer's object stays put.
        bones[0].LocalPosition = new Vector3(0, 0, -50);
        list.Build(cam, SceneRendering.Of(s), 2);
        Assert.Empty(list.Items.ToArray());
        Assert.Equal(1, list.Culled);
        // A vertex on no bone stays with the object, so the body is drawn again.
        w[3] = default;
        r.SharedMesh.BoneWeights = w;
        list.Build(cam, SceneRendering.Of(s), 3);
        Assert.Single(list.Items.ToArray());
    }
}
