/*
 * Checks who may start a duel and how a duel runs from acceptance to its result. The first class
 * feeds facts to a static refusal rule. The second wires a DuelManager into a combat world and
 * drives it in order: Accepted starts the count-down, Step moves it to a given clock time, and
 * EndResult reports a result for one player. Tests pass times to Step themselves, so no test
 * waits, and they read the outcome from the manager, the hub, the banner and the tally.
 */
using System.Numerics;
using InGame;
using InGame.DuelStates.StartDuelStates;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Xunit;

namespace Lumora.Game.Tests.Social;

public sealed class DuelBusyCheckTests
{
    /// <summary>
    /// Everything but the zone defaults to false or zero, so a row names just the facts that matter
    /// to it.
    /// </summary>
    private static BusyDuelState.Facts F(MapZoneType zone, bool pk = false, bool hackathon = false, bool inDuel = false,
        bool party = false, int roster = 0, bool other = false, bool leads = false) => new(zone, pk, hackathon, inDuel, party, roster, other, leads);

    /// <summary>
    /// A null line means that no check refuses. Once a party of at least two exists, a target
    /// inside it is refused even to the leader, and a target outside it is refused to everyone but
    /// the leader.
    /// </summary>
    public static TheoryData<BusyDuelState.Facts, string?> Table() => new()
    {
        { F(MapZoneType.Safe), BusyDuelState.SafeZone },
        // The safe zone is said first, whatever else holds.
        { F(MapZoneType.Safe, pk: true, inDuel: true), BusyDuelState.SafeZone },
        { F(MapZoneType.Danger, pk: true), BusyDuelState.PkDanger },
        { F(MapZoneType.None, pk: true), null },
        { F(MapZoneType.Danger, hackathon: true), BusyDuelState.EventZone },
        { F(MapZoneType.Danger, inDuel: true), BusyDuelState.StillOnDuel },
        { F(MapZoneType.Danger), null },
        // A roster of one, or one left over from an ended party, is no party.
        { F(MapZoneType.Danger, party: true, roster: 1, other: true), null },
        { F(MapZoneType.Danger, party: false, roster: 3, other: true), null },
        { F(MapZoneType.Danger, party: true, roster: 3, other: true, leads: true), BusyDuelState.PartyMember },
        { F(MapZoneType.Danger, party: true, roster: 3, leads: true), null },
        { F(MapZoneType.Danger, party: true, roster: 3), BusyDuelState.OnlyLeader },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_first_check_that_applies_refuses_with_its_line(BusyDuelState.Facts facts, string? line)
        => Assert.Equal(line, BusyDuelState.Refusal(facts));
}

/// <summary>The duel component in a small world: the local player (1) and another (2), with the count-down's texts.</summary>
public sealed class DuelManagerTests : IDisposable
{
    private readonly Gameplay.CombatWorld _w = new();
    private readonly DuelManager _duel;
    private readonly SceneObject _banner, _details;

    public DuelManagerTests()
    {
        var root = _w.Hub.SceneObject;
        _duel = root.AddComponent<DuelManager>();
        // Manager and hub have to know each other: the manager reaches the players through the
        // hub, and the tests look up eliminations on the hub.
        _duel.hub = _w.Hub;
        _w.Hub.duelManager = _duel;
        // The count text is a child of the banner, and switching the banner is what shows or hides
        // it. Banner and details start hidden, so a test that finds them active knows the duel did
        // it.
        _banner = new SceneObject(_w.Scene, "banner", null, ui: true);
        _duel.countDown = new SceneObject(_w.Scene, "count", _banner.Transform, ui: true).AddComponent<Text>();
        _duel.countGradient = _duel.countDown.SceneObject.AddComponent<Gradient>();
        (_duel.countTop, _duel.countColour, _duel.startColour) = (Theme.CountDownTop, Theme.CountDownCount, Theme.CountDownStart);
        _details = new SceneObject(_w.Scene, "versus", null, ui: true);
        _duel.details = _details;
        _banner.SetActive(false);
        _details.SetActive(false);
        _w.Me();
        _w.Other(2, new Vector3(2f, 0f, 0f));
    }

    public void Dispose() => _w.Dispose();

    private MoveController Me => _w.Hub.moveController!;
    private MoveController Two => _w.Client.players[2];

    /// <summary>
    /// Marks the duel as initiated before accepting it, because a result that arrives without that
    /// mark clears the duel. The returned clock time is the zero point from which tests count their
    /// steps in seconds.
    /// </summary>
    private double Accept(params int[] parties)
    {
        _duel.onDuelInitiated = true;
        _duel.Accepted([2], parties);
        return _w.Scene.Clock.RealtimeSinceStartup;
    }

    /// <summary>
    /// Null stands for a hidden banner, so a text left over in the hidden label is not taken for
    /// one on screen.
    /// </summary>
    private string? Shown => _banner.ActiveSelf ? _duel.countDown!.Value : null;

