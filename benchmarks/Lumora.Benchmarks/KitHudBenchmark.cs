using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace Lumora.Benchmarks;

/// <summary>
/// A whole frame of the interface kit's gallery with a 200-row run-time table and 50 overhead plates
/// (frame logic, tweens, plate placement, layout and the draw list). Targets: nothing allocated when
/// nothing changed; at most 0.5 ms a frame while the status bars glide.
/// </summary>
[MemoryDiagnoser]
public class KitHudBenchmark
{
    private Scene _scene = null!;
    private KitGallery.Handles _h = null!;
    private bool _flip;

    /// <summary>0 rows shows what the table itself adds to a frame that lays the screen out again.</summary>
    [Params(0, 200)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineClock(new SteppedTimeSource(1.0 / 60.0)));
        Scene.Current = _scene;
        UiSystem.For(_scene).ScreenSize = new Vector2(1280, 720);
        _h = KitGallery.Build(_scene, rows: Rows, plates: 50);
        _scene.Step();
        KitGallery.Fill(_h);
        // Let every slide, tween, toast and the banner run out, so the idle frame is idle.
        _h.Banner.SceneObject.SetActive(false);
        foreach (var t in _h.Toasts.slots) t.SceneObject.SetActive(false);
        _h.Cooldown.image!.SceneObject.SetActive(false);
        for (int i = 0; i < 240; i++) _scene.Step();
    }

    [Benchmark]
    public void Idle_frame() => _scene.Step();

    [Benchmark]
    public void Frame_with_bars_gliding()
    {
        // Every 20 frames the targets move, so the bars are always on their way somewhere.
        if (_scene.FrameCount % 20 == 0)
        {
            _flip = !_flip;
            _h.Bars.SetHealth(_flip ? 900f : 200f, 1000f);
            _h.Bars.SetMana(_flip ? 100f : 380f, 400f);
        }
        _scene.Step();
    }
}
