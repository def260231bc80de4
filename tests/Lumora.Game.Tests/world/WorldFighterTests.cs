/*
 * Runs fighters through engine frames on a headless host and checks where they stand and how they
 * are animated. The constructor sets up the scene with a mesh, a client and the hub; Local then
 * enters player 1 through the hub, and SpawnListener.InitPlayer enters the others through the
 * client. Tests give orders or server reports with AddMovement and step the host, mostly through
 * Until, because walking happens in the frames. Time comes from a stepped source, so a count of
 * frames stands for a fixed span of seconds.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>Fighters on a flat 20 × 20 mesh with the hub and a client: corrections, the tick, entering.</summary>
public sealed class WorldFighterTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test, so hosts, hubs and
    /// clients are not shared between tests.
    /// </summary>
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private readonly InGameController _hub;
    private readonly Client _client;

    public WorldFighterTests()
    {
        var scene = _host.Scene;
        Scene.Current = scene;
        // One polygon made of the four corners, given by index. The walk targets in the tests lie
        // inside it, at most 9 units from the centre along an axis.
        var square = NavMeshData.Create(
            new[] { new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, -10f), new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 10f) },
            new[] { new[] { 0, 1, 2, 3 } });
        scene.Navigation().Add(square, Vector3.Zero);
        _client = new SceneObject(scene, "client").AddComponent<Client>();
        _client.worldManager = new SceneObject(scene, "WorldManager");
        _hub = new SceneObject(scene, "InGame").AddComponent<InGameController>();
        // The hub's frame delta comes from the scene hub.
        new SceneObject(scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        // One frame passes with the client, the hub and StaticItems in place before a test adds
        // its fighters.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames of 1/60 s until the condition holds, at most <paramref name="frames"/>.</summary>
    private bool Until(Func<bool> condition, int frames)
    {
        // The condition is tested before each step and once more after the last, so becoming true
        // on the final frame still counts. Passing () => false simply runs the given number of
        // frames.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            _host.Step();
        }
        return condition();
    }

    /// <summary>A character of no class in the database, with its own speeds.</summary>
    private sealed class Walker : Model.Character
    {
        /// <summary>
        /// At 60 frames a second this is 2 / 60, about 0.033 units a frame, the step on which the
        /// out-of-view tests base their bounds.
        /// </summary>
        public override float GetWalkingSpeed() => 2f;
        public override float GetRunningSpeed() => 4f;
    }

    private static Model.Character Record(int id, Vector3 at) => new Walker
    {
        id = id, name = "P" + id, current_health = 50, position = new CharacterPosition(at),
    };

    /// <summary>
    /// A message selects the AddMovement overload for server reports, which may correct a position
    /// at once; a bare vector selects the one for orders to walk.
    /// </summary>
    private static MoveMessage Report(int id, Vector3 at)
    {
        var m = new MoveMessage { id = id };
        m.SetVector(at);
        return m;
    }

    private MoveController Local(Vector3 at)
    {
        // SetCharacter returns null when it refuses an entry, as the last test shows, so a test
        // that starts here relies on id 1 being free.
        var player = _hub.SetCharacter(Record(1, at))!;
        _host.Step();
        return player;
    }

    [Fact]
    public void A_far_server_report_of_the_local_player_warps_it_and_drops_its_path_a_near_one_is_ignored()
    {
        var player = Local(Vector3.Zero);
        var nav = Assert.IsType<PlayerNavigation>(player.agent);
        // A path must exist first, or the later check that the far report drops it would prove
        // nothing.
        player.AddMovement(new Vector3(8f, 0f, 8f), true, 0f);
        Assert.True(nav.hasPath);
        // This report is 3 units away and changes neither position nor path; the next one, 6 units
        // away, does both. The limit therefore lies somewhere between the two.
        player.AddMovement(Report(1, new Vector3(3f, 0f, 0f)), isWalk: false);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.True(nav.hasPath);
        player.AddMovement(Report(1, new Vector3(-6f, 0f, 0f)), isWalk: false);
        Assert.Equal(new Vector3(-6f, 0f, 0f), player.Transform.Position);
        Assert.False(nav.hasPath);
        // Ten more frames show that the old walk towards (8, 0, 8) does not resume after the warp.
        Until(() => false, 10);
        Assert.Equal(new Vector3(-6f, 0f, 0f), player.Transform.Position);
    }

    [Fact]
    public void Another_player_far_away_jumps_then_walks_and_a_near_one_walks()
    {
        Local(Vector3.Zero);
        var other = SpawnListener.InitPlayer(_client, 2, Record(2, new Vector3(5f, 0f, 5f)))!;
        _host.Step();
        // From x 5 to x -3 is 8 units, and the new position is checked before another frame runs,
        // so it can only be a jump.
        other.AddMovement(Report(2, new Vector3(-3f, 0f, 5f)), isWalk: false);
        Assert.Equal(new Vector3(-3f, 0f, 5f), other.Transform.Position);
        // Only 2 units away this time. At the slower speed of 2 units a second that takes about 60
        // frames, well within the 300 allowed.
        other.AddMovement(Report(2, new Vector3(-1f, 0f, 5f)), isWalk: true);
        Assert.True(Until(() => other.Transform.Position.X > -1.01f && other.animationState == AnimationStates.Idle, 300));
        Assert.Equal(AnimationStates.Idle, other.animationState);
    }

    [Fact]
    public void Other_players_wait_out_an_attack_for_the_newest_order_and_arrive_only_after_the_grace()
    {
        Local(Vector3.Zero);
        var other = SpawnListener.InitPlayer(_client, 2, Record(2, new Vector3(5f, 0f, 5f)))!;
        Until(() => false, 2);
        // While this state is set, orders are taken but not walked: after 30 frames, half a
        // second, the fighter still stands at x 5.
        other.attackAnimFinish = AttackState.Attack;
        foreach (var x in new[] { 1f, 2f, 3f }) other.AddMovement(new Vector3(x, 0f, 5f), false, 0f);
        Until(() => false, 30);
        Assert.Equal(new Vector3(5f, 0f, 5f), other.Transform.Position);
        other.attackAnimFinish = AttackState.None;
        // Following the first order would also satisfy this condition, by stopping at x 1; the
        // check for 3 that follows tells the two apart.
        Assert.True(Until(() => other.Transform.Position.X < 3.05f && other.animationState == AnimationStates.Idle, 300), "at " + other.Transform.Position);
        // The newest of the three orders, not the first.
        Assert.Equal(3f, other.Transform.Position.X, 1);

        // An order next to it: walking at once, arrived only once 0.2 s have passed since the order.
        other.AddMovement(new Vector3(3.2f, 0f, 5f), false, 0f);
        Until(() => false, 2);
        Assert.Equal(AnimationStates.Walk, other.animationState);
        // Even at 2 units a second the 0.2 units take only about 6 frames, so by now distance no
        // longer keeps it walking. The grace does, and it ends within the 20 frames allowed below.
        Until(() => false, 6); // 8 frames ≈ 0.13 s
        Assert.Equal(AnimationStates.Walk, other.animationState);
        Assert.True(Until(() => other.animationState == AnimationStates.Idle, 20));
    }

    /// <summary>A fighter whose tick always fails.</summary>
    private sealed class Broken : InGame.Character
    {
        /// <summary>
        /// The exception is thrown from inside the tick, so one failing fighter could cut short the
        /// whole pass if it were not contained there.
        /// </summary>
        public override void UpdateTrigger(float deltaTime) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_failing_fighter_does_not_stop_the_others_or_the_player()
    {
        var player = Local(Vector3.Zero);
        var broken = new SceneObject(_host.Scene, "broken").AddComponent<Broken>();
        // Registered before the other player enters, so the pass has a failing fighter to get past
        // as well as the one that should move.
        _client.characters.Add(broken);
        var other = SpawnListener.InitPlayer(_client, 2, Record(2, new Vector3(5f, 0f, 5f)))!;
        var gone = SpawnListener.InitPlayer(_client, 3, Record(3, new Vector3(6f, 0f, 6f)))!;
        _host.Step();
        // Listed by hand and then destroyed without being taken off the list here, so the next
        // tick also has to cope with a fighter whose object is gone.
        _client.characters.Add(gone);
        SceneObject.Destroy(gone.SceneObject);
        other.AddMovement(new Vector3(5f, 0f, 1f), false, 0f);
        player.AddMovement(new Vector3(0f, 0f, 4f), false, 0f);
        // Both have 4 units to walk, from z 5 to 1 and from z 0 to 4. At 2 units a second that is
        // about 120 of the 600 frames.
        Assert.True(Until(() => other.Transform.Position.Z < 1.1f && player.Transform.Position.Z > 3.9f, 600),
            "other at " + other.Transform.Position + ", player at " + player.Transform.Position);
    }

    [Fact]
    public void Fighters_out_of_view_walk_as_far_in_the_same_time_and_those_in_view_and_the_player_move_every_frame()
    {
        var cam = new SceneObject(_host.Scene, "Camera").AddComponent<Lumora.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -2f);
        cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f); // looking toward -z: the player at the origin is behind it
        // This service supplies the camera that decides who is in view. The fighter at z -6 is in
        // front of it, the one at z 6 behind.
        _host.Scene.SetService(new Lumora.Engine.Animation.AnimationLod { Camera = () => cam });
        var player = Local(Vector3.Zero);
        var seen = SpawnListener.InitPlayer(_client, 2, Record(2, new Vector3(-2f, 0f, -6f)))!;
        var hidden = SpawnListener.InitPlayer(_client, 3, Record(3, new Vector3(2f, 0f, 6f)))!;
        _host.Step();
        seen.AddMovement(new Vector3(-2f, 0f, -9f), false, 0f);
        hidden.AddMovement(new Vector3(2f, 0f, 9f), false, 0f);
        player.AddMovement(new Vector3(0f, 0f, 3f), false, 0f);
        float perFrame = 2f / 60f;
        Vector3 seenWas = seen.Transform.Position, playerWas = player.Transform.Position;
        // Sixty frames cover about 2 of the 3 units ordered, so nobody arrives inside the loop and
        // the checks for movement in every frame stay valid.
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            Assert.NotEqual(seenWas, seen.Transform.Position);
            Assert.NotEqual(playerWas, player.Transform.Position);
            seenWas = seen.Transform.Position;
            playerWas = player.Transform.Position;
            // The two walk in opposite directions, so each term is a distance covered. With seen
            // at z -6.2 and hidden at 6.1 this is 0.2 - 0.1 = 0.1. A waiting fighter may differ by
            // at most the walk of HeldTickFrames frames.
            float ahead = (-6f - seen.Transform.Position.Z) - (hidden.Transform.Position.Z - 6f);
            // An order given while it waits reaches back into the frames it waited.
            Assert.InRange(ahead, -InGameController.HeldTickFrames * perFrame - 0.001f, InGameController.HeldTickFrames * perFrame + 0.001f);
        }
        Assert.True(Until(() => seen.animationState == AnimationStates.Idle && hidden.animationState == AnimationStates.Idle, 120));
        // Waiting must not cost it the end of its walk either.
        Assert.Equal(9f, hidden.Transform.Position.Z, 2);

        // Brought into view on whichever frame of its wait, it is ticked in that frame, then every frame.
        for (int wait = 0; wait < InGameController.HeldTickFrames; wait++)
        {
            hidden.Transform.Position = new Vector3(2f, 0f, 6f);
            // Each round runs one frame more out of view than the round before, to vary the point
            // of the wait at which the fighter comes back.
            for (int i = 0; i <= InGameController.HeldTickFrames + wait; i++) _host.Step();
            hidden.Transform.Position = new Vector3(2f, 0f, -6f);
            hidden.AddMovement(new Vector3(2f, 0f, -9f), false, 0f);
            // Five frames cover about 0.17 of the 3 units, so a frame without movement means a
            // missed tick, not an arrival.
            for (int i = 0; i < 5; i++)
            {
                var was = hidden.Transform.Position;
                _host.Step();
                Assert.True(was != hidden.Transform.Position, "back after waiting " + wait + ": not moved in frame " + i);
            }
        }
    }

    [Fact]
    public void A_fighter_waiting_out_of_view_loses_no_time_when_others_come_and_go()
    {
        var cam = new SceneObject(_host.Scene, "Camera").AddComponent<Lumora.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -2f);
        cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f); // looking toward -z
        _host.Scene.SetService(new Lumora.Engine.Animation.AnimationLod { Camera = () => cam });
        Local(Vector3.Zero);
        var seen = SpawnListener.InitPlayer(_client, 2, Record(2, new Vector3(-2f, 0f, -6f)))!;
        var hidden = SpawnListener.InitPlayer(_client, 3, Record(3, new Vector3(2f, 0f, 6f)))!;
        _host.Step();
        seen.AddMovement(new Vector3(-2f, 0f, -9f), false, 0f);
        hidden.AddMovement(new Vector3(2f, 0f, 9f), false, 0f);
        float perFrame = 2f / 60f;
        // Every few frames a fighter enters or one leaves, so the tick's list is made again mid-wait.
        var extras = new List<MoveController>();
        // Player 10 enters at i 0 and is taken off at i 1, player 13 at i 3 and 4, and so on. If
        // remaking the list lost waiting time, the loss would add up over the frames and push the
        // difference out of its bound.
        for (int i = 0; i < 60; i++)
        {
            if (i % 3 == 0) extras.Add(SpawnListener.InitPlayer(_client, 10 + i, Record(10 + i, new Vector3(-4f, 0f, -4f)))!);
            else if (i % 3 == 1 && extras.Count > 0) { _client.characters.Remove(extras[0]); extras.RemoveAt(0); }
            _host.Step();
            float ahead = (-6f - seen.Transform.Position.Z) - (hidden.Transform.Position.Z - 6f);
            Assert.InRange(ahead, -InGameController.HeldTickFrames * perFrame - 0.001f, InGameController.HeldTickFrames * perFrame + 0.001f);
        }
    }

    [Fact]
    public void A_failed_entry_leaves_nothing_registered()
    {
        var first = Local(Vector3.Zero);
        // The same id entering again while its first object lives is refused whole.
        _hub.moveController = null;
        // With the hub's own reference cleared, what still stands in the way is the first object
        // registered under id 1 with the client.
        var second = _hub.SetCharacter(Record(1, new Vector3(2f, 0f, 2f)));
        // A refusal has to leave all three places as they were: no local player in the hub, id 1
        // still leading to the first object, and one entry in the list.
        Assert.Null(second);
        Assert.Null(_hub.moveController);
        Assert.Same(first, _client.players[1]);
        Assert.Single(_client.characters);
        // Without a local player, another player spawned now gets a follower, not the local player's agent.
        var other = SpawnListener.InitPlayer(_client, 2, Record(2, Vector3.One))!;
        Assert.IsType<SimpleNavigation>(other.agent);
    }
}
