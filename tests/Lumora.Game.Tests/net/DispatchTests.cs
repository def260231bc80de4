/*
 * Feeds hand-built frames to an ActionListener through DispatchFixture and checks which handlers
 * run, in what order, and what is logged as an error. A reliable frame starts with a length byte
 * that counts itself; after it, as in an unreliable frame from its first byte, come messages made
 * of one id byte and their payload. Messages carry no length of their own, so the dispatcher finds
 * the next one just by reading the current one to its end. The later tests follow single messages
 * into the client and the update dialog.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Engine.Platform;
using Model;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Net.Dispatch;

/// <summary>
/// A fixture is disposed at the end of its test because it replaces the static EngineLog.Sink while
/// it lives.
/// </summary>
public class DispatchTests
{
    // Every listener component of the game, found rather than listed, so a new one cannot be left out.
    private static readonly Type[] ListenerTypes = typeof(ActionListener).Assembly.GetTypes()
        .Where(t => t.Namespace == "Multiplayer" && t.Name.EndsWith("Listener", StringComparison.Ordinal)
            && t != typeof(ActionListener) && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
        .ToArray();

    /// <summary>
    /// The returned list fills later, as frames are dispatched: value 1 under id 19 is noted as
    /// 19:1. The ids must still be free, since registering a taken one throws.
    /// </summary>
    private static List<string> Record(DispatchFixture f, params byte[] ids)
    {
        var seen = new List<string>();
        foreach (var id in ids)
            f.Dispatcher.actions.On<IntMessage>(id, m => seen.Add(id + ":" + m.value));
        return seen;
    }

    [Fact]
    public void The_handlers_of_all_listeners_are_exactly_the_catalogue_none_twice()
    {
        using var f = new DispatchFixture();
        foreach (var t in ListenerTypes) f.Listeners.AddComponent((Component)Activator.CreateInstance(t)!);
        // Listeners register their handlers when they start, which takes a frame; before it the
        // table would lack them.
        f.Frame();

        Assert.Empty(f.Errors); // a second registration of an id fails its listener's start
        // Compares in sequence, so the table must also list its ids in ascending order.
        Assert.Equal(MessageCatalogue.Handled.Keys.OrderBy(k => k), f.Dispatcher.actions.Keys);
        // The comparison above would still pass if a handler and its catalogue entry vanished
        // together. Adding or removing a message means changing this number too.
        Assert.Equal(131, f.Dispatcher.actions.Count);
    }

    [Fact]
    public void Registering_an_id_twice_fails()
    {
        using var f = new DispatchFixture();
        // The dispatcher registers ping itself, so the id is taken even with no other listener and
        // before any frame has run.
        Assert.Throws<ArgumentException>(() => f.Dispatcher.actions.Add(MessageTypes.ping, _ => { }));
    }

    [Fact]
    public void Every_message_of_a_frame_is_dispatched_in_order()
    {
        using var f = new DispatchFixture();
        var seen = Record(f, 19, 42);
        // Length 12, then id 19 with the int 1 and id 42 with the int 2, low byte first. The
        // closing 15 causes neither an entry nor an error.
        f.Dispatch(true, 12, 19, 1, 0, 0, 0, 42, 2, 0, 0, 0, 15);
        // An unreliable frame has no length byte, so the first id is its first byte.
        f.Dispatch(false, 42, 3, 0, 0, 0, 19, 4, 0, 0, 0);
        Assert.Equal(new[] { "19:1", "42:2", "42:3", "19:4" }, seen);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(106)]
    public void An_unknown_id_drops_the_rest_of_its_frame_and_nothing_else(byte unknown)
    {
        using var f = new DispatchFixture();
        var seen = Record(f, 19, 42);
        // The size of an unknown message cannot be known, so nothing behind it can be located and
        // 42:2 is lost. The next frame starts afresh and gives 42:3.
        f.Dispatch(true, 12, 19, 1, 0, 0, 0, unknown, 42, 2, 0, 0, 0);
        f.Dispatch(true, 6, 42, 3, 0, 0, 0);
        Assert.Equal(new[] { "19:1", "42:3" }, seen);
        Assert.Equal(new[] { unknown.ToString() }, f.Errors);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_frame_is_handled()
    {
        using var f = new DispatchFixture();
        var seen = Record(f, 19);
        f.Dispatcher.actions.Add(7, _ => throw new InvalidOperationException("no such monster"));
        // The message behind the failing one is given up with its frame, so 19:5 does not appear.
        f.Dispatch(true, 8, 7, 19, 5, 0, 0, 0);
        f.Dispatch(true, 4, 19, 1, 0);            // a payload cut short reads past its frame
        f.Dispatch(true, 6, 19, 6, 0, 0, 0);
        Assert.Equal(new[] { "19:6" }, seen);
        Assert.Equal(2, f.Errors.Count);
        // A fault of the handler is named as one; bytes that do not fit are the server's.
        Assert.Equal("message 7 failed: InvalidOperationException: no such monster", f.Errors[0]);
        Assert.DoesNotContain("failed", f.Errors[1]);
    }

    [Fact]
    public void An_unknown_catalogue_id_inside_an_item_fails_its_message_cleanly()
    {
        using var f = new DispatchFixture();
        var seen = Record(f, 19);
        f.Dispatcher.actions.On<EquipmentMessage>(MessageTypes.updateequip, m => seen.Add("item " + m.characterEquipment.id));
        var previous = StaticRecords.Category;
        // Swaps the static lookup for one that knows just category 100, and restores it in the
        // finally block for the tests that follow.
        StaticRecords.Category = id => id == 100 ? new CatalogueCategory(4, 0) : null;
        try
        {
            var w = new DataStreamWriter();
            // Item 999 is not in the catalogue, so its message fails and takes the message with
            // value 7 down with it.
            w.WriteByte(MessageTypes.updateequip); w.WriteShort((short)999); w.WriteInt(1); w.WriteBool(false); w.WriteByte(1);
            w.WriteByte(19); w.WriteInt(7);
            // Comes after the content because the first byte has to hold the finished length,
            // which Dispatch passes to the reader.
            w.WriteLength();
            f.Dispatch(true, w.ToArray());

            w.Reset();
            // The same layout with the known item 100 goes through, and so does the message behind
            // it, which shows that the item was read to its exact end.
            w.WriteByte(MessageTypes.updateequip); w.WriteShort((short)100); w.WriteInt(5); w.WriteBool(false); w.WriteByte(1);
            w.WriteByte(19); w.WriteInt(8);
            w.WriteLength();
            f.Dispatch(true, w.ToArray());
        }
        finally { StaticRecords.Category = previous; }

        Assert.Equal(new[] { "item 5", "19:8" }, seen);
        Assert.Contains(f.Errors, e => e.Contains("equipmentID:999"));
    }

    [Fact]
    public void Keep_alive_echoes_over_tcp_show_their_round_trip_and_udp_echoes_are_ignored()
    {
        using var f = new DispatchFixture();
        var client = new SceneObject(f.Host.Scene, "Client").AddComponent<Client>();
        f.Frame();
        client.tcpClient = new TcpSocketManager("127.0.0.1", 1, 0f);
        // Plants the send times of two pings in the ring; the echoes below are paired with them in
        // order.
        client.tcpClient.pingSend[0] = 1.0f;
        client.tcpClient.pingSend[1] = 3.0f;

        // An echo over UDP must not use up a ring slot either: the next TCP echo is still measured
        // against slot 0.
        f.Dispatcher.Action(new DataStreamReader([254], 0, 1, false, 1.08f));
        Assert.Equal(-1, client.lastPing);

        // Arrival minus send time in milliseconds: 1.08 - 1.0 gives 80, and the next echo, 3.5 -
        // 3.0, gives 500.
        f.Dispatcher.Action(new DataStreamReader([2, 254], 0, 2, true, 1.08f) { head = 1 });
        Assert.Equal(80, client.lastPing);
        f.Dispatcher.Action(new DataStreamReader([2, 254], 0, 2, true, 3.5f) { head = 1 });
        Assert.Equal(500, client.lastPing);
        Assert.Equal(2, client.tcpClient.EchoCounter);

        // The server time does not restart the echo index: the ring it pairs with started with the connection.
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.initiated);
        w.WriteLong(new DateTime(2026, 1, 1).Ticks);
        w.WriteLength();
        f.Dispatch(true, w.ToArray());
        Assert.Equal(2, client.tcpClient.EchoCounter);
        Assert.Equal(new DateTime(2026, 1, 1), client.localTime);
    }

    [Fact]
    public void The_event_channel_message_marks_the_current_channel()
    {
        using var f = new DispatchFixture();
        var client = new SceneObject(f.Host.Scene, "Client").AddComponent<Client>();
        f.Frame();
        client.channel = new ConnectionTarget("127.0.0.1", 5000, 1);
        // The message has no payload; its length of 2 covers the length byte and the id.
        f.Dispatch(true, 2, MessageTypes.eventChannel);
        Assert.True(client.channel.isEvent);
    }

    /// <summary>
    /// Notes opened pages and quits instead of carrying them out, so a test can go past the point
    /// where the game would exit.
    /// </summary>
    private sealed class RecordingPlatform : IPlatformServices
    {
        public readonly List<string> Opened = new();
        public int Quits;
        public StoreUpdateOutcome Outcome = StoreUpdateOutcome.NotAvailable;
        public string AppVersion => "1.0";
        public string? InstallerName => CheckUpdate.StoreInstaller; // a store install, whose store is asked
        public System.Numerics.Vector2 ScreenSize => default;
        public float BatteryLevel => -1f;
        public ScreenSleep ScreenSleep { get; set; }
        public bool StoreUpdateCheckAvailable => true;
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
        public void Quit() => Quits++;
        /// <summary>
        /// Reports the outcome inside the call, so its effects can be checked right after the
        /// button press.
        /// </summary>
        public void CheckForStoreUpdate(Action<StoreUpdateOutcome> done) => done(Outcome);
    }

    /// <summary>
    /// Just http and https links are opened. Another scheme, text that is no link, and null give
    /// false and must not reach OpenUrl.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    [InlineData(null, false)]
    public void The_update_link_opens_only_web_pages(string? link, bool opened)
    {
        var platform = new RecordingPlatform();
        {
            using var f = new DispatchFixture();
            // OpenStoreLink is static and takes no platform, so the recorder has to be in place on
            // the scene beforehand.
            f.Host.Scene.SetPlatform(platform);
            Assert.Equal(opened, ActionListener.OpenStoreLink(link));
            Assert.Equal(opened ? 1 : 0, platform.Opened.Count);
        }
    }

    [Theory]
    [InlineData(StoreUpdateOutcome.NotAvailable, 1)]
    [InlineData(StoreUpdateOutcome.UpdateStarted, 0)]
    public void The_update_message_offers_a_download_that_falls_back_to_the_store_page(StoreUpdateOutcome outcome, int pagesOpened)
    {
        var platform = new RecordingPlatform { Outcome = outcome };
        {
            using var f = new DispatchFixture();
            // The store page's address comes from this static instance, not from the message.
            Model.Version.Instance = new Model.Version { link = "https://store.example/app" };
            f.Host.Scene.SetPlatform(platform);
            var canvas = new SceneObject(f.Host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
            var hub = new SceneObject(f.Host.Scene, "StaticItems").AddComponent<StaticItems>();
            hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
            hub.loading = new SceneObject(f.Host.Scene, "Loading").AddComponent<Loading>();
            f.Frame();

            f.Dispatch(true, 2, MessageTypes.update);
            var panel = hub.confirmationPanel;
            Assert.True(panel.IsOpen);
            Assert.Equal(("Download new version", "Download", "Close"), (panel.text!.Value, panel.okayText!.Value, panel.cancelText!.Value));

            // Asks the store for an update first. If none is available, the page is opened and the
            // game quits; if one has started, neither happens. The loading screen ends up hidden
            // in both cases.
            panel.okay!.OnClick.Invoke();
            Assert.False(hub.loading.SceneObject.ActiveSelf);
            Assert.Equal(pagesOpened, platform.Opened.Count);
            Assert.Equal(pagesOpened, platform.Quits);

            // Brings the dialog up a second time to try the other button. Close quits without
            // opening a page, so the quit count is one above the earlier figure: 2 or 1.
            f.Dispatch(true, 2, MessageTypes.update);
            panel.cancel!.OnClick.Invoke();
            Assert.Equal(pagesOpened + 1, platform.Quits);
        }
    }
}
