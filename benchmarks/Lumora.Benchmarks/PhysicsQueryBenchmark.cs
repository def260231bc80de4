/*
 * Times two physics queries, each against its own scene: a raycast on one large triangle mesh and
 * a sphere overlap among many small colliders. Setup fills both scenes and precomputes 1024 inputs
 * for each query, so the timed methods only pick an input and run it. Seeded random numbers keep
 * those inputs the same between runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Physics;

namespace Lumora.Benchmarks;

/// <summary>
/// Rays against the sample town's geometry with its ground cut into about 100,000 triangles, and overlap
/// spheres of the skill aim's kind (a buffer of 20) among 2,000 colliders.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsQueryBenchmark
{
    private Scene _mapScene = null!, _crowdScene = null!;
    private PhysicsWorld _map = null!, _crowd = null!;
    private Ray[] _rays = [];
    private Vector3[] _centres = [];
    /// <summary>
    /// Reused by each overlap call, so the benchmark allocates no result array of its own.
    /// </summary>
    private readonly Collider[] _buffer = new Collider[20];
    /// <summary>
    /// Both benchmarks advance this counter. Masking with 1023 works because _rays and _centres
    /// each hold 1024 entries, a power of two.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _mapScene = new Scene();
        var map = SampleMaps.Town(groundTile: 0.44f);
        var (v, i) = map.Triangles();
        var ground = new SceneObject(_mapScene, "Ground");
        ground.AddComponent<MeshCollider>().SetTriangles(v, i);
        // Three indices make one triangle, so 300,000 indices would count as 100,000.
        TriangleCount = i.Length / 3;
        _map = _mapScene.Physics();
        var rng = new Random(3);
        // Taps on the world: from a camera height toward a point of the map, at a slant.
        _rays = new Ray[1024];
        for (int k = 0; k < _rays.Length; k++)
        {
            // Targets lie at height 0, from -48 to 48 on both axes. The eye sits 25 above and 20
            // back along z, with up to 10 of sideways shift.
            var target = new Vector3(rng.NextSingle() * 96 - 48, 0, rng.NextSingle() * 96 - 48);
            var eye = target + new Vector3(rng.NextSingle() * 20 - 10, 25, -20);
            _rays[k] = new Ray(eye, target - eye);
        }

        int hits = 0;
        foreach (var r in _rays) if (_map.Raycast(r, out _, 1000, LayerMask.Everything)) hits++;
        // Requires the full triangle count and a hit from every ray, since a missing ray would
        // time a different kind of search.
        if (TriangleCount < 100_000 || hits < _rays.Length) throw new InvalidOperationException($"{TriangleCount} triangles, {hits} of {_rays.Length} rays hit");

        _crowdScene = new Scene();
        for (int k = 0; k < 2000; k++)
        {
            var o = new SceneObject(_crowdScene, "c" + k) { Layer = 8 };
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 0.5f, rng.NextSingle() * 100 - 50);
            // Alternating by index gives 1,000 boxes and 1,000 spheres, all on layer 8, the one
            // layer the overlap mask selects.
            if (k % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 0.5f);
            else o.AddComponent<SphereCollider>().Radius = 0.4f;
        }
        _crowd = _crowdScene.Physics();
        _centres = new Vector3[1024];
        for (int k = 0; k < _centres.Length; k++) _centres[k] = new Vector3(rng.NextSingle() * 100 - 50, 0.5f, rng.NextSingle() * 100 - 50);
    }

    public int TriangleCount { get; private set; }

    [Benchmark]
    public bool RayAgainstTheMap() => _map.Raycast(_rays[_next++ & 1023], out _, 1000, LayerMask.Everything);

    [Benchmark]
    public int OverlapSphereInTheCrowd() => _crowd.OverlapSphere(_centres[_next++ & 1023], 3f, _buffer, new LayerMask(1 << 8));
}
