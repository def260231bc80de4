/*
 * Plays a party duel and then a ranked match between real clients and scripted peers on one
 * stepped server, saving a picture at each stage. Aldo owns the window, Bryn is a second full
 * client, and Mia and Rio are peers whose moves the test sends as messages. Each stage waits for
 * the state left by the one before: the party precedes the duel, the duel must end on both clients
 * before the ranked match, and that match supplies the leaderboard's rows. Capture steps the
 * simulation, saves the screen and rejects a nearly blank picture.
 */
using System.Numerics;
using InGame;
using InGame.Mmr;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.WorldServer;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Social;

/// <summary>
/// Duels drawn in a real window, the other side a second real client: the cage with the count-down, the party
/// tally mid-duel, then a ranked result and the leaderboard, each saved as a picture and checked for what it must show.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class DuelWindowTests
{
    /// <summary>
    /// Runs the simulation for the settle time before saving, so the picture lags the awaited state
    /// by that long; a short-lived state needs a smaller value.
    /// </summary>
    private static void Capture(Lockstep.Lockstep steps, string name, double settle = 0.3)
    {
        steps.Run(settle);
        var path = TestWindow.PicturePath(name);
        Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
        using (var pic = new Picture(path)) Assert.True(pic.Variety().Distinct > 20, name + " is nearly blank");
        TestWindow.Done(path);
    }

    [WindowFact]
    public void The_cage_with_the_count_the_tally_a_ranked_result_and_the_leaderboard_are_drawn()
    {
        using var stand = new SteppedStack();
        var (stack, steps) = (stand.Stack, stand.Steps);
        // Channel 2 runs the sample's events: a quarter to the hour, no PK hour forbids a duel in the cave.
        stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 19, 45, 0).Ticks;
        using var b = stand.Add("rival@example.com");
        b.EnterWorld(steps, "Bryn", DuelRoadTests.BStart + new Vector3(1f, 0f, 1f), map: 2, channel: 2);
        using var a = stand.Add("window-duel@example.com", windowed: true);
        // Rio is later given the same progress, so the two ranked contestants stand level.
        a.Prepare = id => stack.Accounts.SaveProgress(id, RankedRoadTests.Level150, 0);
        a.EnterWorld(steps, "Aldo", DuelRoadTests.AStart, map: 2, channel: 2);
        var world = stack.Game.World!;
        world.RoamersStill = true;
        using var mate = SocialPeer.Enter(stack, "Mia", DuelRoadTests.AStart + new Vector3(-1.5f, 0f, 0.5f), channel: 2, map: 2);
        Assert.True(steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && a.Client.players.ContainsKey(mate.Id)), "the others never showed");

        // A party with Mia, then a duel against Bryn, asked and accepted on the two clients' dialogs.
        a.Do(() => a.Client.Send(MessageTypes.createParty, new ByteIntMessage(0, mate.Id), true));
        // The invitation has to reach Mia before she accepts it, so the test blocks on its
        // arrival.
        Assert.NotNull(mate.Raw.Wait(m => m.Id == MessageTypes.inviteparty));
        mate.Accept(InvitationKind.Party, a.CharacterId);
        Assert.True(steps.Within(3, () => a.World.partyManager!.haveParty), "no party");
        var duel = a.World.duelManager!;
        a.Do(() => duel.Invite(a.Client.players[b.CharacterId]));
        Assert.True(duel.duelInvitation!.IsOpen, "no invitation dialog");
        a.Do(() => duel.duelInvitation.okay!.OnClick.Invoke());
        // The same dialog type serves both ends: Aldo's okay sends the challenge, Bryn's okay
        // accepts it.
        var theirs = b.World.duelManager!.duelInvitation!;
        Assert.True(steps.Within(3, () => theirs.IsOpen), "Bryn was never asked");
        b.Do(() => theirs.okay!.OnClick.Invoke());
        Assert.True(steps.Within(3, () => duel.onDuelInitiated && b.World.duelManager!.onDuelInitiated), "the duel never started on both");
        Assert.NotNull(duel.duelCage);
        // The count shows each number only briefly, hence the exact text to wait for and a settle
        // of 0.1 instead of 0.3 seconds.
        Assert.True(steps.Within(2.5, () => duel.countDown!.Value == "2"), "the count never reached 2");
        Capture(steps, "duel-countdown", 0.1);

        // Mid-fight: Mia gives up, the tally greys one of the blue side.
        Assert.True(steps.Within(4, () => duel.onDuel), "the fight never started");
        // Mia fights on Aldo's side, so her giving up takes the members' count from 2 to 1 while
        // Aldo keeps the duel running.
        mate.Raw.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate));
        Assert.True(steps.Within(3, () => duel.duelist!.membersCount!.Value == "1"), "the tally never counted Mia out");
        Capture(steps, "duel-tally");
        // Bryn stands alone on his side, so his giving up ends the duel; both clients must have
        // dropped it before the ranked part begins.
        b.Do(() => b.Client.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate), true));
        Assert.True(steps.Within(3, () => !duel.onDuelInitiated && !b.World.duelManager!.onDuelInitiated), "the duel never ended");
        steps.Run(1.5);

        // A ranked match against a peer who walks off mid-fight: the result, then the leaderboard.
        world.RankedEventOn = true;
        // The server's switch above does not cover the client, which asks its own delegate whether
        // an event runs; this one answers yes for the ranked event alone.
        a.Do(() => a.World.eventRunning = (type, _) => type == Lumora.Game.InGameEventType.Mmr);
        using var rival = SocialPeer.Enter(stack, "Rio", DuelRoadTests.BStart, channel: 2, map: 2, prepare: id => stack.Accounts.SaveProgress(id, RankedRoadTests.Level150, 0));
        Assert.True(steps.Within(3, () => a.Client.players.ContainsKey(rival.Id)), "Rio never showed");
        // Rio queues first, and the short run lets the server take that in, so Aldo's search finds
        // an opponent waiting.
        rival.Raw.SendEmpty(MessageTypes.mmrduel);
        steps.Run(0.3);
        var mmr = a.World.mmrManager!;
        a.Do(() => mmr.FindPvp(0));
        var dialog = a.Hub.confirmationPanel!;
        Assert.True(steps.Within(5, () => dialog.IsOpen), "no pairing");
        a.Do(() => dialog.PressFirst());
        // Pairing goes through three rounds, Accept, Ready and Start. In each, Aldo presses his
        // button and Rio answers with the matching message, and the test waits for the next stage
        // to show before going on.
        void Answer(MmrAcceptType t) => rival.Raw.Send(MessageTypes.mmrduelaccept, new ByteByteIntMessage(1, (byte)t, a.CharacterId));
        Answer(MmrAcceptType.Accept);
        Assert.True(steps.Within(3, () => mmr.ready!.SceneObject.ActiveSelf), "no Ready");
        a.Do(() => mmr.ready!.OnClick.Invoke());
        Answer(MmrAcceptType.Ready);
        Assert.True(steps.Within(3, () => mmr.start!.SceneObject.ActiveSelf), "no Start");
        a.Do(() => mmr.start!.OnClick.Invoke());
        Answer(MmrAcceptType.Start);
        Assert.True(steps.Within(3, () => mmr.hpPanel!.ActiveSelf), "the ranked fight never started");
        // Two seconds of fighting pass first, so that Rio's leaving falls within the match and
        // brings up the result.
        steps.Run(2);
        rival.Raw.Leave();
        Assert.True(steps.Within(3, () => mmr.resultPanel!.ActiveSelf), "no ranked result");
        Capture(steps, "ranked-result");
        // The confirmation panel that announced the pairing opens again after the result, and
        // pressing it takes Aldo back before the leaderboard is opened.
        Assert.True(steps.Within(5, () => dialog.IsOpen), "no way back");
        a.Do(() => dialog.PressFirst());

        a.Do(() => mmr.OpenTopRanks());
        // One row is expected because Aldo has fought a single ranked match; the party duel does
        // not count here.
        Assert.True(steps.Within(5, () => MmrTopRankPanel.RowCount(mmr.mmrTopRank!.history) == 1), "no history");
        Capture(steps, "leaderboard-history");
        a.Do(() => mmr.mmrTopRank!.ShowPvp(-1));
        // The standings hold two rows, one for each contestant of that match.
        Assert.True(steps.Within(5, () => MmrTopRankPanel.RowCount(mmr.mmrTopRank!.pvp) == 2), "no standings");
        Capture(steps, "leaderboard-standings");
    }
}
