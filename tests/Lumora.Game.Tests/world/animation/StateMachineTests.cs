/*
 * Tests the state machine with neither a back-end nor a scene. Recorder notes each Play and Replay
 * instead of showing a clip, and FakeClock moves only when a test sets it. Machine builds the
 * leaves, gives each a one-second clip and starts them, so most logs begin with "play Idle x1".
 * Tests then write parameters or call Tick and compare the log.
 */
using InGame;
using Lumora.Engine;
using LumoraStateMachine;
using LumoraStateMachine.StateMachines;
using Xunit;

namespace Lumora.Game.Tests.World.Animation;

/// <summary>The layered machine on its own: what a parameter write starts, and the replays of late ticks.</summary>
public sealed class StateMachineTests
{
    /// <summary>
    /// Only the real time can be moved; the frame times stay zero, so what the machine does on a
    /// tick must come from the clock's reading.
    /// </summary>
    private sealed class FakeClock : IClock
    {
        public double RealtimeSinceStartup { get; set; }
        public double Time => RealtimeSinceStartup;
        public float DeltaTime => 0f;
        public float UnscaledDeltaTime => 0f;
        public float TimeScale { get; set; } = 1f;
        public long FrameCount => 0;
    }

    /// <summary>A mob machine (no components that need a fighter) that writes down what it plays.</summary>
    private sealed class Recorder : CharacterStateMachine
    {
        public readonly List<string> Log = new();
        public override void Play(string animationName, float multiplier) => Log.Add("play " + animationName + " x" + multiplier);
        public override void Replay(string animationName, float multiplier) => Log.Add("replay " + animationName);
    }

    private readonly FakeClock _clock = new();

    private Recorder Machine(CharacterType type = CharacterType.Mob)
    {
        var m = new Recorder { clock = _clock };
        m.Build(type);
        // The clips must be set between Build, which creates the leaves, and Init, which starts
        // Idle; without a clip Idle would end at once.
        foreach (var (key, leaf) in m.animationStates) leaf.Set(key, 1f);
        m.Init();
        return m;
    }

    [Fact]
    public void Layers_per_type_and_every_multiplier_starts_at_one()
    {
        var player = new CharacterStateMachine();
        player.Build(CharacterType.Player);
        Assert.Equal(new[] { "Walk", "Walk2", "Run", "Run2", "Attack 0", "Attack 1", "Attack 2", "Dying", "Idle", "Idle2", "Generic", "Skill" },
            player.animationStates.Keys);
        var mob = new CharacterStateMachine();
        mob.Build(CharacterType.Mob);
        Assert.Contains("MobSkill", mob.animationStates.Keys);
        Assert.DoesNotContain("Skill", mob.animationStates.Keys);
        var npc = new CharacterStateMachine();
        npc.Build(CharacterType.Npc);
        Assert.DoesNotContain("MobSkill", npc.animationStates.Keys);
        foreach (var kind in new[] { AnimationMultiplierType.None, AnimationMultiplierType.AttackSpeed, AnimationMultiplierType.MovementSpeed })
            Assert.Equal(1f, npc.GetExtraParameter(kind));
        // The player's movement leaves carry the weapon placement; their "2" variants and a monster's carry nothing.
        Assert.Single(player.animationStates["Idle"].components!);
        Assert.Null(player.animationStates["Idle2"].components);
        // The mob's list is empty, while the player's Idle2 has no list at all.
        Assert.Empty(mob.animationStates["Idle"].components!);
    }

    [Fact]
    public void A_write_of_the_selected_value_restarts_nothing_and_a_new_value_switches_the_leaf()
    {
        var m = Machine();
        Assert.Equal(new[] { "play Idle x1" }, m.Log);
        // Both writes repeat the value already held, so the log keeps its single entry.
        m.SetInteger("state", (int)AnimationStates.Idle);
        m.SetInteger("isEquip", 0);
        Assert.Single(m.Log);
        m.MovementSpeed = 2f;
        m.SetInteger("state", (int)AnimationStates.Walk);
        m.SetInteger("state", (int)AnimationStates.Walk);
        // The multiplier is read when the leaf starts, so the speed set just before shows as x2.
        Assert.Equal("play Walk x2", Assert.Single(m.Log.Skip(1)));
        Assert.True(m.animationStates["Walk"].isCurrent);
        Assert.False(m.animationStates["Idle"].isCurrent);
    }

