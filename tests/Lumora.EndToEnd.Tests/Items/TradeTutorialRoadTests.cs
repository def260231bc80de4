using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// The "Accept Trade" tutorial on two real clients: the first trade brings it on over the trade window, its first
/// step points at the partner and the player taps the partner in the world with the mouse, Next and Done are
/// clicked; the trade goes on, and the next trade opens without the tutorial.
/// </summary>
public sealed class TradeTutorialRoadTests
{
    private static string Shown(NarratorManager n) => n.currentNarrator?.messagePanel?.Value ?? "";

    [Fact]
    public void The_first_trade_points_at_the_partner_until_the_player_taps_them_and_is_not_told_again()
    {
        using var t = new TwoClients(sampleInventory: true);
        var (mouseA, _) = TradeTwoClientsTests.Open(t, skipTutorials: false);
        var (a, b) = (t.A, t.B);
        var n = a.World.narratorManager!;
        var trade = a.World.equipmentManager!.tradeManager!;

        Assert.True(n.isOnGoing, "the trade did not start its tutorial");
        Assert.Equal(SampleTutorials.AcceptTrade, n.currentTutorial!.id);
        Assert.StartsWith("This is your trade partner.", Shown(n), StringComparison.Ordinal);
        // The pointer hangs over the partner, and Next waits for the tap.
        Assert.Contains(n.narratorEvents, e => e.SceneObject == a.Client.players[b.CharacterId].SceneObject);
        Assert.False(n.next!.Interactable, "Next is free before the partner was tapped");

        // A few frames for the camera to settle, then the player taps the partner's figure.
        t.Steps.Within(0.3, () => false);
        var partner = a.Client.players[b.CharacterId];
        mouseA.Click(PlayerMouse.OnScreen(a.World, partner.Transform.Position + new Vector3(0f, 1f, 0f)));
        Assert.True(t.Steps.Within(1, () => n.StepIndex == 1), "tapping the partner did not move the tutorial on; still " + Shown(n));
        Assert.True(a.World.cameraWheel!.IsInvitationShown, "the tap did not open the actions on the partner");
        Assert.StartsWith("Put your offer in", Shown(n), StringComparison.Ordinal);

        mouseA.Click(n.next.SceneObject);
        Assert.True(t.Steps.Within(1, () => Shown(n) == NarratorManager.ThanksLine), "the last step did not thank the player");
        mouseA.Click(n.done!.SceneObject);
        Assert.False(n.isOnGoing, "Done did not end the tutorial");
        Assert.True(a.Read(() => TutorialSettings.Instance.IsDone(SampleTutorials.AcceptTrade)), "the tutorial was not recorded");
        // The tutorial held the window; the trade is still on for both.
        Assert.True(trade.isTrading && b.World.equipmentManager!.tradeManager!.isTrading, "the tutorial ended the trade");
        Assert.True(a.World.equipmentManager.IsOpen && a.World.equipmentManager.GetCurrentTab() == EquipmentPanelType.Trade,
            "the trade window is gone: open " + a.World.equipmentManager.IsOpen + " tab " + a.World.equipmentManager.GetCurrentTab());

        // The next trade with the same partner opens without it.
        a.Do(trade.Cancel);
        Assert.True(t.Steps.Within(3, () => !trade.isTrading && !b.World.equipmentManager!.tradeManager!.isTrading), "the trade did not cancel");
        // Back on the Inventory tab the window tells about the worn gear; then the windows go out of the world's way.
        foreach (var c in new[] { a, b })
        {
            PlayerMouse.SkipTutorials(c.World, () => t.Steps.Within(0.1, () => false));
            c.Do(c.World.equipmentManager!.Close);
        }
        TradeTwoClientsTests.Open(t, skipTutorials: false);
        Assert.True(a.World.equipmentManager.tradeManager!.isTrading, "the second trade did not open");
        Assert.NotEqual(SampleTutorials.AcceptTrade, n.currentTutorial?.id ?? 0);
    }
}
