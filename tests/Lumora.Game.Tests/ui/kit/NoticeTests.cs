/*
 * Checks short-lived messages: stacked toasts, the scrolling announcement banner and rising text,
 * then two small widgets, the balance format and the folding minimap. Toasts and Marquee build a
 * component, configure it and step one frame before handing it over, so tests start from a widget
 * that is ready. Positions and fades are then checked after a number of frames worked out from
 * speeds and durations at sixty frames a second. The order of pushes and steps matters, since each
 * push moves the toasts already on screen.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class NoticeTests
{
    /// <summary>
    /// Vertical place of the toast template, from which each later place is counted in steps of
    /// Theme.ToastStep. That step is negative, so toasts move down.
    /// </summary>
    private const float Top = -40f;

    private static (KitFixture f, FloatingErrorHandler h) Toasts(int maxNum = 5)
    {
        var f = new KitFixture();
        var o = f.Node("Toasts", 600f, 400f).SceneObject;
        var h = o.AddComponent<FloatingErrorHandler>();
        h.error = Theme.ToastTemplate(Top);
        h.maxNum = maxNum;
        // The slots come into being during this frame, and a push made before it would be lost.
        f.Step();
        return (f, h);
    }

    /// <summary>
    /// Single throws unless exactly one slot holds the text. Hidden slots keep their text until
    /// reused, so a toast that has left can still be found here, but not after its slot was
    /// overwritten.
    /// </summary>
    private static FloatingError Holding(FloatingErrorHandler h, string text) =>
        h.slots.Single(s => s.text!.Value == text);

    private static float Y(FloatingError t) => t.rectTransform!.AnchoredPosition.Y;

    [Fact]
    public void Six_quick_pushes_into_five_slots_send_the_oldest_away_and_move_the_rest_one_slot_down()
    {
        var (f, h) = Toasts();
        // The first push lands in slot 1, and with five slots the sixth comes round to slot 1
        // again.
        for (int i = 1; i <= 4; i++) h.Push("m" + i);
        h.Push("m5");
        f.Step(10);
        Assert.False(Holding(h, "m1").SceneObject.ActiveSelf); // the fifth push made the first leave
        h.Push("m6");
        f.Step(10);

        var m6 = Holding(h, "m6");
        Assert.Equal(1, h.slots.IndexOf(m6)); // the slot the first message had
        Assert.False(Holding(h, "m2").SceneObject.ActiveSelf); // slid one slot and hid on arrival
        // The newest toast rests one step below Top and each older one a step further: m6 at 1, m5
        // at 2, m4 at 3, m3 at 4. A fifth step is where m2 hid.
        float step = Theme.ToastStep;
        Assert.Equal(Top + step, Y(m6), 2);
        Assert.Equal(Top + 2 * step, Y(Holding(h, "m5")), 2);
        Assert.Equal(Top + 3 * step, Y(Holding(h, "m4")), 2);
        Assert.Equal(Top + 4 * step, Y(Holding(h, "m3")), 2);
        foreach (var m in new[] { "m3", "m4", "m5", "m6" })
        {
            Assert.True(Holding(h, m).SceneObject.ActiveSelf, m);
            Assert.True(Holding(h, m).IsFading, m);
        }
    }

    [Fact]
    public void A_toast_pushed_down_while_half_faded_keeps_fading_from_where_it_was_then_stops_hidden()
    {
        var (f, h) = Toasts();
        h.Push("old\twith\ttabs");
        var old = h.slots[1];
        Assert.Equal("old with tabs", old.text!.Value);
        f.Step(90); // 1.5 s: slid into place, then fading
        float alpha = old.fadedGroup!.Alpha;
        Assert.InRange(alpha, 0.4f, 0.8f);
        h.Push("new");
        // One slot down at the slide's speed: the toast's own height and a gap.
        f.Step((int)MathF.Ceiling(-Theme.ToastStep / SlideDownState.Speed * 60f) + 1);
        // The alpha may only drop slightly during the slide. A fade started afresh would jump back
        // up above the earlier value.
        Assert.InRange(old.fadedGroup.Alpha, alpha - 0.05f, alpha);
        Assert.Equal(Top + 2 * Theme.ToastStep, Y(old), 2);
        // A whole fade's worth of frames, which covers whatever part of the fade was left.
        f.Step(60 * Theme.ToastFadeSeconds);
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.Equal(Top, Y(old), 2); // back at its first place, opaque, for the next use
        Assert.Equal(1f, old.fadedGroup.Alpha);
    }

    [Fact]
    public void A_push_before_the_slots_exist_is_dropped()
    {
        // Built by hand because Toasts steps a frame, which would already have created the slots.
        var f = new KitFixture();
        var h = f.Node("Toasts").SceneObject.AddComponent<FloatingErrorHandler>();
        h.error = Theme.ToastTemplate(Top);
        h.Push("early");
        f.Step();
        Assert.All(h.slots, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Same(h, FloatingErrorHandler.instance);
    }

    private static (KitFixture f, Banner b) Marquee()
    {
        var f = new KitFixture();
        var b = Theme.BannerStrip(f.Root, "Banner");
        b.speed = 2048f * 10f; // about a tenth of a second across
        f.Step();
        return (f, b);
    }

    [Fact]
    public void Queued_announcements_scroll_one_after_the_other_from_the_start_and_the_banner_hides_after_the_last()
    {
        var (f, b) = Marquee();
        b.Show("one");
        b.Show("two");
        b.Show("three");
        var shown = new List<string> { b.textMesh!.Value };
        var starts = new List<float> { b.rectTransform!.AnchoredPosition.X };
        // The frame limit ends the loop even if the banner never hides.
        for (int i = 0; i < 60 && b.SceneObject.ActiveSelf; i++)
        {
            float before = b.rectTransform.AnchoredPosition.X;
            f.Step();
            if (b.textMesh.Value != shown[^1])
            {
                shown.Add(b.textMesh.Value);
                starts.Add(b.rectTransform.AnchoredPosition.X);
                // Text scrolls to the left, so a jump to the right in the frame the caption
                // changes shows that the next announcement went back to the start.
                Assert.True(b.rectTransform.AnchoredPosition.X > before);
            }
        }
        Assert.Equal(new[] { "one", "two", "three" }, shown);
        Assert.All(starts, x => Assert.Equal(b.rectTransform.Rect.Width / 2f, x));
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.False(b.isShowing);
        Assert.Equal(new Vector2(1f, 1f), ((RectTransform)b.Transform).AnchorMin);
    }

    [Fact]
    public void Showing_the_banner_again_drops_what_was_still_queued()
    {
        var (f, b) = Marquee();
        b.Show("one");
        b.Show("two");
        // Hiding with "two" still waiting and showing again must leave an empty queue and put the
        // text at its starting height.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.Empty(b.announces);
        Assert.Equal(Banner.StartY, b.rectTransform!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_rising_text_rises_as_far_at_thirty_frames_a_second_as_at_one_hundred_and_twenty()
    {
        float Rise(double frame)
        {
            var f = new KitFixture(frame);
            var o = f.Node("Floating").SceneObject;
            // Held inactive so the text and the lifetime are set before the rise begins. Ten
            // seconds of lifetime outlasts the two that are measured.
            o.SetActive(false);
            o.AddComponent<Text>().Value = "+10";
            o.AddComponent<Floating>().disableAfter = 10f;
            o.SetActive(true);
            f.Step();
            float y0 = o.Transform.LocalPosition.Y;
            // Two seconds are 60 frames at the slow rate and 240 at the fast one, so a rise
            // counted per frame would differ fourfold.
            f.Step((int)Math.Round(2.0 / frame));
            return o.Transform.LocalPosition.Y - y0;
        }
        float slow = Rise(1.0 / 30.0), fast = Rise(1.0 / 120.0);
        Assert.Equal(fast, slow, 2);
        Assert.Equal(Floating.RiseSpeed * 1.5f, fast, 1); // half a second's worth over the first, then full speed
    }
}

/// <summary>
/// Covers two widgets that need little or no setup: a pure number format and a minimap that folds
/// by changing its height.
/// </summary>
public class SmallNoticeTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1234L, "1,234")]
    [InlineData(1234567L, "1,234,567")]
    public void A_balance_reads_in_groups_of_three_with_no_decimals(long value, string shown)
        => Assert.Equal(shown, OrvelManager.Format(value));

    [Fact]
    public void Folding_the_minimap_twice_returns_its_height()
    {
        var f = new KitFixture();
        var rt = f.Node("Minimap", 261f, 261f);
        var map = rt.SceneObject.AddComponent<MinimapAnimatorController>();
        // Marked as shown, so the first toggle folds it and the second unfolds it.
        map.isShow = true;
        f.Step();
        map.OnToggle();
        // 70 frames, about 1.17 s, let the fold finish. Only the height changes; the width stays
        // at 261 throughout.
        f.Step(70);
        Assert.Equal(0f, rt.SizeDelta.Y, 2);
        map.OnToggle();
        f.Step(70);
        Assert.Equal(MinimapAnimatorController.UnfoldedHeight, rt.SizeDelta.Y, 2);
        Assert.Equal(261f, rt.SizeDelta.X);
    }
}