    [Fact]
    public void The_count_down_shows_3_2_1_and_FIGHT_a_second_apart_then_the_fight_is_on()
    {
        double t0 = Accept();
        Assert.True(_details.ActiveSelf);
        Assert.NotNull(_duel.duelCage);
        // The cage stands halfway between the two players: the opponent is at x = 2 and the centre
        // at x = 1. An empty party list gives the solo size.
        Assert.Equal(new Vector3(1f, 0f, 0f), _duel.duelCage!.Transform.Position);
        Assert.Equal(DuelCage.SoloScale, _duel.duelCage.Transform.LocalScale.X);
        var seen = new List<string?>();
        var bottoms = new List<Color>();
        var g = _duel.countGradient!;
        for (int s = 1; s <= 4; s++)
        {
            // A hundredth of a second before each step the previous text must still be there, and
            // at the full second the new one. Before the first step there is no earlier text, so
            // null is expected and the empty list is not indexed.
            _duel.Step(t0 + s - 0.01);
            Assert.Equal(s == 1 ? null : seen[^1], Shown);
            _duel.Step(t0 + s);
            seen.Add(Shown);
            // Dark at the top, the step's colour at the bottom.
            Assert.Equal((Theme.CountDownTop, Theme.CountDownTop), (g.TopLeft, g.TopRight));
            Assert.Equal(g.BottomLeft, g.BottomRight);
            bottoms.Add(g.BottomLeft);
        }
        Assert.Equal(["3", "2", "1", DuelManager.Fight], seen);
        Assert.Equal([Theme.CountDownCount, Theme.CountDownCount, Theme.CountDownCount, Theme.CountDownStart], bottoms);
        Assert.False(_details.ActiveSelf);
        Assert.True(_duel.onDuel);
        Assert.True(_duel.IsEnemy(2));
        Assert.True(Two.CanAttack());
        // One second after the fight text the banner hides and the count is over, while the fight
        // itself goes on.
        _duel.Step(t0 + 5);
        Assert.Null(Shown);
        Assert.False(_duel.CountingDown);
    }

