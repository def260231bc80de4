/*
 * Announces an event's start once on entry, rewrites its row with the start time on each step, and
 * moves the entry to Start once the clock reaches that time.
 */
using System.Globalization;
using Lumora.Engine.Rendering;

namespace Lumora.Game;

/// <summary>Pending: the row shows when the event starts, and the chat says it will.</summary>
public sealed class InGameEventStatePending : InGameEventStateI
{
    public static Color Green => Lumora.Game.Scenes.Theme.EventSoon;

    public override void Start(InGameEventTime entry)
    {
        // Comes before any Tick in this state, because WriteRow drops its text while HasRow is
        // false.
        entry.ShowRow();
        entry.Say(entry.Name + " will start at " + entry.Start.ToString("T", CultureInfo.CurrentCulture));
    }

    public override void Tick(InGameEventTime entry, DateTime now)
        => entry.WriteRow(entry.Name + " starts", entry.Start.ToString("T", CultureInfo.CurrentCulture), Green);

    public override void Decision(InGameEventTime entry, DateTime now)
    {
        if (now >= entry.Start) entry.ChangeState(InGameEventTimeState.Start);
    }
}
