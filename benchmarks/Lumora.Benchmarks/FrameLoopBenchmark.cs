using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.Hosting;

namespace Lumora.Benchmarks;

/// <summary>One headless frame over a scene of many objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private EngineHost _host = null!;
    private readonly Queue<SceneObject> _live = new();
    private int _made;

    [Params(10_000)]
    public int Objects { get; set; }

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Scene.Clock.DeltaTime * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        for (int i = 0; i < Objects; i++) _live.Enqueue(Spawn());
        // Past the first frames: every Start has run and the lists are at their working size.
        for (int i = 0; i < 3; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private SceneObject Spawn()
    {
        var o = new SceneObject(_host.Scene, "o" + _made++);
        o.AddComponent<Spinner>();
        return o;
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>A frame in which the oldest 100 objects are destroyed and 100 new ones made (spawns and deaths).</summary>
    [Benchmark]
    public void FrameWithChurn()
    {
        for (int i = 0; i < 100; i++)
        {
            Component.Destroy(_live.Dequeue());
            _live.Enqueue(Spawn());
        }
        _host.Step();
    }
}
