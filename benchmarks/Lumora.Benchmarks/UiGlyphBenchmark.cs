using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;

namespace Lumora.Benchmarks;

/// <summary>
/// A chat line with 30 characters no text has used yet arrives in a frame: the chat canvas lays the line out with
/// the TTF fonts, which rasterise the new glyphs into the atlas. With a display (run under xvfb-run) a hidden
/// window is opened and the frame also sends the new atlas rows to the GPU; without one that step is left out.
/// Each invocation is one such frame, with fresh letters every time. Target: no frame over 5 ms.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 40, invocationCount: 1)]
public class UiGlyphBenchmark
{
    private Scene _scene = null!;
    private UiSystem _ui = null!;
    private Text _line = null!;
    private readonly List<string> _lines = new();
    private int _next;
    private RaylibFonts _fonts = null!;
    private bool _window;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _ui = UiSystem.For(_scene);
        _ui.ScreenSize = new Vector2(1280, 720);
        _window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (_window)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            Raylib_cs.Raylib.InitWindow(320, 240, "glyphs");
        }
        _fonts = new RaylibFonts();
        if (_window) _fonts.Upload();
        _scene.TextMeasurement().Metrics = new RaylibTextMetrics(_fonts);
        var root = new SceneObject(_scene, "Chat", null, ui: true);
        root.AddComponent<Canvas>();
        var lines = new SceneObject("Lines", root.Transform, ui: true);
        var v = lines.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true; v.ChildControlWidth = true; v.ChildForceExpandHeight = false;
        for (int i = 0; i < 20; i++)
        {
            var t = new SceneObject("Line", lines.Transform, ui: true).AddComponent<Text>();
            t.Value = "Someone " + i + ": see you at the gate";
            _line = t;
        }
        // Letters and signs the fonts have beyond the common set (Latin extended, Greek, Cyrillic, arrows, maths, box
        // drawing), 30 to a line: 40 lines, none repeating a letter.
        var pool = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) pool.Add(c); }
        Range(0x100, 0x24F); Range(0x391, 0x3A1); Range(0x3A3, 0x3C9); Range(0x400, 0x52F); Range(0x1E00, 0x1EFF);
        Range(0x2190, 0x21FF); Range(0x2200, 0x22FF); Range(0x2500, 0x257F);
        for (int start = 0; start + 30 <= pool.Count; start += 30)
        {
            var sb = new StringBuilder("Guest: ");
            for (int k = 0; k < 30; k++) { sb.Append(char.ConvertFromUtf32(pool[start + k])); if (k % 6 == 5) sb.Append(' '); }
            _lines.Add(sb.ToString());
        }
        _ui.RunLayout(force: true);
    }

    [Benchmark]
    public int ChatLineWithNewGlyphs()
    {
        _line.Value = _lines[_next++ % _lines.Count];
        _ui.RunLayout(force: false);
        if (_window) _fonts.Upload();
        return _ui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window) Raylib_cs.Raylib.CloseWindow();
    }
}
