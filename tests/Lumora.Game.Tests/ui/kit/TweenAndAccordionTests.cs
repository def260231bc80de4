/*
 * Checks the tween runner and the accordion entries that open and close with it. Both parts mostly
 * run on a fixture with a 0.25 s frame, so a one-second change moves in quarters and can be
 * compared value by value. The tween tests record the values passed to a callback, while the
 * accordion tests flip a toggle and read the height in the layout element. The last test covers
 * the answers in a list: their actions, their markers and the selected index.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using UI.LumoraUI.Tweens;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class TweenAndAccordionTests
{
    /// <summary>
    /// An empty component whose sole job is to give the runner a scene object that can be switched
    /// on and off.
    /// </summary>
    private sealed class Host : Component { }

    private static (KitFixture f, TweenRunner<LumoraUIFloatTween> runner, Host host) Make()
    {
        var f = new KitFixture(0.25);
        var host = new SceneObject(f.Scene, "host").AddComponent<Host>();
        var runner = new TweenRunner<LumoraUIFloatTween>();
        runner.Init(host);
        // StartTween applies its first value at once using the current frame time, so that time
        // must already be 0.25 s when a test starts a tween.
        f.Step(2); // the frame time is now 0.25 s
        return (f, runner, host);
    }

    /// <summary>
    /// Callbacks are added only when given. Passing null for values leaves the tween without a
    /// change target, a case one of the tests relies on.
    /// </summary>
    private static LumoraUIFloatTween Tween(float from, float to, float duration, List<float>? values, Action? finished = null)
    {
        var t = new LumoraUIFloatTween { startFloat = from, targetFloat = to, duration = duration };
        if (values != null) t.AddOnChangedCallback(values.Add);
        if (finished != null) t.AddOnFinishCallback(finished);
        return t;
    }

    /// <summary>
    /// With 0.25 s frames and a duration of 1 s, StartTween itself yields 25, and three steps yield
    /// 50, 75 and 100. The finish callback waits for the next frame, which reports 100 once more.
    /// </summary>
    [Fact]
    public void A_tween_applies_a_frame_in_at_once_reaches_its_end_and_finishes_one_frame_later()
    {
        var (f, runner, _) = Make();
        var values = new List<float>();
        int finished = 0;
        runner.StartTween(Tween(0f, 100f, 1f, values, () => finished++));
        Assert.Equal(new[] { 25f }, values);
        f.Step(3);
        Assert.Equal(new[] { 25f, 50f, 75f, 100f }, values);
        Assert.Equal(0, finished);
        f.Step();
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 100f }, values);
        Assert.Equal(1, finished);
        // Further frames must neither repeat the finish callback nor restart the tween.
        f.Step(3);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The first list stops at 50: replacing a tween does not jump it to its end value and does not
    /// report it as finished.
    /// </summary>
    [Fact]
    public void A_second_tween_replaces_the_first_without_its_end_or_finish()
    {
        var (f, runner, _) = Make();
        var first = new List<float>();
        var second = new List<float>();
        int finished = 0;
        runner.StartTween(Tween(0f, 100f, 1f, first, () => finished++));
        f.Step();
        runner.StartTween(Tween(10f, 20f, 0.5f, second));
        f.Step(4);
        Assert.Equal(new[] { 25f, 50f }, first);
        // Half of the 0.5 s duration passes in the first 0.25 s frame, so the second tween starts
        // at 10 + 10 * 0.5 = 15.
        Assert.Equal(10f + 10f * 0.5f, second[0]);
        Assert.Equal(20f, second[^1]);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// Covers three cases: no change callback, an inactive host, and a runner without Init.
    /// </summary>
    [Fact]
    public void Without_a_target_or_an_active_host_a_tween_ends_as_the_rules_say()
    {
        var (f, runner, host) = Make();
        int finished = 0;
        runner.StartTween(Tween(0f, 1f, 1f, null, () => finished++));
        // Six frames are more than a one-second tween needs, so a missing finish call is not just
        // a late one.
        f.Step(6);
        Assert.Equal(0, finished);

        var values = new List<float>();
        // On an inactive host the tween goes straight to its target, 7, without intermediate
        // values and without the finish callback.
        host.SceneObject.SetActive(false);
        runner.StartTween(Tween(3f, 7f, 1f, values, () => finished++));
        Assert.Equal(new[] { 7f }, values);
        Assert.Equal(0, finished);

        var none = new TweenRunner<LumoraUIFloatTween>();
        none.StartTween(Tween(0f, 1f, 1f, values)); // no host: nothing happens
        // The list still holds just the 7 from the inactive host, so the runner without a host
        // added nothing.
        Assert.Single(values);
    }

    /// <summary>
    /// On a range of 10 to 20, -0.5 gives 10 and 2 gives 20 rather than 5 and 30.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(2f, 20f)]
    public void A_fraction_outside_zero_to_one_is_clamped(float p, float expected)
    {
        var values = new List<float>();
        Tween(10f, 20f, 1f, values).TweenValue(p);
        Assert.Equal(expected, values.Single());
    }

    /// <summary>
    /// Builds an accordion with one entry of three answers and a one-second transition. The
    /// transition is set before the entry is created, and two frames are stepped so the layout has
    /// run before heights are read.
    /// </summary>
    private static (KitFixture f, LumoraUIAccordionElement element, LayoutElement le, Toggle toggle) Accordion(LumoraUIAccordion.Transition transition)
    {
        var f = new KitFixture(0.25);
        var root = f.Node("Accordion", 400f, 600f);
        var acc = root.SceneObject.AddComponent<LumoraUIAccordion>();
        acc.transition = transition;
        acc.transitionDuration = 1f;
        Theme.Column(root.SceneObject, 0f);
        var list = Theme.AccordionEntry(root, "Entry", out var element);
        list.SetAnswers("Duels", new Dictionary<string, Action> { ["A"] = () => { }, ["B"] = () => { }, ["C"] = () => { } }, null);
        f.Step(2);
        return (f, element, element.m_LayoutElement!, element.toggle!);
    }

    /// <summary>
    /// Expected open height: the closed height plus three answers, each one row high with 4 added.
    /// It must change together with the number of answers set in the helper above.
    /// </summary>
    private static readonly float Open = Theme.AccordionClosedHeight + 3 * (Theme.KitRowHeight + 4f);

    /// <summary>
    /// The change takes four quarters. Setting the toggle already applies the first, so the list
    /// starts at one step above closed, and the fifth reading is the finishing frame that repeats
    /// the open height.
    /// </summary>
    [Fact]
    public void A_tweened_entry_grows_from_its_closed_height_to_its_content_and_shrinks_back()
    {
        var (f, element, le, toggle) = Accordion(LumoraUIAccordion.Transition.Tween);
        Assert.Equal(Theme.AccordionClosedHeight, le.PreferredHeight);
        Assert.Equal(Open, element.GetExpandedHeight(), 2);
        toggle.IsOn = true;
        float closed = Theme.AccordionClosedHeight;
        var seen = new List<float> { le.PreferredHeight };
        for (int i = 0; i < 4; i++) { f.Step(); seen.Add(le.PreferredHeight); }
        float step = (Open - closed) / 4f;
        Assert.Equal(new[] { closed + step, closed + 2 * step, closed + 3 * step, Open, Open }, seen.Select(h => MathF.Round(h, 2)).ToArray(),
            new ToleranceComparer());
        // The preferred height is only a request to the layout; another frame is stepped before
        // the actual rectangle is compared with it.
        f.Step();
        Assert.Equal(Open, element.m_RectTransform!.Rect.Height, 2);

        toggle.IsOn = false;
        // Closing also applies its first quarter at once, leaving three quarters of the growth.
        // Four more frames bring the last value and the finishing frame.
        Assert.Equal(Open - step, le.PreferredHeight, 2);
        f.Step(4);
        Assert.Equal(closed, le.PreferredHeight);
    }

    [Fact]
    public void An_instant_entry_hands_its_height_to_the_layout_and_an_entry_without_a_layout_element_ignores_toggling()
    {
        var (_, element, le, toggle) = Accordion(LumoraUIAccordion.Transition.Instant);
        toggle.IsOn = true;
        // -1 means the layout element states no height of its own, so the content decides. Closing
        // puts the fixed closed height back.
        Assert.Equal(-1f, le.PreferredHeight);
        toggle.IsOn = false;
        Assert.Equal(Theme.AccordionClosedHeight, le.PreferredHeight);

        // The local variable still refers to the detached element, which is how the test can see
        // that its height was left alone.
        element.m_LayoutElement = null;
        element.OnValueChanged(true); // no layout element: nothing to change, no failure
        Assert.Equal(Theme.AccordionClosedHeight, le.PreferredHeight);
    }

    /// <summary>
    /// Answers begin at child 1, because child 0 is the entry's header.
    /// </summary>
    [Fact]
    public void Opening_a_list_runs_its_action_once_marks_it_among_its_siblings_and_an_answer_marks_only_its_own_list()
    {
        var f = new KitFixture();
        var root = f.Node("Accordion", 400f, 600f);
        Theme.Column(root.SceneObject, 0f);
        int opened = 0, answered = 0;
        var a = Theme.AccordionEntry(root, "A", out var ea);
        var b = Theme.AccordionEntry(root, "B", out _);
        a.SetAnswers("A", new Dictionary<string, Action> { ["x"] = () => answered++, ["y"] = () => answered++ }, () => opened++);
        b.SetAnswers("B", new Dictionary<string, Action> { ["z"] = () => answered++ }, () => { });
        f.Step();
        // The marker sits at the same path, first child of the first child, in an entry and in an
        // answer, so one helper serves both.
        static SceneObject Marker(Transform t) => t.GetChild(0).GetChild(0).SceneObject;

        ea.toggle!.IsOn = true;
        Assert.Equal(1, opened);
        Assert.True(Marker(a.Transform).ActiveSelf);
        Assert.False(Marker(b.Transform).ActiveSelf);

        // The click events are invoked directly, so B's answer runs although B was never opened.
        // Clicking in B must not disturb the selection in A.
        a.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        b.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        a.Transform.GetChild(2).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(3, answered);
        // After x and then y, the index is 2, the child position of y. The marker moves from x to
        // y, and B's own marker stays on.
        Assert.Equal(2, a.currentSelectedAnswer);
        Assert.False(Marker(a.Transform.GetChild(1)).ActiveSelf);
        Assert.True(Marker(a.Transform.GetChild(2)).ActiveSelf);
        Assert.True(Marker(b.Transform.GetChild(1)).ActiveSelf);

        // Closing does not run the opening action again. It resets the selection to -1 and clears
        // the answer's marker.
        ea.toggle.IsOn = false;
        Assert.Equal(1, opened);
        Assert.Equal(-1, a.currentSelectedAnswer);
        Assert.False(Marker(a.Transform.GetChild(2)).ActiveSelf);
    }

    /// <summary>
    /// Compares heights that come from summed fractions and were rounded to two decimals, where
    /// exact equality could fail.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.02f;
        /// <summary>
        /// Values that count as equal must share a hash code, and two close floats could hash
        /// differently, so a constant is returned.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
