using BenchmarkDotNet.Attributes;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// A headless frame of a crowd: every fighter is a sample body whose animator plays a shared state graph
/// (idle, walk, run, attack, dying) with its own override table, and a few fighters change state each
/// frame, so cross-fades and events run all the time. A second crowd of vertex-animated monsters plays
/// the baked sample clips.
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBenchmark
{
    private static readonly string[] States = { "Idle", "Walk", "Run", "Attack", "Dying" };
    private Scene _scene = null!;
    private Animator[] _fighters = [];
    private VertexAnimator[] _monsters = [];
    private SkinnedMeshRenderer[] _skins = [];
    private int _frame, _events;

    [Params(500)]
    public int Fighters { get; set; }

    /// <summary>Fighters whose state parameter changes in each frame.</summary>
    [Params(25)]
    public int ChangesPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineClock(new SteppedTimeSource(1.0 / 60.0)));
        Scene.Current = _scene;
        var model = GltfImporter.Import(SampleCharacters.Body(GenderType.male), "fighter");
        var graph = Graph();
        var avatar = HumanoidAvatar.ByRoleNames();
        _fighters = new Animator[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var root = model.Instantiate(null);
            root.Transform.LocalPosition = new System.Numerics.Vector3(i % 25 * 2f, 0f, i / 25 * 2f);
            var a = root.AddComponent<Animator>();
            a.Graph = graph;
            a.Avatar = avatar;
            a.Overrides!.Set("Idle", model.FindClip("idle"));
            a.Overrides.Set("Walk", model.FindClip("walk"));
            a.Overrides.Set("Run", model.FindClip("run"));
            a.Overrides.Set("Attack", model.FindClip(i % 2 == 0 ? "slash" : "thrust"));
            a.Overrides.Set("Dying", model.FindClip("dying"));
            a.EventFired += _ => _events++;
            a.Speed = 0.9f + i % 5 * 0.05f;
            _fighters[i] = a;
        }
        _skins = _fighters.Select(f => f.GetComponentInChildren<SkinnedMeshRenderer>()!).ToArray();
        if (_fighters[0].GetBoneTransform(HumanoidBone.UpperChest) == null) throw new InvalidOperationException("The sample body has no upper chest.");
        // Every fighter meets every state once, so its clip bindings exist before measuring.
        for (int s = 0; s < States.Length; s++)
        {
            foreach (var a in _fighters) a.SetInteger("state", s);
            for (int f = 0; f < 20; f++) _scene.Step();
        }
        foreach (var a in _fighters) a.SetInteger("state", 0);

        var files = SampleVertexAnimation.Files();
        var crab = GltfImporter.Import(files[SampleVertexAnimation.ModelPath], "crab");
        var set = VertexAnimationFile.Read(files[SampleVertexAnimation.AnimationPath], SampleVertexAnimation.AnimationPath);
        _monsters = new VertexAnimator[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var o = new SceneObject(_scene, "crab" + i);
            o.SetActive(false);
            var v = o.AddComponent<VertexAnimator>();
            v.Bind(set, crab.Meshes[0], o.AddComponent<MeshRenderer>());
            v.Play(SampleVertexAnimation.ClipNames[i % 2]);
            v.Advance(0.5f);
            _monsters[i] = v;
        }
        for (int f = 0; f < 5; f++) _scene.Step();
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
        g.AddEvent("Walk", 0f, "step");
        g.AddEvent("Walk", 0.5f, "step");
        return g;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Clear();

    /// <summary>One frame of the skeletal crowd: state changes, transitions, events and pose sampling.</summary>
    [Benchmark]
    public void FightersFrame()
    {
        for (int k = 0; k < ChangesPerFrame; k++)
        {
            int i = (_frame * ChangesPerFrame + k) % _fighters.Length;
            _fighters[i].SetInteger("state", (_frame / 7 + i) % 4); // idle, walk, run, attack in turn
        }
        _frame++;
        _scene.Step();
    }

    /// <summary>The same frame, then the skin matrices of every fighter's skinned mesh, as a GPU skinning pass reads them once per frame.</summary>
    [Benchmark]
    public void FightersFrameWithSkinMatrices()
    {
        FightersFrame();
        foreach (var s in _skins) s.ComputeSkinMatrices();
    }

    /// <summary>One frame of as many vertex-animated monsters, each writing its mesh.</summary>
    [Benchmark]
    public void VertexMonstersFrame()
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < _monsters.Length; i++)
        {
            var m = _monsters[i];
            if ((_frame + i) % 120 == 0) m.CrossFade(SampleVertexAnimation.ClipNames[(_frame / 120 + i) % 2], 0.25f);
            m.Advance(dt);
        }
        _frame++;
    }
}
