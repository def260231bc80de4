/*
 * Checks how a fighter's state machine and the back-end that draws it behave together. Fighters
 * come from a FighterStage, the player on a ClipPlayer and a monster on a statechart graph, while
 * VertexMonster builds one whose clips are baked vertex frames from Crab. A test changes clips,
 * sets or states, steps the stage where frames matter, and then reads both sides: the leaf's start
 * time in the machine, and the clip or bone the back-end gives. The test framework makes a new
 * instance per test, so clock, scene and fighters start anew each time.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Lumora.Game;
using LumoraStateMachine.Controller;
using LumoraStateMachine.StateMachines;
using Xunit;
using static Lumora.Game.Tests.World.Animation.FighterStage;

namespace Lumora.Game.Tests.World.Animation;

/// <summary>The back-ends under the machine: when a swapped clip takes effect, bones, and which set wins.</summary>
public sealed class BackEndTests : IDisposable
{
    private readonly FighterStage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Bakes two clips for a three-vertex triangle. Only the middle vertex moves: idle starts it at
    /// y 0.5, bite at y 0.2, and both end at y 1, which is the shape of the mesh it is bound to.
    /// </summary>
    private static VertexAnimationSet Crab()
    {
        Vector3[][] Frames(float y) => [[Vector3.Zero, new Vector3(0f, y, 0f), Vector3.UnitX], [Vector3.Zero, Vector3.UnitY, Vector3.UnitX]];
        return VertexAnimationSet.Bake(3, [
            new VertexAnimationSource("idle", 10f, WrapMode.Loop, Frames(0.5f)),
            new VertexAnimationSource("bite", 10f, WrapMode.Once, Frames(0.2f)),
        ]);
    }

    /// <summary>
    /// Builds a monster by hand because it needs a bound VertexAnimator before it wakes. The
    /// controller type is also set before WakeMe, and the character with its clips comes last, as
    /// in the stage's own Monster.
    /// </summary>
    private InGame.Mob VertexMonster()
    {
        var o = new SceneObject(_s.Scene, "Light");
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.SetTriangles([0, 1, 2], 0);
        o.AddComponent<VertexAnimator>().Bind(Crab(), mesh);
        var m = o.AddComponent<InGame.Mob>();
        m.controllerType = (int)ControllerType.Shader;
        m.multiplayerId = -9;
        m.WakeMe();
        // The reference yields no asset, so the baked clip can be found only by a name, here
        // "idle" from Crab.
        var idle = new Lumora.Game.Animation { name = "idle", frameLength = 0.1f, danimationClip = new Given(null, "idle") };
        m.character = new Model.CharacterDescription { current_health = 5, animations = new CharacterAnimationDescription { Idle = idle } };
        return m;
    }

    [Fact]
    public void A_swapped_clip_of_the_running_leaf_restarts_at_frame_end_on_players_in_place_on_graphs_and_at_once_on_vertex_models()
    {
        var player = _s.Player(Set(Record("idle")));
        var graphMob = _s.Monster(-1, Vector3.Zero);
        var vertexMob = VertexMonster();
        // Five frames are about 0.083 s: enough for the clock to leave the start times behind, yet
        // shorter than the shortest clip here (0.1 s), so no replay is due that could move them.
        _s.Step(5);
        var machines = new[] { player, graphMob, (Character)vertexMob }
            .Select(c => c.defaultAnimation!.Controller!.Machine!.animationStates["Idle"]).ToArray();
        // ToArray copies the times now; a lazy query would read them after the swap and compare
        // the leaves with themselves.
        var before = machines.Select(l => l.started).ToArray();

        player.defaultAnimation!.AnimationOverride("Idle", Record("idle2"), GenderType.male);
        graphMob.defaultAnimation!.AnimationOverride("Idle", Record("idle2"), GenderType.male);
        vertexMob.defaultAnimation!.AnimationOverride("Idle",
            new Lumora.Game.Animation { name = "bite", frameLength = 0.1f, danimationClip = new Given(null, "bite") }, GenderType.male);
        // No frame is stepped after the overrides, so this is also the time at which they were
        // made.
        double swap = _s.Now;

        Assert.Equal(before[0], machines[0].started);
        Assert.Equal(before[1], machines[1].started);
        Assert.Equal(swap, machines[2].started);
        Assert.Equal("bite", vertexMob.GetComponent<VertexAnimator>()!.Current?.Name);

        _s.Step();
        // The player's leaf took its new start time within this one step, so the swap waited for
        // the frame and no longer.
        Assert.Equal(_s.Now, machines[0].started);
        Assert.Equal("idle2", player.GetComponent<ClipPlayer>()!["Idle"]!.Clip.Name);
        // The graph never restarts the leaf: the new clip is only entered as an override under the
        // state's name, and the start time stays as it was.
        Assert.Equal(before[1], machines[1].started);
        var graph = (StatechartAnimatorController)graphMob.defaultAnimation.Controller!;
        Assert.Equal("idle2", graph._animator!.Overrides!.GetOverride("Idle")!.Name);
    }

    [Fact]
    public void Bones_come_from_the_back_end_and_a_missing_one_is_the_fighter_itself_logged_once()
    {
        // The log sink is shared by the engine, so the old one is put back in the finally block
        // even when an assertion fails.
        var log = new List<string>();
        var old = EngineLog.Sink;
        EngineLog.Sink = (_, m) => log.Add(m);
        try
        {
            // The hand is added through the model callback, which runs before the fighter
            // component exists, so it is already there when the fighter is bound.
            var player = _s.Player(Set(Record("idle")), hero: 2, model: o =>
            {
                var hand = new SceneObject(_s.Scene, "RightHand", o.Transform);
                hand.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
            });
            var vertexMob = VertexMonster();
            var anim = player.defaultAnimation!;
            Assert.Equal("RightHandbrawler", anim.GetBoneTransform(LumoraBodyBones.RightHand).SceneObject.Name);
            // Binding the fighter again does not grow the name.
            player.Character = player.Character;
            Assert.Equal("RightHandbrawler", anim.GetBoneTransform(LumoraBodyBones.RightHand).SceneObject.Name);

            // Asking twice for a bone the model lacks returns the fighter's own transform both
            // times, while the log gets one line.
            Assert.Same(player.Transform, anim.GetBoneTransform(LumoraBodyBones.Head));
            Assert.Same(player.Transform, anim.GetBoneTransform(LumoraBodyBones.Head));
            Assert.Single(log, l => l.StartsWith("Missing Head", StringComparison.Ordinal));

            // A vertex model has no skeleton here; the chest and the foot both resolve to one
            // shared point at height 1.
            var point = vertexMob.defaultAnimation!.GetBoneTransform(LumoraBodyBones.UpperChest);
            Assert.Same(point, vertexMob.defaultAnimation.GetBoneTransform(LumoraBodyBones.LeftFoot));
            Assert.Equal(new Vector3(0f, 1f, 0f), point.LocalPosition);
        }
        finally
        {
            EngineLog.Sink = old;
        }
    }

    /// <summary>
    /// The highest level present supplies the whole set, and a key it lacks is filled from the
    /// presets, not from the next lower set. Each AddAnimation or RemoveAnimation is followed by
    /// ApplyAnimation before the result is read.
    /// </summary>
    [Fact]
    public void The_vehicle_set_wins_over_the_weapon_set_over_the_own_one_and_missing_keys_come_from_the_presets()
    {
        var presetIdle = Record("preset idle");
        var presetAttack = Record("preset attack");
        _s.Db.presetAnimations = new CharacterAnimationDescription
        {
            Idle = presetIdle, Walk = presetIdle, Attacks = new List<Lumora.Game.Animation?> { presetAttack, presetAttack },
        };
        var own = Set(Record("own idle"), Record("own attack"));
        var weapon = new CharacterAnimationDescription { Attacks = new List<Lumora.Game.Animation?> { Record("sword") } };
        var vehicle = new CharacterAnimationDescription { Idle = Record("ride") };
        var player = _s.Player(own);
        var anim = player.defaultAnimation!;
        var clips = player.GetComponent<ClipPlayer>()!;
        Assert.Equal("own idle", anim.animationItem.Idle!.name);

        anim.AddAnimation(weapon, DefaultAnimation.WeaponLevel);
        anim.ApplyAnimation(GenderType.male);
        // The weapon set has no Idle, so the preset one shows although the player's own set has
        // one.
        Assert.Equal("preset idle", anim.animationItem.Idle!.name);
        // Attack lists are taken whole: the single sword clip is not topped up with the second
        // preset attack.
        Assert.Equal("sword", Assert.Single(anim.animationItem.Attacks)!.name);
        Assert.Equal("sword", clips["Attack 0"]!.Clip.Name);

        anim.AddAnimation(vehicle, DefaultAnimation.VehicleLevel);
        anim.ApplyAnimation(GenderType.male);
        // Adding the weapon set again after the vehicle set shows that the level decides, not the
        // order of the calls.
        anim.AddAnimation(weapon, DefaultAnimation.WeaponLevel);
        anim.ApplyAnimation(GenderType.male);
        Assert.Equal("ride", anim.animationItem.Idle!.name);
        // The vehicle set brings no attacks, so both preset attacks are used and the sword is
        // hidden until the vehicle level is removed.
        Assert.Equal(2, anim.animationItem.Attacks.Count);
        Assert.Equal("preset attack", clips["Attack 0"]!.Clip.Name);

        anim.RemoveAnimation(DefaultAnimation.VehicleLevel);
        anim.ApplyAnimation(GenderType.male);
        Assert.Equal("sword", clips["Attack 0"]!.Clip.Name);
        Assert.Equal("preset idle", clips["Idle"]!.Clip.Name);
    }

    [Fact]
    public void The_machine_ticks_every_fifth_of_a_second_dropping_the_rest_of_a_long_frame()
    {
        var player = _s.Player(Set(Record("idle", 0.05f)));
        var anim = player.defaultAnimation!;
        // The component is switched off so that the stage's frames do not tick the machine; only
        // the Step calls below do.
        anim.Enabled = false;
        var leaf = anim.Controller!.Machine!.animationStates["Idle"];
        double start = leaf.started;
        // The clock moves a full second past a 0.05 s clip, so the leaf is many replays behind.
        // Each tick then makes one replay and moves the start time by 0.05 s, which lets the test
        // count ticks.
        _s.Time.Advance(1.0);
        _s.Step();
        // 0.3 s gives one tick, and the 0.1 s left over is dropped. Were it kept, the next 0.15 s
        // would make 0.25 s and tick again; instead the second tick comes only when 0.15 + 0.05
        // reaches 0.2 s.
        anim.Step(0.3f);
        Assert.Equal(start + 0.05, leaf.started, 6);
        anim.Step(0.15f);
        Assert.Equal(start + 0.05, leaf.started, 6);
        anim.Step(0.05f);
        Assert.Equal(start + 0.10, leaf.started, 6);
    }

    /// <summary>
    /// Stands in for an effect and notes who it was played for, at which multiplier and under which
    /// version.
    /// </summary>
    private sealed class Sequence : LumoraStateMachine.IAnimationEffect
    {
        public readonly List<(Character who, float multiplier, int version)> Plays = new();
        public void Play(Character character, float multiplier, int version) => Plays.Add((character, multiplier, version));
    }

    [Fact]
    public void Effect_sequences_start_with_their_clip_under_a_new_version_only_while_effects_show()
    {
        var player = _s.Player(Set(Record("idle")));
        var machine = player.defaultAnimation!.Controller!.Machine!;
        var walk = new Sequence();
        // Effects are looked up by the name of the leaf, so this one starts with the Walk clip.
        machine._effects["Walk"] = walk;
        machine.MovementSpeed = 1.5f;
        int v = machine.version;
        player.animationState = AnimationStates.Walk;
        Assert.Equal((player, 1.5f, v + 1), Assert.Single(walk.Plays));

        Lumora.Game.Device.Settings.instance = new Lumora.Game.Device.Settings();
        Lumora.Game.Device.Settings.instance.graphicsSettings.specialFx = Lumora.Game.Device.GraphicsStyle.None;
        // Idle comes in between so that Walk really starts anew; the unchanged count and version
        // then come from the effects being off, not from a skipped write.
        player.animationState = AnimationStates.Idle;
        player.animationState = AnimationStates.Walk;
        Assert.Single(walk.Plays);
        Assert.Equal(v + 1, machine.version);
        Lumora.Game.Device.Settings.instance = null;
    }

    [Fact]
    public void A_player_shown_again_replays_its_last_clip_from_the_start_at_normal_speed()
    {
        // The clip lasts 2 s so that it does not wrap: 30 frames at speed 3 reach about 1.5 s, and
        // a time near zero afterwards can only mean a restart.
        var player = _s.Player(Set(Record("idle", 2f)));
        player.defaultAnimation!.MovementSpeed = 3f;
        player.animationState = AnimationStates.Walk;
        _s.Step(30);
        var clips = player.GetComponent<ClipPlayer>()!;
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        _s.Step();
        var walk = clips["Walk"]!;
        Assert.Equal(1f, walk.Speed);
        Assert.InRange(walk.Time, 0f, 2 * Frame);
    }

    [Fact]
    public void A_pet_plays_its_simple_set_from_the_first_state_write_and_keeps_the_clip_as_its_default()
    {
        var o = new SceneObject(_s.Scene, "Pet");
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.SetTriangles([0, 1, 2], 0);
        var set = Crab();
        var v = o.AddComponent<VertexAnimator>();
        v.Bind(set, mesh);
        var pet = SimpleShaderAnimatorController.Create(v);
        var bite = set.Find("bite")!;
        pet.AnimationOverride("Idle", bite);
        pet.AnimationOverride("Idle2", set.Find("idle"));
        // Overrides alone start nothing; the first clip waits for a state write.
        Assert.Null(v.Current);
        // Bite was baked to play once, and the override turned it into a loop.
        Assert.Equal(WrapMode.Loop, bite.WrapMode);
        Assert.DoesNotContain("Idle2", pet._stateMachine.animationStates.Keys);

        // Walk was given no clip, so this write leaves the animator empty, and the next write to
        // Idle starts bite.
        pet.SetInteger("state", (int)AnimationStates.Walk);
        Assert.Null(v.Current);
        pet.SetInteger("state", (int)AnimationStates.Idle);
        Assert.Same(bite, v.Current);
        Assert.Same(bite, v.DefaultClip);
    }
}
