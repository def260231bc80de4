/*
 * Photographs two screens from one session, then judges the files after the harness is disposed.
 * The countdown has to be captured while it still runs, so the kill, a short wait and the first
 * picture come before the stats are opened. The picture check is only a coarse one against blank
 * or nearly uniform frames.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>On screen: the revive countdown over the fallen player, and the profile's stats readout.</summary>
[Collection(WindowCollection.Name)]
public class ReviveWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_revive_countdown_and_the_profile_stats_draw()
    {
        string countdown = WorldShots.Shot("revive", "countdown"), stats = WorldShots.Shot("revive", "stats");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            h.Hub.revivePanel = ConfirmationPanel.Build(h.Canvas.Transform, "RevivePanel");
            h.EnterWorld();
            ReviveRoadTests.BringKiller(h);
            Assert.True(h.Pump(() => h.Player!.animationState == AnimationStates.Dying, 90), "the player was not killed");
            h.Frames(30);
            Assert.True(h.Hub.revivePanel.IsOpen && h.Hub.revivePanel.cooldown > 0f, "the countdown ended before the picture");
            WorldShots.Capture(h, countdown);
            // Called directly on the panel, with no wait for the server's answer before the next
            // picture.
            h.Hub.revivePanel.Respawn();

            h.World.statsManager!.SceneObject.SetActive(true);
            WorldShots.Capture(h, stats);
        }
        foreach (var path in new[] { countdown, stats })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            // A frame of a single colour gives 1 distinct colour and a top share of 1.0, failing
            // both halves.
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
