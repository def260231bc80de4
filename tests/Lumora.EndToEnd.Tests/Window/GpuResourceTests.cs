/*
 * Checks the life of textures and meshes on the graphics card, and the orientation of render
 * textures. The first test follows the host's resource counts through upload, Destroy and garbage
 * collection, running frames in between because the counts are compared only after a frame has had
 * the chance to act. The other two draw an off-centre green marker into a render texture and show
 * it, once on a quad and once on an interface image, then look for green at the upright place and
 * its mirror.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class GpuResourceTests
{
    private static Texture Solid(Color c)
    {
        var t = new Texture(2, 2);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Makes a new mesh on each call, so one quad adds one mesh to the counts. V is 0 along the
    /// upper edge, which puts the texture's top row at the top.
    /// </summary>
    private static MeshRenderer Quad(Scene s, Vector3 at, Texture tex, float size = 1f)
    {
        var o = new SceneObject(s, "quad");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size, size, 1f);
        var m = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
        m.Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateNormals();
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = m;
        r.Material = new Material("Unlit/Texture") { MainTexture = tex };
        return r;
    }

    /// <summary>
    /// Never turned, so the tests place it at z = -3 to see quads at z = 0. With a target given it
    /// draws into that texture instead of the window.
    /// </summary>
    private static Camera Cam(Scene s, Vector3 at, Color bg, RenderTexture? target = null, float depth = 0)
    {
        var o = new SceneObject(s, "cam");
        o.Transform.Position = at;
        var c = o.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = bg;
        c.TargetTexture = target;
        c.Depth = depth;
        return c;
    }

    [WindowFact]
    public void Textures_and_meshes_are_uploaded_once_and_freed_when_destroyed_or_dropped()
    {
        using var host = TestWindow.Open();
        var res = TestWindow.Resources(host);
        host.Run(1);
        // The host may hold resources of its own, so later counts are compared with these and not
        // with zero.
        var (tex0, mesh0) = (res.TextureCount, res.MeshCount);
        var s = host.Scene;
        Cam(s, new Vector3(0, 0, -3), Color.Black);
        var kept = QuadOutOfLine(s, new Vector3(-1, 0, 0), Color.Red);
        var destroyed = QuadOutOfLine(s, new Vector3(1, 0, 0), Color.Green);
        host.Run(3);
        Assert.Equal((tex0 + 2, mesh0 + 2), (res.TextureCount, res.MeshCount));

        // Texture and mesh are destroyed by name, apart from the object that used them. The other
        // quad's pair must survive, hence one fewer of each and not two.
        destroyed.Material!.MainTexture!.Destroy();
        destroyed.Mesh!.Destroy();
        Component.Destroy(destroyed.SceneObject);
        host.Run(1);
        Assert.Equal((tex0 + 1, mesh0 + 1), (res.TextureCount, res.MeshCount));

        // Dropped without Destroy: collected, then freed at the next sweep.
        DropQuad(kept);
        host.Run(1); // the last frame's draw list lets go of it
        // The first collection finds the dropped objects, their finalizers then run, and the
        // second collection takes what those finalizers had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Enough frames for a sweep to fall among them, since dropped resources are not freed at
        // once.
        host.Run(61);
        Assert.Equal((tex0, mesh0), (res.TextureCount, res.MeshCount));
    }

    // Out of line, so no stack slot of the test keeps the texture alive in a debug build.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static MeshRenderer QuadOutOfLine(Scene s, Vector3 at, Color c) => Quad(s, at, Solid(c));

    /// <summary>
    /// The test still holds the renderer itself, so clearing its mesh and material is what makes
    /// them unreachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropQuad(MeshRenderer r)
    {
        r.Mesh = null;
        r.Material = null;
        Component.Destroy(r.SceneObject);
    }

    [WindowFact]
    public void A_camera_draws_into_its_render_texture_which_another_camera_shows()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumora-rt-{Guid.NewGuid():N}.png");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var rt = new RenderTexture(64, 64);
            // The render camera sees orange with a green square in its upper half, far from the main view.
            var rtCam = Cam(s, new Vector3(0, 100, -3), new Color(1f, 0.5f, 0f), rt, depth: -1);
            // The cameras see separate layers: this one only layer 9, the main one only layer 0.
            // So the quad showing the texture is never drawn into that same texture.
            rtCam.CullingMask = 1 << 9;
            var marker = Quad(s, new Vector3(0, 100.6f, 0), Solid(Color.Green), size: 0.5f);
            marker.SceneObject.Layer = 9;
            var main = Cam(s, new Vector3(0, 0, -3), Color.Black);
            main.CullingMask = 1;
            Quad(s, Vector3.Zero, rt, size: 2f);
            TestWindow.RunAndCapture(host, 5, path);
            using var pic = new Picture(path);
            var centre = main.WorldToScreenPoint(Vector3.Zero);
            var (r, g, b) = pic[(int)centre.X, (int)centre.Y];
            // The target's orange has a green of 0.5, about 127, and the range leaves room for
            // rounding on either side.
            Assert.True(r > 240 && g is > 110 and < 145 && b < 15, $"got {(r, g, b)}");
            // Shown upright: the green square is in the upper half of the quad.
            float up = rtCam.WorldToScreenPoint(new Vector3(0, 100.6f, 0)).Y / rt.Height; // 0 top .. 1 bottom
            // The quad is 2 units high, from y = 1 down to -1, so a share of 0.25 from the top
            // lands at 1 - 0.5 = 0.5.
            var top = main.WorldToScreenPoint(new Vector3(0, 1f - up * 2f, 0));
            Assert.Equal((0, 255, 0), pic[(int)top.X, (int)top.Y]);
            // The mirrored place, where the green would be if the texture were shown upside down.
            var bottom = main.WorldToScreenPoint(new Vector3(0, -(1f - up * 2f), 0));
            Assert.NotEqual((0, 255, 0), pic[(int)bottom.X, (int)bottom.Y]);
            // The window's corner stays the main camera's black, so the orange clear went into the
            // texture only.
            Assert.Equal((0, 0, 0), pic[5, 5]);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The same marker scene shown through the interface, which places its image in pixels and not
    /// by a camera.
    /// </summary>
    [WindowFact]
    public void A_render_texture_on_a_raw_image_shows_upright()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumora-rt-ui-{Guid.NewGuid():N}.png");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var rt = new RenderTexture(64, 64);
            var rtCam = Cam(s, new Vector3(0, 100, -3), new Color(1f, 0.5f, 0f), rt);
            rtCam.CullingMask = 1 << 9;
            var marker = Quad(s, new Vector3(0, 100.6f, 0), Solid(Color.Green), size: 0.5f);
            marker.SceneObject.Layer = 9;
            var main = Cam(s, new Vector3(0, 0, -3), Color.Black);
            main.CullingMask = 1;

            var canvas = new SceneObject(s, "Canvas", null, ui: true);
            canvas.AddComponent<Lumora.Engine.UI.Canvas>();
            var img = new SceneObject(s, "Preview", canvas.Transform, ui: true);
            var rect = (Lumora.Engine.UI.RectTransform)img.Transform;
            // Anchored to the middle of the canvas at 256 units square, so the image reaches 128
            // to each side of the picture's centre.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(256, 256);
            img.AddComponent<Lumora.Engine.UI.RawImage>().Texture = rt;
            TestWindow.RunAndCapture(host, 5, path);

            using var pic = new Picture(path);
            int cx = pic.Width / 2, cy = pic.Height / 2;
            // The green square sits in the upper half of the render camera's view, so of the image too.
            float up = rtCam.WorldToScreenPoint(new Vector3(0, 100.6f, 0)).Y / rt.Height; // 0 top .. 1 bottom
            // With up at 0.25 this is cy - 128 + 64, or 64 above the centre, and the mirrored row
            // is 64 below it.
            int top = cy - 128 + (int)(up * 256);
            int bottom = cy + 128 - (int)(up * 256);
            Assert.Equal((0, 255, 0), pic[cx, top]);
            Assert.NotEqual((0, 255, 0), pic[cx, bottom]);
            // Still inside the image, whose half width is 128, but left of the marker, so the
            // plain orange must show.
            var (r, g, b) = pic[cx - 100, cy];
            Assert.True(r > 240 && g is > 110 and < 145 && b < 15, $"got {(r, g, b)}");
        }
        finally { File.Delete(path); }
    }
}
