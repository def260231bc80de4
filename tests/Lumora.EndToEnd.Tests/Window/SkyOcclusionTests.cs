using System.Numerics;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>When a hidden sky may be left out: only while the view it was counted in holds, and never for long.</summary>
public class SkyOcclusionTests
{
    private static readonly SkyView Still = new(new Vector3(1f, 2f, 3f), Quaternion.Identity, 60f, false, 5f, 0.3f, 500f, 1280f, 720f);

    [Fact]
    public void A_sky_counted_hidden_is_left_out_while_the_view_holds_and_drawn_again_to_recheck()
    {
        var sky = new SkyOcclusion();
        Assert.True(sky.Draw(Still)); // nothing counted yet
        sky.Measured(Still, anyPixel: false);
        int drawnAt = -1;
        for (int f = 1; f <= SkyOcclusion.RecheckFrames && drawnAt < 0; f++)
            if (sky.Draw(Still)) drawnAt = f;
        Assert.Equal(SkyOcclusion.RecheckFrames, drawnAt);
        Assert.True(sky.Draw(Still, counting: true)); // drawn until the recheck's count is in
        sky.Measured(Still, anyPixel: false);
        Assert.False(sky.Draw(Still));
    }

    [Fact]
    public void A_camera_moving_a_little_without_turning_keeps_a_hidden_count_for_a_few_frames_only()
    {
        var sky = new SkyOcclusion();
        sky.Measured(Still, anyPixel: false);
        var step = new Vector3(0.05f, 0f, 0.05f);
        var view = Still;
        int drawnAt = -1;
        for (int f = 1; f <= SkyOcclusion.RecheckFrames && drawnAt < 0; f++)
        {
            view = view with { Position = view.Position + step };
            if (sky.Draw(view)) drawnAt = f;
        }
        Assert.Equal(SkyOcclusion.MovingRecheckFrames, drawnAt);
        // Counted again where it now stands: left out again, and once it stops the still view's longer recheck holds.
        sky.Measured(view, anyPixel: false);
        Assert.False(sky.Draw(view with { Position = view.Position + step }));
        Assert.False(sky.Draw(view));
        Assert.False(sky.Draw(view));
        Assert.False(sky.Draw(view));
        Assert.False(sky.Draw(view));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("moved and turned")]
    [InlineData("turned")]
    [InlineData("zoomed")]
    [InlineData("resized")]
    [InlineData("visible")]
    public void The_sky_is_drawn_whenever_the_view_changed_or_some_of_it_showed(string change)
    {
        var sky = new SkyOcclusion();
        sky.Measured(Still, anyPixel: change == "visible");
        var view = change switch
        {
            "moved" => Still with { Position = Still.Position + new Vector3(0f, 0f, SkyOcclusion.SmallMoveDistance + 0.01f) },
            "moved and turned" => Still with { Position = Still.Position + new Vector3(0f, 0f, 0.01f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f) },
            "turned" => Still with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f) },
            "zoomed" => Still with { FieldOfView = 59f },
            "resized" => Still with { Width = 1024f },
            _ => Still,
        };
        for (int f = 0; f < 3; f++) Assert.True(sky.Draw(view));
        // A count made in an old view says nothing of the new one.
        sky.Measured(Still, anyPixel: false);
        Assert.Equal(change == "visible", !sky.Draw(view));
    }
}

/// <summary>The gradient sky behind a wall that fills the view, left out while hidden: it shows again when the
/// wall goes (by the recheck) and at once when the camera turns.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class SkyOcclusionWindowTests
{
    [WindowFact]
    public void A_hidden_sky_shows_again_when_what_hid_it_goes_or_the_camera_turns()
    {
        var path = TestWindow.PicturePath("sky-occlusion");
        try
        {
            using var host = TestWindow.Open();
            var s = host.Scene;
            var rendering = Lumora.Engine.Rendering.SceneRendering.Of(s);
            rendering.Sky.Mode = Lumora.Engine.Rendering.SkyMode.Gradient;
            rendering.Sky.Zenith = new Lumora.Engine.Rendering.Color(0.1f, 0.2f, 0.9f);
            rendering.Sky.Horizon = new Lumora.Engine.Rendering.Color(0.9f, 0.5f, 0.2f);
            rendering.Sky.Exponent = 4f; // the zenith's blue well down the view: the horizon colour is what a left-out sky clears to
            var camObject = new Lumora.Engine.SceneObject(s, "cam");
            var cam = camObject.AddComponent<Lumora.Engine.Rendering.Camera>();
            var wallObject = new Lumora.Engine.SceneObject(s, "wall");
            wallObject.Transform.Position = new Vector3(0f, 0f, 5f);
            wallObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            var wall = wallObject.AddComponent<Lumora.Engine.Rendering.MeshRenderer>();
            wall.Mesh = Lumora.Engine.Rendering.Mesh.CreatePlane(200f);
            wall.Material = new Lumora.Engine.Rendering.Material("Unlit/Color") { Color = new Lumora.Engine.Rendering.Color(0.2f, 0.8f, 0.2f), DoubleSided = true };

            (byte R, byte G, byte B) Top(int frames)
            {
                TestWindow.RunAndCapture(host, frames, path);
                using var pic = new Picture(path);
                return pic[pic.Width / 2, 2];
            }
            static bool Sky((byte R, byte G, byte B) c) => c.B > c.R + 60 && c.B > c.G + 40;

            var hidden = Top(10);
            Assert.True(hidden.G > hidden.R + 60 && hidden.G > hidden.B + 60, $"the wall at the top {hidden}");
            wall.Enabled = false;
            var uncovered = Top(SkyOcclusion.RecheckFrames + 2);
            Assert.True(Sky(uncovered), $"the sky at the top once the wall is gone {uncovered}");

            wall.Enabled = true;
            Assert.False(Sky(Top(10)));
            camObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 3f); // looking up
            var turned = Top(1);
            Assert.True(Sky(turned), $"the sky at the top the first frame the camera looks up {turned}");
        }
        finally { TestWindow.Done(path); }
    }
}
