/*
 * Runs the quest log in a headless engine host against a small JSON database, and checks what it
 * does with offers, server messages and the tracker. The constructor builds the scene, the
 * database, the chat and the log windows; a test then calls Enter, which hands the log a player,
 * and goes on with calls such as AcceptQuest, ProceedQuest and CompleteQuest. Results are read
 * back from the character's own quest list, the chat lines, the number of entries under each tab
 * and the tracker's texts. The runner creates a new instance per test case, so the character and
 * the host start fresh, while the current scene and the database are static and are set again each
 * time.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The quest log: local offering, the server's acceptances, progress and step ends, and the tracker.</summary>
public sealed class QuestLogTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly EngineHost _host;
    private readonly QuestManager _log;
    private readonly ChatManager _chat;
    /// <summary>
    /// Level 5 meets quest 1's requirement exactly and misses quest 2's by one, so both sides of
    /// the level check are covered.
    /// </summary>
    private readonly Model.Character _me = new() { id = 7, level = 5 };

    // 1 plain at level 5; 2 at level 6; 3 needs 1 done; 4 temporary (rule says no); 5 event long over;
    // 6 temporary (rule says yes), two steps, the first giving skill points; 7 a kill step of 3 with a gold reward.
    private const string Doc = """
        {"mob":[{"id":1,"name":"Crab"}],"npc":[{"id":5,"name":"Elder"}],
         "gameEvent":[{"id":9,"schedule":{"start":"2000-01-01 00:00:00","end":"2000-01-02 00:00:00"}}],
         "quest":[
          {"id":1,"name":"First","requiredLvl":5,"quests":[{"name":"Talk","questType":1,"questTalk":{"npc_id":5}}]},
          {"id":2,"name":"Second","requiredLvl":6,"quests":[{"name":"Talk","questType":1,"questTalk":{"npc_id":5}}]},
          {"id":3,"name":"After first","requiredLvl":1,"required_id":1,"quests":[{"name":"Talk","questType":1,"questTalk":{"npc_id":5}}]},
          {"id":4,"name":"Hidden","requiredLvl":1,"isTemporary":true,"quests":[{"name":"Talk","questType":1}]},
          {"id":5,"name":"Old event","requiredLvl":1,"isEvent":true,"event_id":9,"quests":[{"name":"Talk","questType":1}]},
          {"id":6,"name":"Again","requiredLvl":2,"isTemporary":true,"quests":[
             {"name":"One","questType":1,"questTalk":{"npc_id":5},"skillPoints":2},{"name":"Two","questType":1,"questTalk":{"npc_id":5}}]},
          {"id":7,"name":"Hunt","requiredLvl":3,"quests":[{"name":"Crabs","questType":0,"questKill":{"count":3,"mob_id":1},
             "reward":{"gold":12500,"exp":300}}]}]}
        """;

    /// <summary>
    /// The order counts: the database has to be set before quest 6 can be looked up in it, and the
    /// canvas and the world have to exist before the log is built on them. The closing step runs
    /// one frame before a test touches the log.
    /// </summary>
    public QuestLogTests()
    {
        _host = new EngineHost(new HeadlessBackend());
        _env.Attach(_host.Scene);
        Scene.Current = _host.Scene;
        Database.Set(Database.Read(Doc));
        // The show rule is a delegate and has no place in the JSON. Giving one to quest 6 and none
        // to quest 4 is what separates the two temporary quests: 6 can be offered, 4 cannot.
        Database.Instance!.quests.Item(6)!.SetShow(() => true);
        var canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        _chat = canvas.AddComponent<ChatManager>();
        var world = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        _log = QuestWindows.Build(canvas.Transform, world);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The held quests go into the character's list first, because assigning moveController is what
    /// makes the log read that character. Called without arguments it enters a character who holds
    /// no quests.
    /// </summary>
    private void Enter(params CharacterQuest[] held)
    {
        _me.quests.AddRange(held);
        var player = new SceneObject(_host.Scene, "player").AddComponent<MoveController>();
        player.Character = _me;
        _log.moveController = player;
        _host.Step();
    }

    /// <summary>
    /// Builds a held quest with one child per step of the database record, indexed from 0; quest 6
    /// has two steps and gets children 0 and 1. The id must exist in Doc, since the lookup is used
    /// without a null check.
    /// </summary>
    private CharacterQuest Held(short quest, CharacterQuestType state, int step = 0) => new()
    {
        character_id = _me.id, quest_id = quest, characterQuestType = state, step = step,
        characterQuestChildren = Enumerable.Range(0, Database.Instance!.quests.Item(quest)!.quests.Count).Select(i => new CharacterQuestChild { index = i }).ToList(),
    };

    /// <summary>
    /// Ids come in list order, so the assertions on this also pin the order in which offers were
    /// appended.
    /// </summary>
    private short[] Offered => _me.quests.Where(q => q.characterQuestType == CharacterQuestType.Todo).Select(q => q.quest_id).ToArray();
    private string[] Lines => _chat.lines.Select(l => l.text).ToArray();
    /// <summary>
    /// The numeric value of the state serves as the index of its tab's content object.
    /// </summary>
    private int Entries(CharacterQuestType tab) => _log.titleContents[(int)tab]!.ChildCount;

    [Fact]
    public void The_offering_keeps_to_level_prerequisite_schedule_and_show_rule_and_announces_each_quest_once()
    {
        Enter(Held(1, CharacterQuestType.OnGoing), Held(4, CharacterQuestType.Todo));
        // 3 waits for 1 to be done, 2 for level 6, 4 is hidden by its rule, 5 is out of its schedule.
        Assert.Equal([4, 6, 7], Offered);
        Assert.Equal(["Again" + QuestManager.StartedText, "Hunt" + QuestManager.StartedText], Lines);
        Assert.Equal(2, Entries(CharacterQuestType.Todo)); // the held hidden one is not listed again

        _me.level = 6;
        // The level is written before the event is sent, because the offering that the event sets
        // off compares against it at once, with no frame in between. Quest 2 is appended behind
        // the earlier ones.
        _me.gameEvent.BroadCast(0, 6);
        Assert.Equal([4, 6, 7, 2], Offered);
        Assert.Equal(3, Lines.Length); // re-runs list the earlier offers silently
        Assert.Equal(3, Entries(CharacterQuestType.Todo));

        // Quest 1 has a single step, so finishing step 1 ends it. It is not temporary and
        // therefore stays in the list as Done, which also meets quest 3's prerequisite within the
        // same call.
        _log.CompleteQuest(1, 1);
        Assert.Contains((short)3, Offered);
        Assert.Equal(CharacterQuestType.Done, _me.quests[0].characterQuestType);
        Assert.Equal(1, Entries(CharacterQuestType.Done));
    }

    [Fact]
    public void Acceptance_steps_and_the_end_move_the_quest_through_the_tabs_and_the_tracker()
    {
        Enter();
        _log.AcceptQuest(6);
        var cq = _me.quests.Single(q => q.quest_id == 6);
        Assert.Equal(CharacterQuestType.OnGoing, cq.characterQuestType);
        Assert.True(_log.SceneObject.ActiveSelf);
        Assert.True(_log.IsTracked(cq));
        Assert.Equal(1, Entries(CharacterQuestType.OnGoing));
        var tracker = _log.questPreview!;
        // The tracker is keyed by quest id, and the line takes its name from the npc record that
        // the step's npc_id of 5 points to.
        Assert.Equal("Talk to Elder", tracker.textPreviews[6].Value);
        Assert.True(tracker.slider!.Interactable);

        // A step that is not the last keeps it on-going and shows it; skill points are announced.
        _log.CompleteQuest(6, 1);
        // The number sent counts finished steps from one, while the stored step is an index from
        // zero: finishing step 1 of 2 leaves index 1, the second step, and finishing step 2 ends
        // the quest.
        Assert.Equal(1, cq.step);
        Assert.Equal(CharacterQuestType.OnGoing, cq.characterQuestType);
        Assert.Contains("You acquired 2 Skill points.", Lines);

        // A temporary quest's last step removes it, and the same pass offers it again.
        _log.CompleteQuest(6, 2);
        // Single also proves that the finished entry is not left beside the new one. The new offer
        // is a different object, and it does not inherit the tracker line.
        var again = _me.quests.Single(q => q.quest_id == 6);
        Assert.NotSame(cq, again);
        Assert.Equal(CharacterQuestType.Todo, again.characterQuestType);
        Assert.False(tracker.textPreviews.ContainsKey(6));

        // Messages for quests the character does not hold: 52 and 54 do nothing.
        int before = _me.quests.Count;
        _log.CompleteQuest(99, 1);
        _log.ProceedQuest(99, 2);
        Assert.Equal(before, _me.quests.Count);
    }

    [Fact]
    public void Kill_progress_reaches_the_chat_and_the_tracker_line_and_the_reward_reads_with_separators()
    {
        Enter();
        _log.AcceptQuest(7);
        _log.ProceedQuest(7, 2);
        _log.ProceedQuest(7, 2);
        // ProceedQuest is given the running total, not an increment, and the chat prints the
        // difference: 2 - 0 = 2 for the first call, 2 - 2 = 0 for the repeated one. The filter on
        // the leading space drops the offer announcements, which begin with the quest's name.
        Assert.Equal([" You acquired 2x  from Crab.", " You acquired 0x  from Crab."], Lines.Where(l => l.StartsWith(" You", StringComparison.Ordinal)));
        Assert.Equal("Last hit 3 Crab(2/3)", _log.questPreview!.textPreviews[7].Value);
        Assert.Equal("Gold: 12,500\nEXP: 300\n", QuestReward.Lines(Database.Instance!.quests.Item(7)!.quests[0]));

        // Shown again, the description pane has the kill objective with its progress; the accept button is gone.
        _log.SetFocus(_me.quests.FindIndex(q => q.quest_id == 7));
        // SetFocus was given a position in the character's list, not a quest id, hence the
        // FindIndex.
        var pane = _log.questDescription!;
        Assert.Equal("Progress: 2/3", pane.questKillManager!.progress!.Value);
        Assert.False(pane.acceptButton!.SceneObject.ActiveSelf);
        Assert.True(pane.guideButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tracker_flags_belong_to_the_character_and_survive_a_new_entry()
    {
        Enter();
        _log.AcceptQuest(7);
        Assert.False(Database.Instance!.quests.Item(7)!.shouldShowOnPreview); // the shared record is left alone
        var pane = _log.questDescription!;
        // Setting the toggle runs its handler straight away, so the tracker is checked without
        // stepping a frame. Accepting quest 7 has already put it in the description pane, which is
        // why the toggle acts on that quest.
        pane.addQuestToList!.IsOn = false;
        Assert.False(_log.questPreview!.textPreviews.ContainsKey(7));
        pane.addQuestToList.IsOn = true;
        Assert.True(_log.questPreview.textPreviews.ContainsKey(7));

        // Entering again (the same store) restores the followed quests.
        var player = new SceneObject(_host.Scene, "again").AddComponent<MoveController>();
        // A second player object carries the same character, and the followed quests are back as
        // soon as it is assigned to the log; no frame is run before the check.
        player.Character = _me;
        _log.moveController = player;
        Assert.True(_log.IsTracked(_me.quests.Single(q => q.quest_id == 7)));
    }

    /// <summary>
    /// From 24 hours on, the text gives whole days and then the remaining hours, but a remainder of
    /// one hour is dropped: 49 = 2 x 24 + 1 gives "2D", while 50 gives "2D&amp;2H".
    /// </summary>
    [Theory]
    [InlineData(0, "0H")]
    [InlineData(23, "23H")]
    [InlineData(24, "1D")]
    [InlineData(26, "1D&2H")]
    [InlineData(48, "2D")]
    [InlineData(49, "2D")]
    [InlineData(50, "2D&2H")]
    [InlineData(71, "2D&23H")]
    public void Timed_reward_items_show_hours_then_days(short hours, string text) => Assert.Equal(text, QuestItemSlot.Duration(hours));
}
