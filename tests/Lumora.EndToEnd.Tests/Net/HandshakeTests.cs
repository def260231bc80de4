/*
 * Checks the client's connection from login to loss by running it against an in-process server
 * over real sockets. A test builds a NetHarness, sets the server's Script or clock, connects, and
 * steps frames until the expected state is reached. It then compares what the server's session
 * recorded with what the client shows through the watched services. The session's lists are read
 * under a lock, as the server fills them on its own thread.
 */
using Lumora.LocalServer;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Net;

public class HandshakeTests
{
    [Fact]
    public void Login_hello_server_time_and_ready()
    {
        using var h = new NetHarness();
        // Fixed once, so every request for the time gets the same value; it is set before LogIn
        // because the client learns the time during the login.
        var ticks = new DateTime(2026, 12, 26, 6, 0, 0).Ticks;
        h.Server.ServerTicks = () => ticks;
        var session = h.LogIn(42);

        // The texts abc and 1.0 are those WatchedServices supplies, and 42 is the id given to
        // LogIn.
        Assert.Equal(new Login(1, 42, "abc", "1.0"), Assert.Single(h.Server.Logins));
        lock (session.Frames)
        {
            Assert.Equal(Convert.FromHexString("0F00012A0000000361626303312E30"), session.Frames[0]);
            // A message without a body is two bytes: the length, which counts itself, and the id.
            Assert.Equal(new byte[] { 2, 83 }, session.Frames[1]);
        }
        Assert.Equal([42], h.Server.UdpHellos);
        Assert.Equal(ConnectionStatus.Connected, h.Client.connectionStatus);
        Assert.Equal("WorldManager", h.Client.worldManager?.Name);
        Assert.Equal(new DateTime(ticks), h.Client.localTime);
        Assert.Equal(1, h.Services.Entered);
        Assert.Equal(1, h.Services.LoadingShown);
        // The same two messages by id; the 83 is the last byte of the second frame above.
        lock (session.Received) Assert.Equal([0, 83], session.Received);
        Assert.Empty(h.Services.Dialogs);
    }

    [Fact]
    public void Keep_alives_every_three_seconds_on_both_sockets_with_round_trip()
    {
        using var h = new NetHarness();
        // The headless client builds no screens, so the ping display is put together by hand and
        // runs with the scene's frames.
        var hud = new Lumora.Engine.SceneObject(h.Scene, "hud", ui: true).AddComponent<UI.ConnectionHud>();
        hud.client = h.Client;
        hud.ms = new Lumora.Engine.SceneObject("ms", hud.Transform, ui: true).AddComponent<Lumora.Engine.UI.Text>();
        var session = h.LogIn();
        h.Server.Script.EchoDelayMs = 40;

        // Two pings take six seconds: the wait leaves room for a loaded machine and for a datagram lost on the way,
        // which the next ping, three seconds on, makes up for.
        Assert.True(h.RunUntil(() => session.TcpPings >= 2 && h.Server.UdpPings >= 2 && h.Client.lastPing >= 0, 30));
        // The spacing as the client sent them: where the stand-in read them adds its own thread's and the loopback's
        // delays on a loaded machine, which say nothing of the client's schedule.
        var sent = h.Client.tcpClient!.pingSend;
        // The send times are in seconds: 1.5 and 4.52 would give 3020 ms. The range allows for
        // pings leaving on a frame rather than exactly on the third second.
        Assert.InRange((int)MathF.Round((sent[1] - sent[0]) * 1000f), 2700, 3400);
        // The echo waited 40 ms at the server: the round trip is measured from the same clock.
        Assert.InRange(h.Client.lastPing, 40, 1000);
        // The display must show the latest value with its unit, such as 45ms for 45.
        Assert.Equal(h.Client.lastPing + "ms", hud.ms.Value);
        // One count a ping sent: those the server has, and at most one more on its way.
        int arrived = session.TcpPings;
        // With two pings arrived the client may have counted two or three. The arrived count is
        // read once into a local, because the server can raise it between the two uses.
        Assert.InRange(h.Client.tcpClient!.PingCounter, arrived, arrived + 1);
    }

    [Fact]
    public void Leaving_sends_255_and_runs_the_action_without_a_dialog()
    {
        using var h = new NetHarness();
        var session = h.LogIn();
        int ran = 0;
        // The action does not have to run inside the call; frames are stepped until it has run
        // once.
        h.Client.Disconnect(() => ran++);
        Assert.True(h.RunUntil(() => ran == 1));
        Assert.True(session.Left);
        Assert.Equal(ConnectionStatus.None, h.Client.connectionStatus);
        // A leave the player asked for must not be reported as a lost connection.
        Assert.Empty(h.Services.Dialogs);
        Assert.Null(h.Client.channel);
    }

    [Fact]
    public void Leaving_gives_up_waiting_for_a_server_that_keeps_the_socket_open()
    {
        using var h = new NetHarness();
        h.Server.Script.IgnoreLeave = true;
        var session = h.LogIn();
        var saved = Client.LeaveTimeout;
        // The limit is static and outlives this test, so the finally block puts the old value back
        // even when an assertion fails.
        Client.LeaveTimeout = 0.3f;
        try
        {
            int ran = 0;
            h.Client.Disconnect(() => ran++);
            Assert.True(h.RunUntil(() => ran == 1));
            Assert.True(session.Left);
            Assert.Empty(h.Services.Dialogs);
        }
        finally { Client.LeaveTimeout = saved; }
    }