    [Fact]
    public void The_stance_written_during_an_attack_waits_for_the_next_movement_leaf()
    {
        var m = Machine();
        m.AttackSpeed = 1.5f;
        m.SetInteger("state", (int)AnimationStates.Attack);
        // The stance is only stored while the attack runs, whereas the new attack index switches
        // the leaf at once. The stance takes effect with the return to Idle, which selects Idle2.
        m.SetInteger("isEquip", 1);
        m.SetInteger("attack_index", 2);
        m.SetInteger("state", (int)AnimationStates.Idle);
        Assert.Equal(new[] { "play Idle x1", "play Attack 0 x1.5", "play Attack 2 x1.5", "play Idle2 x1" }, m.Log);
    }

    [Fact]
    public void Values_without_a_leaf_are_stored_and_play_nothing()
    {
        var m = Machine();
        // A mob has no leaf for this value: it can be read back, but nothing starts.
        m.SetInteger("state", (int)AnimationStates.Skill);
        Assert.Equal((int)AnimationStates.Skill, m.GetInteger("state"));
        // The attack leaves go from 0 to 2, so index 5 selects none, and a tick does not fall back
        // to another. Writing 1 while the state is still Attack then starts that leaf.
        m.SetInteger("attack_index", 5);
        m.SetInteger("state", (int)AnimationStates.Attack);
        m.Tick();
        m.SetInteger("attack_index", 1);
        Assert.Equal(new[] { "play Idle x1", "play Attack 1 x1" }, m.Log);
    }

    [Fact]
    public void A_leaf_without_a_clip_ends_at_once_and_plays_nothing()
    {
        // Built without the helper, so no leaf has a clip when Init runs.
        var m = new Recorder { clock = _clock };
        m.Build(CharacterType.Mob);
        m.Init();
        Assert.Empty(m.Log);
        Assert.False(m.animationStates["Idle"].isCurrent);
    }

    [Fact]
    public void Late_ticks_replay_once_each_keeping_the_phase_until_caught_up()
    {
        var m = Machine();
        var idle = m.animationStates["Idle"];
        // The leaf started at 0 with a 1 s clip. Three ticks each replay once and move the start
        // to 1, 2 and 3; the fourth finds the next end at 4 s, after 3.5 s, and does nothing. The
        // start stays on whole clip lengths instead of jumping to the present.
        _clock.RealtimeSinceStartup = 3.5;
        for (int i = 0; i < 4; i++) m.Tick();
        Assert.Equal(new[] { "play Idle x1", "replay Idle", "replay Idle", "replay Idle" }, m.Log);
        Assert.Equal(3.0, idle.started, 6);

        // A clip played once is not replayed, however long its leaf stays.
        m.SetInteger("state", (int)AnimationStates.Dying);
        _clock.RealtimeSinceStartup = 20;
        m.Tick();
        Assert.Equal("play Dying x1", m.Log[^1]);
    }

    [Fact]
    public void A_stopped_speed_never_replays_instead_of_dividing_by_zero()
    {
        var m = Machine();
        m.MovementSpeed = 0f;
        // Ten clip lengths have passed, which at normal speed would make this tick replay. Idle is
        // scaled by the movement speed, so at zero its end never comes.
        _clock.RealtimeSinceStartup = 10;
        m.Tick();
        Assert.Single(m.Log);
    }

    [Fact]
    public void The_pets_simple_set_has_no_skills_and_an_unscaled_idle()
    {
        var m = new SimpleBaseStateMachine { clock = _clock };
        m.Build(CharacterType.Mob);
        // The simple set has one Attack leaf instead of numbered ones, and no second stance. Its
        // Idle ignores the movement speed, unlike the full machine's.
        Assert.Equal(new[] { "Walk", "Run", "Attack", "Dying", "Idle", "Generic" }, m.animationStates.Keys);
        Assert.Equal(AnimationMultiplierType.None, m.animationStates["Idle"].multiplier);
        Assert.Equal((int)AnimationStates.Idle, m.GetInteger("state"));
    }
}
