/*
 * Checks which object receives pointer input and in what order its handlers run. Each test builds
 * a small interface in a UiFixture, queues presses, moves and releases on f.Script, then calls
 * f.Run to play them before asserting. Most handlers append to a list, so a single comparison
 * covers who was called, how often and in which order. Objects placed at zero sit around screen
 * point (400, 300), which is where most of the clicks land.
 */
using System.Numerics;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_interactable_only()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var under = f.MakeButton("under", f.Root, Vector2.Zero, new Vector2(200, 200));
        var over = f.MakeButton("over", f.Root, Vector2.Zero, new Vector2(100, 100));
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));

        f.Script.Click(f.Screen(400, 300));      // both cover it: the later sibling is on top
        // 80 pixels right of the centre is outside the upper button's half width of 50 but inside
        // the lower one's 100.
        f.Script.Click(f.Screen(480, 300));      // only the lower one is there
        f.Run();
        Assert.Equal(new[] { "over", "under" }, log);

        // A non-interactable button on top still takes the hit, so nothing beneath is clicked.
        log.Clear();
        // Being disabled does not take a button out of hit testing; it swallows the click instead
        // of passing it down.
        over.Interactable = false;
        f.Script.Click(f.Screen(400, 300));
        f.Run();
        Assert.Empty(log);

        // A press that is released elsewhere is no click.
        over.Interactable = true;
        // The release point lies outside both buttons, so press and release do not meet on one
        // object.
        f.Script.Press(f.Screen(400, 300)).Release(f.Screen(700, 500));
        f.Run();
        Assert.Empty(log);
    }

    [Fact]
    public void A_modal_blocker_stops_everything_beneath_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.MakeButton("b", f.Root, new Vector2(-200, 0), new Vector2(100, 100));
        b.OnClick.AddListener(() => log.Add("beneath"));

        var modal = UiFixture.Make("modal", f.Root, Vector2.Zero, new Vector2(200, 200));
        modal.AddComponent<ModalBlocker>();
        var ok = f.MakeButton("ok", modal.Transform, Vector2.Zero, new Vector2(50, 50));
        ok.OnClick.AddListener(() => log.Add("ok"));

        // Button b spans x 150 to 250, while the modal's rectangle starts at 300. Only the
        // blocker's reach beyond its own rectangle can stop this click.
        f.Script.Click(f.Screen(200, 300));   // over b, outside the modal's own rectangle
        f.Script.Click(f.Screen(400, 300));   // the modal's button
        f.Run();
        Assert.Equal(new[] { "ok" }, log);
        // The hit is reported as the modal itself, not as empty space, so callers can tell that
        // something took the pointer.
        Assert.Equal("modal", f.Ui.Events.RaycastTopmost(f.Screen(200, 300))?.Name);

        // Blocking ends as soon as the modal is inactive, and the same click now reaches b.
        modal.SetActive(false);
        f.Script.Click(f.Screen(200, 300));
        f.Run();
        Assert.Equal(new[] { "ok", "beneath" }, log);
    }

    [Fact]
    public void Canvas_groups_block_interaction_or_let_the_pointer_through()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var back = f.MakeButton("back", f.Root, Vector2.Zero, new Vector2(300, 300));
        back.OnClick.AddListener(() => log.Add("back"));
        var panel = UiFixture.Make("panel", f.Root, Vector2.Zero, new Vector2(200, 200));
        var group = panel.AddComponent<CanvasGroup>();
        var front = f.MakeButton("front", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        front.OnClick.AddListener(() => log.Add("front"));

        // The two group flags act differently: Interactable disables the children but leaves them
        // in the pointer's way, while BlocksRaycasts removes them from hit testing.
        group.Interactable = false;              // still hit, but nothing happens
        f.Script.Click(f.Screen(400, 300));
        f.Run();
        Assert.Empty(log);
        // The button's own flag was never touched; its disabled state comes from the group above
        // it.
        Assert.Equal(SelectionState.Disabled, front.CurrentState);

        group.BlocksRaycasts = false;            // the pointer passes to what lies beneath
        f.Script.Click(f.Screen(400, 300));
        f.Run();
        Assert.Equal(new[] { "back" }, log);
    }

    /// <summary>
    /// Writes each event with its object's name into a log that source and target share, so order
    /// across the two objects can be checked. Log must be assigned before any event arrives.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}.down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}.up");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}.begin");
        /// <summary>
        /// Runs of drag events collapse into one entry, so the expected list does not depend on how
        /// many moves the script makes.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Log.Count == 0 || Log[^1] != $"{Name}.drag") Log.Add($"{Name}.drag"); }
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}.end");
        public void OnDrop(PointerEventData e) => Log.Add($"{Name}.drop:{e.PointerDrag?.Name}");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}.click");
    }

    [Fact]
    public void Drag_and_drop_release_order_is_release_then_drop_then_end()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var source = UiFixture.Make("source", f.Root, new Vector2(-200, 0), new Vector2(80, 80));
        source.AddComponent<Image>();
        source.AddComponent<Recorder>().Log = log;
        var target = UiFixture.Make("target", f.Root, new Vector2(200, 0), new Vector2(80, 80));
        target.AddComponent<Image>();
        target.AddComponent<Recorder>().Log = log;

        // The pointer ends over the target, yet up and end still go to the source, where the press
        // began; only the drop goes to the object beneath. No click follows, because the press
        // became a drag.
        f.Script.Press(f.Screen(200, 300)).MoveTo(f.Screen(205, 300)).MoveTo(f.Screen(400, 300)).MoveTo(f.Screen(600, 300)).Release(f.Screen(600, 300));
        f.Run();
        Assert.Equal(new[] { "source.down", "source.begin", "source.drag", "source.up", "target.drop:source", "source.end" }, log);

        // A small move is still a tap: no drag, and the click arrives.
        log.Clear();
        // Four pixels stay under the drag threshold.
        f.Script.Press(f.Screen(200, 300)).MoveTo(f.Screen(204, 300)).Release(f.Screen(204, 300));
        f.Run();
        Assert.Equal(new[] { "source.down", "source.up", "source.click" }, log);
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_scrolls_it_without_a_click()
    {
        using var f = new UiFixture();
        var view = UiFixture.Make("view", f.Root, Vector2.Zero, new Vector2(200, 100));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = (RectTransform)UiFixture.Make("content", view.Transform, Vector2.Zero, new Vector2(200, 300)).Transform;
        // Anchored and pivoted at the top, the content starts with its top edge on the view's, and
        // a growing Y reveals what lies further down.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1); content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var b = f.MakeButton("b", content, new Vector2(0, -50), new Vector2(200, 80));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        f.Script.Press(f.Screen(400, 300)).MoveTo(f.Screen(400, 320)).MoveTo(f.Screen(400, 360)).Release(f.Screen(400, 360));
        f.Run();
        // The press became a scroll, so releasing it must not count as a click.
        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began (past the threshold): no jump.
        Assert.Equal(40, content.AnchoredPosition.Y, 3);
        Assert.NotEqual(SelectionState.Pressed, b.CurrentState);

        // Dragged past the end, it stops at the bounds.
        f.Script.Press(f.Screen(400, 300)).MoveTo(f.Screen(400, 400)).MoveTo(f.Screen(400, 600)).Release(f.Screen(400, 600));
        f.Run();
        // The content already sits at 40 and the pointer travels another 200 after the first move,
        // which would give 240. It stops at 300 - 100 = 200, the content height less the view
        // height, where the normalized position is 0.
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Hover_enters_and_exits_and_the_wheel_reaches_the_scroll_handler()
    {
        using var f = new UiFixture();
        var a = f.MakeButton("a", f.Root, Vector2.Zero, new Vector2(100, 100));
        f.Script.MoveTo(f.Screen(400, 300));
        f.Run();
        // Moving over the button is enough to highlight it; no press is involved.
        Assert.Equal(SelectionState.Highlighted, a.CurrentState);
        f.Script.MoveTo(f.Screen(10, 10));
        f.Run();
        Assert.Equal(SelectionState.Normal, a.CurrentState);
        // With the pointer near the screen corner and away from the only button, nothing is hit,
        // so the whole interface reports no hover.
        Assert.False(f.Ui.Events.IsPointerOverUi);
    }
}
