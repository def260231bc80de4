/*
 * Drives one full client by scripted keys and clicks while a scripted peer speaks to the same
 * server over its own connection. Enter brings in the client first and the peer second, and Play
 * feeds a script to the client and steps until it is used up. Results are read at both ends: from
 * the client's chat, dialogs and bubbles, and from the messages the peer has received. Server and
 * client move only while _steps runs, so each reply is awaited with Within or Until, and a reply
 * that must not come is given time to appear before it is ruled out.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.EndToEnd.Tests.Startup;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// The chat of a whole client built as the executable builds it, against the stand-in, with a scripted peer beside
/// it: Normal lines and whispers both ways, the flood, declines, announcements and the actions on another player.
/// The client is driven through its keys and clicks.
/// </summary>
public sealed class ChatRoadTests : IDisposable
{
    /// <summary>
    /// Owns the server, the stepping and the client; the three properties below are only short ways
    /// into it.
    /// </summary>
    private readonly OnePlayer _p;
    private LocalStack _stack => _p.Stack;
    private Lockstep _steps => _p.Steps;
    private PlayingClient _a => _p.C;
    /// <summary>
    /// Null until Enter has run, which is why Dispose asks first.
    /// </summary>
    private SocialPeer? _peer;

    public ChatRoadTests()
    {
        _p = new OnePlayer(email: "chatter@example.com");
    }

    /// <summary>
    /// The peer goes first, because its connection leads to the server that _p ends.
    /// </summary>
    public void Dispose()
    {
        _peer?.Dispose();
        _p.Dispose();
    }

    private LocalWorld World => _stack.Game.World!;
    /// <summary>
    /// Looked up through the client's Read each time, as Instance is static and belongs to the
    /// running client.
    /// </summary>
    private ChatManager Chat => _a.Read(() => ChatManager.Instance!);

    /// <summary>The client in the town and the peer a step away, each seeing the other.</summary>
    private SocialPeer Enter()
    {
        _a.EnterWorld(_steps, "Aldo", TwoClients.AStart);
        World.RoamersStill = true;
        _peer = SocialPeer.Enter(_stack, "Pia", TwoClients.BStart);
        Assert.True(_steps.Within(3, () => _a.Client.players.ContainsKey(_peer.Id)), "the client never saw the peer");
        return _peer;
    }

    /// <summary>
    /// Two idle frames are added so that the last key or click is handled before the method
    /// returns. The script is then taken off the host; a caller that needs a later effect must
    /// still wait for it.
    /// </summary>
    private void Play(ScriptedInput script)
    {
        _a.Host.Script = script.Idle(2);
        Assert.True(_steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        _a.Host.Script = null;
    }

    /// <summary>Enter opens the chat, the text is typed, Enter sends.</summary>
    private static ScriptedInput TypeLine(ScriptedInput script, string text) => script.Key(Key.Enter).Type(text).Key(Key.Enter);

    /// <summary>
    /// Corners 0 and 2 lie on a diagonal, so half their sum is the middle: (10, 20) and (30, 60)
    /// give (20, 40). That point is then turned into the screen position a click needs.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    /// <summary>
    /// Gives null both when the character has no bubble and when it has one that is switched off,
    /// since an entry can stay in the dictionary while its object is hidden.
    /// </summary>
    private ChatBubble? BubbleOver(PlayingClient client, int characterId) => client.Read(() =>
    {
        var bubbles = client.Host.Scene.FindObjectOfType<ChatBubbleManager>(true)!;
        return bubbles.chatBubbles.TryGetValue(characterId, out var b) && b.SceneObject.ActiveSelf ? b : null;
    });

    /// <summary>
    /// Checks the masking in both directions with one word each: "darn" and "h3ck" both come out as
    /// four asterisks, the second in spite of the digit in it.
    /// </summary>
    [Fact]
    public void Normal_lines_go_both_ways_masked_with_a_bubble_over_each_speaker()
    {
        var peer = Enter();
        Play(TypeLine(new ScriptedInput(), "hello darn world"));
        Assert.True(peer.Until(p => p.Heard().Count > 0), "the peer heard nothing");
        // Single also fails if the line is delivered twice.
        Assert.Equal((_a.CharacterId, "hello **** world"), peer.Heard().Single());
        // The own line shows at once, mirrored, with the bubble over the player; the typed keys never moved it.
        var own = Chat.lines.Last(l => l.channel == ChatType.Normal);
        Assert.Equal(("Aldo", "hello **** world"), (own.sender, own.text));
        Assert.NotNull(BubbleOver(_a, _a.CharacterId));
        // IsOthers tells the two sides of the chat apart, so this asks for a visible entry on the
        // speaker's own side.
        Assert.Contains(_a.Read(() => Chat.content!.SceneObject.GetComponentsInChildren<BubbleChat>()), e => e.SceneObject.ActiveSelf && !e.IsOthers);
        // The typed line contains a w, and W is a walking key, so a chat field that let keys
        // through would have moved the player.
        Assert.True(Vector3.Distance(_a.Player!.Transform.Position, TwoClients.AStart) < 0.5f, "typing moved the player to " + _a.Player.Transform.Position);

        // The peer's line is masked on arrival too: the server passes on what it was sent.
        peer.Say("you h3ck");
        Assert.True(_steps.Within(3, () => Chat.lines.Any(l => l.sender == "Pia")), "the client never got the peer's line");
        Assert.Equal("you ****", Chat.lines.Last(l => l.sender == "Pia").text);
        var bubble = BubbleOver(_a, peer.Id);
        Assert.NotNull(bubble);
        // The text is wrapped in noparse so that the bubble shows markup characters as they were
        // typed instead of acting on them.
        Assert.Equal("<noparse>you ****</noparse>", bubble!.chat!.Value);
    }

    [Fact]
    public void Whispers_go_from_the_actions_on_a_player_and_come_back_on_the_private_tab()
    {
        var peer = Enter();
        // A click on the peer opens the actions on it.
        var figure = _a.Client.players[peer.Id];
        // The figure's position is at its feet, so the point is raised by one unit to land the tap
        // on the body.
        var at = _a.Read(() => _a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        var look = _a.World.cameraWheel!;
        Assert.True(look.IsInvitationShown, "the actions did not open");
        Assert.Same(figure, look.currentCharacter);
        Assert.Equal("Pia", look.invitationName!.Value);

        Play(new ScriptedInput().Click(Centre(look.whisper!.SceneObject)));
        var whisper = _a.Read(() => WhisperManager.Instance!);
        // Choosing whisper swaps one panel for the other, and the new one must already hold the
        // peer's id, since that is where the text will go.
        Assert.True(whisper.IsOpen && !look.IsInvitationShown);
        Assert.Equal(peer.Id, whisper.character_id);
        // No Enter is needed first, unlike in TypeLine: the whisper field is already open, and the
        // one Enter sends and closes it.
        Play(new ScriptedInput().Type("psst").Key(Key.Enter));
        Assert.True(peer.Until(p => p.Whispers().Count > 0), "the peer got no whisper");
        // The server writes the sender's name.
        Assert.Equal("Aldo: psst", peer.Whispers().Single());
        Assert.False(whisper.IsOpen);
        // The sender's own whisper comes back through the server as the first private line, so the
        // peer's answer makes two.
        Assert.True(_steps.Within(3, () => Chat.messages[ChatType.Private].Count == 1), "the own whisper never came back");

        peer.Whisper(_a.CharacterId, "hi Aldo");
        Assert.True(_steps.Within(3, () => Chat.messages[ChatType.Private].Count == 2), "the peer's whisper never came");
        var line = Chat.messages[ChatType.Private][^1];
        // The sender is split off a line of the form "Pia: hi Aldo", and the blank after the colon
        // stays in the text.
        Assert.Equal(("Pia", " hi Aldo"), (line.sender, line.text));
        var pins = _a.Read(() => _a.Host.Scene.FindObjectOfType<UINotificationManager>(true)!);
        Assert.True(pins.IsPinned(UINotificationPanel.Pm));

        // The menu's Messages entry opens the chat on the private tab and lowers the pin.
        Play(new ScriptedInput().Key(Key.M).Idle(20));
        // The button is searched for below Body and Entries only, so a button called Messages
        // elsewhere cannot be picked.
        var entry = _a.Read(() => _a.Host.Scene.FindObjectOfType<HudMenu>(true)!.Transform.Find("Body")!.Find("Entries")!)
            .SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Messages");
        Play(new ScriptedInput().Click(Centre(entry.SceneObject)).Idle(20));
        Assert.True(Chat.IsOpen);
        Assert.Equal(ChatType.Private, Chat.currentFilterType);
        Assert.False(pins.IsPinned(UINotificationPanel.Pm));
    }

    /// <summary>
    /// Compares the two outcomes of an action: a feature that is on closes the panel and asks its
    /// question, while one that is off shows its notice and leaves the panel open.
    /// </summary>
    [Fact]
    public void The_actions_check_their_feature_first_and_say_which_is_not_there_yet()
    {
        var peer = Enter();
        var figure = _a.Client.players[peer.Id];
        var look = _a.World.cameraWheel!;
        void Open()
        {
            // The peer's place on the screen is worked out at each opening, as the camera may have
            // moved since the last one.
            var at = _a.Read(() => _a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
            Play(new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
            Assert.True(look.IsInvitationShown, "the actions did not open");
        }
        // Every action is there now: Trade asks before it invites, and the panel closes.
        Open();
        Play(new ScriptedInput().Click(Centre(look.trade!.SceneObject)));
        Assert.False(look.IsInvitationShown);
        var question = _a.Hub.confirmationPanel!;
        Assert.True(question.IsOpen);
        Assert.StartsWith("Do you want to trade with ", question.text!.Value, StringComparison.Ordinal);
        // The question is closed before the next part, which reads the same confirmation panel and
        // must not find this one still open.
        _a.Do(() => question.cancel!.OnClick.Invoke());

        // A feature switched off: its dialog, and the panel stays.
        _a.Do(() => Lumora.Game.Database.Instance!.features.Item("Duel")!.isOn = false);
        Open();
        Play(new ScriptedInput().Click(Centre(look.duel!.SceneObject)));
        var dialog = _a.Hub.confirmationPanel!;
        Assert.True(dialog.IsOpen);
        Assert.Contains("Duel is disabled, Developers are still fixing.", dialog.text!.Value, StringComparison.Ordinal);
        Assert.True(look.IsInvitationShown);
    }

    /// <summary>
    /// The whispers are started through WhisperManager with a hand-made character, because an id
    /// that no player has offers no figure to click.
    /// </summary>
    [Fact]
    public void A_whisper_to_no_one_is_refused_and_a_bot_answers_one()
    {
        Enter();
        _a.Do(() => WhisperManager.Instance!.SendMessage(new Model.Character { id = 987654, name = "Ghost" }));
        Play(new ScriptedInput().Type("anyone?").Key(Key.Enter));
        Assert.True(_steps.Within(3, () => Chat.lines.Any(l => l.channel == ChatType.System && l.text == "Player doesn't exist or offline.")), "no refusal");

        int bot = World.Snapshot().First(f => f.Kind == FighterKind.Bot && f.MapId == 1).Id;
        _a.Do(() => WhisperManager.Instance!.SendMessage(new Model.Character { id = bot, name = "Bot" }));
        Play(new ScriptedInput().Type("hi bot").Key(Key.Enter));
        // The two lines are the client's own whisper to the bot and the bot's answer at index 1;
        // the refused whisper must have added none, or the index would be wrong.
        Assert.True(_steps.Within(3, () => Chat.messages[ChatType.Private].Count == 2), "the bot never answered");
        Assert.EndsWith(LocalWorld.BotAnswer("Aldo"), Chat.messages[ChatType.Private][1].text);
    }

    [Fact]
    public void A_flood_is_answered_with_too_many_requests_and_shown()
    {
        var peer = Enter();
        var script = new ScriptedInput();
        // TypeLine's result can be dropped because the script is extended in place; the eight
        // lines end up in one script and are typed without a pause.
        for (int i = 0; i < 8; i++) TypeLine(script, "line " + i);
        Play(script);
        Assert.True(_steps.Within(3, () => Chat.lines.Any(l => l.channel == ChatType.System && l.text == Multiplayer.ChatListener.TooManyRequests)), "the flood was not answered");
        Assert.True(peer.Until(p => p.Heard().Count == WorldFighter.ChatBurst));
        Assert.Equal(Enumerable.Range(0, WorldFighter.ChatBurst).Select(i => "line " + i), peer.Heard().Select(h => h.Text));
        // After the window the client may speak again.
        _steps.Run(WorldFighter.ChatWindowSeconds);
        // The step before lets a full window pass, so this line is counted afresh and must get
        // through.
        Play(TypeLine(new ScriptedInput(), "calm again"));
        Assert.True(peer.Until(p => p.Heard().Any(h => h.Text == "calm again")));
    }

    [Fact]
    public void Declines_of_open_invitations_reach_the_inviter_both_ways_and_announcements_show()
    {
        var peer = Enter();
        // A decline of nothing the stand-in passed on reaches nobody; one of the client's invitation does, once.
        peer.Decline(_a.CharacterId);
        _a.Do(() => Client.Instance!.Send(MessageTypes.createParty, new ByteIntMessage(0, peer.Id), true));
        // The peer has to hold the invitation before it declines, because a decline without an
        // open invitation is dropped, as the one just before was.
        Assert.NotNull(peer.Raw.Wait(m => m.Id == MessageTypes.inviteparty));
        peer.Decline(_a.CharacterId);
        Assert.True(_steps.Within(3, () => Chat.lines.Any(l => l.text == "Pia declined your invitation.")), "the decline never showed");
        // A full second passes so that a second line, from the early decline or a repeat, would
        // have shown before exactly one is demanded.
        _steps.Within(1, () => false);
        Assert.Single(Chat.lines, l => l.text == "Pia declined your invitation.");
        // Answered invitations must leave the server's list, or the same one could be declined
        // again.
        Assert.Empty(World.Invitations);

        // Refusing invitations declines at once; otherwise the dialog asks and its No declines.
        _a.Do(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation = true);
        peer.Raw.Send(MessageTypes.createParty, new ByteIntMessage(0, _a.CharacterId));
        // DeclinedBy grows over the rest of the test, so the counts 1, 2 and 3 stand for the
        // setting, the busy dialog and the No button in turn.
        Assert.True(_steps.Within(3, () => peer.DeclinedBy().Count == 1), "a refused invitation was not declined");
        _a.Do(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation = false);
        var dialog = _a.Hub.confirmationPanel!;
        peer.Invite(InvitationKind.Trade, _a.CharacterId);
        Assert.True(_steps.Within(3, () => dialog.IsOpen), "the trade invitation asked nothing");
        // Another invitation while the dialog asks is declined at once: both inviters hear back.
        peer.Invite(InvitationKind.Friend, _a.CharacterId);
        Assert.True(_steps.Within(3, () => peer.DeclinedBy().Count == 2), "the second invitation was not declined");
        // The dialog must still show the trade, so the friend invitation was turned away without
        // replacing the question.
        Assert.Contains("trade", dialog.text!.Value, StringComparison.Ordinal);
        _steps.Step();
        Play(new ScriptedInput().Click(Centre(dialog.cancel!.SceneObject)));
        Assert.True(_steps.Within(3, () => peer.DeclinedBy().Count == 3), "the peer was not told three times");
        Assert.All(peer.DeclinedBy(), id => Assert.Equal(_a.CharacterId, id));
        Assert.Empty(World.Invitations);

        World.Announce("Double loot tonight");
        World.AnnounceRed("The bridge is closed.");
        // Takes a numbered text and fills in the name; number 0 becomes the line about Pia below.
        World.AnnounceStatic(0, "Pia");
        // Other System lines (a quest's start) may come at any time: the three are read by their texts, in order.
        string[] announced = { "Double loot tonight", "The bridge is closed.", "Pia won the moro moro event." };
        // The last of the three is awaited, so that the first two have arrived by the time the
        // lines are compared.
        Assert.True(_steps.Within(3, () => Chat.lines.Any(l => l.channel == ChatType.System && l.text == announced[2])), "the announcements never came");
        var system = Chat.lines.Where(l => l.channel == ChatType.System && announced.Contains(l.text)).Select(l => (l.text, l.flavour)).ToArray();
        // The flavour is compared along with the text: the red announcement arrives as Error, the
        // other two as Success.
        Assert.Equal(new[] { ("Double loot tonight", SubChatType.Success), ("The bridge is closed.", SubChatType.Error), ("Pia won the moro moro event.", SubChatType.Success) }, system);
        var banner = _a.Read(() => _a.Host.Scene.FindObjectOfType<Banner>(true)!);
        Assert.True(banner.SceneObject.ActiveSelf);
        // This number opens a dialog on the client instead of adding a chat line, so the panel is
        // what gets awaited.
        World.AnnounceStatic(15);
        Assert.True(_steps.Within(3, () => dialog.IsOpen && dialog.text!.Value.Contains("Other device", StringComparison.Ordinal)), "the template's dialog did not open");
    }
}
