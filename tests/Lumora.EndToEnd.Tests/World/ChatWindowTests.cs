using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.LocalServer.World;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The chat over the world in a window: the panel with its lines in several scripts, a bubble, the actions on a player.</summary>
[Collection(WindowCollection.Name)]
public class ChatWindowTests
{
    /// <summary>
    /// Each channel is compared on its own and the limit is exclusive: with the default 24, a role
    /// channel of 100 accepts 77 to 123.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, Lumora.Engine.Rendering.Color role, int tolerance = 24) =>
        Math.Abs(c.R - role.R8) < tolerance && Math.Abs(c.G - role.G8) < tolerance && Math.Abs(c.B - role.B8) < tolerance;

    /// <summary>
    /// The right and bottom edges are excluded, so 0, 0, 1280, 720 reads up to pixel 1279, 719 and
    /// stays inside a picture of that size.
    /// </summary>
    private static int Count(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (what(p[x, y])) n++;
        return n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_chat_opens_over_the_world_with_its_lines_a_bubble_over_a_speaker_and_the_actions_on_a_player()
    {
        string chatShot = TestWindow.PicturePath("chat-open"), bubbleShot = TestWindow.PicturePath("chat-bubble"), actionsShot = TestWindow.PicturePath("chat-actions");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            int bot = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Bot).Id;
            Assert.True(world.Warp(bot, new Vector3(32f, 0f, 4f)));
            Assert.True(h.Pump(() => h.Client.players.TryGetValue(bot, out var b) && Vector3.Distance(b.Transform.Position, new Vector3(32f, 0f, 4f)) < 0.5f), "the bot never came");
            var speaker = h.Client.players[bot];
            var chat = ChatManager.Instance!;

            // Lines of every kind: a System refusal, a masked word, players' lines in their own scripts, a whisper.
            chat.PushChat(ChatType.Normal, "Привет, Γειά σου", SubChatType.Success, "Ivan");
            chat.PushChat(ChatType.Normal, "你好！こんにちは 안녕하세요", SubChatType.Success, "Mei");
            chat.PushChat(ChatType.Normal, "שלום לכולם, مرحبا بالجميع", SubChatType.Success, "Noa");
            // Of the lines pushed before the first shot, this one alone carries the fighter
            // itself, so the bubble checked under the bot's id rests on it.
            chat.PushChat(speaker, BadWordFilter.Filter("what the darn, it rains"));
            chat.PushChat(ChatType.Private, "Noa: meet me at the bridge", SubChatType.Success);
            chat.PushChat(ChatType.System, "Quest accepted.", SubChatType.Success);
            chat.PushChat(ChatType.System, "You did not joined any party.", SubChatType.Error);
            h.Frames(2);
            chat.Open();
            // The last character is a runic letter, a script that none of the pushed lines use.
            chat.input!.Text = "On my way " + "\u16A0";
            h.Frames(40);
            var pins = h.Host.Scene.FindObjectOfType<UINotificationManager>()!;
            Assert.True(chat.IsOpen);
            Assert.True(pins.IsPinned(UINotificationPanel.Pm) && chat.privatePin!.ActiveSelf, "no private pin");
            Assert.NotNull(h.Host.Scene.FindObjectOfType<ChatBubbleManager>()!.chatBubbles.GetValueOrDefault(bot));
            Assert.True(RaylibBackend.SaveScreenshot(chatShot), "screenshot " + chatShot);

            // The panel out, the bubble over the speaker.
            chat.DoClose();
            chat.PushChat(speaker, "Over here! 你好");
            h.Frames(40);
            // Inactive children are left out, so a preview line that exists but is hidden does not
            // count.
            var previews = chat.previewArea!.Children.Select(c => c.SceneObject.GetComponent<BubbleChatCooldown>()!).Where(c => c.SceneObject.ActiveSelf).ToList();
            Assert.True(previews.Count > 0, "no preview line");
            Assert.True(RaylibBackend.SaveScreenshot(bubbleShot), "screenshot " + bubbleShot);

            // The actions on another player.
            h.World.cameraWheel!.ShowInvitation(speaker);
            h.Frames(10);
            Assert.True(h.World.cameraWheel.IsInvitationShown);
            Assert.True(RaylibBackend.SaveScreenshot(actionsShot), "screenshot " + actionsShot);
        }

        using (var p = new Picture(chatShot))
        {
            // The panel's frame at the left, and light text inside its list.
            Assert.True(Count(p, 0, 100, 600, 620, c => Near(c, Theme.PanelEdge)) > 600, "chat panel");
            // The area is 540 by 280, or 151,200 pixels, so the text needs to fill only about 0.4
            // percent of it.
            Assert.True(Count(p, 20, 200, 560, 480, c => c.R > 200 && c.G > 200 && c.B > 200) > 600, "lines");
            // A red System line.
            Assert.True(Count(p, 20, 150, 560, 520, c => c.R > 200 && c.G < 60 && c.B < 60) > 50, "red system line");
        }
        // The whole picture is searched, world included, so the tolerance is narrower and the bar
        // higher than for the panels: scenery of a similar colour has less chance to pass.
        using (var p = new Picture(bubbleShot))
            Assert.True(Count(p, 0, 0, 1280, 720, c => Near(c, Theme.SpeechBack, 12)) > 3000, "bubble");
        using (var p = new Picture(actionsShot))
            Assert.True(Count(p, 250, 400, 1030, 540, c => Near(c, Theme.PanelEdge)) > 600, "actions panel");
        // Reached only when every count has passed, because a failed assert leaves the test first.
        TestWindow.Done(chatShot);
        TestWindow.Done(bubbleShot);
        TestWindow.Done(actionsShot);
    }
}
