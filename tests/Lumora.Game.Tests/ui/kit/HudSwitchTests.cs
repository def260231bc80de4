using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

/// <summary>The HUD as the world builds it.</summary>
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

    [Fact]
    public void F1_hides_and_shows_the_hud_M_opens_the_menu_Escape_closes_it_and_typing_into_a_field_does_neither()
    {
        var f = new KitFixture();
        var input = new Lumora.Engine.Input.InputState();
        f.Scene.SetService(input);
        var hub = new SceneObject(f.Scene, "StaticItems").AddComponent<StaticItems>();
        var root = WorldHud.Build(f.Root, hub).SceneObject;
        root.SetActive(true);
        f.Step();
        var sw = root.GetComponent<GUISwitch>()!;
        var menu = root.GetComponentInChildren<HudMenu>(true)!;
        void Tap(Lumora.Engine.Input.Key k) { input.TapKey(k); f.Step(); input.BeginFrame(); f.Step(15); }

        Tap(Lumora.Engine.Input.Key.M);
        Assert.True(menu.IsOpen);
        Tap(Lumora.Engine.Input.Key.Escape);
        Assert.False(menu.IsOpen);
        Tap(Lumora.Engine.Input.Key.F1);
        Assert.False(sw.IsOn);
        Tap(Lumora.Engine.Input.Key.M); // nothing to open while the HUD is hidden
        Assert.False(menu.IsOpen);
        Tap(Lumora.Engine.Input.Key.F1);
        Assert.True(sw.IsOn);

        var field = Theme.Field(root.Transform, "Chat");
        EventSystem.Current!.SetSelected(field.SceneObject);
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Tap(Lumora.Engine.Input.Key.F1);
        Tap(Lumora.Engine.Input.Key.M);
        Assert.True(sw.IsOn);
        Assert.False(menu.IsOpen);
    }
}
