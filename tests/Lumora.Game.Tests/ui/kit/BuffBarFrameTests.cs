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
    public void The_first_icons_switched_off_in_a_laid_out_row_grow_nothing()
    {
        var f = new KitFixture();
        var row = f.Node("BuffBar", 600f, 40f);
        Theme.Line(row.SceneObject, Theme.Gap);
        var bar = row.SceneObject.AddComponent<BuffManager>();
        bar.template = Theme.BuffIconTemplate();
        var icons = new List<SceneObject>();
        for (int i = 0; i < 4; i++) icons.Add(bar.AddBuff(new CharacterBuff { time = 100f }).SceneObject);
        f.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        icons[0].SetActive(false);
        icons[1].SetActive(false);
        icons[2].SetActive(false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
