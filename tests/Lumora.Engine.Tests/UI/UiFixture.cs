using System.Numerics;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.UI;

/// <summary>A headless host with one overlay canvas of 800x600 at scale 1.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly EngineHost Host;
    public readonly ScriptedInput Script = new();
    public readonly Canvas Canvas;

    public UiFixture(float width = 800, float height = 600)
    {
        Host = new EngineHost(new HeadlessBackend(screen: new Vector2(width, height))) { Script = Script };
        var root = new SceneObject(Host.Scene, "Canvas", null, ui: true);
        Canvas = root.AddComponent<Canvas>();
        Host.Step();
    }

    public Scene Scene => Host.Scene;
    public RectTransform Root => Canvas.RectTransform;
    public UiSystem Ui => UiSystem.For(Scene);

    public static SceneObject Make(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>A centred button with an image at a screen-space centre (y up in the canvas).</summary>
    public Button MakeButton(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var o = Make(name, parent, pos, size);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>Runs frames until the script is used up (plus one).</summary>
    public void Run(int extra = 1)
    {
        for (int i = 0; i < 1000 && Script.Pending > 0; i++) Host.Step();
        for (int i = 0; i < extra; i++) Host.Step();
    }

    /// <summary>Screen point (y down) of a canvas point (y up, origin at the lower left).</summary>
    public Vector2 Screen(float x, float y) => new(x, Ui.ScreenSize.Y - y);

    public void Dispose() => Host.Dispose();
}
