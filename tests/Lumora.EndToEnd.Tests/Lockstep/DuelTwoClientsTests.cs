/*
 * Plays a duel between two clients through scripted mouse and keyboard input, then checks the
 * outcome on both screens and in the server world's record of blows. Both tests bring the two
 * players into the same map and wait until each client lists the other, because the later lookups
 * in `players` need that entry. The invitation then goes from A's actions to B's dialog, and the
 * fight begins once B accepts. Game time advances as `_t.Steps` steps, so an action is followed by
 * a bounded wait that steps until its effect shows on the side being checked.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>A duel between two real clients built as the executable builds them, each driven through its own input.</summary>
public sealed class DuelTwoClientsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the two duels share no clients or
    /// world.
    /// </summary>
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    private void Play(PlayingClient c, ScriptedInput script)
    {
        // The two idle frames keep `Pending` above zero past the last real event, so the client
        // gets frames to react before the caller checks the result.
        c.Host.Script = script.Idle(2);
        Assert.True(_t.Steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        c.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    /// <summary>
    /// The centre is computed before the script plays, so the component must already be laid out
    /// where it will be clicked.
    /// </summary>
    private void Click(PlayingClient c, Component w) => Play(c, new ScriptedInput().Click(Centre(w.SceneObject)));

    /// <summary>
    /// Gives null while the banner's parent is hidden, so text left in a hidden banner can't pass
    /// for a result.
    /// </summary>
    private static string? Banner(PlayingClient c) => c.Read(() =>
    {
        var d = c.World.duelManager!;
        return d.countDown!.Transform.Parent!.SceneObject.ActiveInHierarchy ? d.countDown.Value : null;
    });

    /// <summary>A taps B, presses Duel and sets the terms; B accepts; both reach the fight.</summary>
    private void DuelStarted(PlayingClient a, PlayingClient b, Action<DuelInvitation>? terms = null)
    {
        var figure = a.Client.players[b.CharacterId];
        // Aims one unit above the figure's origin, projected through A's own camera, so the tap
        // lands on the body and not at its feet.
        var at = a.Read(() => a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(a, new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        Assert.True(a.World.cameraWheel!.IsInvitationShown, "the actions did not open");
        Click(a, a.World.cameraWheel.duel!);
        // Terms must be set while A's dialog is open and before its okay is clicked, since that
        // click sends the invitation.
        if (terms != null) a.Do(() => terms(a.World.duelManager!.duelInvitation!));
        Click(a, a.World.duelManager!.duelInvitation!.okay!);
        var theirs = b.World.duelManager!.duelInvitation!;
        Assert.True(_t.Steps.Within(3, () => theirs.IsOpen), "B was never asked");
        Click(b, theirs.okay!);
        Assert.True(_t.Steps.Within(8, () => a.World.duelManager.onDuel && b.World.duelManager!.onDuel), "the fight never started on both");
    }

    [Fact]
    public void With_health_x2_the_blow_b_takes_is_half_the_rolled_one_and_b_sees_just_that()
    {
        var (a, b) = (_t.A, _t.B);
        a.EnterWorld(_t.Steps, "Aldo", DuelRoadTests.AStart, map: 2);
        b.EnterWorld(_t.Steps, "Bryn", DuelRoadTests.BStart, map: 2);
        var world = _t.Stack.Game.World!;
        world.RoamersStill = true;
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");
        DuelStarted(a, b, d => d.hpBoostRate!.Value = 1);
        // Read before the first attack, as the baseline from which the dealt blows are subtracted.
        int full = b.Read(() => (int)b.Player!.Character!.current_health);

        // A fights with the attack key: each blow that lands on B is halved, and B's own bar counts only what was dealt.
        a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        // Queries the world's record afresh on each call, so later checks include blows landed in
        // the meantime.
        LocalWorld.LandedBlow[] OnB() => world.Blows.Where(x => x.Target == b.CharacterId).ToArray();
        // Waits for a roll above 1 because a roll of 1 still deals 1 and would not show the
        // halving.
        Assert.True(_t.Steps.Within(30, () => OnB().Any(x => x.Rolled > 1)), "no blow landed on B");
        // Halving rounds down but a positive roll deals at least 1: 7 gives 3, 1 gives 1, and 0
        // stays 0.
        Assert.All(OnB(), x => Assert.Equal(x.Rolled <= 0 ? x.Rolled : Math.Max(1, x.Rolled / 2), x.Dealt));
        Assert.Contains(OnB(), x => x.Dealt < x.Rolled);
        // Both sides are read again after each step, since blows may go on landing and B's client
        // learns of them after the world records them. With 100 health and blows dealing 3 and 1,
        // the bar must read 96.
        Assert.True(_t.Steps.Within(3, () => b.Read(() => (int)b.Player!.Character!.current_health) == full - OnB().Sum(x => x.Dealt)),
            "B's bar does not count the halved blows: " + b.Read(() => (int)b.Player!.Character!.current_health) + " of " + full + ", blows " + string.Join(",", OnB().Select(x => x.Rolled + "/" + x.Dealt)));
    }

    [Fact]
    public void One_invites_from_the_actions_the_other_accepts_from_its_dialog_and_the_fight_ends_with_each_result()
    {
        var (a, b) = (_t.A, _t.B);
        a.EnterWorld(_t.Steps, "Aldo", DuelRoadTests.AStart, map: 2);
        b.EnterWorld(_t.Steps, "Bryn", DuelRoadTests.BStart, map: 2);
        _t.Stack.Game.World!.RoamersStill = true;
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && b.Client.players.ContainsKey(a.CharacterId)), "the players never saw each other");

        // A taps B, presses Duel, then Invite.
        var figure = a.Client.players[b.CharacterId];
        var at = a.Read(() => a.World.cameraRig!.activeCamera!.WorldToScreenPoint(figure.Transform.Position + new Vector3(0f, 1f, 0f)));
        Play(a, new ScriptedInput().MoveTo(new Vector2(at.X, at.Y)).Tap(new Vector2(at.X, at.Y)));
        Assert.True(a.World.cameraWheel!.IsInvitationShown, "the actions did not open");
        Click(a, a.World.cameraWheel.duel!);
        Click(a, a.World.duelManager!.duelInvitation!.okay!);

        // B reads the invitation and accepts it.
        var theirs = b.World.duelManager!.duelInvitation!;
        Assert.True(_t.Steps.Within(3, () => theirs.IsOpen), "B was never asked");
        Assert.Equal(DuelInvitation.InvitedText("Aldo"), b.Read(() => theirs.inviteMessage!.Value));
        Click(b, theirs.okay!);
        // The duel passes through two states: `onDuelInitiated` comes up first, and `onDuel` marks
        // the fight itself.
        Assert.True(_t.Steps.Within(3, () => a.World.duelManager.onDuelInitiated && b.World.duelManager!.onDuelInitiated), "the duel never started on both");
        Assert.True(_t.Steps.Within(8, () => a.World.duelManager.onDuel && b.World.duelManager!.onDuel), "the fight never started on both");
        Assert.True(a.Read(() => a.Client.players[b.CharacterId].CanAttack()));
        Assert.True(b.Read(() => b.Client.players[a.CharacterId].CanAttack()));

        // A fights with the attack key until B is out: A wins, B loses.
        a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        Assert.True(_t.Steps.Within(90, () => !a.World.duelManager.onDuelInitiated && !b.World.duelManager!.onDuelInitiated), "the duel never ended");
        // The banners are read right after the wait ends, with no step between, and must be
        // visible as well as hold the right text.
        Assert.Equal(DuelManager.Winner, Banner(a));
        Assert.Equal(DuelManager.Loser, Banner(b));
        Assert.False(a.Read(() => a.Client.players[b.CharacterId].CanAttack()));
    }
}
