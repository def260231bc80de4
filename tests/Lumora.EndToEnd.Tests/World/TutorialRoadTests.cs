using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.LocalServer.World;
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
                // The chat was open: the tutorial closes it as it opens (a story would not).
                var chat = h.World.SceneObject.GetComponent<ChatManager>()!;
                chat.Open();
                Assert.True(h.Pump(() => chat.IsOpen, 2), "the chat did not open");
                Talk(h);
                // The shop button brought the "NPC" tutorial on over the captain's story.
                Assert.True(n.isOnGoing);
                Assert.False(chat.IsOpen, "the tutorial left the chat open");
                Assert.Equal(SampleTutorials.Npc, n.currentTutorial!.id);
                Assert.True(n.overlay!.Enabled);
                // Beside the menu, which stands on the left.
                Assert.True(n.rightNarratorPanel!.IsShown && !n.leftNarratorPanel!.IsShown);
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

    /// <summary>Brings a bot beside the player, in the camera's view, and starts the party tutorial aimed at it.</summary>
    internal static MoveController AimAtBot(WorldHarness h, Vector3 at)
    {
        var world = h.Stack.Game.World!;
        world.RoamersStill = true;
        int bot = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Bot).Id;
        Assert.True(world.Warp(bot, at));
        Assert.True(h.Pump(() => h.Client.players.TryGetValue(bot, out var b) && b.IsAlive && Vector3.Distance(b.Transform.Position, at) < 0.5f, 5), "the bot did not come");
        var n = h.World.narratorManager!;
        n.currentCharacterAimingId = bot;
        TutorialTriggers.Fire(TutorialTriggers.InviteParty);
        Assert.Equal(SampleTutorials.InviteParty, n.currentTutorial?.id);
        return h.Client.players[bot];
    }

    [Fact]
    public void The_aiming_step_points_over_a_bot_and_a_tap_on_it_opens_its_actions_and_moves_on()
    {
        TutorialSettings.ResetForTests();
        try
        {
            using var h = new WorldHarness { StartAt = new Vector3(30f, 0f, 0f) };
            h.EnterWorld();
            var bot = AimAtBot(h, new Vector3(33f, 0f, 6f));
            var n = h.World.narratorManager!;
            Assert.False(n.next!.Interactable);
            var aiming = bot.GetComponent<NarratorCharacterAiming>()!;
            h.Frames(3);
            var cam = h.World.cameraRig!.activeCamera!;
            var head = cam.WorldToScreenPoint(bot.Transform.Position + new Vector3(0f, NarratorCharacterAiming.HeadLift, 0f));
            Assert.True(head.Z > 0f && head.X > 0f && head.X < cam.PixelWidth && head.Y > 0f && head.Y < cam.PixelHeight, "the bot is out of view: " + head);
            // The pointer hangs over the head: its target is the head's screen point on the canvas, raised by the arrow.
            var target = (RectTransform)aiming.pointer!.Transform.Parent!;
            var canvas = h.Canvas.ScaleFactor;
            var expected = NarratorCharacterAiming.Place(head, cam.PixelHeight, canvas, aiming.pointerImg!.Rect.Height)!.Value;
            Assert.True(Vector2.Distance(target.AnchoredPosition, expected) < 1f, target.AnchoredPosition + " vs " + expected);

            // Clicks (the desktop's taps) reach the step's wheel copy above the veil: the ground does nothing,
            // the bot opens its actions and moves on.
            var ground = cam.WorldToScreenPoint(h.Player!.Transform.Position + new Vector3(-3f, 0f, 3f));
            h.Host.Script = new ScriptedInput().Tap(new Vector2(ground.X, ground.Y));
            h.Frames(5);
            Assert.Equal(0, n.StepIndex);
            Assert.Null(h.World.cameraWheel!.currentCharacter);
            var body = cam.WorldToScreenPoint(bot.Transform.Position + new Vector3(0f, 0.5f, 0f));
            h.Host.Script = new ScriptedInput().Tap(new Vector2(body.X, body.Y));
            Assert.True(h.Pump(() => n.StepIndex == 1, 3), "the click missed the bot");
            Assert.Same(bot, h.World.cameraWheel!.currentCharacter);
            Assert.True(n.next.Interactable);
            h.Frames(2);
            Assert.Null(bot.GetComponent<NarratorCharacterAiming>());
            Assert.Null(bot.GetComponent<NarratorEvent>());
        }
        finally
        {
            TutorialSettings.ResetForTests();
        }
    }

    [Fact]
    public void The_first_potion_from_the_server_starts_its_tutorial_and_a_second_of_the_kind_does_not()
    {
        TutorialSettings.ResetForTests();
        try
        {
            using var h = new WorldHarness();
            h.Client.listeners!.AddComponent<Multiplayer.EquipmentListener>();
            h.EnterWorld();
            var n = h.World.narratorManager!;
            var me = h.Player!.Character!;
            Assert.DoesNotContain(me.equipments, e => e.equipment_id == 14);
            // The Red Potion (catalogue 14) arrives, as a pick-up or a purchase would bring it.
            h.Session.Send(Multiplayer.MessageTypes.updateequip, new Multiplayer.EquipmentMessage(new Model.CharacterEquipment { id = 9100, equipment_id = 14, quantity = 3 }));
            Assert.True(h.Pump(() => n.isOnGoing, 5), "no potion tutorial");
            Assert.Equal(SampleTutorials.Pots, n.currentTutorial!.id);
            Assert.Equal(9100, n.handledPotion!.id);
            Assert.Contains(me.equipments, e => e.id == 9100);
            n.skip!.OnClick.Invoke();
            n.done!.OnClick.Invoke();
            Assert.False(n.isOnGoing);

            // Another potion of the kind, with the progress forgotten: the character holds one already.
            TutorialSettings.Instance.tutorial_ids.Clear();
            h.Session.Send(Multiplayer.MessageTypes.updateequip, new Multiplayer.EquipmentMessage(new Model.CharacterEquipment { id = 9101, equipment_id = 14, quantity = 1 }));
            Assert.True(h.Pump(() => me.equipments.Any(e => e.id == 9101), 5));
            Assert.False(n.isOnGoing);
        }
        finally
        {
            TutorialSettings.ResetForTests();
        }
    }
}
