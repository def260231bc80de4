/*
 * Takes duels through their whole course on map 2: the terms, the answer, the count, the fight and
 * the result. The client is played by taps, clicks and the attack key, while scripted peers send
 * and receive raw messages, so both ends of an exchange can be checked. Two flags mark the stages
 * on the client: onDuelInitiated from the accepted invitation to the result, and onDuel once the
 * count is over and blows are allowed. The server keeps its own record, read through World.DuelOf,
 * World.Condition and World.Refusals, and the two are awaited separately. The theories at the end
 * test the DuelRules arithmetic and packing without a server.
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
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// Duels of a whole client built as the executable builds it, against the stand-in, with scripted peers in the
/// cave (a danger zone): invited from the actions on a player, accepted from the dialog, counted down, fought with
/// the attack key, and ended by the stand-in's results.
/// </summary>
public sealed class DuelRoadTests : IDisposable
{
    /// <summary>
    /// Two units apart, so the peer is on screen for the tap and near enough to fight. The points
    /// belong to map 2, and entering has to name that map with them.
    /// </summary>
    public static readonly Vector3 AStart = new(2030f, 0f, 22f), BStart = new(2032f, 0f, 22f);

    private readonly OnePlayer _p;
    private LocalStack _stack => _p.Stack;
    private Lockstep _steps => _p.Steps;
    private PlayingClient _a => _p.C;
    /// <summary>
    /// Holds each peer that has entered, since the party duel needs three, and lets Dispose close
    /// them before the server.
    /// </summary>
    private readonly List<SocialPeer> _peers = new();

    public DuelRoadTests()
    {
        _p = new OnePlayer(email: "dueller@example.com");
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        _p.Dispose();
    }

    private LocalWorld World => _stack.Game.World!;
    private DuelManager Duel => _a.World.duelManager!;
    private ChatManager Chat => _a.Read(() => ChatManager.Instance!);

    /// <summary>
    /// The peer is put in the list before the check, so it is closed even when the client never
    /// sees it. The client must be in the world already, or the wait cannot succeed.
    /// </summary>
    private SocialPeer Peer(string name, Vector3 at)
    {
        var peer = SocialPeer.Enter(_stack, name, at, map: 2);
        _peers.Add(peer);
        Assert.True(_steps.Within(3, () => _a.Client.players.ContainsKey(peer.Id)), "the client never saw " + name);
        return peer;
    }

    /// <summary>
    /// The client goes first because Peer waits for it to see the newcomer.
    /// </summary>
    private SocialPeer Enter()
    {
        _a.EnterWorld(_steps, "Aldo", AStart, map: 2);
        World.RoamersStill = true;
        return Peer("Pia", BStart);
    }

    /// <summary>
    /// Returns once the script is used up and two more idle frames have run. It does not wait for
    /// answers from the server, so callers follow it with Within where they need one.
    /// </summary>
    private void Play(ScriptedInput script)
    {
        _a.Host.Script = script.Idle(2);
        Assert.True(_steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        _a.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    private void Click(Component c) => Play(new ScriptedInput().Click(Centre(c.SceneObject)));

    /// <summary>A tap on the peer opens the actions on it; the Duel button opens the invitation dialog.</summary>
    private DuelInvitation AskToDuel(SocialPeer peer) => AskToDuel(peer.Id);

    /// <summary>
    /// Takes an id instead of a peer so that bots, which have no SocialPeer, can be asked as well.
    /// The dialog is returned still open and nothing has been sent, so the caller can set terms
    /// before it clicks okay.
    /// </summary>
    private DuelInvitation AskToDuel(int id)
    {
        var figure = _a.Client.players[id];
        var at = _a.Read(() => _a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        var look = _a.World.cameraWheel!;
        Assert.True(look.IsInvitationShown, "the actions did not open");
        Click(look.duel!);
        var dialog = Duel.duelInvitation!;
        // A refused action explains itself in the chat, so the chat lines are put into the failure
        // message.
        Assert.True(dialog.IsOpen, "no duel dialog: " + string.Join(" | ", Chat.lines.Select(l => l.text)));
        return dialog;
    }

    /// <summary>
    /// Null means that the banner is hidden. The parent's state is what counts, since the text
    /// object keeps its last value after the banner has gone.
    /// </summary>
    private string? Banner => _a.Read(() => Duel.countDown!.Transform.Parent!.SceneObject.ActiveInHierarchy ? Duel.countDown.Value : null);

    /// <summary>
    /// Reads the duel results this peer has received so far, in the order they came, as pairs of
    /// result and the id of the player it is about.
    /// </summary>
    private List<(byte Result, int Id)> Results(SocialPeer peer) =>
        peer.Raw.All(m => m.Id == MessageTypes.duelresult).Select(m => new ByteIntMessage(m.Reader())).Select(m => (m.byte1, m.int1)).ToList();

    /// <summary>
    /// Follows one duel from the tap to the cleared banner and checks at each stage that client,
    /// peer and server agree.
    /// </summary>
    [Fact]
    public void A_whole_duel_invited_from_the_actions_counted_down_and_fought_to_the_winner()
    {
        var peer = Enter();
        var dialog = AskToDuel(peer);
        Assert.Equal(DuelInvitation.InviteText("Pia"), dialog.inviteMessage!.Value);
        Assert.Equal("Invite", dialog.okayText!.Value);
        _a.Do(() => dialog.recoverDoseUsage!.Value = 2);
        Click(dialog.okay!);
        Assert.False(dialog.IsOpen);
        var invitation = new DuelMessage(peer.Raw.WaitFor(MessageTypes.duelinvite).Reader());
        // The message names the inviter here, although the client addressed it to the peer: the
        // server puts the sender's id in its place when it passes the invitation on.
        Assert.Equal((_a.CharacterId, (byte)2), (invitation.playerId, invitation.recoverDosage));

        peer.Accept(InvitationKind.Duel, _a.CharacterId);
        Assert.True(_steps.Within(3, () => Duel.onDuelInitiated), "the duel never started on the client");
        Assert.Equal(new[] { peer.Id }, Duel.enemies);
        Assert.NotNull(Duel.duelCage);
        Assert.True(_a.Read(() => Duel.details!.ActiveInHierarchy), "no versus panel");
        Assert.Equal(("Aldo", "Pia"), _a.Read(() => (Duel.duelInvitation!.left!.textName!.Value, Duel.duelInvitation.right!.textName!.Value)));
        var enemies = new DuelAcceptMessage(peer.Raw.WaitFor(MessageTypes.duelaccept).Reader());
        // Each side is told its own enemies, so the peer's list is the mirror of the client's and
        // holds only the client.
        Assert.Equal(new[] { _a.CharacterId }, enemies.enemies);

        // The count: 3, 2, 1, FIGHT!, then the opponent may be fought.
        var seen = new List<string>();
        Assert.True(_steps.Within(8, () =>
        {
            // The banner is looked at on each step but kept only when it differs from the last
            // entry, so many frames of "3" leave a single "3" in the list.
            if (Banner is { } t && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return Duel.onDuel;
        }), "the fight never started: " + string.Join(",", seen));
        Assert.Equal(["3", "2", "1", DuelManager.Fight], seen);
        Assert.True(_a.Read(() => _a.Client.players[peer.Id].CanAttack()));

        // The attack key picks the opponent and fights it until the stand-in puts it out.
        _a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        // Waits for the server to drop the duel first; the client hears of it by message
        // afterwards and gets its own wait below. The 90 seconds leave room for a full fight.
        Assert.True(_steps.Within(90, () => World.DuelOf(_a.CharacterId) == null), "the duel never ended: " + string.Join(" | ", World.Refusals.TakeLast(5)) + " peer " + World.Condition(peer.Id));
        Assert.True(_steps.Within(3, () => !Duel.onDuelInitiated), "the client kept the duel");
        // The loser gets two results, one for being put out and one for the lost duel, both with
        // its own id.
        Assert.Contains(((byte)DuelResult.eliminate, peer.Id), Results(peer));
        Assert.Contains(((byte)DuelResult.loser, peer.Id), Results(peer));
        Assert.Equal(DuelManager.Winner, Banner);
        Assert.Null(Duel.duelCage);
        Assert.Empty(_a.World.duelEnemies);
        // The loser stands, whole again; the winner too.
        Assert.False(World.Condition(peer.Id)!.Value.Dead);
        Assert.True(_steps.Within(3, () => Banner == null), "the result stayed up");
        // The right to attack came with the duel and must go with it, even though both still stand
        // in the same place.
        Assert.False(_a.Read(() => _a.Client.players[peer.Id].CanAttack()));
    }

    /// <summary>
    /// Covers the receiving side in three parts: an accept without an invitation, an invitation
    /// accepted and won, and one left by distance.
    /// </summary>
    [Fact]
    public void An_invitation_from_a_peer_is_answered_from_the_dialog_and_an_unasked_accept_starts_nothing()
    {
        var peer = Enter();
        // An accept the stand-in never passed an invitation for is refused.
        peer.Accept(InvitationKind.Duel, _a.CharacterId);
        // Nothing is expected, so the full second is spent to give a wrongly started duel the time
        // to show.
        _steps.Within(1, () => false);
        Assert.False(Duel.onDuelInitiated);
        Assert.Null(World.DuelOf(peer.Id));
        Assert.Contains(World.Refusals, r => r.StartsWith(peer.Id + ": duel accept", StringComparison.Ordinal));

        peer.Raw.Send(MessageTypes.duelinvite, new DuelMessage { hpRate = 1, recoverDosage = 1, isRestricted = 1, playerId = _a.CharacterId });
        var dialog = Duel.duelInvitation!;
        Assert.True(_steps.Within(3, () => dialog.IsOpen), "no invitation dialog");
        Assert.Equal(DuelInvitation.InvitedText("Pia"), dialog.inviteMessage!.Value);
        Assert.Equal(("Accept", "Decline"), (dialog.okayText!.Value, dialog.cancelText!.Value));
        // The dialog shows the inviter's terms, and its controls are locked: the invited player
        // can take or leave them but not change them.
        Assert.Equal((1, 1, true, false), _a.Read(() => (dialog.hpBoostRate!.Value, dialog.recoverDoseUsage!.Value, dialog.isRestricted!.IsOn, dialog.hpBoostRate.Interactable)));
        Click(dialog.okay!);
        Assert.True(_steps.Within(3, () => Duel.onDuelInitiated), "accepting started no duel");
        Assert.True(_steps.Within(8, () => Duel.onDuel), "the fight never started");

        // The peer gives up: it is out, and the client wins.
        peer.Raw.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate));
        // The peer reported itself out, which ends a duel of two at once, without a blow.
        Assert.True(_steps.Within(3, () => !Duel.onDuelInitiated), "the client kept the duel");
        Assert.Equal(DuelManager.Winner, Banner);
        Assert.Contains(((byte)DuelResult.loser, peer.Id), Results(peer));

        // Walking away from an invitation declines it, so the inviter hears back.
        peer.Raw.Send(MessageTypes.duelinvite, new DuelMessage { playerId = _a.CharacterId });
        Assert.True(_steps.Within(3, () => dialog.IsOpen), "no second invitation dialog");
        // Only the place the dialog measures against is replaced, by a point 30 units from the
        // client's start; the peer itself does not move.
        _a.Do(() => dialog.enemyPosition = () => AStart + new Vector3(0f, 0f, 30f));
        Assert.True(_steps.Within(2, () => !dialog.IsOpen), "the dialog stayed open far away");
        Assert.True(peer.Until(p => p.DeclinedBy().Contains(_a.CharacterId)), "the inviter never heard a decline");
    }

    /// <summary>
    /// Both refusals must reach the inviter, so the declines are counted at the peer: one for the
    /// setting, a second for the busy player.
    /// </summary>
    [Fact]
    public void A_player_who_refuses_invitations_or_fails_a_check_answers_at_once_and_sees_no_dialog()
    {
        var peer = Enter();
        _a.Do(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation = true);
        peer.Raw.Send(MessageTypes.duelinvite, new DuelMessage { playerId = _a.CharacterId });
        Assert.True(_steps.Within(3, () => peer.DeclinedBy().Count == 1), "no decline while invitations are refused");
        Assert.False(Duel.duelInvitation!.IsOpen);

        // Still counted in a duel by this client: the busy line, and the inviter hears no.
        _a.Do(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation = false);
        // The flag is set by hand and no duel exists on the server, so the refusal that follows
        // comes from the client's own check.
        _a.Do(() => Duel.onDuelInitiated = true);
        peer.Raw.Send(MessageTypes.duelinvite, new DuelMessage { playerId = _a.CharacterId });
        Assert.True(_steps.Within(3, () => peer.DeclinedBy().Count == 2), "no decline from a busy player");
        Assert.False(Duel.duelInvitation.IsOpen);
        Assert.Equal(InGame.DuelStates.StartDuelStates.BusyDuelState.StillOnDuel, Chat.lines[^1].text);
    }

    [Fact]
    public void A_bot_accepts_a_duel_at_once_and_fights_back()
    {
        // Enter is not used, as it would also bring in a peer; the bot is the only opponent here.
        _a.EnterWorld(_steps, "Aldo", AStart, map: 2);
        World.RoamersStill = true;
        int bot = World.Snapshot().First(f => f.MapId == 2 && f.Kind == FighterKind.Bot).Id;
        Assert.True(World.Warp(bot, BStart));
        // The client's copy of the bot has to arrive as well, because the tap is aimed at where
        // that figure stands on screen.
        Assert.True(_steps.Within(3, () => _a.Client.players.TryGetValue(bot, out var b) && Vector3.Distance(b.Transform.Position, BStart) < 0.5f), "the bot never came");
        Click(AskToDuel(bot).okay!);
        Assert.True(_steps.Within(3, () => Duel.onDuelInitiated), "the bot never took the duel");
        Assert.True(_steps.Within(8, () => Duel.onDuel), "the fight never started");
        // Taken before the first blow as the mark against which a loss of health is measured.
        int full = World.Condition(_a.CharacterId)!.Value.Health;
        bool hurt = false;
        _a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        Assert.True(_steps.Within(90, () =>
        {
            // Once true it stays true. Health is restored when a duel ends, so a single look
            // afterwards could miss that the bot had struck.
            hurt |= World.Condition(_a.CharacterId)!.Value.Health < full;
            // Either fighter may win; the test asks only that the duel ends and that the bot hit
            // back.
            return !Duel.onDuelInitiated;
        }), "the duel with the bot never ended");
        Assert.True(hurt, "the bot never fought back");
        Assert.Null(World.DuelOf(bot));
    }

    /// <summary>
    /// Puts two parties of two against each other and takes out one opponent at a time, so that the
    /// tally, the right to attack and the end can be checked after each.
    /// </summary>
    [Fact]
    public void A_party_duel_counts_each_side_on_the_tally_until_the_other_party_is_out()
    {
        _a.EnterWorld(_steps, "Aldo", AStart, map: 2);
        World.RoamersStill = true;
        // The four stand in a line, at x 2028.5, 2030, 2032 and 2033.5, so no figure covers Pia
        // when she is tapped.
        var mate = Peer("Mia", AStart + new Vector3(-1.5f, 0f, 0f));
        var foe = Peer("Pia", BStart);
        var foe2 = Peer("Rio", BStart + new Vector3(1.5f, 0f, 0f));
        // The parties: the client leads one with Mia, Pia leads one with Rio.
        _a.Do(() => Client.Instance!.Send(MessageTypes.createParty, new ByteIntMessage(0, mate.Id), true));
        // The invitation must have arrived before it is accepted, since an accept without one is
        // refused; the same holds for Rio below.
        Assert.NotNull(mate.Raw.Wait(m => m.Id == MessageTypes.inviteparty));
        mate.Accept(InvitationKind.Party, _a.CharacterId);
        foe.Raw.Send(MessageTypes.createParty, new ByteIntMessage(0, foe2.Id));
        Assert.NotNull(foe2.Raw.Wait(m => m.Id == MessageTypes.inviteparty));
        foe2.Accept(InvitationKind.Party, foe.Id);
        // One party is read from the client and the other from the server, because the client is
        // only a member of its own.
        Assert.True(_steps.Within(3, () => _a.World.partyManager!.haveParty && World.PartyOf(foe.Id).Count == 2), "the parties never formed");

        var dialog = AskToDuel(foe);
        Click(dialog.okay!);
        Assert.NotNull(foe.Raw.Wait(m => m.Id == MessageTypes.duelinvite));
        // Only the two leaders deal with the invitation; the members are drawn in by their
        // parties, as the lists below show, each with its leader first.
        foe.Accept(InvitationKind.Duel, _a.CharacterId);
        Assert.True(_steps.Within(3, () => Duel.onDuelInitiated), "the party duel never started");
        Assert.Equal(new[] { foe.Id, foe2.Id }, Duel.enemies);
        Assert.Equal(new[] { _a.CharacterId, mate.Id }, Duel.acceptedParties);
        // The team names end in a blank, and the comparison is exact.
        Assert.Equal(("Blue Team ", "Red Team "), _a.Read(() => (Duel.duelInvitation!.left!.textName!.Value, Duel.duelInvitation.right!.textName!.Value)));
        Assert.True(_steps.Within(8, () => Duel.onDuel), "the fight never started");
        var tally = Duel.duelist!;
        Assert.True(_a.Read(() => tally.SceneObject.ActiveInHierarchy), "no tally");
        Assert.Equal(("2", "2"), _a.Read(() => (tally.membersCount!.Value, tally.enemiesCount!.Value)));
        // Leading or leaving waits for the end.
        Assert.False(_a.Read(() => _a.World.partyManager!.leave!.Interactable));

        // A player reports only itself out, so this must lower the count from 2 to 1 and leave the
        // duel running.
        foe2.Raw.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate));
        Assert.True(_steps.Within(3, () => _a.Read(() => tally.enemiesCount!.Value) == "1"), "the tally never counted the fallen");
        Assert.False(_a.Read(() => _a.Client.players[foe2.Id].CanAttack()));
        // The opponent who is still in must stay open to attack after the other has fallen.
        Assert.True(_a.Read(() => _a.Client.players[foe.Id].CanAttack()));
        foe.Raw.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate));
        Assert.True(_steps.Within(3, () => !Duel.onDuelInitiated), "the party duel never ended");
        Assert.Equal(DuelManager.Winner, Banner);
        // The result goes to each member with that member's own id, so Mia is told that she won
        // although she never struck.
        Assert.Contains(((byte)DuelResult.winner, mate.Id), Results(mate));
        Assert.True(_a.Read(() => _a.World.partyManager!.leave!.Interactable));
        Assert.False(_a.Read(() => tally.SceneObject.ActiveInHierarchy));
    }
    /// <summary>
    /// Shows that the terms are fixed by the invitation: the peer's accept carries others, and the
    /// server still refuses the skill and the potion.
    /// </summary>
    [Fact]
    public void The_inviters_terms_hold_in_the_duel_no_skills_and_no_potions_whatever_the_accept_carries()
    {
        var peer = Enter();
        // Terms outside the dialog's choices are not passed on.
        peer.Raw.Send(MessageTypes.duelinvite, new DuelMessage { hpRate = 7, playerId = _a.CharacterId });
        // The refusal is read from the server's own list, which starts with the sender's id and
        // gives the reason after it.
        Assert.True(peer.Until(_ => World.Refusals.Any(r => r.StartsWith(peer.Id + ": duel invite: terms", StringComparison.Ordinal))), "odd terms were not refused");
        Assert.False(Duel.duelInvitation!.IsOpen);

        // The client invites with health x3, no potions and no skills; the peer accepts with other terms.
        var dialog = AskToDuel(peer);
        // The terms are set on the dialog after it has opened and before okay is clicked, as the
        // click sends what the controls hold at that moment.
        _a.Do(() =>
        {
            dialog.hpBoostRate!.Value = 2;
            dialog.recoverDoseUsage!.Value = DuelRules.PotionsNone;
            dialog.isRestricted!.IsOn = true;
        });
        Click(dialog.okay!);
        var sent = new DuelMessage(peer.Raw.WaitFor(MessageTypes.duelinvite).Reader());
        Assert.Equal(((byte)2, DuelRules.PotionsNone, (byte)1, _a.CharacterId), (sent.hpRate, sent.recoverDosage, sent.isRestricted, sent.playerId));
        // Only playerId is filled in, so the other terms in this accept are zero, unlike the ones
        // that were offered.
        peer.Raw.Send(MessageTypes.duelaccept, new DuelMessage { playerId = _a.CharacterId });
        Assert.True(_steps.Within(3, () => Duel.onDuelInitiated), "accepting started no duel");
        Assert.True(_steps.Within(8, () => Duel.onDuel), "the fight never started");

        // A skill is refused with its line; so is a potion, even with health to heal.
        peer.Raw.Send(MessageTypes.skill, new SkillMessage(1, [_a.CharacterId], 1));
        Assert.True(peer.Until(p => p.Notices().Contains(LocalWorld.DuelNoSkills)), "the skill was not refused");
        // The potion is handed out on the server, so the peer really owns what it tries to drink
        // and the refusal can only come from the terms.
        var potion = _stack.Accounts.Items.Give(peer.Id, SampleInventory.RedPotion)!;
        // Low health makes the check at the end mean something: a potion that worked would lift it
        // above 10.
        Assert.True(World.SetHealth(peer.Id, 10));
        peer.Raw.Send(MessageTypes.use, new ShortIntMessage(SampleInventory.RedPotion, potion.Id));
        Assert.True(peer.Until(p => p.Notices().Contains(LocalWorld.DuelNoPotions)), "the potion was not refused: " + string.Join(" | ", World.Refusals.TakeLast(4)));
        // A refused potion must be neither used up nor felt, so both the item and the health are
        // looked at.
        Assert.Contains(_stack.Accounts.Items.Of(peer.Id), i => i.Id == potion.Id);
        Assert.Equal(10, World.Condition(peer.Id)!.Value.Health);
    }

    /// <summary>
    /// The cases fit a division by the rate plus one in whole numbers: 30 lands as 30, 15 and 10
    /// for rates 0, 1 and 2. A blow of 2 at rate 2 would round down to 0 but still lands as 1,
    /// while a blow of 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(1, 30, 15)]
    [InlineData(2, 30, 10)]
    [InlineData(2, 2, 1)]
    [InlineData(2, 0, 0)]
    public void A_blow_between_duellers_is_divided_by_the_health_terms(byte rate, short damage, short landed)
        => Assert.Equal(landed, new DuelRules(rate, 0, false).Damage(damage));

    /// <summary>
    /// The highest accepted terms are 2, 2 and 1. Each refused row puts just one value a step above
    /// its limit, so each limit is tested alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(2, 2, 1, true)]
    [InlineData(3, 0, 0, false)]
    [InlineData(0, 3, 0, false)]
    [InlineData(0, 0, 2, false)]
    public void Duel_terms_are_kept_through_an_invitation_and_odd_ones_refused(byte hp, byte potions, byte restricted, bool kept)
    {
        var rules = DuelRules.From(new DuelMessage { hpRate = hp, recoverDosage = potions, isRestricted = restricted });
        Assert.Equal(kept, rules != null);
        // From gives null for refused terms, so only the kept ones are packed and unpacked, and
        // they must come back equal.
        if (rules is { } r) Assert.Equal(r, DuelRules.Unpack(r.Pack()));
    }
}
