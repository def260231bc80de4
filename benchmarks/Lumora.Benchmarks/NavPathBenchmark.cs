/*
 * Times route searches over a repeatable set of 256 location pairs. Setup builds the town's mesh,
 * places it in a world at the origin and keeps the pairs whose search completes. The benchmark
 * then walks that list in a ring, refilling one path object.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.ContentBuilder;
using Lumora.Engine.Navigation;

namespace Lumora.Benchmarks;

/// <summary>Path search (A* over polygons, then the funnel) between points spread over the sample town.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavPathBenchmark
{
    private NavigationWorld _world = null!;
    private NavMeshQuery _query = null!;
    private readonly NavPath _path = new(64);
    private (NavLocation From, NavLocation To)[] _pairs = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = SampleMaps.Town().BuildNavigation(SampleMaps.Navigation);
        _world = new NavigationWorld();
        _world.Add(mesh, Vector3.Zero);
        _query = new NavMeshQuery(_world);
        var rng = new Random(42);
        var pairs = new List<(NavLocation, NavLocation)>();
        // Pairs far apart (at least half the map), the searches that cost the most.
        while (pairs.Count < 256)
        {
            // Polygon centroids serve as candidates, and SamplePosition turns them into locations
            // the query accepts. A failed sample or an incomplete path costs only another draw,
            // since the loop runs until 256 pairs are kept.
            var a = Random(rng, mesh);
            var b = Random(rng, mesh);
            if (Vector3.Distance(a, b) < 50) continue;
            if (!_query.SamplePosition(a, Vector3.One, out var la) || !_query.SamplePosition(b, Vector3.One, out var lb)) continue;
            if (_query.CalculatePath(la, lb, _path) != NavPathStatus.Complete) continue;
            pairs.Add((la, lb));
        }
        _pairs = pairs.ToArray();
    }

    private static Vector3 Random(Random rng, NavMeshData mesh) => mesh.Centroid(rng.Next(mesh.PolygonCount));

    [Benchmark]
    public int PathAcrossTheTown()
    {
        // The mask needs exactly 256 pairs: call 257 has index 256, and 256 & 255 is pair 0 again.
        // It also stays in range if the counter overflows to a negative number.
        var (a, b) = _pairs[_next++ & 255];
        _query.CalculatePath(a, b, _path);
        return _path.Count;
    }
}