    /// <summary>
    /// A result does not cut the count short; it changes what the fourth step shows and whether a
    /// fight follows. In the row with step 3, steps 1 and 2 run, the result arrives, and steps 3
    /// and 4 then end on the winner text in place of the fight.
    /// </summary>
    public static TheoryData<int, DuelResult, bool, string, bool> Timeline() => new()
    {
        // the step (1 = before "3", 4 = before the end) a result arrives, the result, for the local player -> the last text, a fight
        { 1, DuelResult.winner, true, DuelManager.Winner, false },
        { 3, DuelResult.winner, false, DuelManager.Winner, false },
        { 2, DuelResult.eliminate, false, DuelManager.Winner, false },
        { 4, DuelResult.eliminate, true, DuelManager.Draw, false },
        // The opponent lost before the fight: the count ends with the local player winning.
        { 2, DuelResult.loser, false, DuelManager.Winner, false },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void A_result_during_the_count_down_decides_its_end(int step, DuelResult r, bool local, string last, bool fights)
    {
        double t0 = Accept();
        for (int s = 1; s < step; s++) _duel.Step(t0 + s);
        // Id and controller are picked by the same flag because both must describe the same
        // player.
        _duel.EndResult(r, local ? 1 : 2, local ? Me : Two);
        for (int s = step; s <= 4; s++) _duel.Step(t0 + s);
        Assert.Equal(last, Shown);
        Assert.Equal(fights, _duel.onDuel);
        Assert.Equal(fights, _duel.onDuelInitiated);
        if (!fights) Assert.Empty(_duel.currentEnemies);
    }

    [Fact]
    public void A_duel_cleared_while_counting_stops_the_count_and_never_fights_id_0()
    {
        double t0 = Accept();
        _duel.Step(t0 + 1);
        // A result with no duel initiated clears it; the count stops with it.
        _duel.onDuelInitiated = false;
        _duel.EndResult(DuelResult.draw, 2, Two);
        // Steps run on to 6, past second 4 where the fight would have begun, so a count that was
        // still alive would show itself.
        for (int s = 2; s <= 6; s++) _duel.Step(t0 + s);
        Assert.False(_duel.onDuel);
        Assert.Empty(_duel.currentEnemies);
        Assert.Null(Shown);
        // An acceptance without opponents during a count-down starts no fight either.
        t0 = Accept();
        _duel.onDuelInitiated = false;
        // Accepting with no opponents must also end the count that is running. Zero is the default
        // of an int, so its absence from the enemies shows that no missing opponent was entered as
        // a player.
        _duel.Accepted([], []);
        for (int s = 1; s <= 6; s++) _duel.Step(t0 + s);
        Assert.False(_duel.onDuel);
        Assert.DoesNotContain(0, _duel.currentEnemies.Keys);
    }

    /// <summary>
    /// An elimination leaves the duel running, for the local player too, while the other results
    /// end it. The opponent is no longer an enemy in any row, as even an elimination takes it off
    /// the list.
    /// </summary>
    public static TheoryData<DuelResult, bool, string?, bool, bool> Results() => new()
    {
        // during the fight: the result, for the local player -> the banner, still on a duel, the opponent still an enemy
        { DuelResult.winner, true, "WINNER", false, false },
        { DuelResult.loser, true, "LOSER", false, false },
        { DuelResult.draw, true, "DRAW", false, false },
        { DuelResult.winner, false, null, false, false },
        { DuelResult.eliminate, false, null, true, false },
        { DuelResult.eliminate, true, "ELIMINATED", true, false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_during_the_fight_shows_its_text_and_clears_the_duel_unless_it_eliminates(DuelResult r, bool local, string? text, bool stillOn, bool enemy)
    {
        double t0 = Accept();
        // Step 4 starts the fight and step 5 hides its text, so whatever the banner shows
        // afterwards comes from the result.
        for (int s = 1; s <= 5; s++) _duel.Step(t0 + s);
        Assert.True(_duel.onDuel);
        _duel.EndResult(r, local ? 1 : 2, local ? Me : Two);
        Assert.Equal(text, Shown);
        Assert.Equal(stillOn, _duel.onDuel);
        Assert.Equal(enemy, _duel.IsEnemy(2));
        // The cage outlives a result only when the duel goes on and somebody else fell. A local
        // player who is eliminated loses the cage although onDuel stays true.
        Assert.Equal(stillOn && !local, _duel.duelCage != null);
        // The set of the eliminated is emptied when the duel ends, so one duel's fallen do not
        // carry over into the next.
        if (!stillOn) Assert.Empty(_w.Hub.duelEliminated);
        if (r == DuelResult.eliminate) Assert.Contains(local ? 1 : 2, _w.Hub.duelEliminated);
    }

    [Fact]
    public void A_party_duels_tally_counts_the_fallen_on_each_side()
    {
        var list = new SceneObject(_w.Scene, "icons", null, ui: true);
        var tally = new SceneObject(_w.Scene, "tally", null, ui: true).AddComponent<Duelist>();
        tally.membersCount = new SceneObject(_w.Scene, "m", tally.Transform, ui: true).AddComponent<Text>();
        tally.enemiesCount = new SceneObject(_w.Scene, "e", tally.Transform, ui: true).AddComponent<Text>();
        tally.list = list.Transform;
        // The factory must put an Image on each icon, since the tally colours its icons through
        // that component.
        tally.icon = new Template(parent => { var o = new SceneObject(_w.Scene, "i", parent, ui: true); o.AddComponent<Lumora.Engine.UI.Image>(); return o; });
        _duel.duelist = tally;
        _w.Other(3, new Vector3(1f, 0f, 2f));
        _duel.onDuelInitiated = true;
        // Opponents come first and the own party second, here two against two, which selects the
        // party size of the cage. This test creates no player 4, yet the tally still counts that
        // id.
        _duel.Accepted([2, 4], [1, 3]);
        double t0 = _w.Scene.Clock.RealtimeSinceStartup;
        Assert.Equal(DuelCage.PartyScale, _duel.duelCage!.Transform.LocalScale.X);
        for (int s = 1; s <= 4; s++) _duel.Step(t0 + s);
        Assert.Equal(("2", "2"), (tally.membersCount.Value, tally.enemiesCount.Value));
        Assert.Equal(4, tally.icons.Count);
        // One fallen opponent lowers the enemies' count from 2 to 1 and leaves the members' count
        // alone. The last of the four icons takes the dead colour, and player 4 remains an enemy.
        _duel.EndResult(DuelResult.eliminate, 2, Two);
        Assert.Equal(("2", "1"), (tally.membersCount.Value, tally.enemiesCount.Value));
        Assert.Equal(tally.deadColor, tally.icons[3].Color);
        Assert.False(_duel.IsEnemy(2));
        Assert.True(_duel.IsEnemy(4));
        // The local player out: the tally hides and monsters may be fought again.
        _duel.EndResult(DuelResult.eliminate, 1, Me);
        Assert.False(tally.SceneObject.ActiveSelf);
        Assert.True(_duel.isNoEnemies);
        Assert.True(_duel.onDuel);
        // The local player's elimination left the duel open for the rest of the party. It takes
        // the final result to drop the initiated mark and remove the cage.
        _duel.EndResult(DuelResult.loser, 1, Me);
        Assert.False(_duel.onDuelInitiated);
        Assert.Null(_duel.duelCage);
    }
}
