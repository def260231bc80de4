/*
 * Runs the game client against a server that misbehaves on purpose and checks that a lost
 * connection ends in a single dialog and a closed socket, with frames, queue and memory within
 * bounds. Each test builds its own NetHarness, has HostileGameServer set up or carry out the bad
 * behaviour, and steps frames with RunUntil until the client reacts. Dialogs need those frames to
 * appear, whereas the server's view of the closed socket is awaited through GameServerWaits. The
 * last test uses a well-behaved server to check how messages are spread over frames.
 */
using System.Diagnostics;
using Lumora.Engine;
using Lumora.EndToEnd.Tests.Net;
using Lumora.LocalServer;
using Multiplayer;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>A game server that hangs, floods or lies about the time ends in the dialog of the client's state.</summary>
[Collection(ProcessMeasures.Name)]
public class GameServerHostilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// The two texts tell the client's states apart: this one follows a login the server had
    /// answered, the other a login that got no answer.
    /// </summary>
    private const string Lost = "You've been disconnected";
    private const string NoServer = "Unable to connect to server.";

    /// <summary>Frames until the clock has moved on by <paramref name="seconds"/>: long enough for a per-second step to have run.</summary>
    private static void RunFor(NetHarness h, double seconds)
    {
        // The target is on the scene's clock, which the frames move; the extra 5 seconds only
        // bound the wait should that clock lag behind.
        double until = h.Scene.Clock.RealtimeSinceStartup + seconds;
        h.RunUntil(() => h.Scene.Clock.RealtimeSinceStartup >= until, seconds + 5);
    }

    /// <summary>
    /// 0 gives the last tick a DateTime can hold, TicksPerSecond a time one second earlier. The
    /// second is still a readable date but leaves a running clock almost no room, so it has to be
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(TimeSpan.TicksPerSecond)]
    public void A_server_time_at_the_calendars_end_is_refused_once_with_the_dialog(long beforeTheEnd)
    {
        using var log = new LogCapture();
        using var h = new NetHarness();
        new HostileGameServer(h.Server).SendsServerTime(DateTime.MaxValue.Ticks - beforeTheEnd);
        h.Client.Initialize(42, h.Target());

        Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
        Assert.Equal([(Lost, "Server Selection", true)], h.Services.Dialogs);
        // The refusal must come before the world is entered, not after it.
        Assert.Equal(0, h.Services.Entered);
        Assert.True(GameServerWaits.Until(() => h.Server.Current!.Closed), "the client kept the connection");

        // The game clock steps once a second: past that, nothing fails and nothing repeats.
        RunFor(h, 1.2);
        Assert.Single(h.Services.Dialogs);
        var errors = log.Errors;
        Assert.Single(errors, e => e == "Server time out of range");
        Assert.DoesNotContain(errors, e => e.StartsWith("Connection step failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first string both names the case and picks the behaviour in the test: it must match the
    /// comparison there, and any other string selects NeverSendsItsTime. The last value tells
    /// whether the client is expected to hide the loading screen itself.
    /// </summary>
    public static TheoryData<string, string, string, bool> Logins => new()
    {
        { "never answers the login", NoServer, "Okay", true },
        { "never sends its time", Lost, "Server Selection", false },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void A_login_that_never_completes_times_out_with_the_dialog_of_its_state(string how, string text, string button, bool hidesLoading)
    {
        using var log = new LogCapture();
        using var h = new NetHarness();
        var hostile = new HostileGameServer(h.Server);
        if (how == "never answers the login") hostile.NeverAnswersTheLogin();
        else hostile.NeverSendsItsTime();
        // Shortened before Initialize so that it applies to this login. The stopwatch also starts
        // before it, so a measured time under 0.5 s can only mean that the client gave up early.
        h.Client.settings.loginTimeoutSeconds = 0.5f;
        var started = Stopwatch.StartNew();
        h.Client.Initialize(42, h.Target());

        Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
        Assert.True(started.Elapsed.TotalSeconds >= 0.5, "gave up before the time-out");
        Assert.Equal([(text, button, true)], h.Services.Dialogs);
        Assert.Equal(hidesLoading ? 1 : 0, h.Services.LoadingHidden);
        Assert.Equal(ConnectionStatus.None, h.Client.connectionStatus);
        // One login only: the time-out must not lead to a silent second attempt.
        Assert.Single(h.Server.Logins);
        Assert.True(GameServerWaits.Until(() => h.Server.Current!.Closed), "the client kept the connection");
        Assert.Contains("The server did not complete the login in time", log.Errors);
    }

    [Fact]
    public void A_server_that_goes_silent_in_the_world_is_noticed_while_echoes_keep_it_alive()
    {
        using var h = new NetHarness();
        // Six ping intervals long, so a few late echoes do not count as silence.
        h.Client.settings.silenceTimeoutSeconds = 0.6f;
        h.Client.Initialize(42, h.Target());
        var manager = h.Client.tcpClient!;
        // Set only now because it belongs to the connection object, which is read from the client
        // after Initialize.
        manager.PingInterval = TimeSpan.FromMilliseconds(100);
        Assert.True(h.RunUntil(() => h.Server.Current?.Ready == true));

        // Echoes every 100 ms: several time-out spans pass without a word from the watch.
        Assert.True(h.RunUntil(() => manager.PingCounter >= 20, 10));
        Assert.Empty(h.Services.Dialogs);
        Assert.Equal(ConnectionStatus.Connected, h.Client.connectionStatus);

        new HostileGameServer(h.Server).GoesSilent();
        Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
        Assert.Equal([(Lost, "Server Selection", true)], h.Services.Dialogs);
        Assert.False(h.Server.Current!.Left);
        Assert.True(GameServerWaits.Until(() => h.Server.Current!.Closed), "the client kept the connection");
    }

    [Fact]
    public async Task A_flood_of_unknown_ids_keeps_frames_short_the_queue_bounded_and_the_log_small()
    {
        var dir = Directory.CreateTempSubdirectory("lumora-flood-");
        // The log sink is static and outlives the test, so it is kept here and put back in the
        // finally block.
        var previousSink = EngineLog.Sink;
        try
        {
            var path = Path.Combine(dir.FullName, "client.log");
            using var h = new NetHarness();
            using var sink = Lumora.Game.Debug.Install(path);
            var session = h.LogIn();
            var manager = h.Client.tcpClient!;

            // Taken after the login, so that the heap growth measured below is the flood's and not
            // that of setting up the session.
            long baseline = Settle();
            long peakHeap = baseline;
            int peakQueue = 0;
            double longestFrame = 0;
            var flood = new HostileGameServer(h.Server).Flood(session, TimeSpan.FromSeconds(3));
            var sw = Stopwatch.StartNew();
            // The flood lasts 3 s; the 15 s limit keeps a stuck writer from hanging the test.
            while (!flood.IsCompleted && sw.Elapsed.TotalSeconds < 15)
            {
                // Only the step is timed. The sleep at the end of the loop stays outside the
                // measure.
                long t = Stopwatch.GetTimestamp();
                h.Scene.Step();
                longestFrame = Math.Max(longestFrame, Stopwatch.GetElapsedTime(t).TotalSeconds);
                peakQueue = Math.Max(peakQueue, manager.QueuedBytes);
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                Thread.Sleep(1);
            }
            Assert.True(flood.IsCompleted);
            long written = await flood;
            output.WriteLine($"flood: {written} bytes in {sw.Elapsed.TotalSeconds:F2} s, queue peak {peakQueue}, heap peak +{(peakHeap - baseline) / 1024} KiB, longest frame {longestFrame * 1000:F1} ms, log {new FileInfo(path).Length} bytes");

            Assert.InRange(longestFrame, 0, 2.0);
            Assert.InRange(peakQueue, 0, manager.ReceiveQueueLimit);
            Assert.InRange(peakHeap - baseline, 0, 64L * 1024 * 1024);
            // The client either kept up or was outrun; outrun ends in the dialog, never in a hang.
            if (manager.IsDisconnected)
            {
                Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
                Assert.True(manager.Overrun);
                Assert.Equal([(Lost, "Server Selection", true)], h.Services.Dialogs);
            }
            else Assert.Empty(h.Services.Dialogs);

            sink.Flush();
            // The sink is still open, so its lines have to be flushed before the file is read.
            var lines = File.ReadAllLines(path);
            Assert.InRange(lines.Length, 2, 100);
            // 199 is the unknown id as the log shows it. Repeats are folded into a line ending in
            // "more times)", which is how a flood stays within 100 lines.
            Assert.Contains(lines, l => l.EndsWith("[Error] 199", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("more times)", StringComparison.Ordinal));
        }
        finally
        {
            // The sink declared in the try block is disposed before this runs, so the log file is
            // closed by the time its directory is deleted.
            EngineLog.Sink = previousSink;
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task A_server_that_outruns_the_receive_queue_is_disconnected_with_the_dialog()
    {
        using var h = new NetHarness();
        var session = h.LogIn();
        var manager = h.Client.tcpClient!;
        long baseline = Settle();
        long peakHeap = baseline;
        int peakQueue = 0;

        // The main loop stands still (a long frame) while the server keeps writing.
        var flood = new HostileGameServer(h.Server).Flood(session, TimeSpan.FromSeconds(20));
        // The flood is set to 20 s and this wait to 15 s, so the server does not run out of data
        // before the client gives up. No frame is stepped here, so nothing is dispatched from the
        // queue.
        Assert.True(GameServer.WaitFor(() =>
        {
            peakQueue = Math.Max(peakQueue, manager.QueuedBytes);
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
            return manager.IsDisconnected;
        }, TimeSpan.FromSeconds(15)));
        output.WriteLine($"outrun: queue peak {peakQueue}, heap peak +{(peakHeap - baseline) / 1024} KiB");

        Assert.True(manager.Overrun);
        Assert.InRange(peakQueue, 0, manager.ReceiveQueueLimit);
        Assert.InRange(peakHeap - baseline, 0, 64L * 1024 * 1024);
        // The disconnect was noticed without frames, but the dialog only opens once they run
        // again.
        Assert.True(h.RunUntil(() => h.Services.Dialogs.Count > 0));
        Assert.Equal([(Lost, "Server Selection", true)], h.Services.Dialogs);
        // The server's writes fail once the client has closed.
        await flood.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Objects with finalizers are freed only by a collection after those have run, hence the
    /// second, forced one in GetTotalMemory(true).
    /// </summary>
    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void Frames_beyond_the_frame_budget_wait_for_the_next_frame_in_order()
    {
        using var h = new NetHarness();
        var session = h.LogIn();
        // Lowered after the login, so that only the five messages below are dispatched under the 1
        // ms budget.
        h.Client.settings.dispatchBudgetMs = 1f;
        var seen = new List<int>();
        h.Listener.actions.Add(200, r =>
        {
            seen.Add(new IntMessage(r).value);
            // Each message costs more than the whole budget.
            var spin = Stopwatch.StartNew();
            while (spin.Elapsed.TotalMilliseconds < 2) { }
        });

        // Held back and then flushed together, so that all five are waiting at once and the
        // budget, not their arrival, spreads them over frames.
        h.Server.Script.CoalesceFrames = true;
        for (int i = 1; i <= 5; i++) session.Send(200, new IntMessage(i));
        h.Server.Script.CoalesceFrames = false;
        session.Flush();

        var perFrame = new List<int>();
        Assert.True(h.RunUntil(() =>
        {
            // Records the running total at each check. A frame that dispatches nothing repeats the
            // number, which is why Distinct is applied below.
            if (seen.Count > 0) perFrame.Add(seen.Count);
            return seen.Count == 5;
        }));
        Assert.Equal([1, 2, 3, 4, 5], seen);
        // One message per frame, none skipped and none twice.
        Assert.Equal([1, 2, 3, 4, 5], perFrame.Distinct());
        // Two messages in one frame would show as a jump, such as 2 to 4, and fail here.
        Assert.All(perFrame.Zip(perFrame.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
    }
}

internal static class GameServerWaits
{
    /// <summary>
    /// Gives false after 5 s instead of throwing, so callers have to assert the result.
    /// </summary>
    public static bool Until(Func<bool> condition) => Lumora.LocalServer.GameServer.WaitFor(condition, TimeSpan.FromSeconds(5));
}
