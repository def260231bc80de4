/*
 * Checks the HUD that shows connection delay and battery level. Tests send round trips with
 * client.Ping, which makes the HUD repaint its text, signal and battery label. The battery comes
 * either from a delegate set by the test or, when that is null, from the scene's platform
 * services, and it is read again only after an interval of scene time. That time moves with
 * scene.Step, so pings alone do not make a reading due.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Tests.Net.ClientTests;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI;

public class ConnectionHudTests
{
    /// <summary>
    /// The object stays inactive until the client and labels are set, so the HUD is first enabled
    /// with everything in place. The default battery level of 0 counts as no reading and keeps
    /// battery text out of tests that don't ask for it.
    /// </summary>
    private static (Scene scene, Multiplayer.Client client, ConnectionHud hud) Make(float battery = 0f)
    {
        var (scene, client, _) = ClientTests.Make();
        var o = new SceneObject(scene, "hud", ui: true);
        o.SetActive(false);
        var hud = o.AddComponent<ConnectionHud>();
        hud.client = client;
        hud.ms = new SceneObject("ms", o.Transform, ui: true).AddComponent<Text>();
        hud.signal = new SceneObject("signal", o.Transform, ui: true).AddComponent<Image>();
        hud.batteryLife = new SceneObject("battery", o.Transform, ui: true).AddComponent<Text>();
        hud.batteryLevel = () => battery;
        o.SetActive(true);
        scene.Step();
        return (scene, client, hud);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: below 100, 100 to 199, 200 to 1000, and above. The
    /// two slowest share the same red, so only the fill, 0.5 or 0.25, tells them apart.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 1f, 0f)]
    [InlineData(99, 1f, 0f, 1f, 0f)]
    [InlineData(100, 0.75f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(199, 0.75f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(200, 0.5f, 1f, 0f, 0f)]
    [InlineData(1000, 0.5f, 1f, 0f, 0f)]
    [InlineData(1001, 0.25f, 1f, 0f, 0f)]
    public void A_measured_round_trip_paints_text_and_signal_in_its_band(int ms, float fill, float r, float g, float b)
    {
        var (_, client, hud) = Make();
        client.Ping(ms);
        Assert.Equal(ms, client.lastPing);
        Assert.Equal(ms + "ms", hud.ms!.Value);
        Assert.Equal(fill, hud.signal!.FillAmount);
        Assert.Equal(new Color(r, g, b, 1f), hud.signal.Color);
        Assert.Equal(hud.signal.Color, hud.ms.Color);
    }

    [Theory]
    [InlineData(0.05f, '\uF244', 1f, 0f, 0f)]
    [InlineData(0.1f, '\uF243', 1f, 0.647f, 0f)]
    [InlineData(0.4f, '\uF242', 1f, 1f, 0f)]
    [InlineData(0.6f, '\uF241', 0.604f, 0.804f, 0.196f)]
    [InlineData(0.9f, '\uF240', 0f, 1f, 0f)]
    public void The_battery_shows_its_glyph_and_level_in_its_colour(float level, char glyph, float r, float g, float b)
    {
        var (_, client, hud) = Make(level);
        client.Ping(50);
        // The expected percentage uses the same float multiplication and invariant culture as the
        // label should, so a rounding tail or a local decimal sign can't cause a false failure.
        Assert.Equal(glyph + "\n" + (level * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", hud.batteryLife!.Value);
        Assert.Equal(new Color(r, g, b, 1f), hud.batteryLife.Color);
    }

    [Fact]
    public void A_hud_without_a_client_set_follows_the_one_that_starts_later()
    {
        var scene = new Scene();
        Scene.Current = scene;
        var hud = new SceneObject(scene, "hud", ui: true).AddComponent<ConnectionHud>();
        hud.ms = new SceneObject("ms", hud.Transform, ui: true).AddComponent<Text>();
        scene.Step();
        var client = new SceneObject(scene, "client").AddComponent<Multiplayer.Client>();
        client.services = new RecordingServices();
        // The steps let the client start and the HUD find it before the ping; a round trip sent
        // earlier might reach no listener.
        scene.Step();
        scene.Step();
        client.Ping(42);
        Assert.Equal("42ms", hud.ms.Value);
    }

    [Fact]
    public void The_battery_is_read_again_only_after_its_interval_and_a_round_trip_text_is_made_once()
    {
        var (scene, client, hud) = Make();
        float level = 0.5f;
        int reads = 0;
        hud.batteryLevel = () => { reads++; return level; };
        client.Ping(50);
        var fifty = hud.ms!.Value;
        Assert.Equal("\uF242\n50%", hud.batteryLife!.Value);

        level = 0.25f;
        client.Ping(60);
        client.Ping(50);
        // Three pings inside one interval cost a single read, so the new level of 0.25 is not
        // shown yet. The second 50 ms ping must also give the very same string object, not an
        // equal new one.
        Assert.Equal(1, reads);
        Assert.Equal("\uF242\n50%", hud.batteryLife.Value);
        Assert.Same(fifty, hud.ms.Value);

        // At sixty steps a second this goes just past the interval, the extra step covering the
        // cut fraction.
        for (int i = 0; i < (int)(ConnectionHud.BatteryReadInterval * 60) + 1; i++) scene.Step();
        client.Ping(50);
        Assert.Equal(2, reads);
        Assert.Equal("\uF243\n25%", hud.batteryLife.Value);
    }

    /// <summary>
    /// Records the thread of each battery read. Level is volatile and the queue concurrent because
    /// the test thread and the HUD's reading thread both use them.
    /// </summary>
    private sealed class Battery : Lumora.Engine.Platform.IPlatformServices
    {
        public volatile float Level = 0.5f;
        public readonly System.Collections.Concurrent.ConcurrentQueue<int> Readers = new();
        public string AppVersion => "1.0";
        public string? InstallerName => null;
        public System.Numerics.Vector2 ScreenSize => default;
        public float BatteryLevel { get { Readers.Enqueue(Environment.CurrentManagedThreadId); return Level; } }
        public Lumora.Engine.Platform.ScreenSleep ScreenSleep { get; set; }
        public bool StoreUpdateCheckAvailable => false;
        public bool OpenUrl(string url) => false;
        public void Quit() { }
        public void CheckForStoreUpdate(Action<Lumora.Engine.Platform.StoreUpdateOutcome> done) => done(Lumora.Engine.Platform.StoreUpdateOutcome.NotAvailable);
    }

    [Fact]
    public void The_platforms_battery_is_read_at_once_first_then_off_the_frame_and_shown_with_a_later_round_trip()
    {
        var (scene, client, hud) = Make();
        // Without the delegate the HUD falls back to the platform's battery.
        hud.batteryLevel = null;
        var platform = new Battery();
        scene.SetPlatform(platform);
        int main = Environment.CurrentManagedThreadId;
        client.Ping(50);
        Assert.Equal("\uF242\n50%", hud.batteryLife!.Value);
        Assert.Equal([main], platform.Readers);

        platform.Level = 0.25f;
        for (int i = 0; i < (int)(ConnectionHud.BatteryReadInterval * 60) + 1; i++) scene.Step();
        client.Ping(50); // starts the read elsewhere
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The read finishes on another thread at an unknown moment and its result appears only
        // with a later ping, so the loop keeps pinging for up to ten seconds. Scene time stands
        // still meanwhile, so these pings start no further read and the count below stays at two.
        while (hud.batteryLife.Value != "\uF243\n25%" && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(5);
            client.Ping(50);
        }
        Assert.Equal("\uF243\n25%", hud.batteryLife.Value);
        Assert.Equal(2, platform.Readers.Count);
        Assert.NotEqual(main, platform.Readers.ToArray()[1]);

        // The reading thread goes with the HUD.
        SceneObject.Destroy(hud.SceneObject);
        scene.Step();
        clock.Restart();
        while (hud.BatteryReading && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.False(hud.BatteryReading);
    }

    [Fact]
    public void Battery_text_uses_the_invariant_number_form()
        => Assert.Equal("\uF242\n50%", ConnectionHud.BatteryText(0.5f));

    /// <summary>
    /// A level of 0 must leave the existing label as it was while the delay text still updates.
    /// Hiding the HUD makes it miss the 500 ms ping, and showing it again has to resume following
    /// the client.
    /// </summary>
    [Fact]
    public void No_battery_reading_leaves_the_battery_text_alone_and_a_hidden_hud_stops_following()
    {
        var (_, client, hud) = Make(battery: 0f);
        hud.batteryLife!.Value = "before";
        client.Ping(50);
        Assert.Equal("before", hud.batteryLife.Value);
        Assert.Equal("50ms", hud.ms!.Value);

        hud.SceneObject.SetActive(false);
        client.Ping(500);
        Assert.Equal("50ms", hud.ms.Value);
        hud.SceneObject.SetActive(true);
        client.Ping(120);
        Assert.Equal("120ms", hud.ms.Value);
    }
}
