/*
 * Checks whom the aim collects by placing fighters at chosen spots in a CombatWorld and reading
 * the list that EndUI returns. A cast keeps to one order: InitUI or InitAttackUI opens the aim,
 * UpdateUI may drag it, and EndUI hands over the collection and closes it. Expected lists depend
 * on each fighter's distance from the aim, on its health and on whether the player may target it.
 * Each test case gets its own CombatWorld.
 */
using System.Numerics;
using InGame;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>Who the aim collects: the skills' filters, target counts, the disc's rule and the pre-aim.</summary>
public sealed class SkillAimTests : IDisposable
{
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Teaches the skill first, since InitUI takes the learned skill and not its id, then ends the
    /// aim without a drag, so the circle is judged where InitUI placed it.
    /// </summary>
    private List<Character?> CastCircle(MoveController me, short skill)
    {
        var s = _w.Learn(me, skill);
        _w.Aim.InitUI(s);
        return _w.Aim.EndUI();
    }

    /// <summary>
    /// With a party, Heal passes over the dead third member, while Rise takes the dead and the
    /// living one alike but leaves out the caster, although the caster stands nearest.
    /// </summary>
    public static TheoryData<bool, short, string[]> BuffCases => new()
    {
        // party?, skill, who is collected (nearest to the circle's centre first)
        { false, CombatWorld.Heal, new[] { "Me" } },
        { true, CombatWorld.Heal, new[] { "Me", "P2" } },
        { true, CombatWorld.Rise, new[] { "P2", "P3" } },
    };

    [Theory]
    [MemberData(nameof(BuffCases))]
    public void A_buff_reaches_the_living_members_of_the_party_and_only_the_player_without_one(bool party, short skill, string[] expected)
    {
        var me = _w.Me();
        _w.Other(2, new Vector3(0.5f, 0f, 0f));
        _w.Other(3, new Vector3(1f, 0f, 0f), health: 0);   // a dead member: only a revive takes it
        _w.Other(4, new Vector3(0.3f, 0f, 0f));            // inside but not in the party
        // Both the member list and the flag are set. Player 4 is left out of the list although it
        // stands nearer than P2, so a missing party check would show up as an extra name.
        if (party) { _w.Hub.partyManager!.members = new PartyMessage { partyMembers = { 1, 2, 3 } }; _w.Hub.partyManager.haveParty = true; }

        var got = CastCircle(me, skill);

        Assert.Equal(expected, got.Select(c => c!.character!.name));
    }

    /// <summary>
    /// With a count of 2 the monsters at 1 and 1.5 are taken and the one at 2.5 is cut. The dead
    /// monster at 1.2 and the player at 1.1 are both nearer than the second pick, so filtering must
    /// come before counting, or they would use up its place.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { -1, -2 })]
    [InlineData(0, new int[0])]
    public void A_damage_skill_takes_the_attackable_fighters_nearest_the_centre_up_to_its_count(short count, int[] expected)
    {
        var me = _w.Me();
        _w.SkillRecord(CombatWorld.Fire).skillLevels[0].target = count;
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        _w.Monster(-2, new Vector3(1.5f, 0f, 0f));
        _w.Monster(-3, new Vector3(2.5f, 0f, 0f));
        _w.Monster(-4, new Vector3(1.2f, 0f, 0f), health: 0);   // dead: not attackable
        _w.Other(2, new Vector3(1.1f, 0f, 0f));                 // a player outside every fight rule

        var got = CastCircle(me, CombatWorld.Fire);

        Assert.Equal(expected, got.Select(c => c!.multiplayerId));
    }

    [Fact]
    public void Only_the_twenty_colliders_the_overlap_returns_are_considered()
    {
        var me = _w.Me();
        // A target count of 100 is far above the 25 monsters, which leaves the collider limit as
        // the one thing that can shorten the list.
        _w.SkillRecord(CombatWorld.Fire).skillLevels[0].target = 100;
        for (int i = 1; i <= 25; i++) _w.Monster(-i, new Vector3(1f + i * 0.01f, 0f, 0f));

        var got = CastCircle(me, CombatWorld.Fire);

        Assert.Equal(SkillTrigger.MaxColliders, got.Count);
        Assert.Equal(got.Count, got.Distinct().Count());
    }

