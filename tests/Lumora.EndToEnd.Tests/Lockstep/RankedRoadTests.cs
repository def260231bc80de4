/*
 * Runs ranked matches for one client against a scripted peer or a server bot, and compares what
 * the client shows with the server's world and the stored standings. The constructor only
 * registers the character's preparation; Enter makes the character, turns the event on and brings
 * in the peer, so each test calls it first. A match then goes through search, pairing, ready,
 * start and result, where the client's half is a click and Answer sends the peer's half. Waits run
 * on stepped game time through _steps, so each one also drives the client forward.
 */
using System.Numerics;
using InGame;
using InGame.Mmr;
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
/// A ranked match of a whole client built as the executable builds it, on the event channel during the ranked
/// event, against a scripted peer: the search, the pairing, the ready handshake through the match panel's buttons,
/// the fight with the attack key, the result, the points kept by the stand-in, and the leaderboard reading them back.
/// </summary>
public sealed class RankedRoadTests : IDisposable
{
    /// <summary>Enough experience for level 150, as the client counts it.</summary>
    public static readonly int Level150 = Model.Character.MaxExp(149);

    private readonly OnePlayer _p;
    private LocalStack _stack => _p.Stack;
    private Lockstep _steps => _p.Steps;
    private PlayingClient _a => _p.C;
    /// <summary>
    /// Null until Enter has brought the peer in, so Dispose must cope with a test that failed
    /// earlier.
    /// </summary>
    private SocialPeer? _peer;

    public RankedRoadTests()
    {
        _p = new OnePlayer(email: "ranked@example.com");
        // EnterWorld calls this after making the character and before it plays, so the client
        // loads it with the experience and the ticket already there. An account that already had a
        // character would not get this call.
        _a.Prepare = id =>
        {
            _stack.Accounts.SaveProgress(id, Level150, 0);
            _stack.Accounts.Items.Give(id, SampleInventory.RankedTicket);
        };
    }

    public void Dispose()
    {
        // The peer leaves while the server it is connected to still runs; disposing _p then closes
        // the client and the server.
        _peer?.Dispose();
        _p.Dispose();
    }

    private LocalWorld World => _stack.Game.World!;
    private MmrManager Mmr => _a.World.mmrManager!;
    private ConfirmationPanel Dialog => _a.Hub.confirmationPanel!;

