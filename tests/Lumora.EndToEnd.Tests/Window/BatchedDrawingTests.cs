/*
 * Draws scenes in a test window, captures them as pictures and judges them by single pixels, found
 * by projecting known world points through the scene's camera. The crowd test probes skinned
 * figures, sky and lamps, then compares a second picture without bloom. The two field tests lay
 * out the same 2047 coloured cells, once as plain renderers and once through registered drawer
 * data, and share the position, colour, camera and checking helpers, so both answer to the same
 * expectations. The last test probes a glowing quad, a billboard and a particle. Pictures are
 * handed to TestWindow.Done in a finally block, so that happens after a failed check too.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Lumora.Engine.Rendering.Instancing;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The batched path: a skinned crowd under sky and bloom, and instanced fields whose instances
/// past the first batch keep their own data. Set LUMORA_KEEP_PICTURES to a folder to keep the pictures.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class BatchedDrawingTests
{
    /// <summary>
    /// Searches depth first from the fighter's own transform and takes the first match. A missing
    /// bone throws with its name, which tells more than a null met later.
    /// </summary>
    private static Transform Bone(SceneObject fighter, string name)
    {
        Transform? Find(Transform t)
        {
            if (t.SceneObject.Name == name) return t;
            foreach (var c in t.Children) if (Find(c) is { } f) return f;
            return null;
        }
        return Find(fighter.Transform) ?? throw new InvalidOperationException("no bone " + name);
    }

    [WindowFact]
    public void A_crowd_of_skinned_animated_figures_stands_on_its_map_under_a_sky_with_bloom()
    {
        var path = TestWindow.PicturePath("crowd");
        var plain = TestWindow.PicturePath("crowd-no-bloom");
        try
        {
            // Stepped time: the poses, and so the pixels probed below, are the same on every run.
            using var host = TestWindow.Open(new SteppedTimeSource());
            var crowd = SampleCrowd.Build(host.Scene, 200);
            host.Run(20);
            // The lower bound matters as well: a scene that drew nothing would otherwise pass.
            var backend = (RaylibBackend)host.Backend;
            // 200 bodies of 15 pieces each: drawn in a few dozen instanced calls, not thousands.
            Assert.InRange(backend.SceneDrawCalls, 1, 60);
            TestWindow.RunAndCapture(host, 1, path);
            var cam = crowd.Camera;
            var heads = new List<Vector3>();
            // Bones are read after the capture with no step in between, so they stand where the
            // picture shows them. The small offset moves the probe from the bone up into the head.
            foreach (var i in new[] { 0, 1, 45, 101, 150, 199 }) heads.Add(Bone(crowd.Fighters[i], "Head").Position + new Vector3(0, 0.11f, 0));
            var chestMale = Bone(crowd.Fighters[40], "UpperChest").Position + new Vector3(0, 0.1f, 0);
            var chestFemale = Bone(crowd.Fighters[41], "UpperChest").Position + new Vector3(0, 0.1f, 0);
            var lamp = new Vector3(-4f, 3.25f, 16f);
            var aboveLamp = new Vector3(-4f, 3.75f, 16f);

            using (var pic = new Picture(path))
            {
                (byte R, byte G, byte B) At(Vector3 w) { var p = cam.WorldToScreenPoint(w); return pic[(int)p.X, (int)p.Y]; }
                // The sky: blue overhead, paler towards the horizon.
                var top = pic[pic.Width / 2, 2];
                // Row 2 is near the top edge, as picture rows count downwards.
                Assert.True(top.B > top.R + 60 && top.B > 150, $"sky at the top {top}");
                // Heads are skinned on the GPU: skin-coloured where the head bone is, whatever the pose.
                foreach (var h in heads)
                {
                    var c = At(h);
                    // Skin, or a distant figure's brown hair cap, lit or in shade: red over green over blue (not cloth, not grass).
                    Assert.True(c.R >= c.G && c.G > c.B && c.R > c.B + 15, $"head at {h}: {c}");
                }
                var m = At(chestMale);
                // Blue cloth, lit or in the block body's shade: blue over red and green (not grass, not skin).
                Assert.True(m.B > m.R + 20 && m.B >= m.G, $"male chest {m}");
                // The first test is R > 1.5 * B in whole numbers: R 150 with B 90 gives 300 > 270
                // and passes, while B 100 gives 300 > 300 and fails.
                var f = At(chestFemale);
                // The female tunic is a rose red: red well over blue and green, lit or in shade.
                Assert.True(f.R * 2 > f.B * 3 && f.R > f.G + 30, $"female chest {f}");
                var l = At(lamp);
                Assert.True(l.R > 240 && l.G > 230, $"lamp {l}");
            }

            // Bloom spills light from the lamps onto what is around them; without it the sky there is plain.
            crowd.Rendering.Bloom.Enabled = false;
            // One further step separates the two pictures, and the camera is the same, so bloom is
            // the difference that counts at the probed place.
            TestWindow.RunAndCapture(host, 1, plain);
            using (var bloomed = new Picture(path))
            using (var flat = new Picture(plain))
            {
                var p = cam.WorldToScreenPoint(aboveLamp);
                var a = bloomed[(int)p.X, (int)p.Y];
                var b = flat[(int)p.X, (int)p.Y];
                // Red and green are summed because the lamp is strong in both, while the sky
                // behind the probe is mainly blue. The probe lies half a unit above the lamp's
                // own.
                Assert.True(a.R + a.G > b.R + b.G + 20, $"with bloom {a}, without {b}");
            }
        }
        finally { TestWindow.Done(path); TestWindow.Done(plain); }
    }

    private const int Columns = 64;

    /// <summary>
    /// Red follows the column, green the row and blue the index modulo 3, so neighbours differ
    /// clearly. Instance 1023 is column 63, row 15, remainder 0: (1, 15/31, 0). Instance 1024 is
    /// column 0, row 16, remainder 1: (0, 16/31, 0.5).
    /// </summary>
    private static Color FieldColor(int i) => new((i % Columns) / 63f, (i / Columns) / 31f, (i % 3) / 2f);

    /// <summary>
    /// Rows come from whole-number division, so the 2047 cells fill 32 rows of 64, with the last
    /// place of the last row left empty.
    /// </summary>
    private static Vector3 FieldPosition(int i) => new(i % Columns, 0f, i / Columns);

    private static Camera TopDown(Scene s)
    {
        var o = new SceneObject(s, "cam");
        // The middle of the grid, whose columns run from 0 to 63 and rows from 0 to 31.
        o.Transform.Position = new Vector3(31.5f, 50f, 15.5f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // looking down, +Z up the screen
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 19f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>
    /// Probes the centre of each cell, so a wrong matrix shows the background or another cell's
    /// colour. The tolerance of 2 a channel leaves room for rounding to bytes.
    /// </summary>
    private static void AssertColors(Picture pic, Camera cam, IEnumerable<int> instances)
    {
        foreach (int i in instances)
        {
            var p = cam.WorldToScreenPoint(FieldPosition(i));
            var got = pic[(int)p.X, (int)p.Y];
            var want = FieldColor(i);
            Assert.True(Math.Abs(got.R - want.R8) <= 2 && Math.Abs(got.G - want.G8) <= 2 && Math.Abs(got.B - want.B8) <= 2,
                $"instance {i}: want {(want.R8, want.G8, want.B8)}, got {got}");
        }
    }

    /// <summary>
    /// Chosen around the batch edges: the batches hold 0 to 1022, 1023 to 2045, and 2046 alone, so
    /// both ends of each batch are probed, with two places inside the second.
    /// </summary>
    private static readonly int[] Probe = { 0, 1, 1022, 1023, 1024, 1500, 2045, 2046 };

    [WindowFact]
    public void Renderers_sharing_mesh_and_material_draw_instanced_each_with_its_own_colour()
    {
        var path = TestWindow.PicturePath("instanced-field");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var cam = TopDown(s);
            var mesh = Mesh.CreatePlane(0.8f);
            var mat = new Material("Unlit/Color");
            var block = new MaterialPropertyBlock();
            // Mesh and material are made once, outside the loop, because sharing them is what lets
            // the cells be drawn together. The one block is refilled for each cell, so the check
            // holds only if a renderer keeps its values when the block changes afterwards.
            for (int i = 0; i < 2047; i++)
            {
                var o = new SceneObject(s, "cell" + i);
                o.Transform.Position = FieldPosition(i);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = mat;
                block.SetColor(Material.ColorProperty, FieldColor(i));
                r.SetPropertyBlock(block);
            }
            TestWindow.RunAndCapture(host, 3, path);
            Assert.Equal(3, ((RaylibBackend)host.Backend).SceneDrawCalls); // 1023 + 1023 + 1
            using var pic = new Picture(path);
            AssertColors(pic, cam, Probe);
            // A corner outside the field: it must show the bare background, so the cells have not
            // spread over the whole picture.
            Assert.Equal((0, 0, 0), pic[3, 3]);
        }
        finally { TestWindow.Done(path); }
    }

    /// <summary>A drawing asset whose instances carry a colour each, indexed by their place in the whole list.</summary>
    private sealed class ColouredDrawer : DrawerData
    {
        public readonly MaterialPropertyBlock Block = new();

        /// <summary>
        /// Passes on the full matrix list with the slice's offset and count, and one block that
        /// holds the colours of the whole list. The offset has to apply to both: if colours were
        /// counted from the start of a slice, instance 1023 would get the colour of instance 0.
        /// Mesh and at least one material must be set before the first draw.
        /// </summary>
        public override void Draw(in DrawerBatch batch)
        {
            batch.Rendering.SubmitInstanced(batch.Frame,
                new InstancedDraw(Mesh!, 0, MaterialList[0], Block, batch.Matrices, batch.Offset, batch.Count, batch.Layer));
        }
    }

    [WindowFact]
    public void The_instanced_registry_draws_every_slice_at_its_own_matrices_and_data()
    {
        var path = TestWindow.PicturePath("instanced-registry");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var cam = TopDown(s);
            var data = new ColouredDrawer { Mesh = Mesh.CreatePlane(0.8f), MaterialList = [new Material("Unlit/Color")], RetainMaterial = true };
            var colours = new Vector4[2047];
            for (int i = 0; i < colours.Length; i++) { var c = FieldColor(i); colours[i] = new Vector4(c.R, c.G, c.B, 1f); }
            data.Block.SetVectorArray(Material.ColorProperty, colours);
            // The items register in the order of the colour array, because a colour belongs to a
            // place in the list and not to an object.
            for (int i = 0; i < 2047; i++)
            {
                var o = new SceneObject(s, "item" + i);
                o.Transform.Position = FieldPosition(i);
                o.AddComponent<DrawerRegistrator>().Data = data;
            }
            TestWindow.RunAndCapture(host, 3, path);
            // The same three slices as for plain renderers: 1023 + 1023 + 1.
            Assert.Equal(3, ((RaylibBackend)host.Backend).SceneDrawCalls);
            using var pic = new Picture(path);
            AssertColors(pic, cam, Probe);
        }
        finally { TestWindow.Done(path); }
    }

    [WindowFact]
    public void Glow_billboards_and_particles_show_where_they_are()
    {
        var path = TestWindow.PicturePath("looks");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var camObj = new SceneObject(s, "cam");
            camObj.Transform.Position = new Vector3(0, 0, -6);
            var cam = camObj.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            var sun = new SceneObject(s, "sun").AddComponent<Light>();
            // Shines the way the camera looks, so the sides facing the camera are lit, and the two
            // quads alike.
            sun.Transform.Forward = new Vector3(0, 0, 1);
            SceneRendering.Of(s).AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            // The glow layer alone: the sphere shading and the reflection of the equipment looks stay off.
            SceneRendering.Of(s).Keywords.Remove(ShaderRegistry.KeywordMatCap);
            SceneRendering.Of(s).Keywords.Remove(ShaderRegistry.KeywordReflective);

            MeshRenderer Quad(Vector3 at, Material m)
            {
                var o = new SceneObject(s, "quad");
                o.Transform.Position = at;
                var r = o.AddComponent<MeshRenderer>();
                var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
                // Both triangles run the same way round, so the normals worked out from them give
                // the quad a single facing. They must be set before the normals are computed.
                mesh.Triangles = [0, 1, 2, 0, 2, 3];
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                r.Mesh = mesh;
                r.Material = m;
                return r;
            }
            var grey = new Color(0.5f, 0.5f, 0.5f);
            Quad(new Vector3(-2, 1, 0), new Material("Standard") { Color = grey });
            // The same grey as the plain quad with a tint in red alone, so the two probes should
            // differ in red and agree in blue.
            var glow = new Material(ShaderRegistry.GlowLevel) { Color = grey };
            glow.SetColor("_TintColor", new Color(1f, 0f, 0f, 1f));
            Quad(new Vector3(2, 1, 0), glow);

            var bb = new SceneObject(s, "sign").AddComponent<Billboard>();
            bb.Transform.Position = new Vector3(-2, -1.2f, 0);
            bb.Material = new Material("Unlit/Color") { Color = Color.Green };
            var fxObj = new SceneObject(s, "fx");
            fxObj.Transform.Position = new Vector3(2, -1.2f, 0);
            var fx = fxObj.AddComponent<ParticleEffect>();
            fx.Material = new Material("Particles/Additive") { Color = new Color(0.2f, 0.4f, 1f) };
            // One particle that neither moves nor changes size and outlives the capture, so the
            // emitter's position is a sure place to probe.
            fx.StartSpeed = 0f; fx.EmissionRate = 0f; fx.Burst = 1; fx.Lifetime = 10f; fx.Duration = 10f;
            fx.StartSize = 0.8f; fx.EndSize = 0.8f; fx.EndColor = Color.White;
            fx.Play();

            TestWindow.RunAndCapture(host, 3, path);
            using var pic = new Picture(path);
            (byte R, byte G, byte B) At(Vector3 w) { var p = cam.WorldToScreenPoint(w); return pic[(int)p.X, (int)p.Y]; }
            var plain = At(new Vector3(-2, 1, 0));
            var glowing = At(new Vector3(2, 1, 0));
            Assert.True(plain.R > 40 && Math.Abs(plain.R - plain.B) < 8, $"plain {plain}");
            Assert.True(glowing.R > plain.R + 40 && Math.Abs(glowing.B - plain.B) < 8, $"glow {glowing} over {plain}");
            Assert.Equal((0, 255, 0), At(new Vector3(-2, -1.2f, 0)));
            var spark = At(new Vector3(2, -1.2f, 0));
            // The material's (0.2, 0.4, 1) is about (51, 102, 255) in bytes; added to a black
            // background it stays so, and the ranges lie around those values.
            Assert.True(spark.B > 240 && spark.G is > 90 and < 115 && spark.R is > 40 and < 65, $"particle {spark}");
            // Midway between the sign and the particle: black here shows that neither reaches
            // beyond its place.
            Assert.Equal((0, 0, 0), At(new Vector3(0, -1.2f, 0)));
        }
        finally { TestWindow.Done(path); }
    }
}
