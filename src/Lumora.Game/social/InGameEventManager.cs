using Lumora.Engine;

namespace Lumora.Game;

/// <summary>The timed-event scheduler of the scene.</summary>
public partial class InGameEventManager : Component
{
    /// <summary>The scheduler in the current scene (inactive objects included), or null when there is none.</summary>
    public static InGameEventManager? Instance => Lumora.Game.GameContext.Current?.Find<InGameEventManager>();

    /// <summary>The server time the event checks count from; set at every login.</summary>
    public DateTime previousTime;

    /// <summary>
    /// Takes the server's time at login. Unlike <see cref="Init"/>, which the database install runs
    /// once, this adds no windows, so logging in again never multiplies them.
    /// </summary>
    public void ReInit(DateTime serverTime)
    {
        previousTime = serverTime;
    }

    /// <summary>Expands hourly windows into one window per hour (every second hour for Hourly2).</summary>
    public void Init()
    {
        var events = Database.Instance?.InGameEvents;
        if (events == null) return;
        foreach (var e in events)
        {
            if (e?.Schedules == null) continue;
            var original = e.Schedules.Count;
            for (var i = 0; i < original; i++)
            {
                var w = e.Schedules[i];
                if (w == null) continue;
                var step = w.repeatType switch { RepeatType.Hourly => 1, RepeatType.Hourly2 => 2, _ => 0 };
                if (step == 0) continue;
                for (var h = 0; h < 24; h += step) e.Schedules.Add(w.Shifted(TimeSpan.FromHours(h)));
            }
        }
    }
}
