using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The glow around a bright patch on a dark ground: even all round, nothing added where nothing is
/// bright, at full size and below it. Set LUMORA_KEEP_PICTURES to a folder to keep the pictures.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class GlowWindowTests
{
    [WindowFact]
    public void A_bright_patch_glows_evenly_all_round_and_the_dark_far_from_it_stays_dark()
    {
        foreach (float scale in new[] { 1f, 0.8f })
        {
            var glowing = TestWindow.PicturePath($"glow-{scale:F1}");
            var plain = TestWindow.PicturePath($"glow-off-{scale:F1}");
            try
            {
                using var host = TestWindow.Open();
                var cam = TopDownCamera(host.Scene);
                // Off the middle, so that its sides fall at no particular place of the glow's pictures.
                var centre = new Vector3(3.37f, 0f, -1.71f);
                var rendering = GlowingPatch(host.Scene, centre, 2f);
                rendering.RenderScale = scale;
                TestWindow.RunAndCapture(host, 3, glowing);
                rendering.Bloom.Enabled = false;
                TestWindow.RunAndCapture(host, 3, plain);

                var c = cam.WorldToScreenPoint(centre);
                int cx = (int)c.X, cy = (int)c.Y;
                using var lit = new Picture(glowing);
                using var flat = new Picture(plain);
                Assert.Equal((255, 255, 255), lit[cx, cy]);
                // The patch's outermost white pixels on its middle row and column.
                int left = cx, right = cx, top = cy, bottom = cy;
                while (lit[left - 1, cy] == (255, 255, 255)) left--;
                while (lit[right + 1, cy] == (255, 255, 255)) right++;
                while (lit[cx, top - 1] == (255, 255, 255)) top--;
                while (lit[cx, bottom + 1] == (255, 255, 255)) bottom++;
                Assert.InRange(right - left, 30, 46); // two units at 720 / 38 pixels a unit
                foreach (int gap in new[] { 4, 10 })
                {
                    var sides = new[] { (left - gap, cy), (right + gap, cy), (cx, top - gap), (cx, bottom + gap) };
                    var glow = new int[4];
                    for (int i = 0; i < 4; i++)
                    {
                        var (x, y) = sides[i];
                        Assert.Equal((0, 0, 0), flat[x, y]);
                        glow[i] = lit[x, y].R;
                    }
                    Assert.True(glow.Min() > 12, $"scale {scale}, {gap} px out: glow {string.Join(", ", glow)}");
                    Assert.True(glow.Max() - glow.Min() <= Math.Max(6, glow.Max() / 4), $"scale {scale}, {gap} px out: uneven glow {string.Join(", ", glow)}");
                }
                // Far from the patch the picture is the plain one.
                foreach (var (x, y) in new[] { (5, 5), (lit.Width - 6, lit.Height - 6), (cx - 300, cy), (cx, cy + 200) })
                    Assert.Equal(flat[x, y], lit[x, y]);
            }
            finally { TestWindow.Done(glowing); TestWindow.Done(plain); }
        }
    }

    /// <summary>At full size the glow is added by cells of the screen; the top rows are a part-cell (720 is no
    /// multiple of the cell), and a patch close to them must glow into them as anywhere else.</summary>
    [WindowFact]
    public void A_patch_at_the_top_edge_glows_into_the_edge_rows()
    {
        var glowing = TestWindow.PicturePath("glow-edge");
        var plain = TestWindow.PicturePath("glow-edge-off");
        try
        {
            using var host = TestWindow.Open();
            var cam = TopDownCamera(host.Scene);
            var centre = new Vector3(5.3f, 0f, 18f);
            if (cam.WorldToScreenPoint(centre).Y > 360f) centre.Z = -18f; // whichever end is the top
            var rendering = GlowingPatch(host.Scene, centre, 1f);
            TestWindow.RunAndCapture(host, 3, glowing);
            rendering.Bloom.Enabled = false;
            TestWindow.RunAndCapture(host, 3, plain);

            var c = cam.WorldToScreenPoint(centre);
            int cx = (int)c.X, cy = (int)c.Y;
            using var lit = new Picture(glowing);
            using var flat = new Picture(plain);
            Assert.Equal((255, 255, 255), lit[cx, cy]);
            int top = cy;
            while (top > 0 && lit[cx, top - 1] == (255, 255, 255)) top--;
            Assert.InRange(top, 6, 15); // the patch ends inside the top part-cell's rows
            foreach (int y in new[] { top - 3, 1 })
            {
                Assert.Equal((0, 0, 0), flat[cx, y]);
                Assert.True(lit[cx, y].R > 12, $"row {y} above a patch ending at row {top}: glow {lit[cx, y].R}");
            }
            Assert.Equal(flat[5, lit.Height - 6], lit[5, lit.Height - 6]);
        }
        finally { TestWindow.Done(glowing); TestWindow.Done(plain); }
    }

    // Looking straight down on a black ground.
    private static Camera TopDownCamera(Scene s)
    {
        var o = new SceneObject(s, "cam");
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 19f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    // A white square at centre, with the glow on and taking only what is near white.
    private static SceneRendering GlowingPatch(Scene s, Vector3 centre, float size)
    {
        var patch = new SceneObject(s, "patch");
        patch.Transform.Position = centre;
        var r = patch.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePlane(size);
        r.Material = new Material("Unlit/Color") { Color = Color.White };
        var rendering = SceneRendering.Of(s);
        rendering.Bloom.Enabled = true;
        rendering.Bloom.Threshold = 0.75f;
        rendering.Bloom.Intensity = 1f;
        return rendering;
    }
}
