using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// A headless frame of fighters as the game runs them: each sample body carries its fighter, its
/// animation component with the layered machine over the clip player, and its weapon-placement
/// component; a few fighters change between idle, walk and run each frame, as their agents would,
/// and the machines tick every fifth of a second with their replays. The mixed crowd puts a third of
/// them on the state graph (monsters) and a third on baked vertex clips (optimised monsters).
/// </summary>
[MemoryDiagnoser]
public class FighterAnimationBenchmark
{
    private static readonly AnimationStates[] Moves = [AnimationStates.Idle, AnimationStates.Walk, AnimationStates.Running];
    private Scene _scene = null!;
    private Character[] _fighters = [];
    private int _frame;

    [Params(500)]
    public int Fighters { get; set; }

    [Params(25)]
    public int ChangesPerFrame { get; set; }

    [Params("players", "mixed")]
    public string Crowd { get; set; } = "players";

    private sealed class ClipAsset(object clip, string path) : DataAsset<object>(path)
    {
        public override object? GetObject() => clip;
    }

    private static Lumora.Game.Animation Record(GltfModel model, string clip) => new()
    {
        name = clip,
        frameLength = model.FindClip(clip)!.Length,
        triggerFrames = [0.4f],
        danimationClip = new ClipAsset(model.FindClip(clip)!, clip),
    };

    private static Lumora.Game.Animation Named(string clip) => new()
    {
        name = clip, frameLength = 1f, triggerFrames = [0.4f], danimationClip = new ClipAsset(clip, clip),
    };

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineClock(new SteppedTimeSource(1.0 / 60.0)));
        Scene.Current = _scene;
        var model = GltfImporter.Import(SampleCharacters.Body(GenderType.male), "fighter");
        var set = new CharacterAnimationDescription
        {
            Idle = Record(model, "idle"), Walk = Record(model, "walk"), Run = Record(model, "run"), Dying = Record(model, "dying"),
            Idle2 = Record(model, "idle"), Walk2 = Record(model, "walk"), Run2 = Record(model, "run"),
            Attacks = [Record(model, "slash"), Record(model, "thrust")],
        };
        var files = SampleVertexAnimation.Files();
        var crab = GltfImporter.Import(files[SampleVertexAnimation.ModelPath], "crab");
        var vertexSet = VertexAnimationFile.Read(files[SampleVertexAnimation.AnimationPath], SampleVertexAnimation.AnimationPath);
        var crabSet = new CharacterAnimationDescription
        {
            Idle = Named("idle"), Walk = Named("walk"), Run = Named("walk"), Dying = Named("dying"),
            Attacks = [Named("bite")],
        };
        bool mixed = Crowd == "mixed";
        _fighters = new Character[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var kind = mixed ? (ControllerType)((i % 3) switch { 0 => 3, 1 => 0, _ => 1 }) : ControllerType.Legacy;
            SceneObject root;
            if (kind == ControllerType.Shader)
            {
                root = new SceneObject(_scene, "crab" + i);
                root.AddComponent<VertexAnimator>().Bind(vertexSet, crab.Meshes[0], root.AddComponent<Lumora.Engine.Rendering.MeshRenderer>());
            }
            else root = model.Instantiate(null);
            root.Transform.LocalPosition = new System.Numerics.Vector3(i % 25 * 2f, 0f, i / 25 * 2f);
            var c = root.AddComponent<Character>();
            c.isIngame = false;
            c.controllerType = (int)kind;
            c.WakeMe();
            c.character = new Model.CharacterDescription
            {
                current_health = 100, animations = kind == ControllerType.Shader ? crabSet : set, movementSpeed = 0.9f + i % 5 * 0.05f,
            };
            _fighters[i] = c;
        }
        // Every fighter meets every movement clip once, so the clip player's bindings exist before measuring.
        foreach (var m in Moves)
        {
            foreach (var c in _fighters) c.animationState = m;
            for (int f = 0; f < 20; f++) _scene.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Clear();

    /// <summary>One frame: stance changes, machine ticks and replays, cross-fades and pose sampling.</summary>
    [Benchmark]
    public void FighterFrame()
    {
        for (int k = 0; k < ChangesPerFrame; k++)
        {
            int i = (_frame * ChangesPerFrame + k) % _fighters.Length;
            _fighters[i].animationState = Moves[(_frame / 7 + i) % Moves.Length];
        }
        _frame++;
        _scene.Step();
    }
}
