/*
 * Checks the rule that decides whether a catalogue record counts at the current game time. Each
 * case names the deleted flag, the event flag, a kind of event and the expected answer; the test
 * pins GameClock to a fixed moment, builds that event and asks EventWindow.IsValid.
 */
using Xunit;

namespace Lumora.Game.Tests.Records;

public sealed class EventWindowTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0);

    /// <summary>
    /// Deletion wins over a running event. A null event is harmless for a record outside events but
    /// makes an event record invalid.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, bool> Cases => new()
    {
        { "deleted, even inside its event", true, true, "inside", false },
        { "deleted, outside any event", true, false, null, false },
        { "outside any event", false, false, null, true },
        { "its event runs now", false, true, "inside", true },
        { "its event is over", false, true, "over", false },
        { "its event has no schedule", false, true, "no schedule", false },
        { "its event is unknown", false, true, null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_counts_unless_deleted_and_an_event_record_only_while_its_event_runs(string why, bool deleted, bool isEvent, string? gameEvent, bool valid)
    {
        Lumora.Tests.TestScene.Enter();
        GameClock.Source = () => Now;
        var e = gameEvent switch
        {
            "inside" => new GameEvent { schedule = new Scheduler { start = Now.AddHours(-1), end = Now.AddHours(1) } },
            "over" => new GameEvent { schedule = new Scheduler { start = Now.AddDays(-2), end = Now.AddDays(-1) } },
            "no schedule" => new GameEvent { schedule = null! },
            _ => null,
        };
        // Compared inside Assert.True so that a failure prints the case's description.
        Assert.True(valid == EventWindow.IsValid(deleted, isEvent, e), why);
    }
}
