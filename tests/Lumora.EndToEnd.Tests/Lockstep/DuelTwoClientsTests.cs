using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>A duel between two real clients built as the executable builds them, each driven through its own input.</summary>
public sealed class DuelTwoClientsTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    private void Play(PlayingClient c, ScriptedInput script)
    {
        c.Host.Script = script.Idle(2);
        Assert.True(_t.Steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        c.Host.Script = null;
    }

    private static Vector2 Centre(SceneObject o) => Items.PlayerMouse.Centre(o);

    private void Click(PlayingClient c, Component w) => Play(c, new ScriptedInput().Click(Centre(w.SceneObject)));

    private static string? Banner(PlayingClient c) => c.Read(() =>
    {
        var d = c.World.duelManager!;
        return d.countDown!.Transform.Parent!.SceneObject.ActiveInHierarchy ? d.countDown.Value : null;
    });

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
        Assert.True(_t.Steps.Within(3, () => a.World.duelManager.onDuelInitiated && b.World.duelManager!.onDuelInitiated), "the duel never started on both");
        Assert.True(_t.Steps.Within(8, () => a.World.duelManager.onDuel && b.World.duelManager!.onDuel), "the fight never started on both");
        Assert.True(a.Read(() => a.Client.players[b.CharacterId].CanAttack()));
        Assert.True(b.Read(() => b.Client.players[a.CharacterId].CanAttack()));

        // A fights with the attack key until B is out: A wins, B loses.
        a.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        Assert.True(_t.Steps.Within(90, () => !a.World.duelManager.onDuelInitiated && !b.World.duelManager!.onDuelInitiated), "the duel never ended");
        Assert.Equal(DuelManager.Winner, Banner(a));
        Assert.Equal(DuelManager.Loser, Banner(b));
        Assert.False(a.Read(() => a.Client.players[b.CharacterId].CanAttack()));
    }
}
