/*
 * Checks that the sample tutorials fit together once the built database is loaded and installed.
 * Trigger keys are matched to tutorials by customType, then the steps of the tutorials and of the
 * story npc are gathered into one list and held to the same rules.
 */
using Lumora.ContentBuilder;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class SampleTutorialsTests : RecordsTest
{
    [Fact]
    public void Every_trigger_key_has_a_chain_whose_steps_have_narrators_and_only_the_kinds_the_runner_sets_up()
    {
        var db = Database.Read(DatabaseDocument.Build());
        Database.Set(db);
        Assert.True(db.features.Item("Tutorial")?.isOn);
        foreach (var key in new[] { InGame.TutorialTriggers.NavigateStats, InGame.TutorialTriggers.Npc, InGame.TutorialTriggers.SkillLearned,
                     InGame.TutorialTriggers.NavigateInventories, InGame.TutorialTriggers.AcceptTrade, InGame.TutorialTriggers.Guild,
                     InGame.TutorialTriggers.InviteParty, InGame.TutorialTriggers.Pots, InGame.TutorialTriggers.Scroll })
            Assert.Contains(db.tutorial, t => t.customType == key);
        // The inner filter ignores the story and tests the npc, so StoryNpc adds its steps and
        // other npcs add none.
        var steps = db.tutorial.SelectMany(t => t.stories).Concat(db.npc.SelectMany(n => n.stories.Where(_ => n.id == SampleTutorials.StoryNpc))).ToList();
        Assert.All(steps, s => Assert.NotNull(s.narrator?.dgameObject.AssetPath));
        Assert.All(steps, s => Assert.Contains(s.action, new[] { NarratorActionEnum.None, NarratorActionEnum.Character }));
        // A Character step must lead to a tutorial that exists; a None step may go without one.
        Assert.All(steps.Where(s => s.action == NarratorActionEnum.Character), s => Assert.NotNull(s.resolutionTutorial));
        Assert.Equal(2, db.nPCs.Item(SampleTutorials.StoryNpc)!.stories.Count);
        // The chain from a level-up goes on to the camera.
        Assert.Same(db.tutorials.Item(SampleTutorials.Camera), db.tutorials.Item(SampleTutorials.NavigateStats)!.next);
    }
}
