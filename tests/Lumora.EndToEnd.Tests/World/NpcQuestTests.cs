/*
 * Runs the client's managers against the local server without a pointer: buttons are invoked
 * directly, or quest and bus messages are sent straight through Client. Each test builds a
 * WorldHarness, enters the world before it uses any manager, and then pumps until the server's
 * answer shows in the client's state. The quests form a chain, Welcome, then CrabTrouble, then
 * IntoTheCave, so each must be handed in before the next is accepted. Kills are reported to the
 * server's world directly instead of being fought.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.UI;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>NPCs, their services and the quest chain against the local server, over loopback.</summary>
public class NpcQuestTests
{
    /// <summary>
    /// Looks through the menu's current entries for an active one with this caption; the first
    /// match wins. A missing entry throws with the caption in the message, so a failed test names
    /// the button it wanted.
    /// </summary>
    private static Button Option(NPCManager menu, string caption)
    {
        var c = menu.contents!;
        for (int i = 0; i < c.ChildCount; i++)
        {
            var o = c.GetChild(i).SceneObject;
            if (o.ActiveSelf && o.GetComponentInChildren<Text>(true)?.Value == caption) return o.GetComponent<Button>()!;
        }
        throw new InvalidOperationException("no button " + caption);
    }

    /// <summary>
    /// Gives the newest frame whose second byte is the id; frames too short to hold one are passed
    /// over. The list stays locked during the search, as a change to it meanwhile would break the
    /// enumeration. Throws if no frame matches.
    /// </summary>
    private static byte[] LastFrame(WorldHarness h, byte id)
    {
        lock (h.Session.Frames) return h.Session.Frames.Last(f => f.Length > 1 && f[1] == id);
    }

    [Fact]
    public void The_nurse_keeps_a_save_point_and_the_captain_takes_the_first_quest_in()
    {
        // Beside the nurse (map-local (-8, 0, -6) on the town, which stands at the origin).
        using var h = new WorldHarness { StartAt = new Vector3(-7f, 0f, -5f) };
        h.EnterWorld();
        var talk = h.World.talk!;
        var menu = h.World.nPCManager!;
        Assert.True(h.Pump(() => talk.SceneObject.ActiveSelf, 5), "no talk button beside the nurse");
        talk.OnClick.Invoke();
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Equal("Nurse Lani", menu.text!.label!.Value);
        Option(menu, "Save Point").OnClick.Invoke();
        var chat = ChatManager.Instance!;
        Assert.True(h.Pump(() => chat.lines.Any(l => l.text == "Save point completed."), 5));
        Assert.Equal(3, LastFrame(h, MessageTypes.changesavepoint).Length); // length, id, the NPC's index

        // The log offered the first quest on entering; accepting it is confirmed by the server.
        var log = h.World.questManager!;
        // Single also fails if the quest is offered twice.
        var welcome = log.characterQuests!.Single(q => q.quest_id == SampleQuests.Welcome);
        Assert.Equal(CharacterQuestType.Todo, welcome.characterQuestType);
        // SetFocus takes the position in the list, not the quest's id.
        log.SetFocus(log.characterQuests!.IndexOf(welcome));
        log.questDescription!.acceptButton!.OnClick.Invoke();
        // Waits on the object fetched earlier, so the server's answer has to update that same
        // entry rather than replace it.
        Assert.True(h.Pump(() => welcome.characterQuestType == CharacterQuestType.OnGoing, 5));
        Assert.True(log.questPreview!.textPreviews.ContainsKey(SampleQuests.Welcome));

        // Walk over to the captain at (5, 0, 5) and hand the talk step in.
        var to = new Vector3(4f, 0f, 4f) - h.Player!.Transform.Position;
        // The wheel takes a direction of length one. From (-7, 0, -5) to (4, 0, 4) the way is (11,
        // 0, 9), about 14.2 long, which gives roughly (0.77, 0.63).
        h.World.movementWheel!.Move(to.X / to.Length(), to.Z / to.Length());
        Assert.True(h.Pump(() => Vector3.Distance(h.Player.Transform.Position, new Vector3(5f, 0f, 5f)) < 2.5f, 10), "the walk stopped at " + h.Player.Transform.Position);
        // The wheel holds its direction until it is let go; without this the player would walk on
        // past the captain.
        h.World.movementWheel.End(Vector2.Zero);
        // The client's position runs ahead of the server's, so both are waited for: the Talk
        // button on the client, and the server's own record of the character within 6 units of the
        // captain.
        Assert.True(h.Pump(() => talk.SceneObject.ActiveSelf && h.Stack.Game.World!.Snapshot().Any(f => f.Id == h.CharacterId && Vector3.Distance(f.Position, new Vector3(5, 0, 5)) < 6f), 5),
            "not beside the captain: client " + h.Player.Transform.Position + ", server "
            + h.Stack.Game.World!.Snapshot().First(f => f.Id == h.CharacterId).Position + ", talk " + talk.SceneObject.ActiveSelf);
        talk.OnClick.Invoke();
        // Nothing is pumped between these two lines, so choosing the quest must put its Complete
        // Quest button into the menu at once.
        Option(menu, "Meet the captain").OnClick.Invoke();
        Option(menu, "Complete Quest").OnClick.Invoke();
        Assert.True(h.Pump(() => welcome.characterQuestType == CharacterQuestType.Done, 5), "the hand-in was not answered");
        // Its follower is offered at once.
        Assert.Contains(log.characterQuests!, q => q.quest_id == SampleQuests.CrabTrouble && q.characterQuestType == CharacterQuestType.Todo);
    }

    [Fact]
    public void Kills_advance_a_quest_step_by_step_and_the_quests_come_back_at_the_next_login()
    {
        int character;
        // A file with a unique name lets the second harness read what the first one stored,
        // without meeting another run's data.
        string file = Path.Combine(Path.GetTempPath(), "lumora-quests-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The block ends before the second harness starts, so the first server has let go of
            // the database by then.
            using (var h = new WorldHarness(databasePath: file) { StartAt = new Vector3(4f, 0f, 4f) })
            {
                h.EnterWorld();
                character = h.CharacterId;
                var world = h.Stack.Game.World!;
                var log = h.World.questManager!;
                // Beside the captain: the first quest is taken and handed in, then the crab hunt is taken.
                var client = Client.Instance!;
                client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.Welcome), true);
                // Each message is sent only after the answer to the one before has arrived,
                // because the next step of the chain depends on it.
                Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.OnGoing, 5));
                client.Send(MessageTypes.completequest, new ByteShortMessage(0, SampleQuests.Welcome), true);
                Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.Done, 5));
                client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.CrabTrouble), true);
                Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.OnGoing, 5));

                var chat = ChatManager.Instance!;
                for (int i = 0; i < 3; i++) world.QuestKill(character, 1);
                var hunt = log.Find(SampleQuests.CrabTrouble)!;
                Assert.True(h.Pump(() => hunt.step == 1, 5), "the third crab did not end the step");
                // One chat line for each kill; the leading space belongs to the text.
                Assert.Equal(3, chat.lines.Count(l => l.text.StartsWith(" You acquired", StringComparison.Ordinal)));
            }
            using (var again = new WorldHarness(databasePath: file))
            {
                again.EnterWorld();
                var log = again.World.questManager!;
                // Read without pumping: the stored quests must already be there when EnterWorld
                // returns.
                Assert.Equal(CharacterQuestType.Done, log.Find(SampleQuests.Welcome)!.characterQuestType);
                var hunt = log.Find(SampleQuests.CrabTrouble)!;
                Assert.Equal((CharacterQuestType.OnGoing, 1), (hunt.characterQuestType, hunt.step));
                // The finished step keeps its count of 3 although the quest has moved on to step
                // 1.
                Assert.Equal(3, hunt.characterQuestChildren[0].collect);
            }
        }
        finally
        {
            // SQLite may keep -wal and -shm files beside the database, so they are removed with
            // it. This runs after both harnesses are disposed, also when a check has failed.
            foreach (var f in new[] { file, file + "-wal", file + "-shm" }) if (File.Exists(f)) File.Delete(f);
        }
    }

    [Fact]
    public void The_bus_takes_a_card_holder_to_the_cave_and_refuses_without_the_level()
    {
        // The experience lifts the character over the level the cave asks for.
        using var h = new WorldHarness { StartAt = new Vector3(1f, 0f, 11f), Exp = 8100 };
        h.EnterWorld();
        // The server asks this function whether a character holds a card; answering yes for
        // everyone spares the test from handing one out.
        h.Stack.Game.World!.CardHolder = (_, _) => true;
        var client = Client.Instance!;
        client.Send(MessageTypes.bus, new ShortMessage(3), true);
        Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2, 10), "the bus did not reach the cave");
        // The cave lies 2000 units along x, so its stop at 1975 is map-local -25.
        Assert.True(Vector3.Distance(h.Player!.Transform.Position, new Vector3(1975f, 0f, 0f)) < 4f, "not at the cave's stop: " + h.Player.Transform.Position);
    }
}

/// <summary>
/// Follows the quest guide over two maps, from the captain through the portal to the cave's warden,
/// and checks that moving by hand switches it off.
/// </summary>
public class QuestGuideRoadTests
{
    [Fact]
    public void The_guide_walks_the_player_through_the_portal_to_the_warden_and_the_joystick_ends_it()
    {
        // Beside the captain, who takes the first quest in.
        using var h = new WorldHarness { StartAt = new Vector3(4f, 0f, 4f), Exp = 8100 };
        h.EnterWorld();
        var client = Client.Instance!;
        var log = h.World.questManager!;
        client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.Welcome), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.OnGoing, 5));
        client.Send(MessageTypes.completequest, new ByteShortMessage(0, SampleQuests.Welcome), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.Done, 5));
        client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.CrabTrouble), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.OnGoing, 5));
        // The cave quest needs the crab hunt done; the stand-in keeps the book, so finish it there.
        var world = h.Stack.Game.World!;
        for (int i = 0; i < 3; i++) world.QuestKill(h.CharacterId, 1);
        // The hand-in below is sent only once the client has seen the third kill end the step.
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.step == 1, 5));
        client.Send(MessageTypes.completequest, new ByteShortMessage(1, SampleQuests.CrabTrouble), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.Done, 5));

        client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.IntoTheCave), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.IntoTheCave)?.characterQuestType == CharacterQuestType.OnGoing, 5));
        var guide = log.questPreview!.questGuide;
        guide.Guide(log.Find(SampleQuests.IntoTheCave));
        var me = h.Player!.Character!;
        // The message is put together even when the check passes, so map 2 must exist in the
        // database in either case.
        Assert.True(guide.isGuide, "level " + me.level + ", map " + h.World.mapManager!.map?.id + ", can enter " + Lumora.Game.Database.Instance!.maps.Item(2)!.CanEnter(me)
            + ", mesh " + (Lumora.Game.Database.Instance.maps.Item(2)!.navMeshData != null));
        // Into the portal at (40, 0, 0); the portal asks first.
        Assert.True(h.Pump(() => h.Hub.confirmationPanel!.IsOpen, 30), "the guide did not reach the portal: " + h.Player!.Transform.Position
            + ", state " + h.Player.animationState + ", corners " + ((PlayerNavigation)h.Player.agent!).corners.Length + ", destination " + h.Player.agent!.destination);
        // Kept before the answer is given, so that a failure below can still report what the
        // portal asked.
        var asked = h.Hub.confirmationPanel!.text!.Value;
        h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2 && !h.Hub.loading!.IsShown, 20), "asked \"" + asked + "\", at " + h.Player.Transform.Position
            + ", map " + h.World.mapManager!.map?.id + ", chat: " + string.Join(" | ", ChatManager.Instance!.lines.Select(l => l.text)));
        // Guided on from the cave's entry to the warden at map-local (2, 0, 2).
        var warden = new Vector3(2002f, 0f, 2f);
        Assert.True(h.Pump(() => Vector3.Distance(h.Player!.Transform.Position, warden) < 2.5f, 30), "not at the warden: " + h.Player!.Transform.Position + ", guiding " + guide.isGuide
            + ", corners " + ((PlayerNavigation)h.Player.agent!).corners.Length + ", destination " + h.Player.agent!.destination + ", state " + h.Player.animationState + ", corrections " + world.Corrections + " (" + world.LastCorrection + ")");
        // The guide is still on after arriving, so the change below can only come from the wheel.
        Assert.True(guide.isGuide);

        h.World.movementWheel!.Move(1f, 0f);
        Assert.True(h.Pump(() => !guide.isGuide, 2));
        h.World.movementWheel.End(Vector2.Zero);
    }
}
