using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Multiplayer;

namespace UI;

/// <summary>
/// The connection-quality corner of the HUD: the round trip in ms, the signal bars and the battery.
/// Repaints whenever the client measures a round trip; the battery is read again every half minute, off the frame.
/// </summary>
public class ConnectionHud : Component
{
    // Set in the scene.
    public Client? client;
    public Text? ms;
    public Image? signal;
    public Text? batteryLife;

    /// <summary>The device's battery level, 0 to 1; 0 or below when there is no reading.</summary>
    public Func<float>? batteryLevel;

    private Client? _bound;
    private readonly Action<int> _paint;
    // A round trip is measured every few seconds: the texts of the usual ones are made once.
    private readonly string[] _msTexts = new string[MaxKeptPing + 1];
    private float _batteryShown = float.NaN;
    private string _batteryText = "";
    private const int MaxKeptPing = 1000;
    // The battery is read from the system (files on the desktop) at most this often, in seconds: a level moves slowly.
    public const double BatteryReadInterval = 30.0;
    private float _batteryLevel;
    private double _batteryReadAt = double.NegativeInfinity;
    private readonly BatteryReader _batteryReader = new();

    public ConnectionHud()
    {
        _paint = Paint;
        // Made with the HUD, not in the frame a new round trip comes in.
        for (int i = 0; i <= MaxKeptPing; i++) _msTexts[i] = i.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    protected override void OnEnable() => Bind(client ?? Client.Instance);

    protected override void OnDisable() => Bind(null);

    protected override void OnDestroy() => _batteryReader.Dispose();

    /// <summary>Whether the battery's reading thread is there.</summary>
    internal bool BatteryReading => _batteryReader.Running;

    // A HUD enabled before the client started finds it once it has, and follows a replaced one.
    protected override void Update() => Bind(client ?? Client.Instance);

    /// <summary>Follows another client's round trips (none for null).</summary>
    public void Bind(Client? target)
    {
        if (_bound == target) return;
        if (_bound != null) _bound.PingMeasured -= _paint;
        _bound = target;
        if (target != null) target.PingMeasured += _paint;
    }

    /// <summary>Shows one round trip and the battery as it stands now.</summary>
    public void Paint(int ping)
    {
        var (fill, colour) = Signal(ping);
        if (ms != null)
        {
            ms.Value = MsText(ping);
            ms.Color = colour;
        }
        if (signal != null)
        {
            signal.FillAmount = fill;
            signal.Color = colour;
        }

        double now = Scene.Clock.UnscaledTime;
        if (now - _batteryReadAt >= BatteryReadInterval || now < _batteryReadAt)
        {
            // The platform is read at once the first time, then off the frame; the new level shows with a later round trip.
            if (batteryLevel != null) _batteryLevel = batteryLevel();
            else if (double.IsNegativeInfinity(_batteryReadAt))
            {
                _batteryLevel = Scene.Platform().BatteryLevel;
                _batteryReader.Prepare();
            }
            else _batteryReader.Start(Scene.Platform());
            _batteryReadAt = now;
        }
        if (_batteryReader.TryTake(out float read)) _batteryLevel = read;
        float level = _batteryLevel;
        if (level <= 0f || batteryLife == null) return;
        if (level != _batteryShown)
        {
            _batteryShown = level;
            _batteryText = BatteryText(level);
        }
        batteryLife.Value = _batteryText;
        batteryLife.Color = Battery(level).colour;
    }

    private string MsText(int ping)
    {
        if (ping < 0 || ping > MaxKeptPing) return ping.ToString(CultureInfo.InvariantCulture) + "ms";
        return _msTexts[ping];
    }

    /// <summary>The signal's fill and colour (text and bars alike) for a round trip in ms.</summary>
    public static (float fill, Color colour) Signal(int ping) => ping switch
    {
        < 100 => (1f, Theme.SignalGood),
        < 200 => (0.75f, Theme.SignalFair),
        <= 1000 => (0.5f, Theme.SignalPoor),
        _ => (0.25f, Theme.SignalPoor),
    };

    /// <summary>The battery glyph of the HUD's icon font and its colour, for a level in (0, 1].</summary>
    public static (char glyph, Color colour) Battery(float level) => level switch
    {
        < 0.1f => ('\uF244', Theme.BatteryEmpty),
        < 0.4f => ('\uF243', Theme.BatteryLow),
        < 0.6f => ('\uF242', Theme.BatteryHalf),
        < 0.9f => ('\uF241', Theme.BatteryHigh),
        _ => ('\uF240', Theme.BatteryFull),
    };

    public static string BatteryText(float level)
        => Battery(level).glyph + "\n" + (level * 100f).ToString(CultureInfo.InvariantCulture) + "%";
}
