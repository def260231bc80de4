using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.LocalServer.World;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Social;

/// <summary>
/// The character panel's social road between two real clients built as the executable builds them, against the
/// stand-in: friends made by a tap and removed from the list, a party formed from the actions on a player with
/// its lead passed, a member kicked and a loot notice, stat points spent and kept, an emote seen by the other.
/// </summary>
public sealed class CharacterPanelRoadTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    private LocalWorld World => _t.Stack.Game.World!;

    private void Enter()
    {
        _t.EnterBoth();
        World.RoamersStill = true;
        Assert.True(_t.Steps.Within(3, () => _t.A.Client.players.ContainsKey(_t.B.CharacterId) && _t.B.Client.players.ContainsKey(_t.A.CharacterId)), "the players never saw each other");
    }

    private void Play(PlayingClient c, ScriptedInput script)
    {
        c.Host.Script = script.Idle(2);
        Assert.True(_t.Steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        c.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    private string Under(PlayingClient c, Button b) => c.Read(() =>
    {
        var hits = new List<SceneObject>();
        Lumora.Engine.UI.UiSystem.For(c.Host.Scene).Events.RaycastAll(Centre(b.SceneObject), hits);
        return string.Join(" > ", hits.Select(h => h.Name));
    });

    private void Click(PlayingClient c, Button b)
    {
        // A window may still be sliding in: the click goes where the button comes to rest.
        Vector2 last = new(float.NaN);
        Assert.True(_t.Steps.Within(3, () => { var now = c.Read(() => Centre(b.SceneObject)); bool still = now == last; last = now; return still; }), b.SceneObject.Name + " never came to rest");
        Play(c, new ScriptedInput().MoveTo(last).Click(last));
    }

    /// <summary>A click on the other player's figure opens the actions on it.</summary>
    private LookMovement TapOn(PlayingClient c, PlayingClient other)
    {
        var figure = c.Client.players[other.CharacterId];
        var at = c.Read(() => c.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(c, new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        var look = c.World.cameraWheel!;
        Assert.True(look.IsInvitationShown, "the actions did not open");
        return look;
    }

    private static ConfirmationPanel Dialog(PlayingClient c) => c.Hub.confirmationPanel!;

    private bool Asks(PlayingClient c, string text) => Dialog(c).IsOpen && (Dialog(c).text?.Value ?? "").Contains(text, StringComparison.Ordinal);

    private static FriendManager Friends(PlayingClient c) => c.World.characterManager!.friendManager!;

    [Fact]
    public void A_friend_added_by_a_tap_shows_online_on_both_lists_and_unfriending_empties_both()
    {
        Enter();
        var (a, b) = (_t.A, _t.B);
        Click(a, TapOn(a, b).addFriend!);
        Assert.True(Asks(a, FriendManager.Ask), "no question before the request");
        a.Do(() => Dialog(a).PressFirst());
        Assert.True(_t.Steps.Within(3, () => Asks(b, FriendManager.Wanted)), "B was never asked");
        Assert.Equal("Aldo" + FriendManager.Wanted, Dialog(b).text!.Value);
        b.Do(() => Dialog(b).PressFirst());
        Assert.True(_t.Steps.Within(10, () => Friends(a).friendPanels.ContainsKey(b.CharacterId) && Friends(b).friendPanels.ContainsKey(a.CharacterId)), "the friendship never showed");
        Assert.True(_t.Stack.Accounts.Social.AreFriends(a.CharacterId, b.CharacterId));

        // A's list, opened with its key on the friends tab: B is online on channel 1 and can be whispered to.
        Play(a, new ScriptedInput().Key(Key.P).Idle(2));
        a.Do(() => a.World.characterManager!.OpenManager(nameof(ManagerPanelType.Friend)));
        _t.Steps.Run(0.1);
        var row = Friends(a).friendPanels[b.CharacterId];
        Assert.True(row.SceneObject.ActiveInHierarchy);
        Assert.Equal(("Bryn", "1"), (row.friendName!.Value, row.channel!.Value));
        Assert.True(row.chat!.Interactable);
        // Without a teleport card there is no teleport.
        Assert.False(row.teleport!.Interactable);

        // A second request to a friend is refused here and never sent.
        a.Do(() => Friends(a).Invite(b.Player!));
        Assert.Contains(a.Read(() => ChatManager.Instance!.lines), l => l.text == "Bryn" + FriendManager.Already);

        Click(a, row.unfriend!);
        Assert.True(Asks(a, "unfriend Bryn"), "no question before unfriending");
        a.Do(() => Dialog(a).PressFirst());
        Assert.True(_t.Steps.Within(10, () => Friends(a).friends.Count == 0 && Friends(b).friends.Count == 0), "the friendship outlived the unfriending");
        Assert.False(_t.Stack.Accounts.Social.AreFriends(a.CharacterId, b.CharacterId));
    }

    [Fact]
    public void A_friend_s_leaving_and_coming_back_is_told_and_the_list_comes_from_the_server()
    {
        Enter();
        var (a, b) = (_t.A, _t.B);
        _t.Stack.Accounts.Social.Befriend(a.CharacterId, b.CharacterId);
        // The friends the list loads on entering: B asks again by re-entering the world's list.
        // The list comes over HTTP, which a busy machine may slow more than the world's messages.
        b.Do(() => Friends(b).Initialize());
        Assert.True(_t.Steps.Within(10, () => Friends(b).friendPanels.TryGetValue(a.CharacterId, out var r) && r.friend!.isOnline),
            "B's list never showed A online: " + b.Read(() => string.Join(", ", Friends(b).friends.Select(f => f.character?.id + (f.isOnline ? " on" : " off")))
                + " rows " + Friends(b).friendPanels.Count + (Dialog(b).IsOpen ? " dialog: " + Dialog(b).text?.Value : "")));
        Assert.Equal("1", Friends(b).friendPanels[a.CharacterId].channel!.Value);
        a.Do(() => Friends(a).Initialize());
        Assert.True(_t.Steps.Within(10, () => Friends(a).friendPanels.ContainsKey(b.CharacterId)), "A's list never loaded");
    }

    private static PartyManager Party(PlayingClient c) => c.World.partyManager!;

    private List<string> PartyLines(PlayingClient c) => c.Read(() => ChatManager.Instance!.lines.Where(l => l.channel == ChatType.Party).Select(l => l.sender + "|" + l.text).ToList());

    [Fact]
    public void A_party_formed_from_the_actions_shows_both_rosters_a_loot_notice_party_lines_the_lead_passed_and_a_kick()
    {
        Enter();
        var (a, b) = (_t.A, _t.B);
        // The HUD's party button works only while in a party.
        Assert.False(Party(a).sliderButton!.Interactable, "the party button works without a party");
        Click(a, TapOn(a, b).party!);
        var asking = Party(a).partyInvitation!;
        Assert.True(asking.IsOpen, "no creation dialog");
        Assert.Equal(PartyInvitation.InviteText("Bryn"), asking.message!.Value);
        Assert.True(asking.itemDP!.Interactable);
        a.Do(() => asking.itemDP.Value = (int)PartyItemType.free);
        // The first invitation teaches how parties work; the player reads it through first.
        ReadTutorial(a);
        Click(a, asking.okay!);
        Assert.False(asking.IsOpen, "the creation dialog stayed open");
        var invited = Party(b).partyInvitation!;
        Assert.True(_t.Steps.Within(3, () => invited.IsOpen), "B was never invited");
        ReadTutorial(b);
        Assert.Equal(PartyInvitation.InvitedText("Aldo"), invited.message!.Value);
        Assert.Equal(PartyType.FreeShare, invited.partyType);
        Assert.False(invited.itemDP!.Interactable);
        Click(b, invited.okay!);
        Assert.True(_t.Steps.Within(3, () => Party(a).haveParty && Party(b).haveParty), "the party never formed");
        Assert.Equal(new[] { a.CharacterId, b.CharacterId }, Party(b).Roster!.partyMembers);
        Assert.True(Party(a).window!.ActiveSelf);
        Assert.True(Party(a).sliderButton!.Interactable && Party(b).sliderButton!.Interactable, "the party button stayed off in a party");
        // The roster's update: each row learns its member's map within a second or two.
        Assert.True(_t.Steps.Within(3, () => Party(b).partyMembers.All(r => r.map?.id == 1)), "the rows never got their maps");

        // A party line reads with the sender the server knows.
        a.Do(() => ChatManager.Instance!.Send(ChatType.Party, "to the crab"));
        Assert.True(_t.Steps.Within(3, () => PartyLines(b).Contains("Aldo| to the crab")), "B never read the party line: " + string.Join(", ", PartyLines(b)));

        // B picks up a drop of A's: both read the party's loot notice.
        var at = b.Player!.Transform.Position;
        int loot = World.Drop(a.CharacterId, 5, 1, 1, at);
        Assert.True(_t.Steps.Within(3, () => b.Client.loots.ContainsKey(loot)), "the drop never showed");
        b.Do(() => b.Client.Send(MessageTypes.loot, new IntMessage(loot), true));
        string item = b.Read(() => Lumora.Game.Database.Instance!.equipments.Item(5)!.name!);
        Assert.True(_t.Steps.Within(3, () => PartyLines(a).Contains("System|Bryn Acquired " + item)), "A never read the loot notice: " + string.Join(", ", PartyLines(a)));

        // A, the leader, hands the lead to B from B's row; then B kicks A.
        var rowOfB = Party(a).partyMembers[1];
        Assert.True(rowOfB.partySettings!.SceneObject.ActiveInHierarchy);
        Click(a, rowOfB.partySettings);
        Assert.True(rowOfB.panel!.ActiveSelf, "the row's panel stayed shut; alive " + rowOfB.IsAlive + ", under the click: " + Under(a, rowOfB.partySettings));
        Click(a, rowOfB.lead!);
        Assert.True(_t.Steps.Within(3, () => Party(a).Roster?.partyMembers[0] == b.CharacterId && Party(b).IsLocalLeader), "the lead never passed");
        Assert.False(Party(a).partyMembers[1].partySettings!.SceneObject.ActiveSelf);
        var rowOfA = Party(b).partyMembers[1];
        Click(b, rowOfA.partySettings!);
        Click(b, rowOfA.kick!);
        Assert.True(_t.Steps.Within(3, () => !Party(a).haveParty && !Party(b).haveParty), "the kick never ended the party");
        Assert.Contains(a.Read(() => ChatManager.Instance!.lines), l => l.text == PartyManager.Kicked);
        Assert.False(Party(a).sliderButton!.Interactable, "the party button still works after the kick");
        // The roster slides out of view and then hides.
        Assert.True(_t.Steps.Within(2, () => !a.Read(() => Party(a).window!.ActiveSelf)), "A's roster stayed in view");
        Assert.Empty(World.PartyOf(a.CharacterId));
    }

    /// <summary>Next on the narrator until the tutorial ends.</summary>
    private void ReadTutorial(PlayingClient c)
    {
        var n = c.World.narratorManager!;
        for (int i = 0; i < 6 && n.isOnGoing; i++)
        {
            var step = n.StepIndex;
            Click(c, n.next!);
            _t.Steps.Pump(() => n.StepIndex != step || !n.isOnGoing, 2);
        }
        Assert.False(n.isOnGoing, "the tutorial never ended");
    }

    [Fact]
    public void A_party_invitation_nobody_answers_runs_out_and_the_inviter_hears_a_decline()
    {
        Enter();
        var (a, b) = (_t.A, _t.B);
        a.Do(() => a.Client.Send(MessageTypes.createParty, new ByteIntMessage(0, b.CharacterId), true));
        Assert.True(_t.Steps.Within(3, () => Party(b).partyInvitation!.IsOpen), "B was never invited");
        ReadTutorial(b);
        _t.Steps.Run(LocalWorld.InvitationSeconds + 0.5);
        Assert.Contains(a.Read(() => ChatManager.Instance!.lines), l => l.text == "Bryn" + Invitations.DeclinedLine);
        // A late yes makes no party: the invitation is gone.
        Click(b, Party(b).partyInvitation!.okay!);
        _t.Steps.Run(0.5);
        Assert.False(Party(a).haveParty || Party(b).haveParty);
    }

    [Fact]
    public void An_emote_played_from_the_wheel_shows_on_the_other_client()
    {
        Enter();
        var (a, b) = (_t.A, _t.B);
        var emotes = a.World.emoteManager!;
        Assert.Equal(6, a.Player!.Character!.emotes.Count);
        Assert.Equal((short)1, emotes.emotes[0]);
        var wheel = emotes.sliderWheel!;
        var first = Centre(wheel.images[0].SceneObject);
        // G held opens the wheel under the pointer; let go over slot 1, it plays Wave.
        Play(a, new ScriptedInput().MoveTo(first).Frame(s => s.SetKey(Key.G, true)).Idle(2).Frame(s => s.SetKey(Key.G, false)));
        Assert.False(wheel.SceneObject.ActiveSelf);
        Assert.Equal(AnimationStates.Generic, a.Player.animationState);
        var seen = b.Client.players[a.CharacterId];
        Assert.True(_t.Steps.Within(3, () => seen.animationState == AnimationStates.Generic), "B never saw A's emote");

        // A granted emote, told while the panel shows the emote page: "Okay" closes the panel, the emote is owned.
        var panel = a.World.characterManager!;
        Play(a, new ScriptedInput().Frame(s => s.SetKey(Key.P, true)).Idle(1).Frame(s => s.SetKey(Key.P, false)));
        Assert.True(panel.IsOpen, "P did not open the panel");
        Play(a, new ScriptedInput().MoveTo(Centre(panel.skillHeader!.images[CharacterManager.EmoteTab].SceneObject)).Click(Centre(panel.skillHeader.images[CharacterManager.EmoteTab].SceneObject)));
        Assert.True(emotes.SceneObject.ActiveInHierarchy, "the emote tab did not open");
        // The sample grants every emote at the start; one granted again is told all the same.
        short granted = a.Read(() => Lumora.Game.Database.Instance!.emote[^1].id);
        a.Do(() => emotes.ObtainSuccess(granted));
        Assert.True(Dialog(a).IsOpen);
        Click(a, Dialog(a).DefaultButton!);
        Assert.False(panel.IsOpen, "Okay left the emote page open");
        Assert.Contains(a.Player.Character.emotes, o => o.emote_id == granted);
    }

    [Fact]
    public void The_emote_page_previews_a_tapped_emote_on_the_self_portrait_which_a_drag_turns_and_closing_puts_away()
    {
        Enter();
        var a = _t.A;
        var panel = a.World.characterManager!;
        var emotes = panel.emoteManager!;
        var rig = a.Player!.selfCamera!;
        var camera = rig.Transform.GetChild(0).SceneObject.GetComponent<Lumora.Engine.Rendering.Camera>()!;
        Play(a, new ScriptedInput().Frame(s => s.SetKey(Key.P, true)).Idle(1).Frame(s => s.SetKey(Key.P, false)));
        Assert.False(rig.ActiveSelf);
        var tab = Centre(panel.skillHeader!.images[CharacterManager.EmoteTab].SceneObject);
        Play(a, new ScriptedInput().MoveTo(tab).Click(tab));
        Assert.True(rig.ActiveSelf, "the emote page did not show the portrait");
        Assert.Equal(EmoteManager.PortraitSize, camera.OrthographicSize, 3);
        Assert.Same(a.Hub.renderTexture, emotes.selfPortrait!.portrait!.Texture);

        // A drag across the portrait turns the rig about the vertical axis.
        float yaw = a.Read(() => rig.Transform.EulerAngles.Y);
        var at = Centre(emotes.selfPortrait.SceneObject);
        Play(a, new ScriptedInput().MoveTo(at).Press(at).MoveTo(at + new Vector2(20f, 0f)).MoveTo(at + new Vector2(60f, 0f)).Idle(5).Release(at + new Vector2(60f, 0f)));
        float turned = a.Read(() => rig.Transform.EulerAngles.Y);
        Assert.NotEqual(yaw, turned, 1);
        Play(a, new ScriptedInput().Idle(5));
        Assert.Equal(turned, a.Read(() => rig.Transform.EulerAngles.Y), 3);

        // A tapped emote plays on the player, whom the portrait films.
        var first = a.Read(() => emotes.actionList!.ChildCount > 0 ? emotes.actionList.GetChild(0) : emotes.danceList!.GetChild(0));
        Play(a, new ScriptedInput().MoveTo(Centre(first.SceneObject)).Click(Centre(first.SceneObject)));
        Assert.Equal(AnimationStates.Generic, a.Player.animationState);

        Click(a, a.Read(() => panel.window!.GetComponentsInChildren<Button>(true).Last(b => b.SceneObject.Name == "Close")));
        Assert.False(panel.IsOpen);
        Assert.False(rig.ActiveSelf);
        Assert.Equal(InGameController.SelfCameraSize, camera.OrthographicSize, 3);
    }

    /// <summary>The least experience of a level, by the game's own curve.</summary>
    private static int ExpOf(int level)
    {
        var c = new Model.Character();
        int exp = 0;
        while (c.SetLevel(exp) is var _ && c.level < level) exp += 10;
        return exp;
    }

    [Fact]
    public void Stat_points_spent_on_the_stats_tab_are_kept_by_the_server_and_still_there_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("lumora-stats-").FullName;
        try
        {
            var first = new PlayingClient(_t.Stack, "third@example.com", folder);
            Action frame = first.Frame;
            _t.Steps.Add(frame, () => first.Host.Scene.FindObjectOfType<Client>(true)?.tcpClient);
            first.Prepare = id => _t.Stack.Accounts.SaveProgress(id, ExpOf(2), 0);
            first.EnterWorld(_t.Steps, "Cato", TwoClients.AStart);
            var me = first.Player!.Character!;
            Assert.Equal(2, me.level);
            Assert.Equal(6, StatsManager.FreePoints(me));

            Play(first, new ScriptedInput().Key(Key.P).Idle(2));
            var stats = first.World.statsManager!;
            Assert.True(stats.SceneObject.ActiveInHierarchy, "the stats tab did not open");
            Assert.True(stats.updateButton!.SceneObject.ActiveSelf && !stats.updateButton.Interactable);
            first.Do(() => stats.inputFields[0].inputField!.Text = "4");
            Assert.Equal(2, stats.inputFields[1].max);
            // More than the points left snaps back to them.
            first.Do(() => stats.inputFields[1].inputField!.Text = "5");
            Assert.Equal(2, stats.inputFields[1].value);
            Assert.True(stats.updateButton.Interactable);
            Click(first, stats.updateButton);
            Assert.True(Asks(first, StatsManager.Ask), "no question before the points went");
            first.Do(() => Dialog(first).PressFirst());
            Assert.True(_t.Steps.Within(3, () => me.strength == 4 && me.agility == 2), "the server's stats never came");
            Assert.Equal(0, StatsManager.FreePoints(me));
            _t.Steps.Run(0.1);
            Assert.False(stats.updateButton.SceneObject.ActiveSelf);
            Assert.Equal(((short)4, (short)2, (short)0, (short)0), _t.Stack.Accounts.Social.StatPoints(first.CharacterId));

            _t.Steps.Remove(frame);
            first.Dispose();
            var again = new PlayingClient(_t.Stack, "third@example.com", folder);
            _t.Steps.Add(again.Frame, () => again.Host.Scene.FindObjectOfType<Client>(true)?.tcpClient);
            again.EnterWorld(_t.Steps, "Cato", TwoClients.AStart);
            var back = again.Player!.Character!;
            Assert.Equal((4, 2, 0, 0), ((int)back.strength, (int)back.agility, (int)back.intelligence, (int)back.vit));
            Assert.Equal(0, StatsManager.FreePoints(back));
            _t.Steps.Remove(again.Frame);
            again.Dispose();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
