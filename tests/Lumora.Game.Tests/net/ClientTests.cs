/*
 * Exercises the Client component without a server: a test puts a TcpSocketManager and a status on
 * it by hand, triggers one event, and reads the result from the client's fields and from
 * RecordingServices. Make builds the scene, the client and the recorder and runs one step before
 * handing them over; two tests build their own scene to control how fast time passes. The client
 * reacts to a closed socket in a scene step and not inside the closing call, so those tests step
 * the scene between the cause and the asserts. Scene.Current is static, so it is set before
 * components are added.
 */
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.ClientTests;

/// <summary>Records what the client asks of the rest of the game.</summary>
internal sealed class RecordingServices : ClientServices
{
    /// <summary>
    /// The tuples are compared whole, so an unexpected extra dialog fails a test as surely as a
    /// wrong text does.
    /// </summary>
    public readonly List<(string text, string button, bool isNew)> Dialogs = new();
    public int LoadingHidden;
    public Action<DataStreamReader>? Dispatcher;

    /// <summary>
    /// Without a Dispatcher the frame takes the normal route through the base class.
    /// </summary>
    public override void Dispatch(DataStreamReader reader)
    {
        if (Dispatcher != null) Dispatcher(reader);
        else base.Dispatch(reader);
    }

    /// <summary>
    /// Drops onPress, so tests using this recorder see which dialog was asked for but cannot run
    /// what its button does.
    /// </summary>
    public override void ShowDialog(string text, string button, bool newDialog, Action onPress)
        => Dialogs.Add((text, button, newDialog));

    public override void HideLoading() => LoadingHidden++;
}

public class ClientTests
{
    /// <summary>
    /// The recorder is assigned before the first step, so whatever the client does in that step
    /// already goes to it.
    /// </summary>
    internal static (Scene scene, Client client, RecordingServices services) Make()
    {
        var scene = new Scene();
        Scene.Current = scene;
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        var services = new RecordingServices();
        client.services = services;
        scene.Step();
        return (scene, client, services);
    }

    /// <summary>
    /// The status at the moment of the loss picks the dialog. Initialized means the connection was
    /// never completed, so the loading screen is hidden as well; from Connected it is left alone.
    /// </summary>
    [Theory]
    [InlineData(ConnectionStatus.Initialized, "Unable to connect to server.", "Okay")]
    [InlineData(ConnectionStatus.Connected, "You've been disconnected", "Server Selection")]
    public void A_lost_connection_shows_the_dialog_of_its_state(ConnectionStatus status, string text, string button)
    {
        var (scene, client, services) = Make();
        int raised = 0;
        client.OnDisconnect += () => raised++;
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        client.connectionStatus = status;
        client.channel = new ConnectionTarget("127.0.0.1", 1, 1);
        // Closes the socket and not the client. Client.Disconnect would set the status to
        // Disconnected, and that state shows no dialog.
        client.tcpClient.Disconnect();
        scene.Step();
        // The second step shows that the loss is handled once: a repeat would add a dialog and
        // raise OnDisconnect again.
        scene.Step();
        Assert.Equal([(text, button, true)], services.Dialogs);
        Assert.Equal(ConnectionStatus.None, client.connectionStatus);
        Assert.Null(client.channel);
        Assert.Equal(1, raised);
        Assert.Equal(status == ConnectionStatus.Initialized ? 1 : 0, services.LoadingHidden);
    }

    [Fact]
    public void Leaving_shows_no_dialog_and_runs_the_action_once_closed()
    {
        var (scene, client, services) = Make();
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        client.connectionStatus = ConnectionStatus.Connected;
        int ran = 0;
        // The socket is still open here, so the action is held back and only the status changes at
        // once.
        client.Disconnect(() => ran++);
        Assert.Equal(ConnectionStatus.Disconnected, client.connectionStatus);
        scene.Step();
        Assert.Equal(0, ran);
        // Stands in for the socket finishing its close; the next step notices it, runs the held
        // action and resets the status to None.
        client.tcpClient.Disconnect();
        scene.Step();
        scene.Step();
        Assert.Equal(1, ran);
        Assert.Empty(services.Dialogs);
        Assert.Equal(ConnectionStatus.None, client.connectionStatus);
    }

