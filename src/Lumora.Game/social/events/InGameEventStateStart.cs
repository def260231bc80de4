using System.Globalization;
using Lumora.Engine.Rendering;

namespace Lumora.Game;

/// <summary>Start: the event runs; the row counts down to its end.</summary>
public sealed class InGameEventStateStart : InGameEventStateI
{
    public static Color Yellow => Lumora.Game.Scenes.Theme.EventRunning;

    public override void Start(InGameEventTime entry) => entry.Say(entry.Name + " has started.");

    public override void Tick(InGameEventTime entry, DateTime now)
        => entry.WriteRow(entry.Name + " ends in", Left(entry.End - now), Yellow);

    /// <summary>Minutes and seconds of what is left; the hours are not shown.</summary>
    public static string Left(TimeSpan left)
        => left.Minutes.ToString(CultureInfo.InvariantCulture) + "m " + left.Seconds.ToString(CultureInfo.InvariantCulture) + "s";

    public override void Decision(InGameEventTime entry, DateTime now)
    {
        if (now >= entry.End) entry.ChangeState(InGameEventTimeState.End);
    }
}
