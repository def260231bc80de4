using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The world's HUD headless over the town: the local player's status bars, the menu, 50 other players
/// with their overhead plates (health bars shown) and a window with a 200-row run-time table. Targets:
/// nothing allocated when nothing changed; at most 0.5 ms a frame while the status bars glide.
/// </summary>
[MemoryDiagnoser]
public class HudOverWorldBenchmark
{
    private EngineHost _host = null!;
    private CharacterIndicator _bars = null!;
    private bool _flip;

    [Params(50)]
    public int Plates { get; set; }

    [Params(200)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var (client, world) = HudWorld.Build(_host);
        var scene = _host.Scene;
        for (int i = 0; i < Plates; i++)
            SpawnListener.InitPlayer(client, 100 + i, HudWorld.Character(100 + i, new Vector3(-15f + (i % 10) * 3.3f, 0f, (i / 10) * 3f)));

        var root = world.SceneObject;
        var window = Theme.Place(Theme.Panel(root.Transform, "Ranking"), Theme.Centre, new Vector2(440f, 500f));
        Theme.Column(window, Theme.Gap, 16);
        var view = Theme.Grow(Theme.Node(window.Transform, "TableView"));
        view.AddComponent<RectMask2D>();
        var tableObject = Theme.Fill(Theme.Node(view.Transform, "Table"));
        var rt = Theme.Rect(tableObject);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        Theme.Column(tableObject, 2f);
        var table = tableObject.AddComponent<LumoraUITable>();
        table.row = Theme.TableRowTemplate();
        table.rowLimit = 0;
        tableObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        KitGallery.AddRows(table, Rows);

        for (int i = 0; i < 3; i++) _host.Step();
        var plates = scene.FindObjectOfType<CharacterCanvasManager>()!;
        foreach (var plate in plates.canvasList) plate.timer = float.MaxValue;
        _bars = scene.FindObjectOfType<CharacterIndicator>()!;
        for (int i = 0; i < 240; i++) _host.Step();
        if (plates.canvasList.Count != Plates || table.SceneObject.Transform.ChildCount < Rows)
            throw new InvalidOperationException($"{plates.canvasList.Count} plates, {table.SceneObject.Transform.ChildCount} rows");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Idle_frame() => _host.Step();

    [Benchmark]
    public void Frame_with_bars_gliding()
    {
        // Every 20 frames the targets move, so the bars are always on their way somewhere.
        if (_host.Scene.FrameCount % 20 == 0)
        {
            _flip = !_flip;
            _bars.SetHealth(_flip ? 90f : 20f, 100f);
            _bars.SetMana(_flip ? 10f : 38f, 40f);
        }
        _host.Step();
    }
}
