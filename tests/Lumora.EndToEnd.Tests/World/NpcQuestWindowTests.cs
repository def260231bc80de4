/*
 * Plays one quest session against the local server in a real window and keeps a picture of the NPC
 * menu, the quest log and the tracker. Quest steps go out as client messages, and each Pump then
 * waits, up to its limit, for the client's own state to show the result before the next step
 * starts. The pictures are read back only after the harness is disposed, and each must have the
 * window's size and enough colour variety.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The NPC menu, the quest log with rewards and the tracker while the guide walks, in a window.</summary>
[Collection(WindowCollection.Name)]
public class NpcQuestWindowTests
{
    private static string Shot(string name) => WorldShots.Shot("world", name);

    private static void Capture(WorldHarness h, string path) => WorldShots.Capture(h, path);

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_captains_menu_the_quest_log_and_the_tracker_on_the_way_draw()
    {
        string menuShot = Shot("npc-menu"), logShot = Shot("quest-log"), trackerShot = Shot("quest-tracker");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(4f, 0f, 4f) })
        {
            h.EnterWorld();
            var client = Client.Instance!;
            var log = h.World.questManager!;
            client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.Welcome), true);
            Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.OnGoing, 5));
            // Hidden here so that the later wait on ActiveSelf, after the second accept, passes
            // only once something has shown the log again.
            log.SceneObject.SetActive(false);
            var talk = h.World.talk!;
            Assert.True(h.Pump(() => talk.SceneObject.ActiveSelf, 5), "no talk button beside the captain");
            talk.OnClick.Invoke();
            Capture(h, menuShot);
            h.World.nPCManager!.npcTalk!.OnOff();

            client.Send(MessageTypes.completequest, new ByteShortMessage(0, SampleQuests.Welcome), true);
            Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.Done, 5));
            client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.CrabTrouble), true);
            // Both conditions must hold in the same check: the quest is under way and the log is
            // open, otherwise the picture could miss the window.
            Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.OnGoing && log.SceneObject.ActiveSelf, 5));
            Capture(h, logShot);

            log.SceneObject.SetActive(false);
            // One kill is reported straight to the server without a fight, so the tracker's line
            // must end in "(1/3)". TryGetValue keeps the wait going while the line does not exist
            // yet.
            h.Stack.Game.World!.QuestKill(h.CharacterId, 1);
            var tracker = log.questPreview!;
            Assert.True(h.Pump(() => tracker.textPreviews.TryGetValue(SampleQuests.CrabTrouble, out var line) && line.Value.EndsWith("(1/3)", StringComparison.Ordinal), 5));
            tracker.slider!.OnClick.Invoke();
            tracker.questGuide.Guide(log.Find(SampleQuests.CrabTrouble));
            Assert.True(h.Pump(() => h.Player!.animationState is InGame.AnimationStates.Running or InGame.AnimationStates.Walk, 3));
            var panel = (RectTransform)tracker.Transform;
            // The panel moves over several frames, so the picture waits until it is within half a
            // unit of its shown position.
            Assert.True(h.Pump(() => MathF.Abs(panel.AnchoredPosition.X - Lumora.Game.Scenes.QuestWindows.TrackerShownX) < 0.5f, 3), "the tracker did not slide in: " + panel.AnchoredPosition);
            Capture(h, trackerShot);
        }
        foreach (var path in new[] { menuShot, logShot, trackerShot })
        {
            using var p = new Picture(path);
            Assert.Equal((1280, 720), (p.Width, p.Height));
            var (distinct, top) = p.Variety();
            // A blank frame fails here: a single colour gives one distinct value and a top share
            // of 1.0, against the required 13 or more and less than 0.9.
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
