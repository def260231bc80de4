/*
 * Follows the Moro Moro towers from takeover to the end of the event, with the server and a
 * running client side by side. One test hands out the towers on the server and waits for the
 * winner, one fights a tower down after walking through the portal, and one enters the world
 * directly on the venue. A tower has three handles: its key from -1 to -3 in the client's towers,
 * its place from 0 in the server's TowerSchools, and the multiplayer id that LocalWorld.TowerId
 * makes from the key. School ids are not the numbers in the names: id 1 is announced as School 2.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Input;
using Lumora.LocalServer.World;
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
        // Twenty seconds before the end: enough to enter and hand out the towers while the event
        // still runs, and close enough to see it finish.
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 29, 40).Ticks;
        p.C.Channel = 2;
        p.Enter();
        var world = p.Stack.Game.World!;
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.MoroMoro, false))), "the Moro Moro event does not run");
        world.TakeTower(-1, 1);
        world.TakeTower(-2, 1);
        world.TakeTower(-3, 2);
        byte School(sbyte key) => p.C.Read(() => InGameEventManager.Instance!.towerWarManager.towers[key].schoolId);
        // Waits on the tower taken last. The changes are sent in order, so once it has arrived the
        // earlier ones can be checked without another wait.
        Assert.True(p.Within(3, () => School(-3) == 2), "the towers never changed hands");
        Assert.Equal(1, School(-1));
        bool Heard(string line) => p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == line));
        Assert.True(Heard("Quantum Dots Computer has been captured by School 2 university."));

        // 20:30: two towers of three make School 2 the winner; nobody holds a tower after.
        Assert.True(p.Within(30, () => Heard("School 2 won the moro moro event.")), "no winner announced");
        Assert.True(p.Within(3, () => new sbyte[] { -1, -2, -3 }.All(k => School(k) == TowerWarManager.NoSchool)), "the towers stayed taken");
        // On the server a free tower carries school 3, so three of them mean that the winner's two
        // towers were released along with the loser's one.
        Assert.Equal(new byte[] { 3, 3, 3 }, world.TowerSchools());
    }

    [Fact]
    public void A_player_who_brings_a_tower_down_takes_it_for_the_school_and_the_tower_stands_again_beyond_its_reach()
    {
        using var p = new OnePlayer();
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        p.C.Channel = 2;
        // West of the Tower Yard's portal by the town's north wall: the towers are met as towers once the war is on.
        p.Enter(at: new Vector3(8f, 0f, 44f));
        var world = p.Stack.Game.World!;
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.MoroMoro, false))), "the Moro Moro event does not run");
        p.C.Host.Input.SetKey(Key.D, true);
        var dialog = p.C.Hub.confirmationPanel!;
        Assert.True(p.Within(5, () => p.C.Read(() => dialog.IsOpen)), "the portal never asked");
        p.C.Host.Input.SetKey(Key.D, false);
        p.Play(new ScriptedInput().Click(p.Centre(dialog.okay!.SceneObject)));
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.World.mapManager!.map?.id == SampleEvents.TowerMap && !p.C.Hub.loading!.IsShown)), "the Tower Yard never loaded");
        int id = LocalWorld.TowerId(-1);
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.Client.characters.OfType<WarMob>().Any(m => m.multiplayerId == id && m.tower != null))), "the tower never showed as a tower");
        // The same object is kept for the checks after the takeover, so they also show that the
        // tower changes school in place.
        var tower = p.C.Read(() => p.C.Client.characters.OfType<WarMob>().First(m => m.multiplayerId == id));
        Assert.Equal("Quantum Dots Computer", p.C.Read(() => tower.tower?.name));
        Assert.True(p.C.Read(() => tower.CanAttack()));

        // The script plays while the wait below runs the game. Space is the only key it presses,
        // and after its release the fight has to go on without further input.
        p.C.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        // The server decides the takeover, so its record is awaited here. The last refusals in the
        // message help to tell why hits did not count.
        Assert.True(p.Within(90, () => world.TowerSchools()[0] == 1), "the tower never changed hands: " + string.Join("; ", world.Refusals.TakeLast(3)));
        Assert.True(p.Within(3, () => p.C.Read(() => tower.tower?.schoolId) == 1), "the client never heard of it");
        Assert.True(p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == "Quantum Dots Computer has been captured by School 2 university.")));
        // Whole again and the player's own school's now: no longer a foe.
        Assert.False(world.Condition(id)!.Value.Dead);
        // Together with the check above, this shows that the takeover restored the tower's health
        // and did not leave it standing on its last point.
        Assert.True(world.Condition(id)!.Value.Health > 1);
        Assert.False(p.C.Read(() => tower.CanAttack()));
    }

    [Fact]
    public void A_player_entering_the_world_on_the_venue_during_the_war_meets_the_towers_as_towers()
    {
        using var p = new OnePlayer();
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 5, 0).Ticks;
        p.C.Channel = 2;
        // Enters on the tower map itself, five minutes into the event, so no portal or map change
        // helps to set the towers up.
        p.C.EnterWorld(p.Steps, "Aldo", new Vector3(-16f, 0f, -2000f), map: SampleEvents.TowerMap);
        int id = LocalWorld.TowerId(-1);
        // The monsters come with the world, before the scheduler's entry has started: they are made again as towers.
        Assert.True(p.Within(5, () => p.C.Read(() => p.C.Client.mobs.TryGetValue(id, out var m) && m is WarMob { tower: not null })),
            "the tower never became a tower: " + p.C.Read(() => p.C.World.eventRunning(InGameEventType.MoroMoro, true) + " " + p.C.World.mapManager?.map?.id + " "
                + string.Join(",", p.C.Client.mobs.Select(kv => kv.Key + ":" + kv.Value.GetType().Name))));
        Assert.True(p.C.Read(() => p.C.Client.mobs.Values.All(m => m is WarMob)), "a plain monster was left on the venue");
        // Counts the living towers among the characters, so a copy left behind when they were made
        // again would show up as a fourth.
        Assert.Equal(3, p.C.Read(() => p.C.Client.characters.OfType<WarMob>().Count(m => m.IsAlive)));
        // Fetched only after the wait, because the object that first had this id was a plain
        // monster and has been replaced.
        var tower = p.C.Read(() => (WarMob)p.C.Client.mobs[id]);
        Assert.Equal("Quantum Dots Computer", p.C.Read(() => tower.character!.name));
        // Its plate names the tower, not the monster record.
        string? Plate() => p.C.Read(() => p.C.Host.Scene.FindObjectsOfType<MobCanvas>(true)
            .FirstOrDefault(c => c.character is FighterPlate f && ReferenceEquals(f.Mob, tower))?.charName?.Value);
        // The plate is matched by reference to this very tower. Plate gives null both when there
        // is no plate and when it has no name text, so the wait covers either.
        Assert.True(p.Within(2, () => Plate() != null), "no plate over the tower");
        Assert.Equal("Quantum Dots Computer", Plate());
        Assert.True(p.C.Read(() => tower.CanAttack()));
        // The client state is given up to a second to settle, while CanAttack must already be
        // true.
        Assert.True(p.Within(1, () => p.C.Read(() => tower.clientState) == ClientState.Enemy), "another school's tower is no foe");
    }
}
