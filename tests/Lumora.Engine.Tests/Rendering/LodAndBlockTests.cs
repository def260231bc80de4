using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class LodAndBlockTests
{
    private static readonly Lod[] Levels = [new(0.6f), new(0.3f), new(0.1f)];

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.6f, 0)]   // a transition height is reached inclusively
    [InlineData(0.59f, 1)]
    [InlineData(0.3f, 1)]
    [InlineData(0.2f, 2)]
    [InlineData(0.1f, 2)]
    [InlineData(0.09f, -1)] // below the last level: drawn at no level
    [InlineData(0f, -1)]
    public void The_level_is_the_first_whose_transition_height_is_reached(float height, int level) =>
        Assert.Equal(level, LodGroup.SelectLevel(Levels, height));

    [Theory]
    [InlineData(0.56f, 0, 0)]   // just below 0.6, within the margin: stays at the finer level
    [InlineData(0.5f, 0, 1)]    // past the margin (0.6 x 0.9 = 0.54): coarser
    [InlineData(0.64f, 1, 1)]   // just above 0.6 coming from the coarser level: stays
    [InlineData(0.67f, 1, 0)]   // past 0.66: finer
    [InlineData(0.095f, 2, 2)]  // just below the last level: still drawn
    [InlineData(0.105f, -1, -1)] // culled figures come back only past 0.11
    [InlineData(0.12f, -1, 2)]
    [InlineData(0.2f, 0, 2)]    // a jump over several levels is taken at once
    [InlineData(0.56f, 7, 1)]   // an unknown held level: no margin
    public void A_margin_keeps_the_level_a_camera_saw_near_a_transition(float height, int held, int level) =>
        Assert.Equal(level, LodGroup.SelectLevel(Levels, height, held, 0.1f));

    [Fact]
    public void A_group_with_a_margin_does_not_flicker_at_a_transition_and_each_camera_keeps_its_own()
    {
        var s = new Scene();
        var mesh = new Mesh { Vertices = [new(-0.5f, -1, 0), new(0.5f, 1, 0), new(0.5f, -1, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateBounds();
        var root = new SceneObject(s, "figure");
        var near = new SceneObject(s, "near", root.Transform).AddComponent<MeshRenderer>();
        var far = new SceneObject(s, "far", root.Transform).AddComponent<MeshRenderer>();
        foreach (var r in new[] { near, far }) { r.Mesh = mesh; r.Material = new Material("Standard"); }
        var group = root.AddComponent<LodGroup>();
        group.SetLods([new Lod(0.2f, near), new Lod(0f, far)]);
        group.RecalculateBounds();
        group.Hysteresis = 0.15f;
        Camera Cam()
        {
            var c = new SceneObject(s, "cam").AddComponent<Camera>();
            c.FarClipPlane = 1000f;
            return c;
        }
        // The distance at which the figure is 0.2 of the view tall.
        float at = 2f / (2f * 0.2f * MathF.Tan(30f * MathF.PI / 180f));
        var walker = Cam();
        var still = Cam();
        still.Transform.Position = new Vector3(0, 0, -1.5f);
        var seen = new List<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            // Wobbling 5% around the transition, from the near side.
            walker.Transform.Position = new Vector3(0, 0, -at * (frame % 2 == 0 ? 0.95f : 1.05f));
            seen.Add(group.CurrentLevel(walker));
            Assert.Equal(0, group.CurrentLevel(still));
            s.Update();
        }
        Assert.All(seen, l => Assert.Equal(0, l));
        walker.Transform.Position = new Vector3(0, 0, -at * 1.3f);
        s.Update();
        Assert.Equal(1, group.CurrentLevel(walker));
        walker.Transform.Position = new Vector3(0, 0, -at * 0.95f); // back within the margin: stays coarse
        s.Update();
        Assert.Equal(1, group.CurrentLevel(walker));
        Assert.Equal(0, group.CurrentLevel(still));
    }

    [Fact]
    public void Each_camera_draws_the_level_its_distance_calls_for()
    {
        var s = new Scene();
        var mesh = new Mesh { Vertices = [new(-0.5f, -1, 0), new(0.5f, 1, 0), new(0.5f, -1, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateBounds();
        var root = new SceneObject(s, "tree");
        root.Transform.Position = new Vector3(0, 0, 0);
        MeshRenderer Level(string name)
        {
            var o = new SceneObject(s, name, root.Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material("Standard");
            return r;
        }
        var high = Level("high");
        var low = Level("low");
        var group = root.AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, high), new Lod(0.05f, low)]);
        group.RecalculateBounds();
        Assert.Equal(2f, group.Size, 3);

        Camera Cam(float z)
        {
            var o = new SceneObject(s, "cam");
            o.Transform.Position = new Vector3(0, 0, z);
            var c = o.AddComponent<Camera>();
            c.FarClipPlane = 1000f;
            return c;
        }
        var near = Cam(-1.5f);  // 2 / (2 * 1.5 * tan 30) = 1.15 of the view
        var mid = Cam(-10f);    // 0.17
        var far = Cam(-100f);   // 0.017: culled
        var list = new DrawList();
        var rendering = SceneRendering.Of(s);
        string[] Drawn(Camera c) { list.Build(c, rendering, 1); return list.Items.ToArray().Select(i => i.Renderer.Name).ToArray(); }
        Assert.Equal(new[] { "high" }, Drawn(near));
        Assert.Equal(new[] { "low" }, Drawn(mid));
        Assert.Empty(Drawn(far));
        Assert.Equal(new[] { "high" }, Drawn(near)); // no state carried over from the other cameras
        // A disabled group no longer picks: every level is drawn.
        group.Enabled = false;
        Assert.Equal(2, Drawn(far).Length);
    }

    [Fact]
    public void A_renderer_keeps_a_copy_of_its_property_block()
    {
        var s = new Scene();
        var r = new SceneObject(s, "r").AddComponent<MeshRenderer>();
        var mat = new Material("Standard") { Color = Color.Red };
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Green);
        block.SetVectorArray("_Offsets", new[] { Vector4.One });
        r.SetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Color.Blue); // later changes stay with the caller's block
        Assert.True(r.HasPropertyBlock);
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Green, read.GetColor(Material.ColorProperty));
        Assert.Equal(Vector4.One, read.GetVectorArray("_Offsets")![0]);
        // The block wins over the material only where it has a value.
        Assert.Equal(Color.Green, MaterialPropertyBlock.ColorOf(mat, read, Material.ColorProperty));
        Assert.Equal(Color.White, MaterialPropertyBlock.ColorOf(mat, read, "_TintColor"));
        Assert.Equal(Color.Red, MaterialPropertyBlock.ColorOf(mat, null, Material.ColorProperty));
        Assert.Equal(Color.Red, mat.Color); // the shared material is untouched
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }
}
