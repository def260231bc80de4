using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.Hosting;

namespace Lumora.Benchmarks;

/// <summary>One headless frame over a scene of many objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private EngineHost _host = null!;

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
        for (int i = 0; i < Objects; i++)
            new SceneObject(_host.Scene, "o" + i).AddComponent<Spinner>();
        // Past the first frames: every Start has run and the lists are at their working size.
        for (int i = 0; i < 3; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
