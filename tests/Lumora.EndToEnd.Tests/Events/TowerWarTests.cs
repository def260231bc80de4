using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Game;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The tower war of the Moro Moro event on the sample's schedule (20:00 to 20:30 on the event channel).</summary>
public sealed class TowerWarTests
{
    [Fact]
    public void Towers_taken_during_the_event_are_announced_and_at_its_end_the_school_holding_most_wins_and_they_are_free_again()
    {
        using var p = new OnePlayer();
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 29, 40).Ticks;
        p.C.Channel = 2;
        p.Enter();
        var world = p.Stack.Game.World!;
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.MoroMoro, false))), "the Moro Moro event does not run");
        world.TakeTower(-1, 1);
        world.TakeTower(-2, 1);
        world.TakeTower(-3, 2);
        byte School(sbyte key) => p.C.Read(() => InGameEventManager.Instance!.towerWarManager.towers[key].schoolId);
        Assert.True(p.Within(3, () => School(-3) == 2), "the towers never changed hands");
        Assert.Equal(1, School(-1));
        bool Heard(string line) => p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == line));
        Assert.True(Heard("Quantum Dots Computer has been captured by School 2 university."));

        // 20:30: two towers of three make School 2 the winner; nobody holds a tower after.
        Assert.True(p.Within(30, () => Heard("School 2 won the moro moro event.")), "no winner announced");
        Assert.True(p.Within(3, () => new sbyte[] { -1, -2, -3 }.All(k => School(k) == TowerWarManager.NoSchool)), "the towers stayed taken");
        Assert.Equal(new byte[] { 3, 3, 3 }, world.TowerSchools());
    }
}
