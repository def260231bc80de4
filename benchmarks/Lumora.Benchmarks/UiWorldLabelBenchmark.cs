using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Benchmarks;

/// <summary>
/// 200 world-space name labels (a plate and a name) over fighters that walk every frame, seen by a perspective
/// camera, with a HUD canvas on top. Target: at most 0.3 ms a frame and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class UiWorldLabelBenchmark
{
    private const int Count = 200;
    private Scene _scene = null!;
    private UiSystem _ui = null!;
    private readonly Transform[] _fighters = new Transform[Count];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _ui = UiSystem.For(_scene);
        _ui.ScreenSize = new Vector2(1280, 720);
        Func<Vector3, Vector3> project = Project;
        for (int i = 0; i < Count; i++)
        {
            var fighter = new SceneObject(_scene, "Fighter", null);
            fighter.Transform.LocalPosition = new Vector3(i % 20 * 2 - 20, 0, 10 + i / 20 * 2);
            _fighters[i] = fighter.Transform;
            var label = new SceneObject("Name", fighter.Transform, ui: true);
            var canvas = label.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldToScreen = project;
            var rt = (RectTransform)label.Transform;
            rt.SizeDelta = new Vector2(120, 24);
            rt.LocalPosition = new Vector3(0, 2.2f, 0);
            rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            label.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            var name = new SceneObject("Text", label.Transform, ui: true);
            var nrt = (RectTransform)name.Transform;
            nrt.AnchorMin = Vector2.Zero; nrt.AnchorMax = Vector2.One; nrt.SizeDelta = Vector2.Zero;
            var text = name.AddComponent<Text>();
            text.Value = "Fighter " + i; text.FontSize = 18; text.Alignment = TextAnchor.MiddleCenter;
        }
        var hud = new SceneObject(_scene, "Hud", null, ui: true);
        hud.AddComponent<Canvas>();
        var bar = new SceneObject("Bar", hud.Transform, ui: true);
        bar.AddComponent<Image>();
        _ui.RunLayout(force: true);
        _ui.RunLayout(force: false);
    }

    // A camera at the origin looking down +z: 60 degrees of view over 720 pixels.
    private static Vector3 Project(Vector3 p)
    {
        if (p.Z <= 0.1f) return new Vector3(0, 0, -1);
        const float f = 623.5f;
        return new Vector3(640 + p.X * f / p.Z, 360 - (p.Y - 1.5f) * f / p.Z, p.Z);
    }

    /// <summary>Every fighter takes a step; the labels follow.</summary>
    [Benchmark]
    public int LabelsFollowingFighters()
    {
        _t += 0.016f;
        float dx = MathF.Sin(_t) * 0.02f;
        for (int i = 0; i < _fighters.Length; i++)
        {
            var p = _fighters[i].LocalPosition;
            _fighters[i].LocalPosition = new Vector3(p.X + dx, p.Y, p.Z);
        }
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }
}
