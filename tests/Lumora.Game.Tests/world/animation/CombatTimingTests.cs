/*
 * Runs the local player's attacks and skills frame by frame and compares the clock with times
 * worked out from the clip's length, its trigger points and the attack speed. Duel sets up a
 * player with a target and notes the time of each shown hit. A test then starts an action, steps
 * until the player is back in Idle, and reads the hits, the attack state and the requests kept in
 * the stage's Sink.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Game;
using Multiplayer;
using Xunit;
using static Lumora.Game.Tests.World.Animation.FighterStage;

namespace Lumora.Game.Tests.World.Animation;

/// <summary>The local player's attacks and skills on a stepped clock: requests, hit times, the return to Idle.</summary>
public sealed class CombatTimingTests : IDisposable
{
    private readonly FighterStage _s = new();

    public void Dispose() => _s.Dispose();

    private (MoveController player, InGame.Mob mob, List<double> hits) Duel(params Lumora.Game.Animation?[] attacks) => Duel(1f, attacks);

    /// <summary>
    /// Places the monster one unit from the player and steps one frame before it becomes the
    /// target. Its id -7 gives it the object name "Mob-7" and shows up in each request body, as in
    /// "0 -7".
    /// </summary>
    private (MoveController player, InGame.Mob mob, List<double> hits) Duel(float attackSpeed, params Lumora.Game.Animation?[] attacks)
    {
        var player = _s.Player(Set(Record("idle"), attacks), attackSpeed);
        var mob = _s.Monster(-7, new Vector3(0f, 0f, 1f));
        var hits = new List<double>();
        player.HitShown += (_, _, _) => hits.Add(_s.Now);
        _s.Step();
        player.SetAttackTarget(mob);
        return (player, mob, hits);
    }

    [Fact]
    public void The_worked_example_hits_at_its_trigger_points_and_frees_the_next_attack_after_1_53_s()
    {
        var (player, mob, hits) = Duel(1.5f, Record("slash", 1.2f, 0.25f, 0.75f), Record("thrust", 1f, 0.5f));
        double start = _s.Now;
        player.Attack(0);

        Assert.Equal((MessageTypes.attack, "0 -7"), Assert.Single(_s.Sent.Messages));
        // The timer is the first trigger point in seconds plus 2, divided by the attack speed:
        // (0.3 + 2) / 1.5 = 1.533 s.
        Assert.Equal(start + (0.25 * 1.2 + 2) / 1.5, player.attackTime, 4);
        Assert.Equal(AttackState.Attack, player.attackAnimFinish);
        Assert.Equal(AnimationStates.Attack, player.animationState);

        Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle));
        double idle = _s.Now;
        // D = 1.2 / 1.5 = 0.8: hits at 0.2 and 0.6 s, each a frame after its wait (plus the first frame).
        Assert.Equal(2, hits.Count);
        Assert.InRange(hits[0] - start, 0.2, 0.2 + 3 * Frame + 1e-6);
        Assert.InRange(hits[1] - hits[0], 0.4 - Frame, 0.4 + 2 * Frame + 1e-6);
        Assert.InRange(idle - start, 0.8, 0.8 + 4 * Frame + 1e-6);
        Assert.Equal(AttackState.None, player.attackAnimFinish);
        // The index has moved on to "thrust" by the time the player is idle, well before the timer
        // runs out.
        Assert.Equal(1, player.attack_index);
        Assert.Equal(-7, mob.multiplayerId);
    }

    [Fact]
    public void The_attack_index_cycles_through_the_attack_list()
    {
        var (player, _, _) = Duel(Record("a", 0.2f, 0.5f), Record("b", 0.2f, 0.5f));
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            player.SetAttackTarget(player.attackTarget ?? _s.Scene.Find("Mob-7")!.GetComponent<InGame.Mob>());
            // The clip ends after 0.2 s but the timer runs for 0.5 * 0.2 + 2 = 2.1 s, so each
            // round but the first waits here.
            Assert.True(_s.Until(() => player.CanAttackTime));
            player.Attack(player.attack_index);
            Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle));
            // Before the timer runs out a further attack is refused.
            player.SetAttackTarget(_s.Scene.Find("Mob-7")!.GetComponent<InGame.Mob>());
            player.Attack(player.attack_index);
            Assert.Equal(AnimationStates.Idle, player.animationState);
            seen.Add(player.attack_index);
            player.SetAttackTarget(_s.Scene.Find("Mob-7")!.GetComponent<InGame.Mob>());
        }
        // With two clips the index wraps from 1 to 0. The three bodies below also show that the
        // refused attacks sent nothing.
        Assert.Equal(new[] { 1, 0, 1 }, seen);
        Assert.Equal(new[] { "0 -7", "1 -7", "0 -7" }, _s.Sent.Messages.ConvertAll(m => m.body));
    }

    [Fact]
    public void Without_a_target_the_attack_is_an_idle_and_sends_nothing()
    {
        var (player, mob, _) = Duel(Record("a", 1f, 0.5f));
        // A hidden monster no longer counts as a target: the attack drops it and falls back to
        // Idle.
        mob.SceneObject.SetActive(false);
        player.Attack(0);
        Assert.Empty(_s.Sent.Messages);
        Assert.Equal(AnimationStates.Idle, player.animationState);
        Assert.Null(player.attackTarget);
    }

    [Fact]
    public void A_clip_swap_mid_attack_restarts_the_leaf_without_a_second_request()
    {
        var (player, _, _) = Duel(Record("a", 1f, 0.5f));
        player.Attack(0);
        _s.Step();
        // The request belongs to the attack and not to the start of the leaf, so replacing the
        // running clip must not send it again, and the attack must still end in Idle.
        player.defaultAnimation!.AnimationOverride("Attack 0", Record("a2", 1f, 0.5f), GenderType.male);
        _s.Step(3);
        Assert.Equal(1, _s.Sent.Count(MessageTypes.attack));
        Assert.Equal(AnimationStates.Attack, player.animationState);
        Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle));
        Assert.Equal(1, _s.Sent.Count(MessageTypes.attack));
    }

    [Fact]
    public void A_stale_attack_routine_neither_ends_the_newer_attack_nor_moves_the_index_twice()
    {
        // The trigger points lie far apart, at 0.1 s and 0.9 s, so that there is a span in which
        // only the first routine could act. With three clips a second move of the index would show
        // as 2.
        var (player, mob, _) = Duel(Record("a", 1f, 0.1f), Record("b", 1f, 0.9f), Record("c", 1f, 0.9f));
        player.Attack(0);
        _s.Step(3);
        // Three frames are 0.05 s, so the first attack is broken off before its trigger at 0.1 s.
        player.Idle();
        player.SetAttackTarget(mob);
        // The timer let the next attack through early, while the first routine still waits.
        player.attackTime = 0;
        player.Attack(1);
        // The first routine would have cleared the attack by now; the second clears it only at 0.9 s.
        _s.Step(30);
        Assert.Equal(AttackState.Attack, player.attackAnimFinish);
        Assert.Equal(AnimationStates.Attack, player.animationState);
        Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle));
        Assert.Equal(1, player.attack_index);
        Assert.Equal(2, _s.Sent.Count(MessageTypes.attack));
    }

    /// <summary>
    /// The cases are a clip without trigger points, a speed of zero, a negative speed, and no clip
    /// at all. The timer must stay finite although it is divided by the speed, and Idle must come
    /// within 120 frames, or 2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(-2f, false)]
    [InlineData(1f, true)]
    public void A_clip_without_hit_points_or_a_broken_attack_speed_still_ends_in_Idle(float attackSpeed, bool noClip)
    {
        // A null record here becomes a list with one empty entry, not a missing list.
        var (player, _, hits) = Duel(attackSpeed, noClip ? null : Record("plain", 0.5f));
        player.Attack(0);
        Assert.True(double.IsFinite(player.attackTime));
        Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle, 120));
        Assert.Equal(AttackState.None, player.attackAnimFinish);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_skill_sends_its_hit_fighters_and_id_once_and_only_when_owned()
    {
        var player = _s.Player(Set(Record("idle")));
        player.Character!.skills = new List<Model.CharacterSkill> { new() { skill_id = 7 } };
        var targets = new List<Character>
        {
            _s.Monster(-1, Vector3.UnitX), _s.Monster(-2, Vector3.UnitZ), _s.Monster(-3, -Vector3.UnitX),
        };
        _s.Step();
        var anim = player.defaultAnimation!;
        // The skill needs a clip of its own, because a leaf without one ends at once.
        player.AnimationOverride("Skill", Record("fireball", 0.5f, 0.5f), GenderType.male);
        // The skill is owned but hits nobody, so neither a request nor a state change follows.
        player.Skill(7, new List<Character>());
        Assert.Empty(_s.Sent.Messages);
        Assert.Equal(AnimationStates.Idle, player.animationState);

        player.Skill(7, targets);
        Assert.True(anim.IsEquip);
        int index = player.AnimationIndex;
        // A second write of Skill is never skipped, but the leaf already runs: no second request.
        player.animationState = AnimationStates.Skill;
        Assert.Equal(index + 1, player.AnimationIndex);
        // The body holds the number of targets, their ids in list order, and the skill id.
        Assert.Equal((MessageTypes.skill, "3 [-1,-2,-3] 7"), Assert.Single(_s.Sent.Messages));
        Assert.Equal(AttackState.Skill, player.attackAnimFinish);
        Assert.True(_s.Until(() => player.animationState == AnimationStates.Idle));

        // Skill 8 is not in the character's list: its animation still plays, but the number of
        // requests stays at one.
        player.Skill(8, targets);
        Assert.Equal(AnimationStates.Skill, player.animationState);
        Assert.Single(_s.Sent.Messages);
    }

    [Fact]
    public void The_server_kills_the_monster_and_it_plays_its_dying_clip()
    {
        // The set needs a Dying clip, since the stage's presets are empty and a leaf without a
        // clip would not stay current.
        var mob = _s.Monster(-4, Vector3.Zero, set: new CharacterAnimationDescription { Idle = Record("idle"), Dying = Record("dying") });
        _s.Step();
        var machine = mob.defaultAnimation!.Controller!.Machine!;
        mob.Dying();
        Assert.Equal(AnimationStates.Dying, mob.animationState);
        Assert.True(machine.animationStates["Dying"].isCurrent);
    }
}
