using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The event gates a portal checks after the map's own requirements.</summary>
public sealed class PortalEventTests
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    private const string NotStarted = " event has not yet started.";
    private const string Punished = "You're being punished and not allowed to join event.";
    private const string NoGuild = "You're not a member of any guild.";

    [Theory]
    [InlineData(InGameEventType.Pk, false, false, MeritStatus.Normal, true, "PK" + NotStarted)]
    [InlineData(InGameEventType.Mmr, false, false, MeritStatus.Normal, true, "Ruriv Adeze" + NotStarted)]
    [InlineData(InGameEventType.UniversityClash, false, false, MeritStatus.High, false, "University Clash" + NotStarted)]
    [InlineData(InGameEventType.Pk, true, false, MeritStatus.Normal, false, null)]
    [InlineData(InGameEventType.Pk, true, false, MeritStatus.Punished, true, Punished)]
    // A game master need not wait for the event, but punished is punished.
    [InlineData(InGameEventType.Survival, false, true, MeritStatus.Normal, false, null)]
    [InlineData(InGameEventType.Survival, false, true, MeritStatus.Punished, true, Punished)]
    [InlineData(InGameEventType.Hackathon, true, false, MeritStatus.Average, false, NoGuild)]
    [InlineData(InGameEventType.Hackathon, true, false, MeritStatus.Normal, true, null)]
    [InlineData(InGameEventType.Hackathon, false, true, MeritStatus.Normal, false, null)]
    // The clock is asked first: an event that has not started says so before the guild rule.
    [InlineData(InGameEventType.Hackathon, false, false, MeritStatus.Punished, false, "Hackathon" + NotStarted)]
    public void Event_gates_in_order(InGameEventType type, bool running, bool gm, MeritStatus merit, bool inGuild, string? refusal)
        => Assert.Equal(refusal, InGame.Portal.EventRefusal(type, running, gm, merit, inGuild));

    [Fact]
    public void The_first_event_whose_venues_hold_the_map_is_the_one_asked()
    {
        var previous = Database.Instance;
        try
        {
            Database.Set(Database.Read("""
                {"InGameEvents":[
                  {"type":0,"Maps":[{"map_id":4}]},
                  {"type":1,"Maps":[{"map_id":7,"map_ids":[8,9]},{"map_id":10}]},
                  {"type":3,"Maps":[{"map_id":9}]}]}
                """));
            Assert.Equal(InGameEventType.Pk, InGame.Portal.EventAt(4)!.type);
            Assert.Equal(InGameEventType.Hackathon, InGame.Portal.EventAt(9)!.type);
            Assert.Equal(InGameEventType.Hackathon, InGame.Portal.EventAt(10)!.type);
            Assert.Null(InGame.Portal.EventAt(1));
        }
        finally
        {
            if (previous != null) Database.Set(previous);
        }
    }
}
