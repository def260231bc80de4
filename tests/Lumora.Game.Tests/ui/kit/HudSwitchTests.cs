using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

/// <summary>The HUD as the world builds it.</summary>
[Collection("game-singletons")]
public class HudSwitchTests
{
    [Fact]
    public void Hiding_the_hud_lets_the_pointer_through_takes_the_plates_away_and_the_show_button_brings_all_back()
    {
        var f = new KitFixture();
        var hub = new SceneObject(f.Scene, "StaticItems").AddComponent<StaticItems>();
        var world = WorldHud.Build(f.Root, hub);
        world.SceneObject.SetActive(true);
        f.Step();
        var root = world.SceneObject;
        var sw = root.GetComponent<GUISwitch>()!;
        var main = root.GetComponent<CanvasGroup>()!;
        var plates = root.Transform.Find("Plates")!.SceneObject;
        var show = root.Transform.Find("ShowHud")!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Same(hub.notification, root.GetComponent<UINotificationManager>()!.SceneObject);
        Assert.Equal((1f, true, 0f), (main.Alpha, main.BlocksRaycasts, show.Alpha));

        sw.on!.OnClick.Invoke();
        f.Step();
        Assert.Equal((0f, false, false), (main.Alpha, main.BlocksRaycasts, plates.ActiveSelf));
        Assert.Equal((1f, true, true), (show.Alpha, show.BlocksRaycasts, show.IgnoreParentGroups));

        sw.off!.OnClick.Invoke();
        f.Step();
        Assert.Equal((1f, true, true), (main.Alpha, main.BlocksRaycasts, plates.ActiveSelf));
        Assert.Equal((0f, false), (show.Alpha, show.BlocksRaycasts));

        // The main group goes with the ranked duel's switch and comes back the same.
        var groups = root.GetComponent<UIGroupController>()!;
        var status = root.Transform.Find("Status")!.SceneObject;
        groups.OffUiGroup(UIGroupType.Main);
        Assert.False(status.ActiveSelf);
        groups.OnUiGroup(UIGroupType.Main);
        Assert.True(status.ActiveSelf);
    }
}
