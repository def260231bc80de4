/*
 * Exercises the pieces that place and move panels, then a paged wizard. The first tests call the
 * anchor presets and the position factories directly and compare coordinates. The next ones run a
 * SliderController frame by frame through Panel and check where it comes to rest and which
 * direction it will take next. The last ones click through a UIStateController built by Wizard and
 * count its Build calls. Every test makes its own fixture, so no panel is shared.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using States;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class SliderTests
{
    /// <summary>
    /// The offsets are half the panel's size, 100 and 50, and the sign tells on which side of the
    /// anchor the centre lies. TopLeft at (100, -50) is wholly inside the parent, while TopCenter
    /// at (0, 50) sits wholly above the top edge. The signs differ from preset to preset, so read
    /// each row by itself.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Presets => new()
    {
        // preset, anchor x, anchor y, anchored x, anchored y of a 200 x 100 panel
        { "TopLeft", 0f, 1f, 100f, -50f },
        { "TopCenter", 0.5f, 1f, 0f, 50f },
        { "TopRight", 1f, 1f, -100f, 50f },
        { "CenterLeft", 0f, 0.5f, -100f, 0f },
        { "CenterMiddle", 0.5f, 0.5f, 0f, 0f },
        { "CenterRight", 1f, 0.5f, 100f, 0f },
        { "BottomLeft", 0f, 0f, 100f, -50f },
        { "BottomCenter", 0.5f, 0f, 0f, -50f },
        { "BottomRight", 1f, 0f, -100f, -50f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_anchor_preset_pins_the_panel_to_its_point_with_a_centred_pivot_and_its_size_kept(string preset, float ax, float ay, float x, float y)
    {
        var f = new KitFixture();
        var rt = f.Node("Panel", 200f, 100f);
        // Starting from odd anchors and a corner pivot shows that the preset overwrites them
        // rather than relying on defaults.
        rt.AnchorMin = new Vector2(0.1f, 0.2f); // whatever it had before
        rt.AnchorMax = new Vector2(0.1f, 0.2f);
        rt.Pivot = new Vector2(0f, 1f);
        // The method is looked up by name, so each preset string must match a public method called
        // "Set" plus that string. A rename would compile and fail only when the test runs.
        typeof(RectTransformAnchorPresetUtil).GetMethod("Set" + preset)!.Invoke(null, new object?[] { f.Root, rt });
        Assert.Equal(new Vector2(ax, ay), rt.AnchorMin);
        Assert.Equal(new Vector2(ax, ay), rt.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(new Vector2(x, y), rt.AnchoredPosition);
        Assert.Equal(new Vector2(200f, 100f), rt.Rect.Size);
    }

    [Fact]
    public void The_stretch_preset_covers_the_parent_and_a_missing_panel_is_ignored()
    {
        var f = new KitFixture();
        var rt = f.Node("Panel", 200f, 100f);
        RectTransformAnchorPresetUtil.SetAnchor(rt);
        Assert.Equal(f.Root.Rect.Size, rt.Rect.Size);
        // The panel is 10 wide and 100 high, so 50 can only be half the height.
        Assert.Equal(50f, RectTransformAnchorPresetUtil.SetVerticalHalfSize(f.Node("P", 10f, 100f)));
        // There is no assertion after this call: an exception on the null panel would fail the
        // test.
        RectTransformAnchorPresetUtil.SetCenterLeft(f.Root, null);
    }

    /// <summary>
    /// Computes a target without a controller or any frames. Run has to come before GetMove, which
    /// is read for the result.
    /// </summary>
    private static Vector2 Target(SliderLayoutEnum layout, SliderAlignmentEnum alignment, bool onShow, Vector2 at, float hide, float show, float width = 400f)
    {
        var f = new KitFixture();
        var rt = f.Node("Panel", width, 100f);
        var p = new SliderPositionFactory().GetPosition(layout, alignment).SetProperties(onShow, at.X, at.Y, hide, show, rt);
        p.Run();
        return p.GetMove();
    }

    /// <summary>
    /// For Top, only the size of y counts: a start at 120 or at -120 gives -120 going in and 120
    /// going out, and x is kept. Custom also keeps x but takes y from the coordinates, showCoor 50
    /// going in and hideCoor -200 going out. For Center with Left, a hideCoor of -50 gives the same
    /// 200 as a hideCoor of 0.
    /// </summary>
    public static TheoryData<SliderLayoutEnum, SliderAlignmentEnum, bool, float, float, float, float, float, float> Targets => new()
    {
        // layout, alignment, in, x, y, hideCoor, showCoor -> target x, y
        { SliderLayoutEnum.Top, SliderAlignmentEnum.Center, true, 0f, 120f, 0f, 0f, 0f, -120f },
        { SliderLayoutEnum.Top, SliderAlignmentEnum.Center, false, 0f, 120f, 0f, 0f, 0f, 120f },
        { SliderLayoutEnum.Top, SliderAlignmentEnum.Center, true, 0f, -120f, 0f, 0f, 0f, -120f },
        { SliderLayoutEnum.Top, SliderAlignmentEnum.Center, false, 0f, -120f, 0f, 0f, 0f, 120f },
        { SliderLayoutEnum.Bottom, SliderAlignmentEnum.Left, true, 5f, -80f, 0f, 0f, 5f, 80f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Center, false, 0f, 0f, 0f, 0f, -600f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Center, true, -600f, 0f, 0f, 0f, 0f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Left, true, -200f, 0f, 0f, 0f, 200f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Right, true, 200f, 0f, 0f, 0f, -200f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Center, true, 10f, 0f, 0f, 300f, 300f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Center, false, 300f, 0f, 0f, 300f, 300f, 0f },
        { SliderLayoutEnum.Center, SliderAlignmentEnum.Left, true, -200f, 0f, -50f, 0f, 200f, 0f },
        { SliderLayoutEnum.Custom, SliderAlignmentEnum.Left, true, 7f, 0f, -200f, 50f, 7f, 50f },
        { SliderLayoutEnum.Custom, SliderAlignmentEnum.Left, false, 7f, 50f, -200f, 50f, 7f, -200f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_slide_targets_the_place_its_layout_and_alignment_give(SliderLayoutEnum layout, SliderAlignmentEnum alignment, bool onShow,
        float x, float y, float hide, float show, float tx, float ty)
        => Assert.Equal(new Vector2(tx, ty), Target(layout, alignment, onShow, new Vector2(x, y), hide, show));

    [Fact]
    public void A_custom_layout_places_by_the_centre_row_and_moves_by_its_fixed_coordinates()
    {
        Assert.IsType<CenterSliderLayout>(new SliderLayoutFactory().GetLayout(SliderLayoutEnum.Custom));
        Assert.IsType<CustomSliderPosition>(new SliderPositionFactory().GetPosition(SliderLayoutEnum.Custom, SliderAlignmentEnum.Left));
        // The alignment factory is asked with a layout value, not an alignment value.
        Assert.IsType<CenterSliderAlignment>(new SliderAlignmentFactory().GetAlignment(SliderLayoutEnum.Custom));
    }

    /// <summary>
    /// Returns a panel that has already started and settled on its first side. The 12 steps must
    /// outlast a slide at speed 0.1, because the tests compare resting positions; a slower speed
    /// would need more steps.
    /// </summary>
    private static (KitFixture f, SliderController s, RectTransform rt) Panel(bool isShow, bool shouldDisable = false)
    {
        var f = new KitFixture();
        var rt = f.Node("Panel", 200f, 100f);
        var s = rt.SceneObject.AddComponent<SliderController>();
        s.layout = SliderLayoutEnum.Top;
        s.alignment = SliderAlignmentEnum.Center;
        s.speed = 0.1f;
        s.isShow = isShow;
        s.shouldDisable = shouldDisable;
        f.Step(12);
        return (f, s, rt);
    }

    [Fact]
    public void A_top_panel_starts_at_its_first_direction_and_two_toggles_bring_it_back()
    {
        var (f, s, rt) = Panel(isShow: false);
        Assert.Equal(new Vector2(0.5f, 1f), rt.AnchorMin);
        Assert.Equal(50f, rt.AnchoredPosition.Y, 3); // out: just above the top edge
        Assert.False(s.IsShown);
        // toShow is the direction the next DoShow takes, and DoShow flips it. Set to true, it
        // sends the panel in and reads false afterwards, so the second call, with nothing set,
        // sends it out and leaves true again.
        s.toShow = true;
        s.DoShow();
        f.Step(12);
        // The panel is 100 high with a centred pivot, so -50 puts its upper edge exactly on the
        // parent's top edge.
        Assert.Equal(-50f, rt.AnchoredPosition.Y, 3);
        Assert.True(s.IsShown);
        Assert.False(s.toShow);
        s.DoShow();
        f.Step(12);
        Assert.Equal(50f, rt.AnchoredPosition.Y, 3);
        Assert.True(s.toShow);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_slide_asked_for_before_the_panel_started_is_where_it_ends(bool startsShown, bool show)
    {
        var f = new KitFixture();
        var rt = f.Node("Panel", 200f, 100f);
        // Kept inactive while the fields are set, so the controller cannot start with half its
        // settings.
        rt.SceneObject.SetActive(false);
        var s = rt.SceneObject.AddComponent<SliderController>();
        s.layout = SliderLayoutEnum.Top;
        s.alignment = SliderAlignmentEnum.Center;
        s.speed = 0.1f;
        s.isShow = startsShown;
        // Switched on and sent in the same frame, before its first frame started it.
        rt.SceneObject.SetActive(true);
        if (show) s.Show(); else s.Hide();
        f.Step(12);
        Assert.Equal(show, s.IsShown);
        Assert.Equal(show ? -50f : 50f, rt.AnchoredPosition.Y, 3);
        // And the next call goes the other way.
        if (show) s.Hide(); else s.Show();
        f.Step(12);
        Assert.Equal(!show, s.IsShown);
        Assert.Equal(show ? 50f : -50f, rt.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Show_and_hide_twice_in_one_frame_do_what_the_first_call_did()
    {
        var (f, s, rt) = Panel(isShow: false);
        s.Show();
        // Since a slide flips the stored direction, a repeated Show that merely toggled would send
        // the panel back out. It has to end in view, just as after one call.
        s.Show();
        f.Step(12);
        Assert.Equal(-50f, rt.AnchoredPosition.Y, 3);
        Assert.True(s.IsShown);
        s.Hide();
        s.Hide();
        f.Step(12);
        Assert.Equal(50f, rt.AnchoredPosition.Y, 3);
        Assert.False(s.IsShown);
    }

    [Fact]
    public void DoOff_leaves_a_hidden_panel_and_a_sliding_one_alone()
    {
        var (f, s, rt) = Panel(isShow: true);
        Assert.True(s.IsShown);
        s.DoShow(); // direction was in: slides in again and flips to out
        f.Step(12);
        int ran = 0;
        s.showCoor = 0f;
        // Moves the panel 30 off showCoor on x, which makes DoOff treat it as still sliding and
        // skip the callback.
        rt.AnchoredPosition = new Vector2(30f, rt.AnchoredPosition.Y);
        s.DoOff(() => ran++);
        Assert.Equal(0, ran); // x is not within 0.01 of showCoor
        s.Hide();
        f.Step(12);
        // Remembered so that the check below proves DoOff did not flip the direction of a hidden
        // panel.
        bool direction = s.toShow;
        s.DoOff(); // direction in (out of view): nothing
        Assert.Equal(direction, s.toShow);
    }

    [Fact]
    public void With_should_disable_a_panel_sliding_out_is_deactivated_at_once_and_one_sliding_in_first_activated()
    {
        var (f, s, rt) = Panel(isShow: false, shouldDisable: true);
        s.Show();
        // Read before any step, so the activation has to happen inside Show itself. The same holds
        // for the deactivation inside Hide below.
        Assert.True(rt.SceneObject.ActiveSelf);
        f.Step(12);
        s.Hide();
        Assert.False(rt.SceneObject.ActiveSelf);
        s.Show();
        Assert.True(rt.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a wizard whose pages and Done button start hidden, so any page seen later was
    /// switched on by the controller. The owner stays inactive until the pages, buttons and Build
    /// are assigned, because enabling it is what opens the first page. The build count is returned
    /// as a function: a plain int in the tuple would be copied and stay 0.
    /// </summary>
    private static (UIStateController w, List<SceneObject> pages, Button next, Button done, Func<int> builds) Wizard(int count)
    {
        var f = new KitFixture();
        var o = f.Node("Wizard").SceneObject;
        o.SetActive(false);
        var w = o.AddComponent<UIStateController>();
        var pages = Enumerable.Range(0, count).Select(i => { var p = f.Node("Page" + i, parent: o.Transform).SceneObject; p.SetActive(false); return p; }).ToList();
        Button Make(string n) => f.Node(n, parent: o.Transform).SceneObject.AddComponent<Button>();
        w.states = pages;
        w.next = Make("Next");
        w.back = Make("Back");
        w.done = Make("Done");
        w.done.SceneObject.SetActive(false);
        int builds = 0;
        w.Build = () => builds++;
        o.SetActive(true);
        return (w, pages, w.next, w.done, () => builds);
    }

    [Fact]
    public void A_three_page_wizard_steps_forward_to_done_and_back_and_refuses_steps_past_its_ends()
    {
        var (w, pages, next, done, builds) = Wizard(3);
        Assert.True(pages[0].ActiveSelf);
        next.OnClick.Invoke();
        next.OnClick.Invoke();
        Assert.True(pages[2].ActiveSelf);
        Assert.False(pages[1].ActiveSelf);
        Assert.False(next.SceneObject.ActiveSelf);
        Assert.True(done.SceneObject.ActiveSelf);
        w.Forward();
        // Two clicks led to the last page and made two builds. The Forward after them is refused,
        // so it adds none.
        Assert.Equal(2, builds());
        w.back!.OnClick.Invoke();
        Assert.True(pages[1].ActiveSelf);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.False(done.SceneObject.ActiveSelf);
        Assert.Equal(3, builds());
        w.Backward();
        w.Backward();
        // The count stood at 3 on page index 1. The first Backward reaches index 0 and makes it 4,
        // and the second is refused.
        Assert.Equal(4, builds());
        Assert.Equal(0, w.currStateIndex);
    }

    [Fact]
    public void A_one_page_wizard_keeps_next_shown_but_never_moves_and_done_resets_to_page_one()
    {
        var (w, pages, next, done, builds) = Wizard(1);
        // With one page the first is also the last, yet the refused step must not swap Next for
        // Done as reaching the last page does in a longer wizard.
        next.OnClick.Invoke();
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.False(done.SceneObject.ActiveSelf);
        Assert.Equal(0, builds());

        var (w3, pages3, next3, done3, _) = Wizard(3);
        var finished = new SceneObject("Finished");
        w3.doneState = finished;
        finished.SetActive(false);
        next3.OnClick.Invoke();
        next3.OnClick.Invoke();
        // Called at index 2, OnDone shows doneState and puts the wizard back to index 0 with Done
        // hidden, ready to be opened again.
        w3.OnDone();
        Assert.True(finished.ActiveSelf);
        Assert.False(done3.SceneObject.ActiveSelf);
        Assert.True(pages3[0].ActiveSelf);
        Assert.False(pages3[2].ActiveSelf);
        Assert.Equal(0, w3.currStateIndex);
    }
}
