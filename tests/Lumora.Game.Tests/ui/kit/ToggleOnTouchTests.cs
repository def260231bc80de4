/*
 * Checks that an object is shown while a pointer press that began on a target image lasts, and
 * hidden once it is released. One theory runs the same sequence of frames with and without the
 * handheld setting, feeding pointer positions and button states through an input service
 * registered on the scene before the component is added. It ends by probing the edges of the hit
 * rectangle directly.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public sealed class ToggleOnTouchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_object_shows_while_a_press_that_began_on_the_image_lasts(bool handheld)
    {
        var f = new KitFixture();
        var input = new InputState();
        f.Scene.SetService(input);
        var pad = f.Node("Pad", 100f, 100f);
        var image = pad.SceneObject.AddComponent<Image>();
        var ring = f.Node("Ring", 110f, 110f, pad).SceneObject;
        var util = pad.SceneObject.AddComponent<ToggleOnTouchUtil>();
        util.targetImage = image;
        util.buttonToHide = ring;
        util.handheld = handheld;
        // Runs one frame in a fixed order: open the input frame, set pointer and button, then step
        // the scene so components see that input. A null press leaves the button untouched, which
        // is how a held press is carried into the next frame.
        void Frame(Vector2 at, bool? press)
        {
            input.BeginFrame();
            input.SetPointer(at);
            if (press is { } p) input.SetButton(PointerButton.Left, p);
            f.Step();
        }
        Frame(Vector2.Zero, null);
        // A phone starts without it; elsewhere it shows until the first release.
        Assert.Equal(!handheld, ring.ActiveSelf);
        // The pad is 100 by 100 around this point, so it covers x from 590 to 690 and y from 310
        // to 410.
        var centre = new Vector2(640f, 360f);
        // This press begins at (10, 10), outside the pad. Its release brings both theory cases to
        // the same hidden state before the real press.
        Frame(new Vector2(10f, 10f), true);
        Frame(new Vector2(10f, 10f), false);
        Assert.False(ring.ActiveSelf);
        Frame(centre, true);
        Assert.True(ring.ActiveSelf);
        Frame(centre, null);
        Assert.True(ring.ActiveSelf);
        Frame(centre, false);
        Assert.False(ring.ActiveSelf);
        // The rectangle's lower edges lie in it, its upper edges outside (the screen's y runs down).
        Assert.True(util.Inside(centre + new Vector2(-50f, 50f)));
        // x = 690 is the right edge, and y = 310 in the next check is the upper edge on screen;
        // both count as outside.
        Assert.False(util.Inside(centre + new Vector2(50f, 0f)));
        Assert.False(util.Inside(centre + new Vector2(0f, -50f)));
    }
}
