/*
 * Gives each test its own scene, made current on construction, in which Node adds sized objects
 * under the root unless a parent is given, and time passes only when Step runs whole frames.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Tests.UI.Kit;

/// <summary>A scene with a 1280x720 interface root, stepped at a fixed frame time.</summary>
internal sealed class KitFixture
{
    public readonly Scene Scene;
    public readonly RectTransform Root;

    public KitFixture(double frame = 1.0 / 60.0)
    {
        Scene = new Scene(new EngineClock(new SteppedTimeSource(frame)));
        Scene.Current = Scene;
        var root = new SceneObject(Scene, "Root", null, ui: true);
        Root = (RectTransform)root.Transform;
        root.AddComponent<Canvas>();
        UiSystem.For(Scene).ScreenSize = new Vector2(1280f, 720f);
        // Sized directly, so the root has its full extent before a frame is stepped.
        Root.SizeDelta = new Vector2(1280f, 720f);
    }

    public RectTransform Node(string name, float w = 0f, float h = 0f, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, parent ?? Root, ui: true).Transform;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step();
    }
}
