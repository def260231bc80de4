/*
 * Steps a small combat world frame by frame and checks how the local player picks, chases, attacks
 * and drops targets. The tests call InitAttack or Reached directly, or set the state fields by
 * hand, then let the world tick and read the fields and the recorded attack requests. Time comes
 * from the world's own clock, which tests can push forward to pass long waits. The later tests
 * cover work done beside the attack itself: the weapon's carry place, player relations, the
 * level-up effect and the clean-up when the player is destroyed.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The local player's attack cycle: the target it picks, how close it chases, when it attacks again, and its relations.</summary>
public sealed class AttackCycleTests : IDisposable
{
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both distances are range less one with different floors. Range 1.2 gives 0.2 at the start
    /// but 0.5 in the chase step; range 0.8 gives 0 instead of -0.2, then 0.5; range 3 gives 2 both
    /// times.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.2f, 0.5f)]
    [InlineData(0.8f, 0f, 0.5f)]
    [InlineData(3f, 2f, 2f)]
    public void The_start_chases_to_range_less_one_and_the_chase_step_never_closer_than_half_a_unit(float range, float start, float step)
    {
        var me = _w.Me();
        me.character!.Range = range;
        var mob = _w.Monster(-1, new Vector3(0f, 0f, 3f));

        me.InitAttack(mob);
        Assert.Same(mob, me.attackTarget);
        Assert.Equal(start, me.agent!.stoppingDistance, 4);

        // After an arrival the target has moved off: the next tick chases it again.
        me.agent.ResetPath();
        me.animationState = AnimationStates.Idle;
        mob.Transform.Position = new Vector3(0f, 0f, 2.5f);
        me.finishReached = true;
        // Keeps the attack timer closed for a minute, so the tick under test can only chase and
        // sends no attack that would disturb the stopping distance.
        me.attackTime = me.Scene.Clock.RealtimeSinceStartup + 60;
        _w.Step();
        Assert.Equal(step, me.agent.stoppingDistance, 4);
    }

    [Fact]
    public void Without_a_named_target_the_nearest_foe_is_taken_the_later_of_two_as_near_and_never_a_dead_one_or_a_friend()
    {
        var me = _w.Me();
        _w.Monster(-1, new Vector3(2f, 0f, 0f), health: 0);
        var a = _w.Monster(-2, new Vector3(0f, 0f, 3f));
        var b = _w.Monster(-3, new Vector3(-3f, 0f, 0f));
        var friend = _w.Other(5, new Vector3(1f, 0f, 0f));

        // Both living monsters are 3 units away and the one added last wins the tie. The dead
        // monster at 2 units and the friend at 1 are nearer, so picking by distance alone would
        // return one of them.
        Assert.Same(b, me.GetNearestAttackTarget());
        Assert.NotSame(a, me.GetNearestAttackTarget());

        // A named player that may not be attacked is dropped; a dead player starts nothing.
        me.InitAttack(friend);
        Assert.Null(me.attackTarget);
        me.character!.current_health = 0;
        me.InitAttack(a);
        Assert.Null(me.attackTarget);
    }

    [Fact]
    public void The_cycle_attacks_on_arrival_waits_out_the_timer_with_its_target_and_attacks_again_then_takes_a_queued_target()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var other = _w.Monster(-2, new Vector3(-1f, 0f, 0f));

        me.InitAttack(mob);
        // The monster stands 1 unit away, within reach, so the request goes out inside InitAttack
        // with no step in between.
        Assert.Equal(["0 -1"], _w.Attacks);
        Assert.Equal(AttackState.Attack, me.attackAnimFinish);

        // The clip ends; the timer still runs: the target stays and no request goes out meanwhile.
        Assert.True(Until(() => me.attackAnimFinish == AttackState.None, 120));
        Assert.Same(mob, me.attackTarget);
        Assert.False(me.CanAttackTime);
        _w.Step(10);
        Assert.Single(_w.Attacks);
        Assert.True(Until(() => _w.Attacks.Count == 2, 400), "no second attack");
        Assert.Same(mob, me.attackTarget);

        // A target queued during the attack is taken up at the next arrival.
        me.NextTarget(other);
        // Stands in for an arrival: Reached moves the queued target into attackTarget and empties
        // the queue.
        me.Reached();
        Assert.Same(other, me.attackTarget);
        Assert.Null(me.nextTarget);

        // The monster dies: the next arrival the timer allows stands the player.
        other.character!.current_health = 0;
        // Both gates must be open, no attack running and the timer passed, for this arrival to get
        // as far as looking at the dead target.
        me.attackAnimFinish = AttackState.None;
        me.attackTime = 0;
        me.Reached();
        Assert.Null(me.attackTarget);
        Assert.Equal(AnimationStates.Idle, me.animationState);
    }

    /// <summary>
    /// Steps until the condition holds or the frames run out. The condition is tested before each
    /// step, so one that already holds costs no frame, and the last test decides the result.
    /// </summary>
    private bool Until(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames && !condition(); i++) _w.Step();
        return condition();
    }

    [Fact]
    public void The_weapon_goes_back_to_its_carry_place_on_the_second_stance_tick_after_an_attack()
    {
        var me = _w.Me();
        me.equipedCtr = 2f;
        me.defaultAnimation!.IsEquip = false;
        // The hub's frame delta is the previous frame's: a long frame counts on the one after it.
        _w.Time.Advance(5.01);
        _w.Step(2);
        Assert.Equal(1f, me.equipedCtr);
        Assert.False(me.defaultAnimation.IsEquip);
        _w.Time.Advance(5.01);
        _w.Step(2);
        Assert.Equal(0f, me.equipedCtr);
        Assert.True(me.defaultAnimation.IsEquip);
    }

    [Fact]
    public void Each_tick_writes_the_relation_of_players_hostile_ones_as_enemies_and_party_members_as_friends()
    {
        var me = _w.Me();
        var foe = _w.Other(5, new Vector3(3f, 0f, 0f));
        var mate = _w.Other(6, new Vector3(-3f, 0f, 0f));
        var told = new List<ClientState>();
        foe.clientStateListener = told.Add;
        _w.Hub.hostileAttackers.Add(5);
        // The party lists the local player's own id 1 as well, which is why the player is marked
        // as Party too.
        _w.Hub.partyManager!.members = new PartyMessage { partyMembers = { 1, 6 } };
        _w.Hub.partyManager.haveParty = true;
        _w.Step();
        Assert.Equal(ClientState.Enemy, foe.clientState);
        Assert.Equal(ClientState.Party, mate.clientState);
        Assert.Equal(ClientState.Party, me.clientState);
        _w.Step();
        // Two ticks wrote the same relation but the listener heard it once, so it is told of
        // changes and not of ticks.
        Assert.Equal([ClientState.Enemy], told);

        _w.Hub.hostileAttackers.Remove(5);
        _w.Step();
        Assert.Equal(ClientState.Normal, foe.clientState);
    }

    [Fact]
    public void A_level_up_shows_its_effect_over_any_player_and_the_local_players_going_drops_its_listeners_and_keeps_its_bar()
    {
        var made = new List<SceneObject>();
        // The template notes each object it makes, so the test can count the effects and see which
        // player each one hangs under.
        _w.Db.levelupEffect = new World.Animation.FighterStage.Given(new Template(parent =>
        {
            var o = new SceneObject(_w.Scene, "LevelUp", parent);
            made.Add(o);
            return o;
        }));
        var me = _w.Me();
        var other = _w.Other(5, new Vector3(3f, 0f, 0f));
        _w.Step();
        me.Character!.gameEvent.BroadCast(Model.Character.KeyLevel, 2);
        other.Character!.gameEvent.BroadCast(Model.Character.KeyLevel, 7);
        Assert.Equal(2, made.Count);
        Assert.Same(me.Transform, made[0].Transform.Parent);
        Assert.Same(other.Transform, made[1].Transform.Parent);

        // The record is held separately because it outlives the fighter, and its listeners are
        // what the destruction must clear.
        var record = me.Character!;
        // This listener is the test's own, so the missing key afterwards shows that the whole
        // event is cleared and not just what the fighter registered.
        record.gameEvent.RegisterListener(Model.Character.KeyHealth, _ => { });
        Component.Destroy(me.SceneObject);
        _w.Step();
        Assert.False(record.gameEvent.HasKey(Model.Character.KeyHealth));
        // The skill bar is kept in the preferences under the record's id, so it can still be read
        // once the fighter is gone.
        Assert.False(string.IsNullOrEmpty(_w.Scene.Preferences().GetString(LumoraPref.Name(LumoraPrefKey.Skills, record.id))));
    }
}
