namespace Lumora.Game;

/// <summary>The validity rule of records that may belong to a timed event (monsters, NPCs, quests, market entries).</summary>
public static class EventWindow
{
    /// <summary>
    /// A deleted record never counts; one outside any event always does; an event's record only while its event's
    /// schedule holds the game clock (an unknown event, or one without a schedule, never does).
    /// </summary>
    public static bool IsValid(bool isDeleted, bool isEvent, GameEvent? gameEvent)
    {
        if (isDeleted) return false;
        if (!isEvent) return true;
        return gameEvent?.schedule != null && gameEvent.schedule.IsDateInside();
    }
}
