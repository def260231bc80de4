/*
 * Runs the bubble manager on a fixture scene with a camera and speakers placed by hand. Tests call
 * Chat, step frames and then read two views of the same state: available, the ring of bubbles, and
 * chatBubbles, which maps a speaker's id to the bubble it holds. Time passes only through the
 * fixture's steps, with sixty frames taken as one second.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.UI.Kit;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The speech bubbles: one per speaker, five seconds from the last text, hidden behind the camera, a ring of a few.</summary>
public sealed class ChatBubbleTests
{
    private readonly KitFixture _f = new();
    private readonly ChatBubbleManager _bubbles;
    private readonly Camera _camera;

    public ChatBubbleTests()
    {
        // The camera stands at z = -10 and sees speakers at z = 0, so a speaker moved to z = -20
        // is behind it.
        var cam = new SceneObject(_f.Scene, "Camera");
        cam.Transform.Position = new Vector3(0f, 2f, -10f);
        _camera = cam.AddComponent<Camera>();
        _bubbles = _f.Node("Bubbles", 1280f, 720f).SceneObject.AddComponent<ChatBubbleManager>();
        // Two bubbles are enough for a third speaker to force a takeover.
        _bubbles.maxChatBubble = 2;
        _bubbles.chatBubble = Theme.SpeechBubbleTemplate();
        _bubbles.camera = () => _camera;
        _f.Step();
    }

    private Character Speaker(int id, float x = 0f)
    {
        var o = new SceneObject(_f.Scene, "Player" + id);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        var c = o.AddComponent<Character>();
        c.multiplayerId = id;
        return c;
    }

    /// <summary>
    /// Two switches tell two states apart: a bubble behind the camera keeps its own object active
    /// and turns off toHide, while an ended one is inactive itself.
    /// </summary>
    private static bool Shown(ChatBubble b) => b.SceneObject.ActiveSelf && b.toHide!.SceneObject.ActiveSelf;

    [Fact]
    public void Two_texts_of_one_speaker_share_a_bubble_for_five_seconds_from_the_second()
    {
        var ana = Speaker(1);
        _bubbles.Chat(ana, "first");
        _f.Step(120);
        _bubbles.Chat(ana, "second");
        var bubble = Assert.Single(_bubbles.available, b => b.SceneObject.ActiveSelf);
        Assert.Equal("<noparse>second</noparse>", bubble.chat!.Value);
        // Six seconds after the first text but four after the second, the bubble must still show,
        // so the second text restarted the time. Seventy more frames make 310 since then, just
        // past five seconds.
        _f.Step(60 * 4);
        Assert.True(Shown(bubble));
        // Placed over the head once the first quarter second is past: the middle of the screen, above it.
        Assert.InRange(bubble.toHide!.AnchoredPosition.X, 630f, 650f);
        _f.Step(70);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.Empty(_bubbles.chatBubbles);
    }

    [Fact]
    public void Markup_shows_as_typed_without_the_closing_noparse()
    {
        // Removing the closing tag once joins "</no" and "parse>" into a new one, so the removal
        // has to repeat until none is left. Otherwise the typed text could end the noparse block
        // early.
        _bubbles.Chat(Speaker(1), "<color=red>x</noparse></color></no</noparse>parse>");
        var bubble = _bubbles.available.Single(b => b.SceneObject.ActiveSelf);
        Assert.Equal("<noparse><color=red>x</color></noparse>", bubble.chat!.Value);
    }

    [Fact]
    public void A_speaker_behind_the_camera_hides_its_bubble_and_one_that_leaves_ends_it()
    {
        var ana = Speaker(1);
        _bubbles.Chat(ana, "hi");
        _f.Step(30);
        var bubble = _bubbles.available.Single(b => b.SceneObject.ActiveSelf);
        Assert.True(Shown(bubble));
        ana.Transform.Position = new Vector3(0f, 0f, -20f);
        _f.Step();
        Assert.False(Shown(bubble));
        Assert.True(bubble.SceneObject.ActiveSelf);
        ana.Transform.Position = Vector3.Zero;
        _f.Step();
        Assert.True(Shown(bubble));
        SceneObject.Destroy(ana.SceneObject);
        _f.Step(2);
        Assert.False(bubble.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_ring_takes_the_next_bubble_over_and_the_speaker_it_followed_lets_go_of_it()
    {
        Character a = Speaker(1, -2f), b = Speaker(2), c = Speaker(3, 2f);
        _bubbles.Chat(a, "a");
        _bubbles.Chat(b, "b");
        // Speakers a and b hold bubbles 0 and 1, and c wraps round to 0. The next text of a then
        // takes 1 from b, which leaves ids 1 and 3 in the map.
        _bubbles.Chat(c, "c");   // two bubbles: the first is taken over
        Assert.Same(c, _bubbles.available[0].character);
        Assert.False(_bubbles.chatBubbles.ContainsKey(1));
        // The overtaken speaker's next text takes the next bubble of the ring, not back the one it lost.
        _bubbles.Chat(a, "a again");
        Assert.Same(a, _bubbles.available[1].character);
        Assert.Same(c, _bubbles.available[0].character);
        Assert.Equal(new[] { 1, 3 }, _bubbles.chatBubbles.Keys.Order());
    }
}
