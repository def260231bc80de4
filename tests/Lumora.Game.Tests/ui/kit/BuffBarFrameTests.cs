/*
 * Measures the managed memory allocated in each frame while a row of buff icons runs out, and
 * requires that no single frame allocates anything.
 */
using InGame;
using Lumora.Engine;
using Lumora.Game.Scenes;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class BuffBarFrameTests
{
    [Fact]
    public void The_frames_in_which_icons_run_out_of_a_laid_out_row_allocate_nothing()
    {
        var f = new KitFixture();
        var row = f.Node("BuffBar", 600f, 40f);
        Theme.Line(row.SceneObject, Theme.Gap);
        var bar = row.SceneObject.AddComponent<BuffManager>();
        bar.template = Theme.BuffIconTemplate();
        // The icons last 0.5, 1, 1.5 and 2 seconds, so they leave in separate frames and the row
        // is laid out anew each time.
        for (int i = 0; i < 4; i++) bar.AddBuff(new CharacterBuff { time = 0.5f + i * 0.5f });
        // These frames are not measured, so the cost of first building and laying out the row
        // stays out of the result.
        f.Step(10);
        long worst = 0;
        // The limit of 240 frames ends the loop even if an icon never runs out; the ShownCount
        // assertion then fails.
        for (int i = 0; i < 240 && bar.ShownCount > 0; i++)
        {
            // Counts this thread's allocations only, so work on other threads cannot disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, bar.ShownCount);
        Assert.Equal(0, worst);
    }
}
