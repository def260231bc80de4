/*
 * Accumulates frame time and, once a second has gathered, reads a replaceable time source and
 * turns whichever hands are set about their local Z axis.
 */
using System.Numerics;
using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>A wall clock whose hands show the game clock, moved once a second.</summary>
public class Clock : Component
{
    public Transform? seconds, minutes, hour;
    /// <summary>
    /// Starts at a full second so that the first Update sets the hands at once.
    /// </summary>
    private float _deltaTime = 1f;
    public Func<DateTime> clock = () => Multiplayer.Client.Instance?.localTime ?? Lumora.Game.GameClock.Now;

    /// <summary>The hands' turns in degrees: second, minute, hour.</summary>
    public static (float Second, float Minute, float Hour) Angles(DateTime t) =>
        (t.Second / 60f * 360f, t.Minute / 60f * 360f, (t.Hour % 12 + t.Minute / 60f) / 12f * 360f);

    protected override void Update()
    {
        _deltaTime += StaticItems.deltaTime > 0f ? StaticItems.deltaTime : Scene.Clock.UnscaledDeltaTime;
        if (_deltaTime < 1f) return;
        _deltaTime = 0f;
        Show(clock());
    }

    /// <summary>
    /// At 15:30:15 the hands turn to 90 (second), 180 (minute) and (3 + 0.5) / 12 * 360 = 105
    /// degrees (hour).
    /// </summary>
    public void Show(DateTime t)
    {
        var (s, m, h) = Angles(t);
        if (seconds != null) seconds.LocalEulerAngles = new Vector3(0f, 0f, s);
        if (minutes != null) minutes.LocalEulerAngles = new Vector3(0f, 0f, m);
        if (hour != null) hour.LocalEulerAngles = new Vector3(0f, 0f, h);
    }
}
