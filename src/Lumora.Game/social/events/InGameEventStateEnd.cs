namespace Lumora.Game;

/// <summary>End: the row goes; the end of a PK hour stops a duel fought in a danger zone.</summary>
public sealed class InGameEventStateEnd : InGameEventStateI
{
    public override void Start(InGameEventTime entry)
    {
        entry.HideRow();
        if (entry.inGameEvent.type == InGameEventType.Pk) entry.ForceStopDuel?.Invoke();
    }
}
