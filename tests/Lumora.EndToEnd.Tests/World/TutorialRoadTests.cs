using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The narrator against the local server: the first NPC's tutorial, its record, and the NPC's story.</summary>
public class TutorialRoadTests
{
    // Beside the captain (map-local (5, 0, 5) on the town), who has a shop and a story.
    private static readonly Vector3 BesideCaptain = new(4f, 0f, 4f);

    private static void Talk(WorldHarness h)
    {
        var talk = h.World.talk!;
        Assert.True(h.Pump(() => talk.SceneObject.ActiveSelf, 5), "no talk button beside the captain");
        talk.OnClick.Invoke();
        Assert.Equal("Captain Ilo", h.World.nPCManager!.text!.label!.Value);
    }

    private static string Shown(NarratorManager n) => n.currentNarrator?.messagePanel?.Value ?? "";

    private static void PressNext(WorldHarness h, NarratorManager n)
    {
        var step = n.StepIndex;
        n.next!.OnClick.Invoke();
        Assert.True(h.Pump(() => n.StepIndex != step, 3), "Next did not move on from step " + step);
    }

    [Fact]
    public void The_first_NPC_runs_its_tutorial_to_the_end_once_and_then_tells_its_story()
    {
        string file = Path.Combine(Path.GetTempPath(), "lumora-tutorial-" + Guid.NewGuid().ToString("N") + ".db");
        TutorialSettings.ResetForTests();
        Lumora.Engine.Preferences.IPreferenceStore device;
        try
        {
            using (var h = new WorldHarness(databasePath: file) { StartAt = BesideCaptain })
            {
                device = h.Host.Scene.Preferences();
                h.EnterWorld();
                var n = h.World.narratorManager!;
                Talk(h);
                // The shop button brought the "NPC" tutorial on over the captain's story.
                Assert.True(n.isOnGoing);
                Assert.Equal(SampleTutorials.Npc, n.currentTutorial!.id);
                Assert.True(n.overlay!.Enabled);
                Assert.True(n.leftNarratorPanel!.IsShown);
                Assert.StartsWith("Hi Aldo!", Shown(n), StringComparison.Ordinal);
                Assert.True(n.currentNarrator!.isTalking);
                Assert.Equal("Guide Mira", n.currentNarratorStory!.narrator!.name);

                PressNext(h, n);
                Assert.Contains(SampleTutorials.Npc, TutorialSettings.Instance.tutorial_ids);
                Assert.StartsWith("Each of them", Shown(n), StringComparison.Ordinal);
                PressNext(h, n);
                Assert.Equal(NarratorManager.ThanksLine, Shown(n));
                Assert.True(n.done!.SceneObject.ActiveSelf && !n.next!.SceneObject.ActiveSelf);
                n.done.OnClick.Invoke();
                Assert.False(n.isOnGoing);
                Assert.False(n.overlay.Enabled);
                Assert.Null(n.currentTutorial);
            }

            // A second login on the same device: the tutorial is done, the captain tells his story instead.
            TutorialSettings.ResetForTests();
            using (var again = new WorldHarness(databasePath: file) { StartAt = BesideCaptain })
            {
                again.Host.Scene.SetPreferences(device);
                again.EnterWorld();
                var n = again.World.narratorManager!;
                Assert.Contains(SampleTutorials.Npc, TutorialSettings.Instance.tutorial_ids);
                Talk(again);
                Assert.True(n.isOnGoing);
                Assert.Null(n.currentTutorial);
                Assert.True(n.rightNarratorPanel!.IsShown);
                Assert.Equal("Ahoy, Aldo! The harbor has been quiet since the crabs came ashore.", Shown(n));
                PressNext(again, n);
                Assert.StartsWith("If you want to help", Shown(n), StringComparison.Ordinal);
                PressNext(again, n);
                n.done!.OnClick.Invoke();
                Assert.False(n.isOnGoing);
                // A story records nothing.
                Assert.Equal(new short[] { SampleTutorials.Npc }, TutorialSettings.Instance.tutorial_ids.ToArray());
                // Walking away closes the menu and whatever it showed.
                Talk(again);
                Assert.True(n.isOnGoing);
                again.World.nPCManager!.npcTalk!.OnOff();
                Assert.True(again.Pump(() => !n.isOnGoing, 2));
            }
        }
        finally
        {
            TutorialSettings.ResetForTests();
            foreach (var f in new[] { file, file + "-wal", file + "-shm" }) if (File.Exists(f)) File.Delete(f);
        }
    }
}
