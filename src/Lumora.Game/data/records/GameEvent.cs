namespace Lumora.Game;

public enum GameEventType { DailyLogin = 0, Quest = 1 }

/// <summary>A timed game event (<c>Database.gameEvents</c>).</summary>
public class GameEvent : GenericObject
{
    public const string TableName = "gameEvent";

    public Scheduler schedule = new();
    public DailyLogin dailyLogin = new();
    public GameEventType eventType;
    public short quest_id;

    [Newtonsoft.Json.JsonIgnore] public Quest? quest => Database.Instance?.quests.Item(quest_id);

    /// <summary>A daily-login event ends its number of days after its start, whatever the end text says.</summary>
    public override void OnLoaded()
    {
        if (eventType != GameEventType.DailyLogin || schedule == null) return;
        var days = dailyLogin?.numDays ?? 0;
        var start = schedule.start;
        // Days beyond either end of the calendar end the event at that end instead of failing the install.
        if (days >= 0) schedule.end = (DateTime.MaxValue - start).TotalDays < days ? DateTime.MaxValue : start.AddDays(days);
        else schedule.end = (start - DateTime.MinValue).TotalDays < -(double)days ? DateTime.MinValue : start.AddDays(days);
    }
}

public class DailyLogin
{
    public int numDays;
    /// <summary>One reward per day of attendance, in order.</summary>
    public List<Reward> rewards = new();
}
