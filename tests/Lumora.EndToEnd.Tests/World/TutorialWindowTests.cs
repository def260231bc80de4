/*
 * Enters the world in a Raylib window, starts the tutorial's aiming step at a bot and saves a
 * screenshot. The narrator's panel, its animation and the bot's pointer are checked while the
 * harness is alive; the picture is read back from disk once the harness is disposed.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>A tutorial step in a window: the narrator beside its text and the pointer over the player to tap.</summary>
[Collection(WindowCollection.Name)]
public class TutorialWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_aiming_step_draws_its_narrator_and_the_pointer_over_the_player()
    {
        var path = WorldShots.Shot("world", "tutorial-aiming");
        // Tutorial progress is static, so it is reset here and again in the finally block, even
        // when an assertion fails.
        TutorialSettings.ResetForTests();
        try
        {
            using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f) })
            {
                h.EnterWorld();
                var bot = TutorialRoadTests.AimAtBot(h, new Vector3(33f, 0f, 6f));
                var n = h.World.narratorManager!;
                Assert.True(n.leftNarratorPanel!.IsShown);
                Assert.NotNull(n.currentNarrator!.anim);
                Assert.NotNull(bot.GetComponent<NarratorCharacterAiming>()!.pointer);
                WorldShots.Capture(h, path);
            }
            using var p = new Picture(path);
            Assert.Equal((1280, 720), (p.Width, p.Height));
            var (distinct, top) = p.Variety();
            // A blank picture has one colour with a share of 1.0, so it fails both limits.
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
        finally
        {
            TutorialSettings.ResetForTests();
        }
    }
}