    [Fact]
    public void A_skill_without_an_area_shows_nothing_and_lands_on_the_player_also_after_drags()
    {
        var me = _w.Me();
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var s = _w.Learn(me, CombatWorld.Nova);

        _w.Aim.InitUI(s);
        _w.Aim.UpdateUI(new Vector3(1f, 0f, 0f));

        Assert.False(_w.Aim.SceneObject.ActiveSelf);
        Assert.Equal(new Character?[] { me }, _w.Aim.EndUI());
    }

    [Fact]
    public void The_line_reaches_along_the_drag_and_not_behind_the_player()
    {
        var me = _w.Me();
        var ahead = _w.Monster(-1, new Vector3(4f, 0f, 0f));
        _w.Monster(-2, new Vector3(-4f, 0f, 0f));
        var s = _w.Learn(me, CombatWorld.Strike);

        _w.Aim.InitUI(s);
        _w.Aim.UpdateUI(new Vector3(1f, 0f, 0f));
        // The line's collision pass is run by hand after the drag, so that the collection matches
        // the new direction before EndUI reads it. The two monsters stand equally far away, so
        // direction alone tells them apart.
        _w.Aim.lineTarget!.Collide();

        Assert.Equal(new Character?[] { ahead }, _w.Aim.EndUI());
    }

    [Fact]
    public void The_disc_holds_one_entry_an_empty_one_when_nobody_but_the_player_is_inside()
    {
        var me = _w.Me();
        _w.Other(2, new Vector3(0.2f, 0f, 0f));  // a player the local one may not attack

        _w.Aim.InitAttackUI(2f);
        // The overlap does meet colliders here, but neither the player nor the other one may be
        // attacked, which gives one null entry. That differs from the empty list further down,
        // where nothing is met.
        Assert.Equal(new Character?[] { null }, _w.Aim.EndUI());

        // Left where the last drag put it, four units out, the disc sees nobody: its callback never runs.
        _w.Aim.InitAttackUI(2f);
        _w.Aim.UpdateUI(new Vector3(1f, 0f, 0f));
        _w.Aim.EndUI();
        _w.Aim.InitAttackUI(2f);
        Assert.Empty(_w.Aim.EndUI());

        // EndUI does not bring the disc back, so it still rests four units out; this monster is
        // 0.3 from that spot and well inside the disc.
        var mob = _w.Monster(-1, new Vector3(4f, 0f, 0.3f));
        _w.Aim.InitAttackUI(2f);
        Assert.Equal(new Character?[] { mob }, _w.Aim.EndUI());
        // The returned list keeps its entry while the aim's own collection is emptied, so a caller
        // can still use the result after closing.
        Assert.Empty(_w.Aim.attackTargets);
    }

    [Fact]
    public void Hostile_mode_counts_other_players_and_monsters_never_the_player_and_starts_on_the_player()
    {
        var me = _w.Me();
        var other = _w.Other(2, new Vector3(0.4f, 0f, 0f));

        // This overload takes a size instead of a skill. Unlike the pre-aim of InitAttackUI, it
        // does not move towards the fighter standing 0.4 away.
        _w.Aim.InitUI(SkillAim.HostileSize);

        Assert.Equal(me.Transform.Position, _w.Aim.attackTarget!.Transform.Position);
        Assert.Equal(new Character?[] { other }, _w.Aim.EndUI());
    }

    [Fact]
    public void At_equal_distance_the_pre_aim_keeps_the_first_fighter_met_also_after_a_removal()
    {
        _w.Me();
        var east = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var west = _w.Monster(-2, new Vector3(-1f, 0f, 0f));

        _w.Aim.InitAttackUI(2f);
        Assert.Equal(east.Transform.Position, _w.Aim.attackTarget!.Transform.Position);
        _w.Aim.EndUI();

        // Away and back: now met after the other one.
        _w.Client.characters.Remove(east);
        _w.Client.characters.Add(east);
        _w.Aim.InitAttackUI(2f);
        Assert.Equal(west.Transform.Position, _w.Aim.attackTarget!.Transform.Position);
    }

    [Fact]
    public void Markers_follow_the_collection_and_go_with_the_aim()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var s = _w.Learn(me, CombatWorld.Fire);

        _w.Aim.InitUI(s);
        var marker = Assert.Single(_w.Aim.attackTargets).Value;
        // The marker is moved by the frame update, not by the change of position, hence the step
        // before the check; its removal after EndUI is likewise checked one frame later.
        mob.Transform.Position = new Vector3(1.5f, 0f, 0f);
        _w.Step();
        Assert.Equal(mob.Transform.Position, marker.Transform.Position);

        _w.Aim.EndUI();
        _w.Step();
        Assert.False(marker.IsAlive);
    }
}
