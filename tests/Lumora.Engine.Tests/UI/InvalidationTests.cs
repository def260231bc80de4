/*
 * Checks that the interface redoes only what a change touches, and that the result equals a full
 * rebuild. The tests build a scene, step the host until it is settled, note the draw list or the
 * running counters (DrawBuilds, LayoutRuns, Rebuilds, MovedNodes), change something and step
 * again. Correctness is tested by comparing the partial result with the one after RunLayout(force:
 * true), economy by how far the counters rose. The counters only make sense against a baseline
 * taken after the first steps. World-space labels and reserved list capacity are covered the same
 * way, by comparing before and after.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class InvalidationTests
{
    /// <summary>A screen of two canvases: a list in a group, a masked panel with a faded group, a spinner, a modal.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Canvas Side;
        public readonly SceneObject List, Panel, Spinner, Modal;
        public readonly Text Caption;

        public Screen()
        {
            List = UiFixture.Make("list", F.Root, new Vector2(-200, 0), new Vector2(200, 300));
            var v = List.AddComponent<VerticalLayoutGroup>();
            // The group sets the row sizes from their preferred heights. Without forced expansion
            // the rows do not share out the 300 of the list, so a change to one PreferredHeight
            // shows directly in its rect.
            v.ChildControlHeight = true; v.ChildControlWidth = true; v.ChildForceExpandHeight = false;
            for (int i = 0; i < 4; i++)
            {
                var row = UiFixture.Make("row" + i, List.Transform, Vector2.Zero, new Vector2(10, 10));
                row.AddComponent<Image>();
                // Heights of 20 to 23 make each row distinct, so rows placed in the wrong order
                // give different rectangles.
                row.AddComponent<LayoutElement>().PreferredHeight = 20 + i;
                var t = UiFixture.Make("t", row.Transform, Vector2.Zero, new Vector2(100, 20)).AddComponent<Text>();
                t.Value = "Row " + i;
            }
            Panel = UiFixture.Make("panel", F.Root, new Vector2(150, 0), new Vector2(200, 200));
            Panel.AddComponent<Image>();
            Panel.AddComponent<RectMask2D>();
            Panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
            // Sticks out of the panel on purpose: it is 300 wide in a panel of 200 and reaches up
            // to 105 where the panel ends at 100, so the mask has something to clip.
            Caption = UiFixture.Make("caption", Panel.Transform, new Vector2(0, 90), new Vector2(300, 30)).AddComponent<Text>();
            Caption.Value = "Caption";
            F.MakeButton("ok", Panel.Transform, new Vector2(0, -50), new Vector2(80, 30));
            Spinner = UiFixture.Make("spinner", F.Root, new Vector2(300, -250), new Vector2(20, 20));
            Spinner.AddComponent<Image>();
            Modal = UiFixture.Make("modal", F.Root, Vector2.Zero, new Vector2(50, 50));
            Modal.AddComponent<Image>();
            Modal.AddComponent<ModalBlocker>();
            Modal.SetActive(false);

            var side = new SceneObject(F.Scene, "Side", null, ui: true);
            Side = side.AddComponent<Canvas>();
            Side.SortingOrder = 1;
            var bar = UiFixture.Make("bar", side.Transform, Vector2.Zero, new Vector2(100, 10));
            bar.AddComponent<Image>();
            // Gets the first build over with, so that the next step has only the test's own change
            // to deal with.
            F.Host.Step();
            F.Host.Step();
        }

        /// <summary>
        /// Counts in the present sibling order: after a reorder, hide or destroy, look again at
        /// which row an index means.
        /// </summary>
        public Transform Row(int i) => List.Transform.GetChild(i);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Copies the lists into arrays, because the forced layout that follows the first snapshot
    /// writes its result to the same draw list and targets.
    /// </summary>
    private static (UiDrawCommand[] commands, RaycastEntry[] targets, int blocker) Snapshot(UiSystem ui) =>
        (ui.DrawList.Commands.ToArray(), ui.Targets.ToArray(), ui.BlockerIndex);

    /// <summary>
    /// Each name needs a case of the same spelling in the switch below; one without a case would
    /// change nothing and compare two equal states.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move a row", "resize a row", "hide a row", "destroy a row", "reorder rows", "add a row",
        "retext a row", "fade the panel", "move the panel", "turn the spinner", "show the modal", "move the side canvas bar",
        "recolour a graphic", "nest the panel in a row",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_is_redone_in_part_matches_a_full_rebuild(string change)
    {
        using var s = new Screen();
        switch (change)
        {
            case "move a row": ((RectTransform)s.Row(1)).AnchoredPosition += new Vector2(5, 5); break;
            case "resize a row": s.Row(2).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 60; break;
            case "hide a row": s.Row(0).SceneObject.SetActive(false); break;
            case "destroy a row": s.F.Scene.DestroyImmediate(s.Row(1).SceneObject); break;
            case "reorder rows": s.Row(3).SetAsFirstSibling(); break;
            case "add a row":
                var row = UiFixture.Make("new", s.List.Transform, Vector2.Zero, new Vector2(10, 10));
                row.AddComponent<Image>().Color = Color.Red;
                break;
            case "retext a row": s.Row(2).GetChild(0).SceneObject.GetComponent<Text>()!.Value = "A much longer row text"; break;
            case "fade the panel": s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.9f; break;
            case "move the panel": ((RectTransform)s.Panel.Transform).AnchoredPosition = new Vector2(100, 40); break;
            case "turn the spinner": ((RectTransform)s.Spinner.Transform).LocalRotationZ = 30; break;
            case "show the modal": s.Modal.SetActive(true); break;
            case "move the side canvas bar": ((RectTransform)s.Side.Transform.GetChild(0)).AnchoredPosition = new Vector2(40, 0); break;
            case "recolour a graphic": s.Row(1).SceneObject.GetComponent<Image>()!.Color = Color.Blue; break;
            // Moves a whole subtree with its mask, fade, caption and button, so clip and alpha
            // have to be worked out again under the new parent.
            case "nest the panel in a row": s.Panel.Transform.SetParent(s.Row(0), false); break;
        }
        s.F.Host.Step();
        var part = Snapshot(s.F.Ui);
        // Nothing changes between the two snapshots except that everything is now redone, so any
        // difference comes from the partial update.
        s.F.Ui.RunLayout(force: true);
        var full = Snapshot(s.F.Ui);

        Assert.Equal(full.commands.Length, part.commands.Length);
        for (int i = 0; i < full.commands.Length; i++)
        {
            var (a, b) = (full.commands[i], part.commands[i]);
            // Compared exactly, without a tolerance, and by position in the list, so the drawing
            // order has to agree too.
            Assert.True(a.Kind == b.Kind && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height && a.Rotation == b.Rotation
                && a.Color == b.Color && a.Text == b.Text && a.FontSize == b.FontSize, $"command {i} differs after '{change}'");
        }
        Assert.Equal(full.targets.Select(t => (t.Graphic, t.TopLeft, t.BottomRight, t.Clip)), part.targets.Select(t => (t.Graphic, t.TopLeft, t.BottomRight, t.Clip)));
        Assert.Equal(full.blocker, part.blocker);
    }

    [Fact]
    public void A_widget_that_only_moves_is_copied_moved_along_and_matches_a_full_rebuild()
    {
        using var f = new UiFixture();
        var plate = UiFixture.Make("plate", f.Root, new Vector2(10, 20), new Vector2(120, 30));
        plate.AddComponent<Image>();
        var name = UiFixture.Make("name", plate.Transform, new Vector2(0, 5), new Vector2(100, 20)).AddComponent<Text>();
        name.Value = "Bot 7";
        var bar = UiFixture.Make("bar", plate.Transform, new Vector2(0, -10), new Vector2(80, 6));
        bar.AddComponent<Image>();
        f.Host.Step();
        f.Host.Step();
        var rt = (RectTransform)plate.Transform;
        int moved = f.Ui.Builder.MovedNodes;

        // Compares the current output with a forced rebuild. It leaves the interface freshly
        // rebuilt, so a deviation does not carry over into the next check, and two changes meant
        // to build on each other must both be made before it is called.
        void Check(string what)
        {
            var part = f.Ui.DrawList.Commands.ToArray();
            var targets = f.Ui.Targets.Select(t => (t.Graphic, t.TopLeft, t.BottomRight)).ToArray();
            f.Ui.RunLayout(force: true);
            var full = f.Ui.DrawList.Commands.ToArray();
            Assert.Equal(full.Length, part.Length);
            for (int i = 0; i < full.Length; i++)
            {
                var (a, b) = (full[i], part[i]);
                // Positions get a tolerance because adding an offset to a finished command rounds
                // differently from computing it anew; a move leaves sizes, colours and texts
                // alone, so these must match exactly.
                Assert.True(a.Kind == b.Kind && MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && a.Width == b.Width
                    && a.Height == b.Height && a.Color == b.Color && a.Text == b.Text && a.FontSize == b.FontSize, $"command {i} differs after {what}");
            }
            var fresh = f.Ui.Targets.Select(t => (t.Graphic, t.TopLeft, t.BottomRight)).ToArray();
            Assert.Equal(fresh.Length, targets.Length);
            for (int i = 0; i < fresh.Length; i++)
                Assert.True(fresh[i].Graphic == targets[i].Graphic && Vector2.Distance(fresh[i].TopLeft, targets[i].TopLeft) < 1e-3f
                    && Vector2.Distance(fresh[i].BottomRight, targets[i].BottomRight) < 1e-3f, $"target {i} differs after {what}");
        }

        for (int i = 1; i <= 3; i++)
        {
            rt.Position += new Vector3(3.3f, -1.7f, 0f); // as a plate follows its owner
            f.Host.Step();
            Check("a move");
        }
        // The output alone would also be right if the plate were drawn anew each time. At least
        // one node moved along per step shows that the shortcut was taken.
        Assert.True(f.Ui.Builder.MovedNodes >= moved + 3);

        // Moved while something inside changed, then a part moved on its own after its parent was moved along.
        rt.Position += new Vector3(-4f, 2f, 0f);
        name.Value = "Bot 8";
        f.Host.Step();
        Check("a move with a new text");
        rt.Position += new Vector3(1f, 1f, 0f);
        // No check between this step and the next: its forced rebuild would replace the moved
        // copies, and the bar has to move on top of them.
        f.Host.Step();
        ((RectTransform)bar.Transform).Position += new Vector3(0.5f, 0f, 0f);
        f.Host.Step();
        Check("a part moved after its parent");
        // Turned or scaled is not a move: drawn again.
        rt.LocalScale = new Vector3(2f, 2f, 1f);
        f.Host.Step();
        Check("a scale");
    }

    [Fact]
    public void A_moving_widget_redoes_only_its_own_canvas_and_lays_out_nothing_outside_its_group()
    {
        using var s = new Screen();
        var ui = s.F.Ui;
        // Baselines for the counters, which keep rising over the life of the canvases.
        int mainBuilds = s.F.Canvas.DrawBuilds, sideBuilds = s.Side.DrawBuilds, mainLayout = s.F.Canvas.LayoutRuns, rebuilds = ui.Rebuilds;

        // The spinner is in no group: its canvas draws again, nothing is laid out, the other canvas is left alone.
        for (int i = 1; i <= 3; i++)
        {
            ((RectTransform)s.Spinner.Transform).LocalRotationZ = i * 10;
            s.F.Host.Step();
        }
        Assert.Equal(mainBuilds + 3, s.F.Canvas.DrawBuilds);
        Assert.Equal(mainLayout, s.F.Canvas.LayoutRuns);
        Assert.Equal(sideBuilds, s.Side.DrawBuilds);
        Assert.Equal(rebuilds + 3, ui.Rebuilds);

        // A row that grows lays out its list (one group) and nothing else.
        s.Row(1).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 44;
        s.F.Host.Step();
        // LayoutRuns rises by one for the list's group, although the change also shifts the rows
        // below the one that grew.
        Assert.Equal(mainLayout + 1, s.F.Canvas.LayoutRuns);
        Assert.Equal(sideBuilds, s.Side.DrawBuilds);
        Assert.Equal(44, ((RectTransform)s.Row(1)).Rect.Height);

        // A change on the side canvas leaves the main one as it was.
        mainBuilds = s.F.Canvas.DrawBuilds;
        ((RectTransform)s.Side.Transform.GetChild(0)).SizeDelta = new Vector2(120, 10);
        s.F.Host.Step();
        // The main baseline was read again above, since the growing row had redrawn that canvas.
        // The side baseline is still the first one, as nothing had touched that canvas until now.
        Assert.Equal(mainBuilds, s.F.Canvas.DrawBuilds);
        Assert.Equal(sideBuilds + 1, s.Side.DrawBuilds);
    }

    [Fact]
    public void Reordering_or_switching_off_a_bare_container_in_a_group_lays_the_group_out_again()
    {
        using var f = new UiFixture();
        var col = UiFixture.Make("col", f.Root, Vector2.Zero, new Vector2(100, 300));
        var g = col.AddComponent<VerticalLayoutGroup>();
        // The children keep their own sizes, so the box takes up exactly 100 above the row.
        g.ChildControlHeight = false; g.ChildControlWidth = false; g.ChildForceExpandHeight = false;
        // A container with nothing of its own to report: only the hierarchy can tell the group.
        var box = UiFixture.Make("box", col.Transform, Vector2.Zero, new Vector2(50, 100));
        UiFixture.Make("icon", box.Transform, Vector2.Zero, new Vector2(20, 20)).AddComponent<Image>();
        var row = (RectTransform)UiFixture.Make("row", col.Transform, Vector2.Zero, new Vector2(50, 20)).Transform;
        row.SceneObject.AddComponent<Image>();
        f.Host.Step();
        float below = row.AnchoredPosition.Y;

        box.SetActive(false);
        f.Host.Step();
        // Y points up: with the box gone the row rises by the box's height of 100. Having the box
        // last gives the same position, so the later checks expect the same number.
        Assert.Equal(below + 100, row.AnchoredPosition.Y, 3);

        box.SetActive(true);
        box.Transform.SetAsLastSibling();
        f.Host.Step();
        Assert.Equal(below + 100, row.AnchoredPosition.Y, 3);

        // The box is already last, so removing it would not shift the row. Moving the row by hand
        // gives the new layout something visible to correct.
        f.Scene.DestroyImmediate(box);
        row.AnchoredPosition = new Vector2(0, -250);   // the group puts it back
        f.Host.Step();
        Assert.Equal(below + 100, row.AnchoredPosition.Y, 3);
    }
}

public class WorldLabelTests
{
    [Fact]
    public void A_label_that_only_moves_rebuilds_nothing_and_is_drawn_where_it_went()
    {
        using var f = new UiFixture(800, 600);
        var fighter = new SceneObject(f.Scene, "Fighter", null);
        var o = new SceneObject("Tag", fighter.Transform, ui: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // A camera stand-in with perspective: things twice as far are half as big.
        canvas.WorldToScreen = p => p.Z <= 0 ? new Vector3(0, 0, -1) : new Vector3(400 + p.X * 100 / p.Z, 300 - p.Y * 100 / p.Z, p.Z);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(40, 10);
        // Scales the 40 by 10 canvas down to 4 by 1 world units; the text's font size shrinks with
        // it.
        rt.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        o.AddComponent<Image>();
        var t = UiFixture.Make("name", o.Transform, Vector2.Zero, new Vector2(40, 10)).AddComponent<Text>();
        t.Value = "Hero"; t.FontSize = 5;
        fighter.Transform.Position = new Vector3(0, 0, 10);
        f.Host.Step();
        int builds = canvas.DrawBuilds, layouts = canvas.LayoutRuns, hudBuilds = f.Canvas.DrawBuilds, rebuilds = f.Ui.Rebuilds;
        // Both helpers read the draw list anew on each call, so they show the state after the
        // latest step.
        UiDrawCommand Plate() => f.Ui.DrawList.Commands.ToArray().First(c => c.Kind == UiDrawKind.Quad);
        UiDrawCommand Name() => f.Ui.DrawList.Commands.ToArray().Single(c => c.Kind == UiDrawKind.Text);
        // 4 by 1 world units at depth 10: 40 by 10 pixels, its upper left at (380, 295).
        Assert.Equal((380f, 295f, 40f, 10f), (Plate().X, Plate().Y, Plate().Width, Plate().Height));

        fighter.Transform.Position = new Vector3(2, 1, 20);      // walks off: further away and to the side
        rt.LocalRotation = Quaternion.Identity;                  // and the game faces it to the camera again
        f.Host.Step();
        // At depth 20 a unit is 5 pixels. The centre lands at (400 + 2 * 5, 300 - 1 * 5) = (410,
        // 295) and the size is 20 by 5, so the upper left is (400, 292.5). The font follows: 5 *
        // 0.1 * 5 = 2.5.
        Assert.Equal((400f, 292.5f, 20f, 5f), (Plate().X, Plate().Y, Plate().Width, Plate().Height));
        Assert.Equal(2.5f, Name().FontSize, 3);
        // Position and font size changed, yet no counter did: the label was projected again
        // without being rebuilt, and the screen canvas was left alone.
        Assert.Equal((builds, layouts, hudBuilds, rebuilds), (canvas.DrawBuilds, canvas.LayoutRuns, f.Canvas.DrawBuilds, f.Ui.Rebuilds));

        // The pointer finds it where it is drawn now.
        var hit = f.Ui.Targets.Single(e => e.Graphic is Image);
        // This point is inside the new rectangle, x 400 to 420 and y 292.5 to 297.5. The next one
        // is inside the old rectangle only, so a stale target would be caught.
        Assert.True(hit.Contains(new Vector2(405, 295)));
        Assert.False(hit.Contains(new Vector2(385, 297)));

        // A change inside the label does rebuild it.
        t.Value = "Villain";
        f.Host.Step();
        Assert.Equal(builds + 1, canvas.DrawBuilds);
        Assert.Equal("Villain", Name().Text);
    }

    [Fact]
    public void Room_reserved_for_a_crowd_lets_it_come_into_view_at_once_without_growing_the_lists()
    {
        using var f = new UiFixture();
        const int crowd = 600;
        var group = UiFixture.Make("crowd", f.Root, Vector2.Zero, new Vector2(10, 10));
        // Hidden while it is filled and stepped, so the lists hold no crowd yet and their capacity
        // comes from Reserve.
        group.SetActive(false);
        for (int i = 0; i < crowd; i++) UiFixture.Make("w" + i, group.Transform, new Vector2(i % 40, i / 40), new Vector2(4, 4)).AddComponent<Image>();
        f.Canvas.Reserve(crowd, crowd);
        f.Host.Step();
        var c = f.Canvas;
        // Covers the lists of the whole interface and the canvas's current and previous ones; a
        // list that had to grow would report a larger capacity.
        int[] Capacities() => [f.Ui.DrawList.Capacity, c.Segment.Capacity, c.PreviousSegment.Capacity, f.Ui.Targets.Capacity, c.SegmentTargets.Capacity, c.PreviousTargets.Capacity];
        var before = Capacities();

        group.SetActive(true);
        f.Host.Step();
        f.Host.Step();

        // Makes sure the crowd really was drawn and can be hit; otherwise unchanged capacities
        // would prove nothing.
        Assert.True(f.Ui.DrawList.Count >= crowd && f.Ui.Targets.Count >= crowd);
        Assert.Equal(before, Capacities());
    }
}