    /// <summary>
    /// Each row gives the way the connection is lost, then the text and button expected. The first
    /// value must match a case in the test below, or the connection would simply succeed and the
    /// wait for a dialog run out.
    /// </summary>
    public static TheoryData<string, string, string> Losses => new()
    {
        { "refused", "Unable to connect to server.", "Okay" },
        { "closed after accept", "Unable to connect to server.", "Okay" },
        { "closed after 15", "You've been disconnected", "Server Selection" },
        { "closed in the world", "You've been disconnected", "Server Selection" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_connection_shows_the_dialog_for_its_state(string how, string text, string button)
    {
        using var h = new NetHarness();
        // The server is prepared before the client connects. The fourth way needs nothing here, as
        // it closes a session that is already logged in.
        switch (how)
        {
            case "refused": h.Server.Refuse(); break;
            case "closed after accept": h.Server.Script.CloseAfterAccept = true; break;
            case "closed after 15": h.Server.Script.CloseAfterConnected = true; break;
        }
        // LogIn serves only the loss in the world; in the other cases the session never gets ready
        // and it would throw on its time-out.
        if (how == "closed in the world") h.LogIn().Close();
        else h.Client.Initialize(42, h.Target());

        Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
        Assert.Equal([(text, button, true)], h.Services.Dialogs);
        Assert.Equal(ConnectionStatus.None, h.Client.connectionStatus);
        // A failure to connect happens while the loading screen is up, so that must be taken down,
        // and just once.
        if (text.StartsWith("Unable")) Assert.Equal(1, h.Services.LoadingHidden);
        // One dialog per loss, not one per frame.
        h.RunUntil(() => false, 0.2);
        // The condition above is never true, so RunUntil only steps frames for 0.2 seconds and its
        // false result is ignored. A dialog raised on each frame would have been recorded several
        // times by now.
        Assert.Single(h.Services.Dialogs);
    }

    [Fact]
    public void A_second_initialize_closes_the_first_connection()
    {
        using var h = new NetHarness();
        var first = h.LogIn(42);
        h.Client.Initialize(43, h.Target());
        // Ready alone would hold at once for the first session, so the wait also asks that it is
        // closed and that another one has taken its place.
        Assert.True(h.RunUntil(() => first.Closed && h.Server.Current != first && h.Server.Current!.Ready));
        Assert.Empty(h.Services.Dialogs);
        Assert.Equal(ConnectionStatus.Connected, h.Client.connectionStatus);
    }

    [Fact]
    public void Split_coalesced_and_packed_frames_all_reach_their_handlers()
    {
        using var h = new NetHarness();
        var session = h.LogIn();
        var seen = new List<string>();
        // The handlers are added before anything is sent; the letter tells which id was handled,
        // so one list shows both the order and the values.
        h.Listener.actions.Add(200, r => seen.Add("a" + new IntMessage(r).value));
        h.Listener.actions.Add(201, r => seen.Add("b" + new StringMessage(r).value));

        h.Server.Script.SplitFrames = true;
        session.Send(200, new IntMessage(1));
        h.Server.Script.SplitFrames = false;
        h.Server.Script.CoalesceFrames = true;
        session.Send(200, new IntMessage(2));
        session.Send(201, new StringMessage("two"));
        h.Server.Script.CoalesceFrames = false;
        // Sends out the two gathered frames before the packed ones, which keeps the order compared
        // below.
        session.Flush();
        session.SendPacked((200, new IntMessage(3)), (201, new StringMessage("three")));
        // Unknown id 199 drops the rest of its frame only.
        session.SendPacked((199, new IntMessage(0)), (200, new IntMessage(-1)));
        // Proves that reading goes on with the next frame after the unknown id.
        session.Send(200, new IntMessage(4));

        Assert.True(h.RunUntil(() => seen.Count >= 6));
        // Had the -1 been handled, it would stand ahead of a4 in sixth place and the lists would
        // differ.
        Assert.Equal(["a1", "a2", "btwo", "a3", "bthree", "a4"], seen);
        Assert.False(h.Client.tcpClient!.IsDisconnected);
    }

    [Fact]
    public void A_frame_over_254_bytes_is_not_sent()
    {
        using var h = new NetHarness();
        var session = h.LogIn();
        // id + length byte + string length byte + n bytes: n = 251 makes 254, n = 252 makes 255.
        h.Client.Send(10, new StringMessage(new string('x', 252)), true);
        // This one fits exactly and goes second; Received must then show a 10 behind the login's 0
        // and 83, with the connection still up.
        h.Client.Send(10, new StringMessage(new string('x', 251)), true);
        Assert.True(GameServer.WaitFor(() => { lock (session.Received) return session.Received.Count >= 3; }, TimeSpan.FromSeconds(5)));
        lock (session.Received) Assert.Equal([0, 83, 10], session.Received);
        Assert.False(h.Client.tcpClient!.IsDisconnected);
    }
}
