/*
 * Takes one client through a death and a return against the local server, comparing the client's
 * model, the dialog and the server's own record of the fighter at each stage. The panel is put on
 * the hub in the constructor, so it is there before the test enters the world. BringKiller then
 * warps a monster in, and the test pumps frames until each expected state appears or its limit
 * runs out. The window test borrows BringKiller too; it needs a harness whose player has already
 * entered.
 */
using System.Numerics;
using InGame;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The local player is killed by a monster of the stand-in, counts down, asks to come back and stands again.</summary>
public sealed class ReviveRoadTests : IDisposable
{
    private readonly WorldHarness _h = new() { StartAt = new Vector3(30f, 0f, 0f) };

    public ReviveRoadTests() => _h.Hub.revivePanel = ConfirmationPanel.Build(_h.Canvas.Transform, "RevivePanel");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Counts under the list's own lock, because a message added during the enumeration would make
    /// it throw.
    /// </summary>
    private int Sent(byte id) { lock (_h.Session.Received) return _h.Session.Received.Count(m => m == id); }

    /// <summary>Puts the town's strongest monster beside the level-1 player: it attacks on sight.</summary>
    internal static int BringKiller(WorldHarness h)
    {
        var world = h.Stack.Game.World!;
        world.RoamersStill = true;
        // First throws when map 1 holds no monster, so a missing killer fails here and not as a
        // timeout later.
        var mobId = world.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Mob).OrderByDescending(f => world.Condition(f.Id)!.Value.Level).First().Id;
        // The offset is exactly 1 unit long on the ground: 0.8² + 0.6² = 1.
        var at = h.Player!.Transform.Position + new Vector3(0.8f, 0f, 0.6f);
        Assert.True(world.Warp(mobId, at));
        return mobId;
    }

    [Fact]
    public void A_killed_player_plays_its_death_sees_the_countdown_and_respawns_on_request()
    {
        _h.EnterWorld();
        var world = _h.Stack.Game.World!;
        var player = _h.Player!;
        var model = player.Character!;
        var revive = _h.Hub.revivePanel!;
        BringKiller(_h);

        Assert.True(_h.Pump(() => player.animationState == AnimationStates.Dying, 90), "the player was not killed: health " + model.currentHealth);
        Assert.True(world.Condition(player.CharacterId)!.Value.Dead);
        Assert.Equal(0, model.currentHealth);
        Assert.True(revive.IsOpen, "no revive dialog");
        Assert.Equal(MoveController.ReviveQuestion, revive.text!.Value);
        Assert.True(revive.cooldown is > 0f and <= ConfirmationPanel.CountdownSeconds);
        // No default button exists while the countdown runs; the wait below uses its appearance as
        // the sign that the time is up.
        Assert.Null(revive.DefaultButton);
        Assert.True(player.defaultAnimation!.Controller!.Machine!.animationStates["Dying"].isCurrent, "the dying clip does not play");
        Assert.Equal(0, Sent(MessageTypes.respawn));

        // The countdown ends in the one-button form; only the press asks the server.
        Assert.True(_h.Pump(() => revive.DefaultButton != null, ConfirmationPanel.CountdownSeconds + 5), "the countdown did not end");
        Assert.Equal(MoveController.ReviveCaption, revive.infoText!.Value);
        Assert.Equal(0, Sent(MessageTypes.respawn));
        revive.DefaultButton!.OnClick.Invoke();

        // Waits for the pose and the health together, so the checks below don't run on a
        // half-restored player.
        Assert.True(_h.Pump(() => player.animationState != AnimationStates.Dying && model.currentHealth > 0, 15), "no respawn");
        Assert.Equal(1, Sent(MessageTypes.respawn));
        Assert.False(revive.IsOpen, "the revive dialog stayed");
        Assert.Equal(model.health, model.currentHealth);
        Assert.Equal(model.mana, model.current_mp);
        Assert.False(world.Condition(player.CharacterId)!.Value.Dead);
    }
}
