/*
 * Checks the hub component StaticItems, a few small UI widgets and some text and lookup helpers.
 * Tests that need frames build a headless EngineHost, attach components to scene objects and call
 * host.Step(), with a SteppedTimeSource where the test must decide how much time a frame sees. The
 * helpers are plain static calls, compared with expected results row by row. StaticItems.deltaTime
 * and Device.Settings.instance are static, so the tests that read them first set up the state they
 * rely on.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

public class HubAndWidgetTests
{
    /// <summary>
    /// Units change at multiples of 1024, so 1023 stays in bytes while 1536 / 1024 gives 1.5 KB.
    /// The last row is 2048 times 2^40 bytes: TB is the top unit, so the number grows past 1024
    /// instead of moving to another unit.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 B")]
    [InlineData(512f, "512 B")]
    [InlineData(1023f, "1023 B")]
    [InlineData(1024f, "1 KB")]
    [InlineData(1536f, "1.5 KB")]
    [InlineData(1572864f, "1.5 MB")]
    [InlineData(1099511627776f * 2048f, "2048 TB")]
    public void Byte_sizes_read_with_at_most_two_decimals(float bytes, string text)
        => Assert.Equal(text, ResourceManager.FormatByteSize(bytes));

    [Fact]
    public void The_first_frame_delta_is_the_whole_time_since_start_and_later_ones_are_real_time()
    {
        // A step of 0 keeps the clock still, so time moves only through Advance and each expected
        // delta is exactly what was advanced.
        var time = new SteppedTimeSource(0);
        using var host = new EngineHost(new HeadlessBackend(time));
        new SceneObject(host.Scene, "hub").AddComponent<StaticItems>();
        time.Advance(2.5);
        host.Step();
        Assert.Equal(2.5f, StaticItems.deltaTime, 3);
        // With the scale at 0, scaled time would stand still, yet the delta still reads 0.25, so
        // it comes from real time. The step also puts TimeScale back to 1, which the last assert
        // checks.
        host.Scene.Clock.TimeScale = 0f;
        time.Advance(0.25);
        host.Step();
        Assert.Equal(0.25f, StaticItems.deltaTime, 3);
        Assert.Equal(1f, host.Scene.Clock.TimeScale);
    }

    [Fact]
    public void A_missing_or_disabled_feature_is_refused_and_named_as_the_caller_spelled_it()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend());
        var canvas = new SceneObject(host.Scene, "canvas", null, ui: true).AddComponent<Canvas>();
        var hub = new SceneObject(host.Scene, "hub").AddComponent<StaticItems>();
        hub.confirmationPanel = InGame.ConfirmationPanel.Build(canvas.Transform);

        // The second argument decides whether a refusal is shown: false refuses silently and
        // leaves the panel closed, true opens it. The message carries "guild" in lower case, just
        // as it was passed in.
        Assert.False(hub.CheckFeature("Tutorial", false));
        Assert.False(hub.confirmationPanel.IsOpen);
        Assert.False(hub.CheckFeature("guild", true));
        Assert.True(hub.confirmationPanel.IsOpen);
        Assert.Equal("<color=red>guild is disabled, Developers are still fixing.</color>", hub.confirmationPanel.text!.Value);
        Assert.Equal("Okay", hub.confirmationPanel.infoText!.Value);
    }

    /// <summary>
    /// Pitch loses dy and yaw gains dx, so the last row gives 20 - 5 = 15 and 350 + 30 = 380. The
    /// third row has no drag at all, which shows that the limits apply to the starting angle too.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 0f, 80f, 0f, 30f)] // pitch stops at 0
    [InlineData(70f, 30f, 0f, -10f, 75f, 30f)] // and at 75
    [InlineData(-5f, 0f, 0f, 0f, 75f, 0f)] // a slightly negative pitch folds to 355 and clamps to 75
    [InlineData(20f, 350f, 30f, 5f, 15f, 380f)] // yaw is not limited
    public void Dragging_the_camera_clamps_the_pitch_only(float pitch, float yaw, float dx, float dy, float newPitch, float newYaw)
    {
        var r = StaticItems.RotateByDrag(new Vector3(pitch, yaw, 0f), dx, dy);
        Assert.Equal(newPitch, r.X, 3);
        Assert.Equal(newYaw, r.Y, 3);
    }

    [Fact]
    public void Padding_moves_sides_by_the_offset_and_the_bottom_by_a_fixed_step()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend());
        Device.Settings.InitSettings();
        var hub = new SceneObject(host.Scene, "hub").AddComponent<StaticItems>();
        hub.PaddingScreenPercentage = 2;
        hub.PaddingMultiplier = 3;
        hub.PaddingAdditional = 5;
        // Creating the object with ui: true gives it a RectTransform, which the cast depends on.
        RectTransform Obj(Vector2 p) { var rt = (RectTransform)new SceneObject(host.Scene, "o", null, ui: true).Transform; rt.AnchoredPosition = p; return rt; }
        var right = Obj(new Vector2(100f, 10f));
        var left = Obj(new Vector2(-100f, 10f));
        var bottom = Obj(new Vector2(0f, -300f));
        hub.rightUIPadding.Add(right);
        hub.leftUIPadding.Add(left);
        hub.bottomUIPadding.Add(bottom);

        Device.Settings.instance!.controlsSettings.adjustPadding = Device.AdjustPadding.MediumPadding;
        hub.AdjustPaddingOnStart();
        float w = host.Scene.Platform().ScreenSize.X;
        // The 2, 3 and 5 set on the hub appear here as percentage, multiplier and addend, which
        // leaves a further factor of 2 for MediumPadding. For a screen 1000 wide this is 12 / 100
        // * 1000 + 5 = 125.
        float offset = MathF.Abs(2 * 2 * 3 / 100f * w) + 5;
        Assert.Equal(new Vector2(100f - offset, 10f), right.AnchoredPosition);
        Assert.Equal(new Vector2(-100f + offset, 10f), left.AnchoredPosition);
        // The bottom element rises by 60 whatever the offset is, so the three hub values have no
        // effect on it.
        Assert.Equal(new Vector2(0f, -300f + 60f), bottom.AnchoredPosition);

        // Disabling must bring back the exact starting positions, so the shift made earlier may
        // not become the new base; otherwise repeated changes of the setting would make the
        // controls drift.
        Device.Settings.instance.controlsSettings.adjustPadding = Device.AdjustPadding.DisablePadding;
        hub.AdjustPaddingControls();
        Assert.Equal(new Vector2(100f, 10f), right.AnchoredPosition);
        Assert.Equal(new Vector2(0f, -300f), bottom.AnchoredPosition);
    }

    [Fact]
    public void An_easing_bar_reaches_its_target_without_passing_it_and_a_full_target_fills_at_once()
    {
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(1.0 / 60.0)));
        var o = new SceneObject(host.Scene, "bar", null, ui: true);
        var image = o.AddComponent<Image>();
        var bar = o.AddComponent<CanvasImage>();
        image.FillAmount = 0.2f;
        bar.fill = 0.8f;
        float last = 0.2f;
        // The lower bound is the previous reading, so the bar may pause but not move back, and the
        // upper bound catches any overshoot. Sixty frames of 1/60 s give it one second to come
        // within 0.02 of the target.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.InRange(bar.Shown, last, 0.8f);
            last = bar.Shown;
        }
        Assert.InRange(bar.Shown, 0.78f, 0.8f);
        // No step follows this assignment, so a full target must show immediately. Clear then
        // empties only what is shown and leaves the target at 1.
        bar.fill = 1f;
        Assert.Equal(1f, bar.Shown);
        bar.Clear();
        Assert.Equal(0f, bar.Shown);
        Assert.Equal(1f, bar.fill);
    }

    [Fact]
    public void A_self_hiding_object_counts_its_two_seconds_from_the_latest_showing()
    {
        var time = new SteppedTimeSource(0);
        using var host = new EngineHost(new HeadlessBackend(time));
        var o = new SceneObject(host.Scene, "toast");
        o.AddComponent<DisableAfter>();
        host.Step();
        time.Advance(1.5); host.Step();
        // Hiding and showing restarts the count at 1.5 s. One second later 2.5 s have passed since
        // the first showing but only 1.0 since the latest, so the object stays; after 1.1 more the
        // count is 2.1 and it hides.
        o.SetActive(false);
        o.SetActive(true);
        time.Advance(1.0); host.Step();
        Assert.True(o.ActiveSelf);
        time.Advance(1.1); host.Step();
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// A space goes before each capital except one at the very start, so a run of capitals is split
    /// letter by letter.
    /// </summary>
    [Theory]
    [InlineData("VicePresident", "Vice President")]
    [InlineData("Member", "Member")]
    [InlineData("ABC", "A B C")]
    [InlineData("", "")]
    public void Names_split_before_inner_capitals(string input, string output) => Assert.Equal(output, StringUtil.SeparateByUppercase(input));

    /// <summary>
    /// A value that is not found gives -1. Keys 4 and 9 both hold 3, and 9 wins because it was
    /// added later and nothing has been removed, so it is enumerated after 4.
    /// </summary>
    [Fact]
    public void The_key_of_a_value_is_the_last_one_enumerated()
    {
        Assert.Equal(-1, DictionaryUtil.GetKeyByValue(new Dictionary<int, short>(), 3));
        Assert.Equal(9, DictionaryUtil.GetKeyByValue(new Dictionary<int, short> { [4] = 3, [1] = 2, [9] = 3 }, 3));
    }

    [Fact]
    public void Only_no_object_and_the_empty_string_count_as_empty()
    {
        Assert.True(ObjectUtil.IsEmpty(null));
        Assert.True(ObjectUtil.IsEmpty(""));
        Assert.False(ObjectUtil.IsEmpty(" "));
    }

    /// <summary>
    /// Unlike SeparateByUppercase, this also lowers the inner capitals, so "Update" becomes
    /// "update" while the leading "E" stays.
    /// </summary>
    [Fact]
    public void The_store_error_name_reads_as_words() => Assert.Equal("Error update in progress", CheckUpdate.Readable("ErrorUpdateInProgress"));
}
