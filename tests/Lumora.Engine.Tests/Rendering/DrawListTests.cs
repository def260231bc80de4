/*
 * Tests how a camera's draw list is made from the renderers of a scene: which are kept, in what
 * order, and how they are cut into batches. Helpers place cameras and renderers in one scene, and
 * Build fills a list and returns it. Items holds the sorted draws, while each batch names a run in
 * it by start and count, so tests look up a batch's material or mesh through Items. Further tests
 * cover bone counts for skinned meshes, property blocks and allocation on repeated builds.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so renderers never carry over from
    /// one to the next.
    /// </summary>
    private readonly Scene _scene = new();
    private readonly Mesh _cube = Cube();

    /// <summary>
    /// A single triangle is enough, because two of its vertices are opposite corners and give the
    /// bounds of a full unit cube. Bounds are computed last, from the vertices set above.
    /// </summary>
    private static Mesh Cube()
    {
        var m = new Mesh { Name = "cube", Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)] };
        m.Triangles = [0, 1, 2];
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The default mask of ~0 has every bit set, so layers matter only to a test that passes its
    /// own. The camera keeps its default rotation, looking along +Z.
    /// </summary>
    private Camera Cam(Vector3 at, float far = 100f, int mask = ~0)
    {
        var o = new SceneObject(_scene, "cam");
        o.Transform.Position = at;
        var c = o.AddComponent<Camera>();
        c.FarClipPlane = far;
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Without a mesh argument renderers share _cube, which lets them fall into one batch. Pass
    /// another mesh to force a separate run, even one of equal shape.
    /// </summary>
    private MeshRenderer Put(Vector3 at, Material mat, Mesh? mesh = null, int layer = 0)
    {
        var o = new SceneObject(_scene, "r") { Layer = layer };
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? _cube;
        r.Material = mat;
        return r;
    }

    private DrawList Build(Camera cam)
    {
        var list = new DrawList();
        list.Build(cam, SceneRendering.Of(_scene), 1);
        return list;
    }

    // Camera at the origin looking +Z with a 60 degree view, 16:9, far plane 100.
    public static TheoryData<Vector3, bool> Boxes => new()
    {
        { new(0, 0, 10), true },        // straight ahead
        { new(0, 0, -10), false },      // behind
        { new(0, 0, 150), false },      // beyond the far plane
        { new(0, 0, 99.8f), true },     // reaching over the far plane
        { new(40, 0, 10), false },      // far off to the right
        { new(-10.6f, 0, 10), true },   // straddling the left edge (half width at 10 is about 10.3)
        { new(0, 6.2f, 10), true },     // straddling the top edge (half height at 10 is about 5.8)
        { new(0, 7f, 10), false },      // wholly above
        { new(0, 0, 0.1f), true },      // around the near plane
    };

    /// <summary>
    /// Worked edges for the unit box: half the height at distance 10 is 10 * tan 30 = 5.77. A box
    /// centred at y = 6.2 reaches down to 5.7 and is seen, while one at 7 stops at 6.5, above even
    /// the 6.06 of its far side. To the left, -10.6 + 0.5 = -10.1 lies inside the 10.26 half width.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_camera_draws_only_boxes_inside_its_view(Vector3 at, bool seen)
    {
        var cam = Cam(Vector3.Zero);
        Put(at, new Material("Unlit/Color"));
        var list = Build(cam);
        Assert.Equal(seen ? 1 : 0, list.Items.Length);
        // The one renderer is either listed or counted as culled, never both.
        Assert.Equal(seen ? 0 : 1, list.Culled);
    }

    [Fact]
    public void Culling_follows_the_camera_placement_and_the_object_scale()
    {
        var cam = Cam(Vector3.Zero);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // now looking -Z
        var r = Put(new Vector3(0, 0, -10), new Material("Unlit/Color"));
        Assert.Single(Build(cam).Items.ToArray());
        r.Transform.Position = new Vector3(0, 0, 10);
        Assert.Empty(Build(cam).Items.ToArray());
        // Grown large enough, a box behind reaches into the view.
        r.Transform.LocalScale = new Vector3(30f);
        // At scale 30 the box spans z from -5 to 25, so although its centre is behind the camera,
        // part of it lies in front. Culling must use the scaled bounds, not the centre.
        Assert.Single(Build(cam).Items.ToArray());
    }

    [Fact]
    public void Layer_masks_and_hidden_renderers_are_left_out()
    {
        // Only bit 0 is set, so the renderer on layer 3 is masked out.
        var cam = Cam(Vector3.Zero, mask: 1 << 0);
        var mat = new Material("Unlit/Color");
        Put(new Vector3(0, 0, 5), mat, layer: 3);
        Put(new Vector3(0, 0, 5), mat).Visible = false;
        Put(new Vector3(0, 0, 5), mat).Enabled = false;
        // A mesh without vertices has nothing to draw, so it is skipped like the hidden ones.
        Put(new Vector3(0, 0, 5), mat, new Mesh());
        var seen = Put(new Vector3(0, 0, 5), mat);
        var list = Build(cam);
        Assert.Same(seen, Assert.Single(list.Items.ToArray()).Renderer);
        // Culled counts renderers rejected by the view test, not those ruled out before it.
        Assert.Equal(0, list.Culled); // left out, not culled
    }

    [Fact]
    public void Opaque_draws_group_by_material_and_mesh_and_blended_ones_go_far_to_near()
    {
        var cam = Cam(Vector3.Zero);
        var a = new Material("Standard");
        var b = new Material("Standard");
        var glass = new Material("Standard (Transparent)");
        // Same shape as _cube but a different object, so runs must split on mesh identity.
        var other = Cube();
        // Interleaved on purpose: the list sorts them into runs.
        Put(new Vector3(0, 0, 9), a); Put(new Vector3(0, 0, 8), b); Put(new Vector3(0, 0, 7), a, other);
        Put(new Vector3(0, 0, 6), a); Put(new Vector3(0, 0, 5), b); Put(new Vector3(0, 0, 4), a, other);
        // Put in at 20, 30 and 10, so neither the order of insertion nor its reverse gives the far
        // to near result.
        Put(new Vector3(1, 0, 20), glass); Put(new Vector3(-1, 0, 30), glass); Put(new Vector3(0, 1, 10), glass);
        var list = Build(cam);
        var items = list.Items.ToArray();
        Assert.Equal(9, items.Length);
        var batches = list.Batches.ToArray();
        // Three opaque runs of two (a+cube, a+other, b+cube in some order), then the glass.
        var opaque = batches.Where(x => items[x.Start].Queue < 2500).ToArray();
        // Queue 2500 is the dividing line here: below it draws are opaque and grouped, from it
        // upwards they are blended. Blended surfaces need what lies behind them drawn first, so
        // distance decides their order.
        Assert.Equal(3, opaque.Length);
        foreach (var run in opaque)
        {
            Assert.Equal(2, run.Count);
            var first = items[run.Start];
            var second = items[run.Start + 1];
            Assert.Same(first.Material, second.Material);
            Assert.Same(first.Mesh, second.Mesh);
            Assert.True(first.Distance <= second.Distance, "near to far within a run");
        }
        var blended = items.Where(i => i.Queue >= 2500).Select(i => i.Renderer.Transform.Position.Z).ToArray();
        Assert.Equal(new[] { 30f, 20f, 10f }, blended);
        // The last item being blended, together with the order checked above, shows that the
        // opaque draws were not placed at the end.
        Assert.True(items[^1].Queue >= 2500, "blended after opaque");
    }

    [Fact]
    public void Opaque_groups_come_nearest_first_so_near_surfaces_hide_far_ones()
    {
        var cam = Cam(Vector3.Zero);
        var ground = new Material("Standard");
        var figure = new Material("Standard");
        var wall = new Material("Standard");
        // Met in the order ground, wall, figure; the figure is nearest, the ground farthest.
        Put(new Vector3(0, 0, 40), ground); Put(new Vector3(1, 0, 45), ground);
        Put(new Vector3(0, 0, 20), wall); Put(new Vector3(0, 0, 60), wall);
        Put(new Vector3(0, 0, 5), figure); Put(new Vector3(1, 0, 30), figure);
        var list = Build(cam);
        var items = list.Items.ToArray();
        var order = list.Batches.ToArray().Select(b => items[b.Start].Material).ToArray();
        // Groups are ranked by their nearest member: figure 5, wall 20, ground 40. Ranking by the
        // farthest member (30, 60, 45) would put the ground before the wall.
        Assert.Equal(new[] { figure, wall, ground }, order);
        foreach (var b in list.Batches)
            Assert.True(items[b.Start].Distance <= items[b.Start + b.Count - 1].Distance, "near to far within a group");
    }

    [Fact]
    public void A_ground_around_the_camera_comes_after_what_stands_on_it_though_its_centre_is_nearer()
    {
        var cam = Cam(Vector3.Zero);
        var ground = new Material("Standard");
        var figure = new Material("Standard");
        // A 120 by 120 plane that surrounds the camera. Its bounds reach far in all horizontal
        // directions, so its centre says little about how near it is.
        var plane = new Mesh { Name = "ground", Vertices = [new(-60f, 0f, -60f), new(60f, 0f, -60f), new(60f, 0f, 60f)] };
        plane.Triangles = [0, 1, 2];
        plane.RecalculateBounds();
        Put(new Vector3(0, -1, 8), ground, plane); // centre 8 away, reaching past 90
        Put(new Vector3(0, 0, 20), figure); Put(new Vector3(2, 0, 30), figure);
        var list = Build(cam);
        var items = list.Items.ToArray();
        // By centre the ground, at about 8, would beat the figure at 20. The expected order shows
        // that the extent of a large mesh has to count too.
        Assert.Equal(new[] { figure, ground }, list.Batches.ToArray().Select(b => items[b.Start].Material).ToArray());
    }

    /// <summary>
    /// Builds a figure with a single bone. The Hips child and BoneNames must both be in place
    /// before Rebind, which is handed the root that holds the bone.
    /// </summary>
    private SkinnedMeshRenderer Figure(Vector3 at, Mesh mesh, Material mat)
    {
        var o = new SceneObject(_scene, "figure");
        o.Transform.Position = at;
        var bone = new SceneObject(_scene, "Hips", o.Transform);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Material = mat;
        r.BoneNames = ["Hips"];
        r.Rebind(o.Transform);
        return r;
    }

    [Fact]
    public void Skinned_figures_take_the_scene_bone_count_up_to_their_meshes_and_far_ones_one_bone_in_batches_of_their_own()
    {
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 2, 0)],
            // One vertex moved by four weights: the mesh needs every bone the setting allows.
            BoneWeights = [new BoneWeight { Index0 = 0, Weight0 = 1 }, new BoneWeight { Index0 = 0, Weight0 = 1 }, new BoneWeight { Weight0 = 0.4f, Weight1 = 0.3f, Weight2 = 0.2f, Weight3 = 0.1f }],
            BindPoses = [Matrix4x4.Identity],
        };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateBounds();
        // The third vertex has four non-zero weights, and the largest count on any vertex decides
        // for the mesh.
        Assert.Equal(4, mesh.BoneInfluences);
        var mat = new Material("Standard");
        var cam = Cam(Vector3.Zero, far: 500f);
        var rendering = SceneRendering.Of(_scene);
        // The setting caps the mesh's own need, so near figures use min(2, 4) = 2 bones.
        rendering.SkinWeights = 2;
        // Height as a share of the view is 2 / (2 * d * tan 30). That is 0.087 at 20 m and 0.029
        // at 60 m, so the last two figures fall below 0.05 and drop to one bone.
        rendering.RigidSkinBelow = 0.05f;
        // Two metres tall with a 60 degree view: a twentieth of the view at about 35 m.
        Figure(new Vector3(0, 0, 10), mesh, mat);
        Figure(new Vector3(1, 0, 20), mesh, mat);
        Figure(new Vector3(0, 0, 60), mesh, mat);
        Figure(new Vector3(2, 0, 90), mesh, mat);
        var list = Build(cam);
        var items = list.Items.ToArray();
        var batches = list.Batches.ToArray().Select(b => (items[b.Start].SkinBones, b.Count)).ToArray();
        // Mesh and material are the same throughout, so the bone count alone splits the four
        // figures into two batches.
        Assert.Equal(new[] { ((byte)2, 2), ((byte)1, 2) }, batches);

        // No share of the view is below zero, so this turns off the one-bone rule for distant
        // figures and all four can share a batch.
        rendering.RigidSkinBelow = 0f;
        rendering.SkinWeights = 9; // held to 4
        Assert.Equal(4, rendering.SkinWeights);
        list = Build(cam);
        Assert.Equal(4, Assert.Single(list.Batches.ToArray()).Count);
        Assert.All(list.Items.ToArray(), i => Assert.Equal(4, i.SkinBones));

        // Pieces bound rigidly, a bone each, skin with one bone at any setting.
        mesh.BoneWeights = [new BoneWeight { Index0 = 0, Weight0 = 1 }, new BoneWeight { Index0 = 0, Weight0 = 1 }, new BoneWeight { Index0 = 0, Weight0 = 1 }];
        // Assigning new weights must bring the influence count up to date. The setting is still 4,
        // so the drop to one bone below comes from the mesh.
        Assert.Equal(1, mesh.BoneInfluences);
        list = Build(cam);
        Assert.All(list.Items.ToArray(), i => Assert.Equal(1, i.SkinBones));
    }

    [Fact]
    public void Property_blocks_with_only_a_colour_keep_instancing_and_others_draw_alone()
    {
        var cam = Cam(Vector3.Zero);
        var mat = new Material("Unlit/Color");
        // One block is refilled for each renderer. The expected counts hold only if a renderer
        // keeps the values as they were when SetPropertyBlock was called, since otherwise the
        // later _Glow would reach the first three as well.
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 3; i++)
        {
            block.SetColor(Material.ColorProperty, new Color(i / 3f, 0, 0));
            Put(new Vector3(i, 0, 10), mat).SetPropertyBlock(block);
        }
        block.SetFloat("_Glow", 1f);
        Put(new Vector3(0, 1, 10), mat).SetPropertyBlock(block);
        var list = Build(cam);
        var counts = list.Batches.ToArray().Select(b => b.Count).OrderBy(c => c).ToArray();
        // The three coloured boxes stay together though their colours differ. The fourth shares
        // their mesh and material, and only its extra float sets it apart.
        Assert.Equal(new[] { 1, 3 }, counts);
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(1023, new[] { 1023 })]
    [InlineData(1024, new[] { 1023, 1 })]
    [InlineData(2047, new[] { 1023, 1023, 1 })]
    public void Repeated_meshes_come_in_batches_of_at_most_1023(int count, int[] expected)
    {
        // From 200 units back the view is about 230 high, so the 40 by 40 grid fits easily and
        // culling cannot alter the counts. Beyond 1600 boxes positions repeat, which does no harm
        // here.
        var cam = Cam(new Vector3(0, 0, -200), far: 1000f);
        var mat = new Material("Unlit/Color");
        for (int i = 0; i < count; i++) Put(new Vector3(i % 40, i / 40 % 40, 0), mat);
        var list = Build(cam);
        Assert.Equal(expected, list.Batches.ToArray().Select(b => b.Count).ToArray());
        int start = 0;
        // Batches must follow one another without gap or overlap, so each starts where the last
        // one ended.
        foreach (var b in list.Batches) { Assert.Equal(start, b.Start); start += b.Count; }

        // The same cut for any list: offsets 0, 1023, 2046... and the counts above.
        Assert.Equal(expected.Length, InstanceBatches.Count(count));
        // For 1024 items slice 0 is (0, 1023) and slice 1 is (1023, 1).
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal((i * 1023, expected[i]), InstanceBatches.Slice(count, i));
        // An index one past the last slice must throw. With a count of 0 that is already index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => InstanceBatches.Slice(count, expected.Length));
    }

    [Fact]
    public void Building_again_allocates_nothing()
    {
        var cam = Cam(Vector3.Zero);
        var mats = new[] { new Material("Standard"), new Material("Standard (Transparent)") };
        // Opaque and blended materials alternate, so both kinds of ordering run during the
        // measurement.
        for (int i = 0; i < 300; i++) Put(new Vector3(i % 10, i / 10 % 5, 10 + i % 7), mats[i % 2]);
        var list = new DrawList();
        var rendering = SceneRendering.Of(_scene);
        // Warm-up builds let the list grow its storage to fit the 300 renderers, so that one-time
        // cost stays out of the measurement.
        for (int i = 0; i < 3; i++) list.Build(cam, rendering, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) list.Build(cam, rendering, 10 + i);
        // Exactly zero bytes, so even one small allocation per build, such as a closure or a boxed
        // value, would fail this.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
