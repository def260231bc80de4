/*
 * Runs monsters and towers in a FightWorld and checks what their ticks do with the state they are
 * given. The usual course is to place a monster, change its record, the hub or the client's
 * registries, step some frames and read the result; Relation, CanAttack and AddTo are also called
 * directly. Timed checks allow two frames of 1/60 s on top of the expected interval, because a
 * change is noticed at a tick and not at the moment it is made.
 */
using System.Numerics;
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>Monsters and towers: the relation, server positions, death and removal, who may attack them.</summary>
public sealed class MonsterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own world and
    /// empty registries, and Dispose takes that world down afterwards.
    /// </summary>
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The border lies between a gap of 10 and one of 11: 31 - 21 = 10 is still a full enemy, 31 -
    /// 20 = 11 is an easy one. Levels below zero count as plain numbers, so -5 against 6 is also a
    /// gap of 11.
    /// </summary>
    [Theory]
    [InlineData((short)20, (short)31, ClientState.EnemyNormal)]
    [InlineData((short)21, (short)31, ClientState.Enemy)]
    [InlineData((short)40, (short)31, ClientState.Enemy)]
    [InlineData((short)-5, (short)6, ClientState.EnemyNormal)]
    public void A_monster_more_than_ten_levels_below_the_player_is_an_easy_foe(short mobLevel, short playerLevel, ClientState expected)
    {
        Assert.Equal(expected, InGame.Mob.Relation(mobLevel, playerLevel));
    }

    [Fact]
    public void The_relation_is_checked_four_times_a_second_and_only_changes_are_told()
    {
        // If either level is unknown, the monster counts as a full enemy.
        Assert.Equal(ClientState.Enemy, InGame.Mob.Relation(null, 31));
        Assert.Equal(ClientState.Enemy, InGame.Mob.Relation(1, null));
        var record = FightWorld.Record(1);
        // The Slime is level 20, so level 31 puts it 11 below the player and the first relation
        // told is EnemyNormal.
        record.level = 31;
        _w.Local(record);
        var mob = _w.Monster(-1);
        var told = new List<ClientState>();
        mob.clientStateListener = told.Add;
        _w.Until(() => told.Count > 0);
        // Another second covers about four more checks; since the relation stays the same, the
        // listener must hear nothing new.
        _w.Step(60);
        Assert.Equal(new[] { ClientState.EnemyNormal }, told);
        // The gap shrinks to 31 - 25 = 6, which turns the monster back into a full enemy at the
        // next check, at most a quarter of a second away.
        mob.character!.level = 25;
        float changed = _w.Now;
        Assert.InRange(_w.Until(() => told.Count == 2) - changed, 0f, 0.25f + 2f / 60f);
        Assert.Equal(ClientState.Enemy, told[1]);
    }

    [Theory]
    [InlineData(5.5f, true)]
    [InlineData(4f, false)]
    public void A_far_report_warps_the_monster_a_near_one_walks_it(float distance, bool warped)
    {
        var mob = _w.Monster(-1);
        var report = new MoveMessage { id = -1 };
        report.SetVector(new Vector3(distance, 0f, 0f));
        mob.AddMovement(report, true);
        // Compared before any frame runs, so a warp has to happen inside AddMovement itself.
        Assert.Equal(warped, mob.Transform.Position.X == distance);
        // Ten frames are 1/6 s, so a walking monster covers about 0.17 units, inside the range
        // checked below.
        _w.Step(10);
        // Warped, it has arrived; else it walks there at its walking speed (1 unit a second).
        if (warped) Assert.Equal((distance, AnimationStates.Idle), (mob.Transform.Position.X, mob.animationState));
        else Assert.InRange(mob.Transform.Position.X, 0.1f, 0.2f);
    }

    [Fact]
    public void A_dead_monster_goes_three_seconds_after_its_tick_first_sees_it_dead_and_leaves_the_registries()
    {
        var mob = _w.Monster(-1);
        mob.character!.current_health = 0;
        _w.Step();
        // The three seconds run from deathTime, which the monster's tick sets when it sees the
        // zero health, and not from the assignment above.
        float seen = mob.deathTime;
        Assert.Equal(AnimationStates.Dying, mob.animationState);
        float gone = _w.Until(() => !mob.IsAlive);
        Assert.InRange(gone - seen, 3f, 3f + 2f / 60f);
        Assert.False(_w.Client.mobs.ContainsKey(-1));
        Assert.DoesNotContain(mob, _w.Client.characters);
    }

    [Fact]
    public void A_monster_the_client_stops_listing_goes_and_a_newer_one_under_its_id_keeps_its_entry()
    {
        var old = _w.Monster(-1);
        // Takes over the entry for -1, so the client no longer lists the older monster, which then
        // removes itself. On its way out it must not delete the entry, as that now belongs to the
        // newer one.
        var newer = _w.Monster(-1);
        _w.Step();
        Assert.False(old.IsAlive);
        Assert.Same(newer, _w.Client.mobs[-1]);
        Assert.True(newer.IsAlive);
    }

    [Fact]
    public void Only_living_monsters_outside_a_duel_with_enemies_can_be_attacked()
    {
        var mob = _w.Monster(-1);
        Assert.True(mob.CanAttack());
        // An entry with the value false does not count as a duel enemy; the true one below does,
        // and one is enough to rule monsters out.
        _w.Hub.duelEnemies[5] = false;
        Assert.True(mob.CanAttack());
        _w.Hub.duelEnemies[6] = true;
        Assert.False(mob.CanAttack());
        // Emptied first, so that zero health is the sole reason left for the refusal.
        _w.Hub.duelEnemies.Clear();
        mob.character!.current_health = 0;
        Assert.False(mob.CanAttack());
    }

    [Theory]
    [InlineData((byte)2, ClientState.Normal, false)]
    [InlineData((byte)3, ClientState.Enemy, true)]
    public void A_tower_sides_with_its_school_and_stands_at_zero_health(byte school, ClientState relation, bool attackable)
    {
        var record = FightWorld.Record(1);
        record.school_id = 2;
        _w.Local(record);
        // Towers are keyed by the monster id taken as a signed byte: −130 is 126.
        _w.Hub.towers[126] = new Tower { schoolId = school, name = "North" };
        var tower = (WarMob)_w.Monster(-130, o => o.AddComponent<WarMob>());
        // Twenty frames are a third of a second, enough for at least one relation check at four a
        // second.
        _w.Step(20);
        Assert.Equal(relation, tower.clientState);
        tower.character!.current_health = 0;
        // Four seconds, longer than the three after which an ordinary dead monster is gone.
        _w.Step(4 * 60);
        Assert.True(tower.IsAlive);
        // Zero health does not rule out an attack on a tower: the enemy school's tower can still
        // be attacked, the player's own cannot.
        Assert.Equal(attackable, tower.CanAttack());
        Assert.Equal("North", tower.character.name);
    }

    [Fact]
    public void A_tower_without_its_record_keeps_its_relation_and_cannot_be_attacked()
    {
        _w.Local();
        // The hub has no tower under -7, so the tower field stays null and the relation never
        // leaves Normal.
        var tower = (WarMob)_w.Monster(-7, o => o.AddComponent<WarMob>());
        _w.Step(20);
        Assert.Null(tower.tower);
        Assert.Equal(ClientState.Normal, tower.clientState);
        Assert.False(tower.CanAttack());
    }

    [Fact]
    public void A_monster_skill_keeps_its_hits_for_the_clip_and_plays_it()
    {
        var mob = _w.Monster(-1);
        var hit = new List<InGame.Character> { _w.Local() };
        mob.MobSkill(12, hit);
        // The very list passed in is kept under the skill's number, not a copy, so later changes
        // to it would show in GetCollider.
        Assert.Same(hit, mob.GetCollider(12));
        Assert.Equal(AnimationStates.MobSkill, mob.animationState);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_spawned_monster_is_a_tower_only_during_the_tower_war_on_an_event_channel(bool eventChannel, bool warOnMap, bool tower)
    {
        _w.Client.channel = new ConnectionTarget("127.0.0.1", 1, 1) { isEvent = eventChannel };
        // Answers true for the tower war alone, and then only if the caller asks about the current
        // map, so AddTo has to pass both arguments rightly.
        _w.Hub.eventRunning = (type, onMap) => warOnMap && onMap && type == InGameEventType.MoroMoro;
        var mob = InGame.Mob.AddTo(new Lumora.Engine.SceneObject(_w.Host.Scene, "Spawned"));
        Assert.Equal(tower, mob is WarMob);
    }
}
