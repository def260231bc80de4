/*
 * Draws many instances whose vertices move by baked clips, then checks the draw call count and the
 * pixels of a screenshot. In both tests each object gets a DrawerRegistrator, and all of them
 * share one DrawRegistratorAnimation holding mesh, materials and clips. The first test uses a
 * synthetic grid, where place reveals the clip and colour reveals the instance; the second uses an
 * imported model with several start times. Expected pixels are found by projecting world points
 * through the scene's camera.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Lumora.Engine.Rendering.Instancing;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Instances animated in the vertex shader from baked clip textures. Set LUMORA_KEEP_PICTURES to a folder to keep the pictures.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class VertexAnimatedInstancingTests
{
    private const int Columns = 64;
    /// <summary>
    /// Integer division gives the row: instance 1023 sits at (63, 0, 15) and 1024 starts the next
    /// row at (0, 0, 16).
    /// </summary>
    private static Vector3 Cell(int i) => new(i % Columns, 0f, i / Columns);
    /// <summary>
    /// Column sets red, row sets green, and blue cycles through five steps, so a wrong index shows
    /// as a wrong colour. Instance 0 is pure blue and 1024 pure green.
    /// </summary>
    private static Color CellColor(int i) => new((i % Columns) / 63f, (i / Columns) / 16f, 1f - (i % 5) / 4f);

    private static Camera TopDown(Scene s)
    {
        var o = new SceneObject(s, "cam");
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
    /// The corner order is the same for the mesh and for the clip frames, because a frame holds one
    /// position per mesh vertex and the triangles index both.
    /// </summary>
    private static Vector3[] Square(float x0, float x1, float h) => [new(x0, 0, -h), new(x1, 0, -h), new(x1, 0, h), new(x0, 0, h)];

    [WindowFact]
    public void Positions_come_from_the_default_clips_texture_and_every_slice_reads_its_own_instances()
    {
        var path = TestWindow.PicturePath("vertex-animated-field");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            s.Clock.TimeScale = 0f; // every instance stays on frame 0
            var cam = TopDown(s);
            // At rest a speck in the middle of the cell; the clips move it to the cell's left or right half.
            var mesh = new Mesh { Vertices = Square(-0.02f, 0.02f, 0.02f) };
            mesh.Triangles = [0, 1, 2, 0, 2, 3];
            // Four matches the mesh's vertex count. The two frames of each clip are identical, so
            // the clip sets only the place.
            var set = VertexAnimationSet.Bake(4,
            [
                new VertexAnimationSource("left", 10, WrapMode.Loop, [Square(-0.45f, -0.05f, 0.3f), Square(-0.45f, -0.05f, 0.3f)]),
                new VertexAnimationSource("right", 10, WrapMode.Loop, [Square(0.05f, 0.45f, 0.3f), Square(0.05f, 0.45f, 0.3f)]),
            ]);
            var left = new BakedVertexAnimation(set, set.Find("left")!);
            var right = new BakedVertexAnimation(set, set.Find("right")!);
            // The default is deliberately not the first entry of MeshAnimations: taking the first
            // would draw the left halves and fail the checks below.
            var data = new DrawRegistratorAnimation
            {
                Name = "cells", Mesh = mesh, RetainMaterial = true, MaxInstance = 1100,
                MaterialList = [new Material("Unlit/Color") { DoubleSided = true }],
                DefaultMeshAnimation = right, MeshAnimations = [left, right],
            };
            var colours = new Vector4[1100];
            for (int i = 0; i < colours.Length; i++) { var c = CellColor(i); colours[i] = new Vector4(c.R, c.G, c.B, 1f); }
            data.Block.SetVectorArray(Material.ColorProperty, colours);
            // Objects register in index order, which the test relies on for instance i to wear
            // colours[i].
            for (int i = 0; i < 1100; i++)
            {
                var o = new SceneObject(s, "cell" + i);
                o.Transform.Position = Cell(i);
                o.AddComponent<DrawerRegistrator>().Data = data;
            }
            TestWindow.RunAndCapture(host, 3, path);
            Assert.Equal(2, ((RaylibBackend)host.Backend).SceneDrawCalls); // 1023 + 77
            using var pic = new Picture(path);
            // The ends of the first row and both sides of the split: 1022 closes the first call
            // and 1023 opens the second. If the second call read colours from the start again,
            // 1023 would show instance 0's blue.
            foreach (int i in new[] { 0, 1, 63, 1022, 1023, 1024, 1099 })
            {
                // A quarter cell out is the middle of a clip's square (0.05 to 0.45). The resting
                // speck reaches only 0.02, so an unanimated mesh would leave both points black.
                var on = cam.WorldToScreenPoint(Cell(i) + new Vector3(0.25f, 0, 0));
                var off = cam.WorldToScreenPoint(Cell(i) - new Vector3(0.25f, 0, 0));
                var want = CellColor(i);
                var got = pic[(int)on.X, (int)on.Y];
                // Two steps of slack per channel allow for rounding to bytes.
                Assert.True(Math.Abs(got.R - want.R8) <= 2 && Math.Abs(got.G - want.G8) <= 2 && Math.Abs(got.B - want.B8) <= 2,
                    $"instance {i}: want {(want.R8, want.G8, want.B8)} on its right half, got {got}");
                Assert.Equal((0, 0, 0), pic[(int)off.X, (int)off.Y]); // not the other clip's place
            }
        }
        finally { TestWindow.Done(path); }
    }

    [WindowFact]
    public void A_herd_of_sample_crabs_walks_instanced_each_from_its_own_start()
    {
        var path = TestWindow.PicturePath("vertex-animated-crabs");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var camObj = new SceneObject(s, "cam");
            camObj.Transform.Position = new Vector3(0, 5, -5);
            camObj.Transform.LookAt(new Vector3(0, 0, 3.5f));
            var cam = camObj.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
            var sun = new SceneObject(s, "sun").AddComponent<Light>();
            sun.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            SceneRendering.Of(s).AmbientLight = new Color(0.35f, 0.35f, 0.35f);

            var model = GltfImporter.Import(SampleVertexAnimation.Model(), "crab");
            // The animation is made from the same sample model as the mesh, since its positions
            // must match that mesh's vertices.
            var vanim = VertexAnimationFile.Read(SampleVertexAnimation.Animation(SampleVertexAnimation.Model()));
            var clips = SampleVertexAnimation.ClipNames.Select(n => new BakedVertexAnimation(vanim, vanim.Find(n)!)).ToArray();
            var data = new DrawRegistratorAnimation
            {
                Name = "crab", Mesh = model.Meshes[0], MaterialList = model.MeshMaterials[0], MaxInstance = 200,
                DefaultMeshAnimation = clips[1], MeshAnimations = clips,
            };
            var crabs = new List<SceneObject>();
            for (int i = 0; i < 200; i++)
            {
                var o = new SceneObject(s, "crab" + i);
                // Twenty columns centred on x 0, from -10.45 to 10.45, and ten rows going away
                // from the camera.
                o.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.1f, 0, (i / 20) * 1.1f);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                o.AddComponent<DrawerRegistrator>().Data = data;
                crabs.Add(o);
                // Runs after 40, 80, 120, 160 and 200 crabs, giving five groups that register two
                // frames apart.
                if (i % 40 == 39) host.Run(2); // later groups start their walk later
            }
            TestWindow.RunAndCapture(host, 5, path);
            Assert.Equal(model.Meshes[0].SubMeshCount, ((RaylibBackend)host.Backend).SceneDrawCalls); // one call per piece for all 200
            using var pic = new Picture(path);
            int seen = 0;
            foreach (var o in crabs)
            {
                // The point is straight above the crab's origin, on the axis it was turned about,
                // so its heading does not shift the point.
                var p = cam.WorldToScreenPoint(o.Transform.Position + new Vector3(0, 0.26f, 0)); // the top of the shell
                // Crabs outside the picture are skipped but still count in the 200, so the limit
                // of 150 has to leave room for them.
                if (p.X < 0 || p.Y < 0 || p.X >= pic.Width || p.Y >= pic.Height) continue;
                var got = pic[(int)p.X, (int)p.Y];
                // The background has more blue than green and more green than red, so it fails
                // both halves of this test.
                if (got.R > got.G + 30 && got.G > got.B) seen++; // an orange-brown shell, not the dark ground
            }
            Assert.True(seen >= 150, $"shell colour on {seen} of 200 crabs");
        }
        finally { TestWindow.Done(path); }
    }
}
