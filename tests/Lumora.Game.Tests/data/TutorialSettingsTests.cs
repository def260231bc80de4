/*
 * Exercises tutorial progress: which tutorial of a chain comes next, how finished ids are stored,
 * and how a damaged store or a looping chain is survived. Database supplies the chains, the
 * preference store holds the finished ids under "Tutorial", and TutorialSettings joins the two.
 * Resetting the singleton makes the next use of Instance read the store again, which stands for a
 * restart.
 */
using Xunit;

namespace Lumora.Game.Tests.Data;

public class TutorialSettingsTests
{
    // Trigger 1: tutorials 1 -> 2 -> 3; custom "shop": 10 -> 11.
    private const string Doc = """
        {"tutorial":[
          {"id":1,"hasTriggerMessage":true,"triggerMessage":1,"next_id":2},
          {"id":2,"hasTriggerMessage":true,"triggerMessage":1,"next_id":3},
          {"id":3,"hasTriggerMessage":true,"triggerMessage":1,"next_id":0},
          {"id":10,"customType":"shop","next_id":11},
          {"id":11,"customType":"shop","next_id":0}]}
        """;

    /// <summary>
    /// Order matters: stored progress is written before Instance is first used, since that is when
    /// it is read, and the database is set before SetSavedTutorials works out the groups.
    /// </summary>
    private static TutorialSettings Setup(TestEnv env, params short[] done)
    {
        if (done.Length > 0) env.Store.SetString("Tutorial", LumoraJson.Serialize(new { tutorial_ids = done }));
        Database.Set(Database.Read(Doc));
        var t = TutorialSettings.Instance;
        t.SetSavedTutorials();
        return t;
    }

    [Fact]
    public void A_group_answers_its_first_unfinished_tutorial_then_none()
    {
        using var env = new TestEnv();
        var t = Setup(env, 1);
        Assert.Equal(2, t.GetSavedTutorials(1)!.id);
        // No tutorial has trigger 9, so an unknown group answers null just as a finished one does.
        Assert.Null(t.GetSavedTutorials(9));
        Assert.Equal(10, t.GetSavedCustomTutorials("shop")!.id);

        t.Add(Database.Instance!.tutorials.Item(2));
        t.Add(Database.Instance.tutorials.Item(3));
        Assert.Null(t.GetSavedTutorials(1));
        Assert.Equal(new short[] { 1, 2, 3 }, t.tutorial_ids);
    }

    [Fact]
    public void Progress_is_saved_once_per_new_tutorial_and_read_back()
    {
        using var env = new TestEnv();
        var t = Setup(env);
        var ten = Database.Instance!.tutorials.Item(10);
        t.Add(ten);
        t.Add(ten);
        t.Add(null);
        // Three calls give one save: the repeated tutorial and the null neither write nor throw.
        Assert.Equal(1, env.Store.SaveCount);
        Assert.Equal(11, t.GetSavedCustomTutorials("shop")!.id);

        TutorialSettings.ResetForTests();
        Assert.Equal(new short[] { 10 }, TutorialSettings.Instance.tutorial_ids);
    }

    [Fact]
    public void A_chain_that_loops_ends_and_corrupt_progress_starts_afresh()
    {
        using var env = new TestEnv();
        var t = Setup(env, 1, 2, 3);
        // Closes the chain as 1, 2, 3, 1 with all three finished, so a search that only stops at
        // next_id 0 would never return.
        Database.Instance!.tutorials.Item(3)!.next_id = 1;
        Assert.Null(t.GetNextTutorial(Database.Instance.tutorials.Item(1)));
        Assert.StartsWith("{", Database.Instance.tutorials.Item(1)!.ToString());

        TutorialSettings.ResetForTests();
        env.Store.SetString("Tutorial", "{broken");
        Assert.Empty(TutorialSettings.Instance.tutorial_ids);
    }
}
