/*
 * Tests the HUD that WorldHud.Build makes under a fixture's root: hiding and showing it, its keys,
 * the camera controls left while it is hidden, and the component search in StaticItems. The HUD
 * tests first create a StaticItems hub, then build the HUD with it, activate its root and step
 * once before they look anything up. GUISwitch is the centre of it, as its buttons, the F1 key,
 * the camera wheel and the pinch all act through it.
 */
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
        var show = root.Transform.Find("HiddenHud")!.SceneObject.GetComponent<CanvasGroup>()!;
        // Building the HUD also fills in the hub's notification object, which must be the HUD's
        // own root.
        Assert.Same(hub.notification, root.GetComponent<UINotificationManager>()!.SceneObject);
        Assert.Equal((1f, true, 0f), (main.Alpha, main.BlocksRaycasts, show.Alpha));

        // The button called on is the one that hides the HUD, and off brings it back.
        sw.on!.OnClick.Invoke();
        f.Step();
        Assert.Equal((0f, false, false), (main.Alpha, main.BlocksRaycasts, plates.ActiveSelf));
        // The show button's group sits under the root that has just gone to alpha 0 and lets the
        // pointer through. It must ignore its parent groups or it would vanish and stop taking
        // clicks too.
        Assert.Equal((1f, true, true), (show.Alpha, show.BlocksRaycasts, show.IgnoreParentGroups));

        sw.off!.OnClick.Invoke();
        f.Step();
        Assert.Equal((1f, true, true), (main.Alpha, main.BlocksRaycasts, plates.ActiveSelf));
        Assert.Equal((0f, false), (show.Alpha, show.BlocksRaycasts));

        // The main group goes with the ranked duel's switch and comes back the same.
        var groups = root.GetComponent<UIGroupController>()!;
        var status = root.Transform.Find("Status")!.SceneObject;
        // This hides by switching objects off, not by the canvas group's alpha, hence the check on
        // ActiveSelf.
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
        // The input state is registered before the HUD is built and stepped, as its keys are read
        // from there.
        f.Scene.SetService(input);
        var hub = new SceneObject(f.Scene, "StaticItems").AddComponent<StaticItems>();
        var root = WorldHud.Build(f.Root, hub).SceneObject;
        root.SetActive(true);
        f.Step();
        var sw = root.GetComponent<GUISwitch>()!;
        var menu = root.GetComponentInChildren<HudMenu>(true)!;
        // One step sees the key, BeginFrame ends the press, and fifteen further steps let the HUD
        // settle before the caller asserts.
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
        // The field is both selected and activated, and its focus is confirmed, so the keys that
        // follow count as typing.
        EventSystem.Current!.SetSelected(field.SceneObject);
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Tap(Lumora.Engine.Input.Key.F1);
        Tap(Lumora.Engine.Input.Key.M);
        // Unchanged from before the field was focused: HUD shown, menu closed.
        Assert.True(sw.IsOn);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_hidden_huds_wheel_turns_the_camera_while_dragged_and_a_pinch_zooms_a_step_by_the_fingers_way()
    {
        var f = new KitFixture();
        var hub = new SceneObject(f.Scene, "StaticItems").AddComponent<StaticItems>();
        var world = WorldHud.Build(f.Root, hub);
        world.SceneObject.SetActive(true);
        f.Step();
        var sw = world.SceneObject.GetComponent<GUISwitch>()!;
        var rig = world.cameraRig!.Transform;
        // The HUD is hidden first, since the wheel under test belongs to the hidden state.
        sw.on!.OnClick.Invoke();
        var yaw = rig.LocalEulerAngles.Y;
        // A drag of 3 held over two steps turns the camera by 6, so the turn is applied once in
        // every step while the drag lasts.
        sw.cameraWheel!.StartVirtual!(new System.Numerics.Vector2(3f, 0f));
        f.Step(2);
        Assert.Equal(yaw + 6f, rig.LocalEulerAngles.Y, 3);
        // After the release two more steps must leave the angle where it was.
        sw.cameraWheel.EndVirtual!(System.Numerics.Vector2.Zero);
        f.Step(2);
        Assert.Equal(yaw + 6f, rig.LocalEulerAngles.Y, 3);

        var zooms = new List<float>();
        hub.CameraZoom = zooms.Add;
        // The first call only notes the finger distance of 10 and reports nothing. Then 20 is
        // wider and gives 1, 5 is narrower and gives -1, and 5 again gives 0, so four calls yield
        // three zooms.
        sw.PinchStep(new(0f, 0f), new(10f, 0f));
        sw.PinchStep(new(0f, 0f), new(20f, 0f));
        sw.PinchStep(new(0f, 0f), new(5f, 0f));
        sw.PinchStep(new(0f, 0f), new(5f, 0f));
        Assert.Equal(new[] { 1f, -1f, 0f }, zooms);
    }

    [Fact]
    public void A_subtree_search_lists_the_descendants_components_depth_first_and_not_the_roots_own()
    {
        var f = new KitFixture();
        var a = f.Node("A");
        // The tree is A over B and D, with C under B; D gets no image and so must not appear.
        var b = f.Node("B", parent: a);
        var c = f.Node("C", parent: b);
        f.Node("D", parent: a);
        var own = a.SceneObject.AddComponent<Image>();
        var bi = b.SceneObject.AddComponent<Image>();
        var ci = c.SceneObject.AddComponent<Image>();
        // The order is part of the check: B's image comes before that of its child C, and the one
        // on the root A is left out.
        Assert.Equal(new[] { bi, ci }, StaticItems.FindObjectsOfType<Image>(a));
        Assert.DoesNotContain(own, StaticItems.FindObjectsOfType<Image>(a));
    }
}
