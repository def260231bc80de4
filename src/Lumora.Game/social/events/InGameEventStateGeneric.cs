namespace Lumora.Game;

/// <summary>Idle: waits until the start is five whole minutes away or less (a start already past counts too).</summary>
public sealed class InGameEventStateGeneric : InGameEventStateI
{
    public const int LeadMinutes = 5;

    public override void Decision(InGameEventTime entry, DateTime now)
    {
        // Whole minutes, truncated toward zero: a start 5 min 59 s away already counts as 5.
        if ((long)(entry.Start - now).TotalMinutes <= LeadMinutes) entry.ChangeState(InGameEventTimeState.Pending);
    }
}
