/*
 * Checks how a camera turns world points into screen points and back, for both perspective and
 * orthographic lenses. MakeCamera builds a scene with a headless backend of known screen size, so
 * expected pixels can be worked out by hand. Screen points carry the distance along the view in z,
 * and y grows downwards. Later tests cover render targets, camera order and the version number
 * that changes when the view does.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares by distance between the points, so the tolerance covers the three components
    /// together.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// The screen is 800 by 400 unless given, an aspect of 2 with its centre at (400, 200). The
    /// camera starts off-origin and tilted so that round trips involve a real transform. Tests with
    /// hand-worked pixels reset it first.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector2? screen = null)
    {
        var s = new Scene();
        Scene.Current = s;
        s.SetService<IBackend>(new HeadlessBackend(screen: screen ?? new Vector2(800, 400)));
        var o = new SceneObject(s, "cam");
        o.Transform.Position = new Vector3(1, 2, -10);
        o.Transform.EulerAngles = new Vector3(10, 20, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 60f;
        cam.OrthographicSize = 3f;
        return cam;
    }

    [Fact]
    public void Perspective_centre_and_frustum_edges_land_where_expected()
    {
        var cam = MakeCamera(false);
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.Rotation = Quaternion.Identity;
        // On the forward axis: the middle of the screen, z = distance.
        Near(new Vector3(400, 200, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        // Top edge of a 60 degree frustum at distance d is y = d * tan 30; screen y grows downwards.
        float top = 5f * MathF.Tan(30f * MathF.PI / 180f);
        Near(new Vector3(400, 0, 5), cam.WorldToScreenPoint(new Vector3(0, top, 5)));
        // Right edge: aspect 2 widens it; +X is to the right.
        Near(new Vector3(800, 200, 5), cam.WorldToScreenPoint(new Vector3(top * 2f, 0, 5)));
        // Behind the camera z is negative so callers can reject it.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Orthographic_maps_size_to_half_the_height()
    {
        var cam = MakeCamera(true);
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.Rotation = Quaternion.Identity;
        // The size of 3 is half the view height, so 200 pixels cover 3 units. A point at y = 3
        // lands on row 0, and its depth of 7 passes through unchanged.
        Near(new Vector3(400, 0, 7), cam.WorldToScreenPoint(new Vector3(0, 3, 7)));
        // Half the width is 3 * 2 = 6 units, so (-6, -3) is the bottom left corner.
        Near(new Vector3(0, 400, 2), cam.WorldToScreenPoint(new Vector3(-6, -3, 2)));
        var ray = cam.ScreenPointToRay(new Vector2(0, 400));
        Near(Vector3.UnitZ, ray.Direction);
        // Orthographic rays are parallel. The pixel moves the origin, which lies on the near
        // plane, and not the direction.
        Near(new Vector3(-6, -3, cam.NearClipPlane), ray.Origin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_ray_and_world_to_screen_round_trip(bool ortho)
    {
        var cam = MakeCamera(ortho);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 4), new Vector3(-2, 5, 12) })
        {
            var sp = cam.WorldToScreenPoint(world);
            Assert.True(sp.Z > 0);
            var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
            // The world point lies on the ray through its own screen position.
            float t = Vector3.Dot(world - ray.Origin, ray.Direction);
            // Projecting onto the ray gives the distance t only if Direction has unit length, so
            // this relies on that too.
            Near(world, ray.GetPoint(t));
            // The inverse needs the depth in sp.Z, as a pixel alone fixes only a ray.
            Near(world, cam.ScreenToWorldPoint(sp));
        }
    }

    [Fact]
    public void Render_texture_target_sets_the_pixel_size_and_cameras_sort_by_depth()
    {
        var cam = MakeCamera(false);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, cam.Aspect);
        // The screen also has an aspect of 2, so it is the centre at (128, 64) that shows the
        // texture's pixels are used.
        Assert.Equal(new Vector3(128, 64, 5), cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5f), new Vec3Comparer());

        var second = new SceneObject(cam.Scene, "ui cam").AddComponent<Camera>();
        second.Depth = -1;
        var list = SceneRendering.Of(cam.Scene).Cameras;
        Assert.Same(second, list[0]);
        // The list is fetched again after the change, and the lower depth must now come first: -5
        // before -1.
        cam.Depth = -5;
        Assert.Same(cam, SceneRendering.Of(cam.Scene).Cameras[0]);
        second.Enabled = false;
        Assert.Single(SceneRendering.Of(cam.Scene).Cameras);
        cam.Tag = Camera.MainCameraTag;
        Assert.Same(cam, Camera.Main);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Points within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_view_is_worked_out_again_when_the_camera_moves_under_its_rig_or_its_lens_or_screen_changes()
    {
        var cam = MakeCamera(false);
        var rig = new SceneObject(cam.Scene, "rig");
        cam.Transform.SetParent(rig.Transform, true);
        var p = new Vector3(0, 0, 5);
        var first = cam.WorldToScreenPoint(p);
        // Asking again with nothing changed must leave this number alone, since it tells callers
        // whether a view they kept still holds.
        int v = cam.ViewVersion;
        Assert.Equal(first, cam.WorldToScreenPoint(p));
        Assert.Equal(v, cam.ViewVersion);

        rig.Transform.Position = new Vector3(2, 0, 0); // the rig moves, the camera's own placement does not
        // No projection runs between the move and this read, so reading the version must itself
        // notice that a parent has moved.
        Assert.NotEqual(v, cam.ViewVersion);
        // A new camera has no earlier view to reuse, so giving it the same placement and lens
        // yields a reference for the moved one.
        var fresh = new SceneObject(cam.Scene, "fresh").AddComponent<Camera>();
        fresh.Transform.Position = cam.Transform.Position;
        fresh.Transform.Rotation = cam.Transform.Rotation;
        fresh.FieldOfView = cam.FieldOfView;
        Near(fresh.WorldToScreenPoint(p), cam.WorldToScreenPoint(p));

        v = cam.ViewVersion;
        cam.FieldOfView = 40f;
        Assert.NotEqual(v, cam.ViewVersion);
        fresh.FieldOfView = 40f;
        Near(fresh.WorldToScreenPoint(p), cam.WorldToScreenPoint(p));

        // The view taken once projects as the camera does, behind it included.
        var projector = cam.Projector;
        // The last point, at z = -30, lies behind the camera, where the projector must agree as
        // well.
        foreach (var q in new[] { p, new Vector3(3, -2, 40), new Vector3(0, 1, -30) })
            Near(cam.WorldToScreenPoint(q), projector.WorldToScreenPoint(q));
    }
}
