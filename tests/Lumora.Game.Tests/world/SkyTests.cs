/*
 * Checks which sky slot is picked for a time and what DayNightSystem then does to the camera and
 * the scene's sky. Slot and Slots build a three-part day in code, and Sky puts it on a component
 * with a fixed clock and the test's own camera. The slot tests call SkySlots directly; the others
 * go through ChangeSky for the map and Refresh or Tick for the hour. The last test runs the same
 * picking on the sample content, which needs its bundle registered first.
 */
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Assets;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The sky slot of each hour, and what each kind of map shows.</summary>
public sealed class SkyTests : IDisposable
{
    /// <summary>
    /// The slot texts name a different day from this one, so a slot can hold here only if its times
    /// are carried over to the day asked about.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 26);
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource()));
    private readonly Camera _camera;

    public SkyTests()
    {
        Scene.Current = _host.Scene;
        _camera = new SceneObject(_host.Scene, "camera").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Zenith and horizon get the same colour, so one colour identifies the slot in the rendered
    /// sky. The lens flare belongs to the slot named "day" alone, which lets a test see it switch
    /// on and off.
    /// </summary>
    private static SkyTime Slot(string name, string start, string end, Color zenith)
    {
        var material = new Material("Lumora/Sky") { Color = zenith };
        material.SetColor(DayNightSystem.HorizonColor, zenith);
        var slot = new SkyTime
        {
            name = name,
            Scheduler = new Scheduler { startText = "2020-03-01 " + start, endText = "2020-03-01 " + end },
            weathers = { new Weather { weatherType = WeatherType.Sunny, material = material, hasLens = name == "day", brightness = 0.7f } },
        };
        // SkyTime is made with new and not by a scene, so Awake is called by hand, after the
        // fields it may read are filled.
        slot.Awake();
        return slot;
    }

    /// <summary>Morning 06:00–11:59, day 12:00–17:59, night 18:00–05:59 (through midnight).</summary>
    private static DayNight Slots() => new()
    {
        skyTimes =
        {
            Slot("morning", "06:00", "11:59", new Color(0.9f, 0.6f, 0.4f)),
            Slot("day", "12:00", "17:59", new Color(0.2f, 0.5f, 0.9f)),
            Slot("night", "18:00", "05:59", new Color(0.02f, 0.03f, 0.1f)),
        },
    };

    [Theory]
    [InlineData(0, 2)] [InlineData(3, 2)] [InlineData(5, 2)] [InlineData(6, 0)] [InlineData(9, 0)] [InlineData(11, 0)]
    [InlineData(12, 1)] [InlineData(15, 1)] [InlineData(17, 1)] [InlineData(18, 2)] [InlineData(21, 2)] [InlineData(23, 2)]
    public void Each_hour_has_its_slot(int hour, int slot)
    {
        var slots = Slots().skyTimes;
        var now = Day.AddHours(hour).AddMinutes(30);
        // Night runs through midnight, so its anchor depends on the time: 03:30 belongs to the
        // night begun the evening before, 23:30 to the one begun that day. The half hours also
        // keep clear of the minute between 11:59 and 12:00.
        foreach (var s in slots) SkySlots.Anchor(s.Scheduler, now);
        Assert.Equal(slot, SkySlots.Pick(slots!, now, -1));
    }

    [Fact]
    public void Both_ends_hold_and_the_later_of_two_holding_slots_wins()
    {
        var s = new Scheduler { startText = "2020-01-01 06:00", endText = "2020-01-01 18:00" };
        SkySlots.Anchor(s, Day);
        Assert.True(SkySlots.Holds(s, Day.AddHours(6)));
        Assert.True(SkySlots.Holds(s, Day.AddHours(18)));
        Assert.False(SkySlots.Holds(s, Day.AddHours(18).AddSeconds(1)));
        // At 10:30 both slots hold, and the one later in the list wins. The null is passed over
        // but still counts as a place, so the answer is 2 and not 1.
        var both = new List<SkyTime?> { Slot("a", "00:00", "23:59", Color.White), null, Slot("b", "10:00", "11:00", Color.Black) };
        Assert.Equal(2, SkySlots.Pick(both, Day.AddHours(10.5), -1));
    }

    private DayNightSystem Sky(DateTime now)
    {
        var sky = new SceneObject(_host.Scene, "sky").AddComponent<DayNightSystem>();
        // Cameras and clock are replaced so that the result depends neither on the real time nor
        // on a search for cameras.
        sky.cameras = () => new[] { _camera };
        sky.clock = () => now;
        sky.dayNight = Slots();
        return sky;
    }

    [Fact]
    public void A_map_shows_the_slot_of_the_hour_its_own_sky_or_black()
    {
        var sky = Sky(Day.AddHours(22));
        var town = new Map { id = 1, useSkybox = true };
        sky.ChangeSky(town);
        sky.Refresh();
        Assert.Equal(2, sky._index);
        Assert.Equal(CameraClearFlags.Skybox, _camera.ClearFlags);
        Assert.Equal(SkyMode.Gradient, SceneRendering.Of(_host.Scene).Sky.Mode);
        Assert.Equal(new Color(0.02f, 0.03f, 0.1f), SceneRendering.Of(_host.Scene).Sky.Zenith);
        Assert.False(sky.lensFlare.enabled);

        sky.clock = () => Day.AddHours(13);
        // A tick alone notices that the clock has moved into another slot; the map is not set
        // again.
        sky.Tick();
        Assert.Equal(1, sky._index);
        Assert.True(sky.lensFlare.enabled);
        Assert.Equal(new Color(0.2f, 0.5f, 0.9f), SceneRendering.Of(_host.Scene).Sky.Zenith);

        sky.ChangeSky(new Map { id = 2, useSkybox = false });
        // A map without a skybox takes effect inside ChangeSky, with no Refresh or Tick after it.
        Assert.Equal(CameraClearFlags.SolidColor, _camera.ClearFlags);
        Assert.Equal(DayNightSystem.NoSky, _camera.BackgroundColor);
        Assert.Null(sky.CurrentSky);
        Assert.False(sky.lensFlare.enabled);
    }

    [Fact]
    public void Disabling_the_sky_gives_the_camera_its_own_background_back()
    {
        // These values are set before the sky takes the camera over, because what the camera had
        // at that point is what it gets back.
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0.5f, 0.6f, 0.7f);
        var sky = Sky(Day.AddHours(9));
        sky.ChangeSky(new Map { useSkybox = true });
        sky.Refresh();
        Assert.Equal(CameraClearFlags.Skybox, _camera.ClearFlags);
        sky.SceneObject.SetActive(false);
        Assert.Equal(CameraClearFlags.SolidColor, _camera.ClearFlags);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), _camera.BackgroundColor);
    }

    [Fact]
    public void The_sample_preset_gives_each_hour_its_sky_and_the_cave_none()
    {
        using var bundle = BundleArchive.Open(SampleScenery.Bundle(), SampleScenery.Name);
        AssetBundles.Register(bundle);
        try
        {
            Database.Set(Database.Read(DatabaseDocument.Build()));
            var preset = Database.Instance!.PresetData;
            Assert.NotNull(preset?.dayNight);
            var slots = preset!.dayNight!.skyTimes;
            Assert.Equal(new[] { "Morning", "Day", "Evening", "Night" }, slots.Select(t => t.name));
            string At(int hour)
            {
                // The slots are shared between calls, so they are anchored anew for each hour
                // asked. The hours 4 and 5, and 16 and 17, stand on either side of a change.
                var now = Day.AddHours(hour);
                foreach (var t in slots) SkySlots.Anchor(t.Scheduler, now);
                return slots[SkySlots.Pick(slots!, now, -1)].name!;
            }
            Assert.Equal("Night,Night,Morning,Day,Day,Evening,Night", string.Join(",", new[] { 0, 4, 5, 10, 16, 17, 23 }.Select(At)));
            // Index 3 is the night, by the order checked above. Awake comes first because
            // weatherDict is read next.
            slots[3].Awake();
            var night = slots[3].weatherDict[WeatherType.Sunny].material;
            Assert.Equal(ShaderRegistry.Sky, night!.Shader.Name);
            Assert.True(night.HasProperty(DayNightSystem.HorizonColor));
            Assert.False(Database.Instance.maps.Item(2)!.useSkybox);
            Assert.True(Database.Instance.maps.Item(1)!.useSkybox);
            Assert.All(new[] { 1, 2 }, id => Assert.NotEmpty(Database.Instance.maps.Item((short)id)!.BuffMaps));
            Assert.NotNull(Database.Instance.maps.Item(1)!.mapImage);
        }
        finally
        {
            // The registration is static and would outlast this test. It is taken back here,
            // before the using declaration disposes the bundle.
            AssetBundles.Unregister(bundle);
        }
    }
}
