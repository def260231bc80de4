using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// A player's mouse and keys on one client, through the engine's input: presses at a widget's place on the
/// screen, drags in steps and releases, as a hand would. <see cref="pump"/> steps the client (and whatever runs
/// beside it) until a condition holds.
/// </summary>
internal sealed class PlayerMouse(EngineHost host, Func<Func<bool>, double, bool> pump)
{
    public static Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    private void Play(ScriptedInput script)
    {
        host.Script = script;
        Assert.True(pump(() => script.Pending == 0, 10), "the input did not play");
        host.Script = null;
    }

    /// <summary>Presses over <paramref name="from"/>, moves in steps to <paramref name="to"/> (running <paramref name="held"/> there) and lets go.</summary>
    public void Drag(SceneObject from, SceneObject to, Action? held = null) => Drag(Centre(from), Centre(to), held);

    /// <param name="holdFrames">Frames the button stays down over <paramref name="to"/> before <paramref name="held"/> runs and it lets go.</param>
    public void Drag(Vector2 from, Vector2 to, Action? held = null, int holdFrames = 2)
    {
        // Every frame says the button is down: a window's own mouse would otherwise report it up between them.
        var script = new ScriptedInput().MoveTo(from).Press(from);
        for (int i = 1; i <= 8; i++) script.Press(Vector2.Lerp(from, to, i / 8f));
        for (int i = 0; i < holdFrames; i++) script.Press(to);
        script.Release(to).Idle();
        host.Script = script;
        Assert.True(pump(() => script.Pending <= 2, 10), "the drag did not play");
        held?.Invoke();
        Assert.True(pump(() => script.Pending == 0, 10), "the release did not play");
        host.Script = null;
    }

    public void Click(SceneObject o) => Click(Centre(o));

    public void Click(Vector2 at) => Play(new ScriptedInput().MoveTo(at).Press(at).Release(at).Idle());

    /// <summary>Where a point of the world shows on the client's screen through the camera the world draws with.</summary>
    public static Vector2 OnScreen(InGameController world, Vector3 point)
    {
        var cam = world.cameraRig?.activeCamera ?? world.Scene.FindObjectOfType<global::UI.StaticItems>(true)?.mainCamera;
        Assert.NotNull(cam);
        var p = cam!.WorldToScreenPoint(point);
        Assert.True(p.Z > 0f, "the point is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    public void Key(Key k) => Play(new ScriptedInput().Key(k).Idle());

    /// <summary>Lets a tutorial that the window started go by, as a player would skip it.</summary>
    public static void SkipTutorials(InGameController world, Action frames)
    {
        var narrator = world.narratorManager;
        for (int i = 0; i < 10 && narrator is { isOnGoing: true }; i++)
        {
            narrator.OnSkip();
            narrator.OnDone();
            frames();
        }
        Assert.False(narrator is { isOnGoing: true }, "a tutorial holds the window");
    }
}
