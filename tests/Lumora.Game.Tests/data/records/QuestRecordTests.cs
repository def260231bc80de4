/*
 * Checks the objective text of quest steps and the rules that decide whether a quest is valid and
 * shown. The constructor installs a small document as the current database before each test and
 * Dispose resets it, because steps and quests look up monsters, npcs and events there.
 */
using Xunit;

namespace Lumora.Game.Tests.Records;

public sealed class QuestRecordTests : IDisposable
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// Monsters 3 and 4 point to boss 2 through boss_id, while boss 6 has no followers. Event 9
    /// ended in 2000, and event 77 of quest 4 does not exist.
    /// </summary>
    private const string Doc = """
        {"npc":[{"id":5,"name":"Elder"}],
         "mob":[{"id":1,"name":"Crab"},{"id":2,"name":"King","isBoss":true},{"id":3,"name":"Shell","boss_id":2},{"id":4,"name":"Claw","boss_id":2},
                {"id":6,"name":"Lonely","isBoss":true}],
         "gameEvent":[{"id":9,"schedule":{"start":"2000-01-01 00:00:00","end":"2000-01-02 00:00:00"}}],
         "quest":[{"id":1,"name":"Plain"},{"id":2,"name":"Old event","isEvent":true,"event_id":9},{"id":3,"name":"Gone","isDeleted":true},
                  {"id":4,"name":"No event","isEvent":true,"event_id":77}]}
        """;

    public QuestRecordTests() => Database.Set(Database.Read(Doc));

    public void Dispose() => Database.ResetForTests();

    /// <summary>
    /// The text shows the file name without folder and extension: items/Pearl.png reads as Pearl.
    /// </summary>
    private static DataAsset<Lumora.Engine.Rendering.Sprite> Item(string name) => new("items/" + name + ".png");

    /// <summary>
    /// xUnit builds these rows before the constructor runs, so no database is needed here; names
    /// are looked up when the test reads description. A boss adds the names of its followers, and
    /// the brackets stay empty when it has none. Monster 99 and npc 404 are missing and get
    /// fallback texts.
    /// </summary>
    public static TheoryData<QuestChild, string> Steps => new()
    {
        { new QuestChild { questType = QuestType.Kill, questKill = new QuestKill { count = 5, mob_id = 1 } }, "Last hit 5 Crab" },
        { new QuestChild { questType = QuestType.Kill, questKill = new QuestKill { count = 3, mob_id = 1, isCollect = true, dtoCollect = Item("Pearl") } }, "Collect 3 Pearl from Crab" },
        { new QuestChild { questType = QuestType.Kill, questKill = new QuestKill { count = 1, mob_id = 2 } }, "Last hit 1 King\nYou can hunt this from destiny box(Shell,Claw)" },
        { new QuestChild { questType = QuestType.Kill, questKill = new QuestKill { count = 1, mob_id = 6 } }, "Last hit 1 Lonely\nYou can hunt this from destiny box()" },
        { new QuestChild { questType = QuestType.Kill, questKill = new QuestKill { count = 2, mob_id = 99 } }, "Last hit 2 " + QuestKill.UnknownMonster },
        { new QuestChild { questType = QuestType.Talk, questTalk = new QuestTalk { npc_id = 5 } }, "Talk to Elder" },
        { new QuestChild { questType = QuestType.Talk, questTalk = new QuestTalk { npc_id = 404 } }, "Talk to your Instructor" },
        { new QuestChild { questType = QuestType.Talk, questTalk = new QuestTalk { npc_id = 5, isHandOver = true,
            questTalkCollects = [new() { dtoCollect = Item("A") }, new() { dtoCollect = Item("B") }] } }, "Hand Over Aand B to Elder" },
        { new QuestChild { questType = QuestType.Talk, questTalk = new QuestTalk { npc_id = 5,
            questTalkCollects = [new() { dtoCollect = Item("A") }, new() { dtoCollect = Item("B") }, new() { dtoCollect = Item("C") }] } }, "Collect A,Band C to Elder" },
        // Any type but Kill reads as a talk step.
        { new QuestChild { questType = (QuestType)7, questTalk = new QuestTalk { npc_id = 5 } }, "Talk to Elder" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Objective_texts(QuestChild step, string text) => Assert.Equal(text, step.description);

    [Fact]
    public void Validity_follows_deletion_and_the_event_schedule_and_no_rule_shows_nothing()
    {
        var q = Database.Instance!.quests;
        Assert.True(q.Item(1)!.isValid);
        Assert.False(q.Item(2)!.isValid); // its event is long over
        Assert.False(q.Item(3)!.isValid);
        Assert.False(q.Item(4)!.isValid); // its event does not exist
        // Valid and shown are separate questions: quest 1 is valid, yet stays hidden until a rule
        // is set on its record.
        Assert.False(q.Item(1)!.CanShow());
        q.Item(1)!.SetShow(() => true);
        Assert.True(q.Item(1)!.CanShow());
    }
}
