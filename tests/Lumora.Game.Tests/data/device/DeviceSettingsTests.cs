/*
 * Covers the player's device settings: defaults, storing under "Setting", recovery from damaged
 * text, and the effect of graphics values on the platform. Settings.InitSettings fills the shared
 * instance from the store, and Save writes it back. Graphics setters and Init pass their work to
 * GraphicsSettings.Environment, which the tests replace with a recorder. Several hooks here are
 * static, so a test that swaps one puts it back in a finally block.
 */
using Lumora.Game.Device;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class DeviceSettingsTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// Writes each call down as text, so tests can compare both the values and their order. The odd
    /// display size makes rounding visible: a scale of 0.8 gives 1536.8 by 864.8, recorded as
    /// 1536x864.
    /// </summary>
    private sealed class RecordingEnvironment : IGraphicsEnvironment
    {
        public readonly List<string> Calls = new();
        public int DisplayWidth => 1921;
        public int DisplayHeight => 1081;
        public void SetFrameRate(int vsyncCount, int targetFps) => Calls.Add($"fps {vsyncCount} {targetFps}");
        public void SetResolution(int width, int height, bool fullScreen) => Calls.Add($"res {width}x{height}");
        public void SetSkinBones(int bones) => Calls.Add($"bones {bones}");
        public void SetAnisotropicFiltering(AnisotropicMode mode) => Calls.Add($"aniso {mode}");
        public void ApplyBakedLighting(bool on) => Calls.Add($"baked {on}");
    }

    [Fact]
    public void First_start_gives_the_defaults()
    {
        using var env = new TestEnv();
        var rec = new RecordingEnvironment();
        // Installed before InitSettings so that the list checked after Init holds everything sent
        // to the platform since the start.
        GraphicsSettings.Environment = rec;
        try
        {
            Settings.InitSettings();
            var s = Settings.instance!;
            Assert.Equal(0, s.configIndex);
            Assert.Same(s.config.configOptions[0], s.Config);
            Assert.True(s.developerSettings.optimized);
            Assert.False(s.developerSettings.isTester);
            Assert.False(s.developerSettings.showLog);
            Assert.Equal((false, 0.5f, 0.5f), (s.soundsSettings.mute, s.soundsSettings.music, s.soundsSettings.gameVolume));
            var g = s.graphicsSettings;
            Assert.True(g.lighting);
            Assert.Equal(1f, g.graphics);
            Assert.Equal(0, g.frameRate);
            Assert.Equal(GraphicsStyle.All, g.specialFx);
            // Bloom does not exist until Init creates it, so code that runs earlier must expect
            // null.
            Assert.Null(g.bloomFx);

            // Init turns the default values into calls: frame rate 0 becomes "fps 2 30", and
            // quality 1 becomes the reduced resolution, two bones and no anisotropic filtering.
            g.Init();
            Assert.Equal(new[] { "fps 2 30", "res 1536x864", "bones 2", "aniso Disable" }, rec.Calls);
            Assert.Equal((1f, 0.9f), (g.bloomFx!.intensity, g.bloomFx.threshold));
            Assert.Equal(200f, s.controlsSettings.renderDistance);
        }
        finally { GraphicsSettings.Environment = new NullGraphicsEnvironment(); }
    }

    [Fact]
    public void Settings_round_trip_through_the_store_and_init_loads_once()
    {
        using var env = new TestEnv();
        Settings.InitSettings();
        var s = Settings.instance!;
        s.developerSettings.showLog = true;
        s.soundsSettings.music = 0.25f;
        s.graphicsSettings.graphics = 2f;
        s.graphicsSettings.frameRate = 2;
        s.graphicsSettings.lighting = false;
        s.controlsSettings.adjustPadding = AdjustPadding.LargePadding;
        s.configIndex = 2;
        s.Save();
        Assert.Equal(1, env.Store.SaveCount);

        var text = env.Store.GetString("Setting")!;
        // The list of configurations stays out of the stored text; only the chosen index is kept.
        Assert.DoesNotContain("configOptions", text);
        Settings.InitSettings();
        // With an instance in place a second call does nothing, so unsaved changes are not
        // overwritten by the store.
        Assert.Same(s, Settings.instance);

        // Dropping the instance is what makes the next InitSettings read the stored text, as after
        // a restart.
        Settings.instance = null;
        Settings.InitSettings();
        var r = Settings.instance!;
        Assert.NotSame(s, r);
        Assert.True(r.developerSettings.ShowLog);
        Assert.Equal(0.25f, r.soundsSettings.music);
        Assert.Equal((2f, 2, false), (r.graphicsSettings.graphics, r.graphicsSettings.frameRate, r.graphicsSettings.lighting));
        Assert.Equal(AdjustPadding.LargePadding, r.controlsSettings.adjustPadding);
        Assert.Equal(2, r.configIndex);
        Assert.False(GraphicsSettings.BakedLightingOn);
        // The baked lighting flag is static and follows this setter, so it is turned on again for
        // tests that run later.
        r.graphicsSettings.lighting = true;
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, text where an object belongs, and text where a
    /// number belongs.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"graphicsSettings":"high"}""")]
    [InlineData("""{"configIndex":"first"}""")]
    public void A_corrupt_entry_gives_defaults_and_keeps_other_entries(string stored)
    {
        using var env = new TestEnv();
        env.Store.SetString("Setting", stored);
        // A neighbour entry shows that recovery does not wipe the whole store.
        env.Store.SetString("Regions", "{\"code\":\"PH\"}");
        Settings.InitSettings();
        Assert.Equal(0, Settings.instance!.configIndex);
        Assert.Equal("{\"code\":\"PH\"}", env.Store.GetString("Regions"));
        Assert.Single(env.Errors);
    }

    [Fact]
    public void Stored_text_without_developer_settings_gets_new_ones()
    {
        using var env = new TestEnv();
        env.Store.SetString("Setting", """{"developerSettings":null,"configIndex":1}""");
        Settings.InitSettings();
        // A null sub-object is replaced by a new one with its defaults, while the index beside it
        // is still taken from the text.
        Assert.True(Settings.instance!.developerSettings.optimized);
        Assert.Equal(1, Settings.instance.configIndex);
    }

    /// <summary>
    /// The first value is just past the end, since index 2 survives a save in the round trip above;
    /// the others cover a negative and an extreme index.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_configuration_index_out_of_range_selects_the_first_and_saves_as_zero(int index)
    {
        using var env = new TestEnv();
        // Setting the index alone is not refused; Config falls back to the first option, and Save
        // is what writes the index as 0.
        var s = new Settings { configIndex = index };
        Assert.Same(s.config.configOptions[0], s.Config);
        s.Save();
        Assert.Contains("\"configIndex\":0", env.Store.GetString("Setting"));
    }

    [Fact]
    public void Quality_is_capped_and_only_whole_levels_act()
    {
        var rec = new RecordingEnvironment();
        GraphicsSettings.Environment = rec;
        try
        {
            var g = new GraphicsSettings { graphics = 2.5f };
            // A fractional level is stored but sends nothing to the platform.
            Assert.Equal(2.5f, g.graphics);
            Assert.Empty(rec.Calls);
            g.graphics = 5f;
            // 5 is capped to 3, which is a whole level and therefore acts, here with the full
            // display size.
            Assert.Equal(3f, g.graphics);
            Assert.Equal(new[] { "res 1921x1081", "bones 4", "aniso ForceEnable" }, rec.Calls);
            rec.Calls.Clear();
            g.graphics = 0f;
            // Level 0 halves the display: 1921 by 1081 becomes 960x540 with the fractions cut off.
            Assert.Equal("res 960x540", rec.Calls[0]);
            rec.Calls.Clear();
            g.frameRate = 1;
            g.frameRate = 7;
            // Frame rate 1 acts, while 7 matches no known step: the value is kept, but no call
            // follows.
            Assert.Equal(new[] { "fps 1 45" }, rec.Calls);
            Assert.Equal(7, g.frameRate);
        }
        finally { GraphicsSettings.Environment = new NullGraphicsEnvironment(); }
    }

    [Fact]
    public void Effects_follow_the_special_effects_style()
    {
        var me = new object();
        var other = new object();
        // The game's own test for the local player is replaced by a reference comparison, so plain
        // objects can stand for characters.
        GraphicsSettings.IsMyPlayer = c => ReferenceEquals(c, me);
        try
        {
            var g = new GraphicsSettings();
            Assert.True(g.ShowEffects(other));
            // Even under the default style, All, a null character shows no effects.
            Assert.False(g.ShowEffects(null));
            g.specialFx = GraphicsStyle.OnlyMe;
            Assert.Equal((true, false), (g.ShowEffects(me), g.ShowEffects(other)));
            g.specialFx = GraphicsStyle.None;
            Assert.False(g.ShowEffects(me));
        }
        finally { GraphicsSettings.IsMyPlayer = _ => false; }
    }

    /// <summary>
    /// Only http and https addresses reach the opener; a file path, a script and an empty text are
    /// dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Links_open_only_for_web_addresses(string url, bool opened)
    {
        using var env = new TestEnv();
        var got = new List<string>();
        var old = MiscellaneousSettings.OpenUrl;
        // The opener is static, so it is swapped for a list that catches the address and no
        // browser starts; the old one returns in the finally block.
        MiscellaneousSettings.OpenUrl = got.Add;
        try
        {
            new MiscellaneousSettings().MiscOnClick(url);
            Assert.Equal(opened, got.Count == 1);
        }
        finally { MiscellaneousSettings.OpenUrl = old; }
    }
}