    /// <summary>
    /// With no socket there is no close to wait for, so the action runs inside the call, without a
    /// scene step.
    /// </summary>
    [Fact]
    public void Leaving_when_not_connected_runs_the_action_at_once()
    {
        var (_, client, _) = Make();
        int ran = 0;
        client.Disconnect(() => ran++);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_new_connection_restarts_the_echo_index_with_its_ring()
    {
        var (_, client, _) = Make();
        var old = new TcpSocketManager("127.0.0.1", 1, 0f);
        // Echoes matched on the old connection must not carry over. Initialize has to install a
        // new manager with both counters at zero, since an index that ran on would pair echoes
        // with the wrong send times.
        for (int k = 0; k < 7; k++) old.MatchEcho(0f);
        client.tcpClient = old;
        client.Initialize(42, new ConnectionTarget("127.0.0.1", 1, 1));
        Assert.NotSame(old, client.tcpClient);
        Assert.Equal(0, client.tcpClient!.EchoCounter);
        Assert.Equal(0, client.tcpClient.PingCounter);
        Assert.True(old.IsDisconnected); // a second connection never leaves the first one running
        // Ends the connection that Initialize opened, so it does not outlive the test.
        client.tcpClient!.Disconnect();
    }

    /// <summary>
    /// Ticks are 100 ns units, so 10,000,000 make a second. A value just under the maximum is a
    /// valid DateTime but leaves no room for the clock to advance, and 0 is the very first tick, so
    /// both are refused like the values no DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, false)]
    [InlineData(long.MinValue, false)]
    [InlineData(3155378975999999999L, false)] // the calendar's last tick
    [InlineData(3155378975989999999L, false)] // one second before it
    [InlineData(0L, false)]
    [InlineData(638000000000000000L, true)] // 2022
    public void A_server_time_outside_the_calendar_or_near_its_ends_ends_the_connection(long ticks, bool accepted)
    {
        var (_, client, _) = Make();
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        client.connectionStatus = ConnectionStatus.Connected;
        // A refusal has to show as a closed connection. The DateTime constructor throws on
        // out-of-range ticks, and an exception escaping from here would fail the test.
        client.Initiated(ticks);
        Assert.Equal(!accepted, client.tcpClient.IsDisconnected);
        client.tcpClient.Disconnect();
    }

    [Fact]
    public void A_failing_frame_step_ends_the_connection_once_with_its_dialog()
    {
        // Time advances a full second per step, enough for the game clock to move within the five
        // steps below.
        var clock = new SteppedTimeSource(1.0);
        var scene = new Scene(new EngineClock(clock));
        Scene.Current = scene;
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        var services = new RecordingServices();
        client.services = services;
        scene.Step();
        var errors = new List<string>();
        // The sink is static, so it is put back in the finally block even when a step throws.
        var previous = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        try
        {
            client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
            client.connectionStatus = ConnectionStatus.Connected;
            // The clock's next step overflows.
            client.localTime = DateTime.MaxValue;
            // Runs on well past the failure, so a client that kept retrying the step would log the
            // error or show the dialog more than once.
            for (int i = 0; i < 5; i++) scene.Step();
        }
        finally { EngineLog.Sink = previous; }
        Assert.True(client.tcpClient.IsDisconnected);
        Assert.Equal([("You've been disconnected", "Server Selection", true)], services.Dialogs);
        Assert.Equal(ConnectionStatus.None, client.connectionStatus);
        Assert.Single(errors, e => e.StartsWith("Connection step failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_guild_logo_cache_is_emptied_at_every_login()
    {
        var (_, client, _) = Make();
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        // Planted by hand so that there is something to clear; an empty cache would pass without
        // proving anything.
        client.guildCache[7] = new TextureCache { time = 1f };
        client.Connected();
        Assert.Empty(client.guildCache);
        client.tcpClient.Disconnect();
    }

    [Fact]
    public void A_player_is_found_by_exact_name_skipping_destroyed_ones()
    {
        var (scene, client, _) = Make();
        // Registers the player under its id, as the name search goes through client.players.
        InGame.MoveController Player(int id, string name)
        {
            var p = new SceneObject(scene, name).AddComponent<InGame.MoveController>();
            p.Character = new Model.Character { id = id, name = name };
            client.players[id] = p;
            return p;
        }
        var gone = Player(1, "Mira");
        var mira = Player(2, "Mira");
        Player(3, "mira");
        // Has no Character set, so the search must pass over it without reading a name from null.
        client.players[4] = new SceneObject(scene, "nameless").AddComponent<InGame.MoveController>();
        scene.Step();
        scene.DestroyImmediate(gone.SceneObject);

        // The expected list follows the calls: Mira gives 2 because 1 is destroyed, MIRA differs
        // in case and gives none, mira gives 3, Nobody gives none. The last call passes no
        // callbacks, so it adds nothing and must not throw.
        var found = new List<string>();
        client.GetPlayerByName("Mira", p => found.Add(p.Character!.id + ""), () => found.Add("none"));
        client.GetPlayerByName("MIRA", p => found.Add(p.Character!.id + ""), () => found.Add("none"));
        client.GetPlayerByName("mira", p => found.Add(p.Character!.id + ""));
        client.GetPlayerByName("Nobody", action2: () => found.Add("none"));
        client.GetPlayerByName("Mira");
        Assert.Equal(["2", "none", "3", "none"], found);
    }

    [Fact]
    public void Each_login_hands_the_server_time_to_the_event_scheduler_without_adding_windows()
    {
        var (scene, client, _) = Make();
        var events = new SceneObject(scene, "events").AddComponent<InGameEventManager>();
        var db = Database.Read("""
            {"InGameEvents":[{"type":0,"Schedules":[{"start":"2026-01-01 10:00:00","end":"2026-01-01 10:30:00","repeatType":2}]}]}
            """);
        Database.Set(db);
        // Counted before the first login, so that windows added by either of the two logins below
        // would show as a difference.
        int windows = db.InGameEventsDict[InGameEventType.Pk].Schedules.Count;
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        var serverTime = new DateTime(2026, 3, 4, 5, 6, 7);
        client.Initiated(serverTime.Ticks);
        // A second login an hour later must move the scheduler to 06:06:07 and not leave it at the
        // first time.
        client.Initiated(serverTime.AddHours(1).Ticks);
        Assert.Equal(serverTime.AddHours(1), events.previousTime);
        Assert.Equal(windows, db.InGameEventsDict[InGameEventType.Pk].Schedules.Count);
        client.tcpClient.Disconnect();
    }

    [Fact]
    public void The_fetched_character_becomes_the_local_player_of_the_new_world()
    {
        var (scene, client, services) = Make();
        var hub = new SceneObject(scene, "hub").AddComponent<InGame.InGameController>();
        hub.partyManager = hub.SceneObject.AddComponent<InGame.PartyManager>();
        // Leaves a party over from before, so that the reset on entering the world can be seen.
        hub.partyManager.members = new PartyMessage();
        hub.partyManager.haveParty = true;
        client.worldManager = new SceneObject(scene, "WorldManager");
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        client.characterId = 42;
        client.character = new Model.Character { id = 42, position = new global::Model.CharacterPosition { x = 3f, z = 4f } };
        // Answers inside the call with no error, so the player already exists when Initiated
        // returns and no step is needed.
        services.fetchCharacter = (_, done) => done(null, client.character);
        client.Initiated(new DateTime(2026, 1, 1).Ticks);
        var player = hub.moveController!;
        Assert.Equal(42, player.CharacterId);
        Assert.Same(client.worldManager.Transform, player.Transform.Parent);
        // The character's x and z are carried over, and the height stays 0.
        Assert.Equal(new System.Numerics.Vector3(3f, 0f, 4f), player.Transform.Position);
        Assert.Same(player, client.players[42]);
        Assert.Contains(player, client.characters);
        // Entering the world ends the party; its last roster is no party.
        Assert.False(hub.partyManager.haveParty);
        Assert.Null(hub.partyManager.Roster);
        client.tcpClient.Disconnect();
    }

    [Fact]
    public void A_bad_length_byte_ends_the_connection_with_its_dialog()
    {
        var (scene, client, services) = Make();
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        client.connectionStatus = ConnectionStatus.Connected;
        // A frame's length byte counts itself, so 0 cannot be a valid length. Feed closes the
        // connection at once, while the dialog waits for the next step.
        client.Feed(new PacketMessage([0, 15], true, 0f));
        Assert.True(client.tcpClient.IsDisconnected);
        scene.Step();
        Assert.Equal("You've been disconnected", Assert.Single(services.Dialogs).text);
    }

    [Fact]
    public void Lookups_route_by_id_sign_and_skip_destroyed_entries()
    {
        var (scene, client, _) = Make();
        var mob = new SceneObject(scene, "mob").AddComponent<InGame.Mob>();
        var player = new SceneObject(scene, "player").AddComponent<InGame.MoveController>();
        client.mobs[0] = mob;
        client.players[1] = player;
        client.players[2] = new SceneObject(scene, "gone").AddComponent<InGame.MoveController>();
        scene.Step();
        scene.DestroyImmediate(client.players[2].SceneObject);

        // Id 0 must reach the mob stored under 0 and id 1 the player stored under 1. Id 2 belongs
        // to a destroyed player and -5 to nobody, so both run the fallback.
        var found = new List<string>();
        client.GetCharacter(0, c => found.Add(c.SceneObject.Name), () => found.Add("none"));
        client.GetCharacter(1, c => found.Add(c.SceneObject.Name), () => found.Add("none"));
        client.GetCharacter(2, c => found.Add(c.SceneObject.Name), () => found.Add("none"));
        client.GetCharacter(-5, c => found.Add(c.SceneObject.Name), () => found.Add("none"));
        Assert.Equal(["mob", "player", "none", "none"], found);
    }

    [Fact]
    public void The_game_clock_moves_in_whole_accumulated_steps()
    {
        // Each step adds 0.4 s. After two steps the 0.8 s gathered has not moved the clock; the
        // third makes 1.2 s, which is added in one go.
        var clock = new SteppedTimeSource(0.4);
        var scene = new Scene(new EngineClock(clock));
        Scene.Current = scene;
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        client.services = new RecordingServices();
        scene.Step();
        var t0 = new DateTime(2026, 1, 1);
        client.localTime = t0;
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        scene.Step();
        scene.Step();
        Assert.Equal(t0, client.localTime);
        scene.Step();
        // Checks a range around 1.2 s because the summed fractions need not be exact. It also
        // rules out a clock that adds just one second and leaves the rest.
        Assert.True(client.localTime > t0.AddSeconds(1.1) && client.localTime < t0.AddSeconds(1.3), client.localTime.ToString("O"));
    }
}