    /// <summary>
    /// The idle frames are queued behind the caller's input, so the wait ends only after the client
    /// has had frames to react to it. The script is then taken off the host, which leaves no input
    /// for the steps that follow.
    /// </summary>
    private void Play(ScriptedInput script)
    {
        _a.Host.Script = script.Idle(2);
        Assert.True(_steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        _a.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    private void Click(Component c) => Play(new ScriptedInput().Click(Centre(c.SceneObject)));

    private bool Shown(Component? c) => c != null && Shown(c.SceneObject);

    /// <summary>
    /// Asks for the state in the hierarchy, so a widget under a hidden parent counts as hidden.
    /// Null counts as not shown, which lets a wait poll for a widget that does not exist yet.
    /// </summary>
    private bool Shown(SceneObject? o) => o != null && _a.Read(() => o.ActiveInHierarchy);

    /// <summary>
    /// The leading 1 is the yes; a refusal carries 0 there, as the decline test reads from
    /// isAccept. The id names the client's character as the other side of the match.
    /// </summary>
    private void Answer(MmrAcceptType type) => _peer!.Raw.Send(MessageTypes.mmrduelaccept, new ByteByteIntMessage(1, (byte)type, _a.CharacterId));

    /// <summary>The ticket tapped in the backpack: VIEW RANK opens the leaderboard and leaves the popup up; FIND MATCH searches.</summary>
    private void FindMatchWithTheTicket()
    {
        var hub = _a.World.equipmentManager!;
        var details = hub.details!;
        // PlayerMouse passes the condition first and the seconds second, the reverse of Within, so
        // the lambda swaps them.
        var mouse = new Items.PlayerMouse(_a.Host, (until, seconds) => _steps.Within(seconds, until));
        mouse.Key(Key.I);
        Assert.True(hub.IsOpen, "I did not open the backpack");
        // A condition that never holds turns Within into a plain wait of 0.1 s of game time.
        Items.PlayerMouse.SkipTutorials(_a.World, () => _steps.Within(0.1, () => false));
        // Single fails on no ticket as well as on two, so this also checks what Prepare gave. The
        // item's index is its slot in the backpack.
        var ticket = _a.Player!.Character!.equipments.Single(e => e.equipment_id == SampleInventory.RankedTicket);
        mouse.Click(hub.backpack!.slots[ticket.index].SceneObject);
        Assert.Equal("FIND MATCH", details.UseCaption);
        Assert.True(Shown(details.rankButton), "no VIEW RANK");
        mouse.Click(details.rankButton!.SceneObject);
        Assert.True(Shown(Mmr.mmrTopRank), "VIEW RANK opened no leaderboard");
        Assert.True(details.IsShown, "VIEW RANK closed the popup");
        mouse.Click(Mmr.mmrTopRank!.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Close").SceneObject);
        Assert.False(Shown(Mmr.mmrTopRank), "the leaderboard did not close");
        // The popup is still up from before the leaderboard, so its use button starts the search
        // without another tap on the ticket.
        mouse.Click(details.useButton!.SceneObject);
        mouse.Key(Key.I);
        Assert.False(hub.IsOpen, "the backpack stayed open");
    }

    /// <summary>Both on the event channel in the cave, the event on: the client sees the peer.</summary>
    private void Enter()
    {
        _a.EnterWorld(_steps, "Aldo", DuelRoadTests.AStart, map: 2, channel: 2);
        World.RoamersStill = true;
        // This switch reaches the server only. The client asks its own eventRunning before it
        // searches, so that is set as well, or the search would be refused before any request went
        // out.
        World.RankedEventOn = true;
        // The event scheduler is another part of the game: here the world is told the ranked event runs.
        _a.Do(() => _a.World.eventRunning = (type, _) => type == Lumora.Game.InGameEventType.Mmr);
        // The peer gets the same experience but no ticket, since it queues by sending the message
        // itself.
        _peer = SocialPeer.Enter(_stack, "Pia", DuelRoadTests.BStart, channel: 2, map: 2, prepare: id => _stack.Accounts.SaveProgress(id, Level150, 0));
        Assert.True(_steps.Within(3, () => _a.Client.players.ContainsKey(_peer.Id)), "the client never saw the peer");
    }

    [Fact]
    public void A_whole_ranked_match_pairs_readies_fights_scores_and_shows_on_the_leaderboard()
    {
        Enter();
        var peer = _peer!;
        // The peer is confirmed in the queue before the client searches, so an opponent is already
        // waiting when the client's request arrives.
        peer.Raw.SendEmpty(MessageTypes.mmrduel);
        Assert.True(_steps.Within(2, () => World.InRankedQueue(peer.Id)), "the peer never queued");

        FindMatchWithTheTicket();
        Assert.True(Shown(Mmr.loadingGo), "no match panel");
        Assert.Equal(MmrManager.Finding, _a.Read(() => Mmr.details!.Value));
        // The request goes 2 s after the search starts; the server pairs the two and asks each.
        Assert.True(_steps.Within(5, () => Dialog.IsOpen), "the pairing never asked");
        Assert.Equal(MmrManager.Paired, _a.Read(() => Dialog.text!.Value));
        // The flag is true while invitations are refused, the opposite of how its name reads. It
        // is checked again after the result, when it must be false.
        Assert.True(_a.Read(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation), "invitations are not refused during the match");
        Assert.NotNull(peer.Raw.Wait(m => m.Id == MessageTypes.mmrduel));

        Click(Dialog.okay!);
        // The client has accepted through the dialog and the peer does so by message; Ready is
        // awaited only after both halves. The ready and start steps follow the same pattern.
        Answer(MmrAcceptType.Accept);
        Assert.True(_steps.Within(3, () => Shown(Mmr.ready) && Shown(Mmr.decline)), "Ready never showed");
        Assert.Equal(peer.Id, Mmr.enemyId);
        Assert.NotNull(peer.Raw.Wait(m => m.Id == MessageTypes.mmrduelstart));

        Click(Mmr.ready!);
        var told = peer.Raw.Wait(m => m.Id == MessageTypes.mmrduelaccept);
        // One message id carries the accept, ready and start steps, so the type inside has to be
        // checked as well.
        Assert.Equal(MmrAcceptType.Ready, new DuelMmrAcceptMessage(told!.Reader()).acceptType);
        Answer(MmrAcceptType.Ready);
        Assert.True(_steps.Within(3, () => Shown(Mmr.start)), "Start never showed: " + _a.Read(() => Mmr.details!.Value));
        Assert.Equal(MmrManager.BothReady + MmrManager.ReadyReminder, _a.Read(() => Mmr.details!.Value));
        Click(Mmr.start!);
        Answer(MmrAcceptType.Start);
        Assert.True(_steps.Within(3, () => Shown(Mmr.hpPanel)), "the fight never started");
        Assert.False(_a.Read(() => _a.Hub.loading!.IsShown), "the loading screen stayed up");
        Assert.Equal(peer.Id, _a.World.rankedEnemyId);
        Assert.Equal("02:00", _a.Read(() => Mmr.mmrTimer!.Value));
        // With no match the result is null, which fails the assertion just as false does.
        Assert.True(World.RankedOf(_a.CharacterId)?.Fighting);

        // The attack key fights the opponent until the stand-in ends the match.
        _a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        // The message is put together after the wait has ended, so the refusals and the peer's
        // condition in it are those at the end of the fight.
        Assert.True(_steps.Within(100, () => Shown(Mmr.resultPanel)), "no result: " + string.Join(" | ", World.Refusals.TakeLast(5)) + " peer " + World.Condition(peer.Id));
        Assert.Equal(MmrManager.WinnerText, _a.Read(() => Mmr.result!.Value));
        Assert.Equal(0, _a.World.rankedEnemyId);
        var hero = _a.Read(() => _a.Player!.Character!.hero_id);
        // Standings are kept by character and hero. This character is new, so one win leaves
        // exactly the win's points and credits.
        Assert.Equal((LocalWorld.RankedWinPoints, LocalWorld.RankedWinCredits), _stack.Accounts.Ranks.Standing(_a.CharacterId, hero));
        Assert.Equal((0, 0f), _stack.Accounts.Ranks.Standing(peer.Id, hero));
        Assert.Equal(LocalWorld.RankedWinPoints, _a.Read(() => _a.Player!.Character!.mmrPoints));
        var result = new DuelMmrResultMessage(peer.Raw.WaitFor(MessageTypes.mmrduelend).Reader());
        Assert.Equal(0, result.points);

        // 3 s later the way back, whose Okay sends 130; the match's refusal of invitations is undone.
        Assert.True(_steps.Within(5, () => Dialog.IsOpen), "no way back");
        Assert.Equal(MmrManager.ReturnText(lost: false), _a.Read(() => Dialog.text!.Value));
        Assert.False(_a.Read(() => Lumora.Game.Device.Settings.instance!.controlsSettings.invitation));
        Click(Dialog.info!);
        // The session is picked by character because the peer has one too, and Login may still be
        // null on a session. The list is locked while it is searched, as the server adds to it
        // when messages arrive.
        Assert.True(_steps.Within(2, () => { var s = _stack.Game.Sessions.First(x => x.Login?.CharacterId == _a.CharacterId); lock (s.Received) return s.Received.Contains(MessageTypes.mmrduelend); }), "130 never went");

        // The leaderboard reads the history and the standings back from the stand-in.
        _a.Do(() => Mmr.OpenTopRanks());
        var board = Mmr.mmrTopRank!;
        // The rows come from the server on request, so their number is awaited before a row is
        // read. The first two texts of a row are the outcome and the opponent's name.
        Assert.True(_steps.Within(10, () => _a.Read(() => MmrTopRankPanel.RowCount(board.history)) == 1), "the history never came");
        var row = _a.Read(() => board.history!.Transform.GetChild(0).SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList());
        Assert.Equal(MmrTopRankPanel.Victory, row[0]);
        Assert.Equal("Pia", row[1]);
        Assert.Equal(LocalWorld.RankedWinPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), _a.Read(() => board.myPoints!.Value));
        var all = _a.Read(() => board.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "PvP"));
        Click(all);
        // Two rows, because the loser is listed as well: Aldo with 25 points comes first and Pia
        // with 0 second.
        Assert.True(_steps.Within(10, () => _a.Read(() => MmrTopRankPanel.RowCount(board.pvp)) == 2), "the standings never came");
        var first = _a.Read(() => board.pvp!.Transform.GetChild(0).SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList());
        Assert.Equal(new[] { "1", "Aldo", "25" }, first.Take(3));
        Assert.True(Shown(board.pvp!.container), "the PvP tab is not shown");

        // The school standings: Pia moved to the second school; each school's filter reads its own players.
        _stack.Accounts.Database.Write((c, tx) =>
        {
            using var q = Lumora.LocalServer.Storage.LocalDatabase.Command(c, tx, "UPDATE characters SET school_id = 2 WHERE id = $id;", ("$id", _peer!.Id));
            return q.ExecuteNonQuery();
        });
        // The expected school name is looked up in the client's own database, so the test does not
        // depend on its wording.
        string School(short id) => _a.Read(() => Lumora.Game.Database.Instance!.schools.Item(id)!.name ?? "");
        List<string> SchoolRow(int i) => _a.Read(() => board.hackathon!.Transform.GetChild(i).SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList());
        // Aldo was made with school 1 and Pia has just been moved to school 2, so this filter must
        // leave one row.
        Click(_a.Read(() => board.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "School1")));
        Assert.True(_steps.Within(10, () => _a.Read(() => MmrTopRankPanel.RowCount(board.hackathon)) == 1), "the school's standings never came");
        Assert.Equal(new[] { "1", "Aldo", "25", School(1) }, SchoolRow(0).Take(4));
        Assert.True(Shown(board.hackathon!.container), "the school tab is not shown");
        Click(_a.Read(() => board.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Schools")));
        // The same list is filled again for every school. Waiting for the count to go from 1 to 2
        // shows that the new answer has arrived and the old row is not being read.
        Assert.True(_steps.Within(10, () => _a.Read(() => MmrTopRankPanel.RowCount(board.hackathon)) == 2), "every school's standings never came");
        Assert.Equal(new[] { "2", "Pia", "0", School(2) }, SchoolRow(1).Take(4));
    }

    [Fact]
    public void A_ranked_bot_takes_on_a_lonely_player_and_answers_every_step()
    {
        Enter();
        World.RankedBots = true;
        // Takes a bot already on the client's map and moves it one unit from the peer's starting
        // place, so that the client has it among its players before the match names it as the
        // enemy.
        int bot = World.Snapshot().First(f => f.MapId == 2 && f.Kind == FighterKind.Bot).Id;
        Assert.True(World.Warp(bot, DuelRoadTests.BStart + new Vector3(0f, 0f, 1f)));
        Assert.True(_steps.Within(3, () => _a.Client.players.ContainsKey(bot)), "the bot never came");
        _a.Do(() => Mmr.FindPvp(0));
        // The peer is present but never queues here, so the bot steps in after its delay. The
        // extra 4 s cover the 2 s before the client's request goes out and the pairing itself.
        Assert.True(_steps.Within(LocalWorld.RankedBotAfterSeconds + 4, () => Dialog.IsOpen), "the bot never paired");
        Click(Dialog.okay!);
        // No Answer calls follow in this test: the bot has to give the other half of each step
        // itself.
        Assert.True(_steps.Within(3, () => Shown(Mmr.ready)), "Ready never showed");
        Assert.Equal(bot, Mmr.enemyId);
        Click(Mmr.ready!);
        Assert.True(_steps.Within(3, () => Shown(Mmr.start)), "Start never showed");
        Click(Mmr.start!);
        Assert.True(_steps.Within(3, () => Shown(Mmr.hpPanel)), "the fight never started");
        _a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        // Any outcome is accepted, even a fight that lasts its full time, hence the limit of the
        // fight's length plus 10 s. For the same reason the stored points are compared with the
        // client's own and not with a fixed number.
        Assert.True(_steps.Within(LocalWorld.RankedFightSeconds + 10, () => Shown(Mmr.resultPanel)), "no result against the bot");
        var hero = _a.Read(() => _a.Player!.Character!.hero_id);
        Assert.Equal(_a.Read(() => _a.Player!.Character!.mmrPoints), _stack.Accounts.Ranks.Standing(_a.CharacterId, hero).Points);
        Assert.Null(World.RankedOf(bot));
    }

    [Fact]
    public void A_search_off_the_event_channel_is_refused_and_one_with_nobody_to_pair_offers_to_try_again()
    {
        Enter();
        // Nobody else queues: the server says so after its wait, and the client offers another search.
        _a.Do(() => Mmr.FindPvp(0));
        // The limit is the server's own wait plus 5 s, since that wait can begin only when the
        // client's delayed request arrives.
        Assert.True(_steps.Within(LocalWorld.RankedWaitSeconds + 5, () => Dialog.IsOpen), "no offer to try again");
        Assert.Equal(MmrManager.TryAgain, _a.Read(() => Dialog.text!.Value));
        Assert.Equal(MmrManager.NoEnemy, _a.Read(() => Mmr.details!.Value));
        Click(Dialog.cancel!);
        Assert.False(Shown(Mmr.loadingGo));

        // The event over: the search is refused on the client with its line.
        _a.Do(() => _a.World.eventRunning = (_, _) => false);
        _a.Do(() => Mmr.FindPvp(0));
        // No step runs between the search and this check, so the refusal must be written within
        // the call itself, as the newest chat line.
        Assert.Equal(MmrManager.NotYet, _a.Read(() => ChatManager.Instance!.lines[^1].text));
        Assert.False(Shown(Mmr.loadingGo));
    }
    [Fact]
    public void Declining_a_paired_match_at_the_ready_step_costs_points_and_says_so()
    {
        Enter();
        var peer = _peer!;
        var hero = _a.Read(() => _a.Player!.Character!.hero_id);
        // Gives the character 100 points and 3 credits beforehand, so that a deduction has
        // something to take from and can be seen.
        _stack.Accounts.Ranks.Record(_a.CharacterId, hero, 0, "", (0, 0f), (100, 3f));
        peer.Raw.SendEmpty(MessageTypes.mmrduel);
        Assert.True(_steps.Within(2, () => World.InRankedQueue(peer.Id)), "the peer never queued");
        _a.Do(() => Mmr.FindPvp(0));
        Assert.True(_steps.Within(5, () => Dialog.IsOpen), "the pairing never asked");
        Click(Dialog.okay!);
        Answer(MmrAcceptType.Accept);
        Assert.True(_steps.Within(3, () => Shown(Mmr.decline)), "Decline never showed");

        Click(Mmr.decline!);
        // A decline travels as the ready step's message with isAccept 0. The wait therefore
        // filters on the type as well as the id, and the flag is checked afterwards.
        var told = new DuelMmrAcceptMessage(peer.Raw.Wait(m => m.Id == MessageTypes.mmrduelaccept && new DuelMmrAcceptMessage(m.Reader()).acceptType == MmrAcceptType.Ready)!.Reader());
        Assert.Equal(0, told.isAccept);
        Assert.Equal(MmrManager.Declined, _a.Read(() => ChatManager.Instance!.lines[^1].text));
        Assert.False(Shown(Mmr.loadingGo));
        // The server makes the deduction, so it is awaited. Only the points shrink, from 100 by
        // RankedDeclinePoints, while the credits stay at 3.
        Assert.True(_steps.Within(2, () => _stack.Accounts.Ranks.Standing(_a.CharacterId, hero).Points == 100 - LocalWorld.RankedDeclinePoints), "no points deducted");
        Assert.Equal(3f, _stack.Accounts.Ranks.Standing(_a.CharacterId, hero).Credits);
        Assert.Null(World.RankedOf(_a.CharacterId));
        // The opponent keeps its standing.
        Assert.Equal((0, 0f), _stack.Accounts.Ranks.Standing(peer.Id, hero));
    }
}
