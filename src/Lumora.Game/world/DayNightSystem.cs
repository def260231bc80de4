using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>
/// The sky of the current map: black for a map without sky, the map's own sky material, or the
/// time-of-day sky of the preset data, whose slot follows the game clock.
/// </summary>
public class DayNightSystem : Component
{
    public static DayNightSystem? Instance => Lumora.Game.GameContext.Current?.Get<DayNightSystem>();

    /// <summary>Seconds between two checks of the current slot.</summary>
    public const float TickInterval = 10f;
    public static readonly Color NoSky = new(0f, 0f, 0f, 1f);

    /// <summary>The state of the scene's lens flare; the window back-end draws no flare yet.</summary>
    public sealed class Flare
    {
        public bool enabled;
        public float brightness;
        public Vector3 rotation;
        public object? asset;
    }

    public readonly Flare lensFlare = new();
    private Map? _map;
    private DayNight? _dayNight;
    public int _index;
    private float _tick;
    /// <summary>The game clock; the connection's local time.</summary>
    public Func<DateTime> clock = () => Multiplayer.Client.Instance?.localTime ?? GameClock.Now;
    /// <summary>The cameras that show the world; the camera rig's and the hub's main camera unless set.</summary>
    public Func<IEnumerable<Camera>>? cameras;

    public Map? map
    {
        get => _map;
        set => _map = value;
    }

    public DayNight? dayNight
    {
        get => _dayNight;
        set => _dayNight = value;
    }

    /// <summary>The material shown now; none for a black sky.</summary>
    public Material? CurrentSky { get; private set; }

    protected override void Awake() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    private readonly List<(Camera Camera, CameraClearFlags Flags, Color Background)> _before = new();

    /// <summary>Leaving the world gives the menus their camera's own background back.</summary>
    protected override void OnDisable()
    {
        foreach (var (c, flags, background) in _before)
        {
            if (!c.IsAlive) continue;
            c.ClearFlags = flags;
            c.BackgroundColor = background;
        }
        _before.Clear();
        SceneRendering.Of(Scene).Sky.Mode = SkyMode.BackgroundColor;
    }

    private void Remember(Camera c)
    {
        foreach (var (known, _, _) in _before)
            if (known == c) return;
        _before.Add((c, c.ClearFlags, c.BackgroundColor));
    }

    protected override void Start()
    {
        var preset = Database.Instance?.PresetData;
        if (preset?.dayNight == null) return;
        _dayNight = preset.dayNight;
        lensFlare.asset = _dayNight.flare;
        // A map applied before the controller first woke is still the one to show.
        _map ??= InGameController.Instance?.mapManager?.map;
        Refresh();
    }

    protected override void Update()
    {
        if (_dayNight == null) return;
        _tick += Scene.Clock.DeltaTime;
        if (_tick < TickInterval) return;
        _tick = 0f;
        Tick();
    }

    /// <summary>Puts the slots on the clock's day, takes the last one holding the time, and applies the sky.</summary>
    public void Refresh()
    {
        var slots = _dayNight?.skyTimes;
        if (slots != null)
        {
            var now = clock();
            foreach (var slot in slots)
            {
                if (slot?.Scheduler == null)
                {
                    Lumora.Game.Debug.Log("Sky slot without a schedule: " + (slot?.name ?? ""));
                    continue;
                }
                SkySlots.Anchor(slot.Scheduler, now);
            }
            _index = SkySlots.Pick(slots!, now, _index);
        }
        ChangeSky();
    }

    /// <summary>
    /// When the slot shown no longer holds the clock, the one that does is taken and shown at once;
    /// without one, the next slot (so the sky keeps moving through the day).
    /// </summary>
    public void Tick()
    {
        var slots = _dayNight?.skyTimes;
        if (slots == null || slots.Count == 0) return;
        var now = clock();
        var current = _index >= 0 && _index < slots.Count ? slots[_index]?.Scheduler : null;
        if (current != null && SkySlots.Holds(current, now)) return;
        int next = SkySlots.Pick(slots!, now, -1);
        _index = next >= 0 ? next : (_index + 1) % slots.Count;
        ChangeSky();
    }

    public void ChangeSky(Map target)
    {
        _map = target;
        ChangeSky();
    }

    public void ChangeSky()
    {
        var m = _map;
        if (m == null) return;
        if (!m.useSkybox)
        {
            ShowColour(NoSky);
            lensFlare.enabled = false;
            return;
        }
        if (m.customSkybox)
        {
            ShowSky(m.dskybox);
            return;
        }
        if (_dayNight == null) return;
        ChangingSky();
    }

    /// <summary>The current slot's sunny weather: its sky material and its lens flare.</summary>
    public void ChangingSky()
    {
        var slots = _dayNight?.skyTimes;
        if (slots == null || _index < 0 || _index >= slots.Count) return;
        var slot = slots[_index];
        if (slot == null) return;
        if (slot.weatherDict.Count == 0 && slot.weathers is { Count: > 0 }) slot.Awake();
        if (!slot.weatherDict.TryGetValue(WeatherType.Sunny, out var weather) || weather == null) return;
        lensFlare.enabled = weather.hasLens;
        if (weather.hasLens)
        {
            lensFlare.brightness = weather.brightness;
            lensFlare.rotation = weather.rotation;
        }
        ShowSky(weather.material);
    }

    private void ShowSky(Material? material)
    {
        CurrentSky = material;
        // The drawn sky stands behind the map: a dome of the map's own would hide it.
        var instance = InGameController.Instance?.mapManager?.currentMap;
        if (material != null && instance != null && instance.IsAlive) MapManager.HideModelSky(instance.Transform);
        var sky = SceneRendering.Of(Scene).Sky;
        if (material != null)
        {
            sky.Mode = SkyMode.Gradient;
            sky.Zenith = material.Color;
            if (material.HasProperty(HorizonColor)) sky.Horizon = material.GetColor(HorizonColor);
            if (material.HasProperty(GroundColor)) sky.Ground = material.GetColor(GroundColor);
            sky.Exponent = material.HasProperty(ExponentValue) ? material.GetFloat(ExponentValue) : 1f;
        }
        foreach (var c in Cameras())
        {
            Remember(c);
            c.ClearFlags = CameraClearFlags.Skybox;
            if (material != null) c.BackgroundColor = material.Color;
        }
    }

    private void ShowColour(Color colour)
    {
        CurrentSky = null;
        SceneRendering.Of(Scene).Sky.Mode = SkyMode.BackgroundColor;
        foreach (var c in Cameras())
        {
            Remember(c);
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = colour;
        }
    }

    public const string HorizonColor = "_Horizon", GroundColor = "_Ground", ExponentValue = "_Exponent";

    private IEnumerable<Camera> Cameras()
    {
        if (cameras != null) return cameras();
        var list = new List<Camera>(1);
        var rig = CameraRig.Instance?.activeCamera ?? StaticItems.Instance?.mainCamera;
        if (rig != null && rig.IsAlive) list.Add(rig);
        return list;
    }
}
