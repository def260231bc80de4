using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Navigation;
using Lumora.Engine.Physics;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// A headless frame of a crowd in the town: each fighter plays the shared state graph over its own
/// overrides, walks a path over the town's navigation mesh (a new destination when it arrives), carries
/// a sphere collider, and asks once per frame who stands near it (a buffer of 20), as aiming and
/// reach checks do. The skin matrices are worked out once, as the GPU skinning pass reads them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CrowdFrameBenchmark
{
    private const float Dt = 1f / 60f;
    private static readonly string[] States = { "Idle", "Walk", "Run", "Attack" };
    private Scene _scene = null!;
    private Animator[] _animators = [];
    private NavMeshAgent[] _agents = [];
    private SkinnedMeshRenderer[] _skins = [];
    private Vector3[] _goals = [];
    private readonly Collider[] _near = new Collider[20];
    private PhysicsWorld _physics = null!;
    private int _frame, _nextGoal, _found;

    [Params(500)]
    public int Fighters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineClock(new SteppedTimeSource(Dt)));
        Scene.Current = _scene;
        var mesh = SampleMaps.Town().BuildNavigation(SampleMaps.Navigation);
        _scene.Navigation().Add(mesh, Vector3.Zero);
        _physics = _scene.Physics();

        // Goals spread over the walkable polygons, reachable from one another.
        var rng = new Random(11);
        var query = _scene.Navigation().Query;
        var goals = new List<Vector3>();
        while (goals.Count < 256)
        {
            var p = mesh.Centroid(rng.Next(mesh.PolygonCount));
            if (query.SamplePosition(p, Vector3.One, out var l)) goals.Add(l.Position);
        }
        _goals = goals.ToArray();

        var model = GltfImporter.Import(SampleCharacters.Body(GenderType.male), "fighter");
        var graph = Graph();
        var avatar = HumanoidAvatar.ByRoleNames();
        _animators = new Animator[Fighters];
        _agents = new NavMeshAgent[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var root = model.Instantiate(null);
            root.Layer = 8;
            var a = root.AddComponent<Animator>();
            a.Graph = graph;
            a.Avatar = avatar;
            a.Overrides!.Set("Idle", model.FindClip("idle"));
            a.Overrides.Set("Walk", model.FindClip("walk"));
            a.Overrides.Set("Run", model.FindClip("run"));
            a.Overrides.Set("Attack", model.FindClip(i % 2 == 0 ? "slash" : "thrust"));
            _animators[i] = a;
            root.AddComponent<SphereCollider>().Radius = 0.5f;
            var agent = root.AddComponent<NavMeshAgent>();
            agent.Speed = 3f + i % 4 * 0.5f;
            agent.StoppingDistance = 0.2f;
            agent.Warp(_goals[i % _goals.Length]);
            agent.SetDestination(_goals[(i * 7 + 3) % _goals.Length]);
            _agents[i] = agent;
        }
        _skins = _animators.Select(f => f.GetComponentInChildren<SkinnedMeshRenderer>()!).ToArray();
        // Every fighter meets every state and a few paths once, so bindings and buffers exist before measuring.
        for (int s = 0; s < States.Length; s++)
        {
            foreach (var a in _animators) a.SetInteger("state", s);
            for (int f = 0; f < 20; f++) CrowdFrame();
        }
        for (int f = 0; f < 600; f++) CrowdFrame();
    }

    private static AnimatorGraph Graph()
    {
        var g = new AnimatorGraph("fighter");
        g.AddParameter("state", AnimatorParameterKind.Int);
        foreach (var s in States) g.AddState(s, s, s == "Run" ? 1.2f : 1f);
        for (int i = 0; i < States.Length; i++)
            g.AddTransition(null, States[i]).When("state", AnimatorConditionMode.Equals, i).WithDuration(0.1f);
        g.AddTransition("Attack", "Idle").WithExitTime(1f).WithDuration(0.1f);
        g.AddEvent("Attack", 0.4f, "hit");
        return g;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Clear();

    /// <summary>One frame: movement along paths, a neighbour query each, the animators (in the scene's step) and the skin matrices.</summary>
    [Benchmark]
    public int CrowdFrame()
    {
        var layer = new LayerMask(1 << 8);
        for (int i = 0; i < _agents.Length; i++)
        {
            var agent = _agents[i];
            agent.Move(Dt);
            if (agent.Arrived || !agent.HasPath) agent.SetDestination(_goals[_nextGoal++ & 255]);
            _animators[i].SetInteger("state", agent.HasPath ? ((i + _frame / 90) % 5 == 0 ? 2 : 1) : 0);
            _found += _physics.OverlapSphere(agent.Transform.Position, 2.5f, _near, layer);
        }
        _frame++;
        _scene.Step();
        foreach (var s in _skins) s.ComputeSkinMatrices();
        return _found;
    }
}
