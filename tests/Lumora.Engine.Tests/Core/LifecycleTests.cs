/*
 * Checks the order and pairing of component hooks, deferred destruction, routines, lookups and the
 * active state of object trees. Most tests make a scene with NewScene, add components that log
 * their hooks, step the scene by hand and compare the log with a full expected list. Recorder
 * writes to one static list that NewScene replaces, so NewScene has to come before any recorder is
 * added; the other logging components write to lists held by a test or an instance. Clocks move
 * 0.1 s a step, after a first step of no length.
 */
using System.Collections;
using Lumora.Engine;
using Xunit;

namespace Lumora.Engine.Tests.Core;

public sealed class Recorder : Component
{
    /// <summary>
    /// One list for all recorders, so that the order between components shows and not just the
    /// order within one. This relies on its users not running at the same time; xunit runs the
    /// tests of one class in turn, but a second class that used the list could run beside them.
    /// </summary>
    public static List<string> Log = new();
    public string Id = "";
    /// <summary>
    /// Called after the Update entry is written, so whatever it sets off appears later in the log.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    protected internal override void Awake() => Log.Add($"{Id}.Awake");
    protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
    protected internal override void Start() => Log.Add($"{Id}.Start");
    protected internal override void Update() { Log.Add($"{Id}.Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Also makes the scene current and starts a new log, so entries of an earlier test cannot leak
    /// into this one. The time source is returned for tests that want to move time themselves.
    /// </summary>
    private static (Scene scene, SteppedTimeSource time) NewScene()
    {
        var t = new SteppedTimeSource(0.1);
        var s = new Scene(new EngineClock(t));
        Scene.Current = s;
        Recorder.Log = new List<string>();
        return (s, t);
    }

    /// <summary>
    /// The id is set before AddComponent, because on an active object that call runs Awake and
    /// OnEnable at once and both log the id. Without an object to go on, the recorder gets a new
    /// one named after it.
    /// </summary>
    private static Recorder Add(Scene s, string id, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(s, id);
        var r = new Recorder { Id = id };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void Order_of_one_component_through_its_life()
    {
        var (s, _) = NewScene();
        var r = Add(s, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Log);
        s.Step();
        s.Step();
        // OnDisable runs here, inside the call, so the destroy below has only OnDestroy left to
        // add.
        r.SceneObject.SetActive(false);
        Component.Destroy(r.SceneObject);
        Assert.True(r.SceneObject.IsAlive); // deferred to the end of the frame
        s.Step();
        Assert.False(r.SceneObject.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnDestroy",
        }, Recorder.Log);
    }

    [Fact]
    public void Component_enabled_during_update_starts_next_frame()
    {
        var (s, _) = NewScene();
        Recorder? late = null;
        var a = Add(s, "a");
        a.OnUpdate = me =>
        {
            // Without this guard a new "b" would be added in every frame.
            if (late != null) return;
            late = Add(s, "b");
        };
        s.Step();
        // "b" awakes and is enabled inside the call that adds it, in the middle of a's Update. It
        // gets no Start, Update or LateUpdate in this frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        s.Step();
        // Starts come before the frame's updates, so b.Start precedes a.Update although "a" is
        // older. After that the order of adding holds again.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_end_of_frame()
    {
        var (s, _) = NewScene();
        var a = Add(s, "a");
        var b = Add(s, "b");
        s.Step();
        Recorder.Log.Clear();
        a.OnUpdate = _ => Component.Destroy(b.SceneObject);
        s.Step();
        // b still runs this frame; it goes at the end.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" }, Recorder.Log);
        Recorder.Log.Clear();
        // Cleared so that the next frame does not ask for the destruction of "b" again.
        a.OnUpdate = null;
        s.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_object_awakes_when_first_activated_and_children_follow_parent()
    {
        var (s, _) = NewScene();
        var parent = new SceneObject(s, "p");
        parent.SetActive(false);
        var child = new SceneObject(s, "c", parent.Transform);
        var c = Add(s, "c", child);
        // Under an inactive parent even Awake is held back; it runs with OnEnable on the first
        // activation.
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Log);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Log[^1]);
        // The child's own switch is still on; it is the parent that makes the component inactive.
        Assert.False(c.IsActiveAndEnabled);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var (s, _) = NewScene();
        var errors = new List<string>();
        var old = EngineLog.Sink;
        // The sink is static, so the old one is put back in the finally block. Otherwise later
        // tests would go on writing errors into this list.
        EngineLog.Sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        try
        {
            var a = Add(s, "a");
            Add(s, "b");
            a.OnUpdate = _ => throw new InvalidOperationException("boom");
            s.Step();
            // "b" updates after "a", so its entry shows that the frame went on past the exception.
            Assert.Contains("b.Update", Recorder.Log);
            Assert.Single(errors);
        }
        finally { EngineLog.Sink = old; }
    }

    /// <summary>
    /// Like Recorder, but with a list of the test's own and a callback in three of its hooks. Each
    /// callback runs after the hook's entry is written, so the log shows the hook first and then
    /// what the callback caused.
    /// </summary>
    private sealed class Hooked : Component
    {
        public Action<Hooked>? OnAwake, OnEnabled, OnDestroyed;
        /// <summary>
        /// Has to be set before the component is added, since Awake writes to it at once.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        protected internal override void Awake() { Log.Add($"{Id}.Awake"); OnAwake?.Invoke(this); }
        protected internal override void OnEnable() { Log.Add($"{Id}.OnEnable"); OnEnabled?.Invoke(this); }
        protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() { Log.Add($"{Id}.OnDestroy"); OnDestroyed?.Invoke(this); }
    }

    [Fact]
    public void OnEnable_and_OnDisable_come_in_pairs_when_hooks_switch_things_off()
    {
        var (s, _) = NewScene();
        var log = new List<string>();

        // Disabled in its own Awake: neither OnEnable nor OnDisable, until it is enabled.
        var a = new SceneObject(s, "a").AddComponent(new Hooked { Id = "a", Log = log, OnAwake = me => me.Enabled = false });
        Assert.Equal(new[] { "a.Awake" }, log);
        // Switching the object off and on must not enable a component whose own switch is off, so
        // these two lines add nothing to the log.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        // Destroys the component alone. It was never enabled, so OnDestroy comes without an
        // OnDisable before it.
        Component.Destroy(a);
        s.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnDestroy" }, log);

        // Switched off before it is added: awakes, but is not enabled until switched on.
        log.Clear();
        var off = new Hooked { Id = "off", Log = log, Enabled = false };
        new SceneObject(s, "off").AddComponent(off);
        Assert.Equal(new[] { "off.Awake" }, log);
        off.Enabled = true;
        Assert.Equal(new[] { "off.Awake", "off.OnEnable" }, log);

        // The first component deactivates its object while it is being activated: the second is not enabled
        // on an inactive object, and enables once when the object is activated again.
        log.Clear();
        var o = new SceneObject(s, "o");
        o.SetActive(false);
        // "x" switches the object off only on its first OnEnable, when the count is 1. On the
        // second activation the count is 2, and the activation can finish.
        o.AddComponent(new Hooked { Id = "x", Log = log, OnEnabled = me => { if (log.Count(l => l == "x.OnEnable") == 1) me.SceneObject.SetActive(false); } });
        o.AddComponent(new Hooked { Id = "y", Log = log });
        // This activation breaks off after x.Awake, x.OnEnable and x.OnDisable, so "y" has not
        // even awoken yet. The second SetActive(true) enables "x" again and then gives "y" its
        // Awake and OnEnable.
        o.SetActive(true);
        Assert.False(o.ActiveInHierarchy);
        o.SetActive(true);
        Assert.Equal(1, log.Count(l => l == "y.OnEnable"));
        Assert.Equal(0, log.Count(l => l == "y.OnDisable"));
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "y.Awake", "y.OnEnable" }, log);
    }

    [Fact]
    public void A_child_detached_in_OnDestroy_survives_and_the_rest_of_the_tree_goes()
    {
        var (s, _) = NewScene();
        var log = new List<string>();
        var parent = new SceneObject(s, "parent");
        var gone = new SceneObject(s, "gone", parent.Transform);
        var keep = new SceneObject(s, "keep", parent.Transform);
        var deep = new SceneObject(s, "deep", gone.Transform);
        parent.AddComponent(new Hooked { Id = "parent", Log = log });
        // A child's OnDestroy saves a later sibling while the tree is being torn down.
        gone.AddComponent(new Hooked { Id = "gone", Log = log, OnDestroyed = _ => keep.Transform.SetParent(null) });
        deep.AddComponent(new Hooked { Id = "deep", Log = log });
        keep.AddComponent(new Hooked { Id = "keep", Log = log });
        // Drops the entries from adding the components, so that the log holds the teardown alone.
        log.Clear();
        Component.Destroy(parent);
        s.Step();
        Assert.False(parent.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.False(deep.IsAlive);
        Assert.True(keep.IsAlive);
        // Having lost its parent, the saved object has to appear among the roots, and the name
        // lookup has to find it.
        Assert.Contains(keep, s.Roots);
        Assert.Same(keep, s.Find("keep"));
        Assert.Null(s.Find("gone"));
        // The whole tree is disabled before the first OnDestroy runs. That is why "keep" has an
        // OnDisable: it was still in the tree then, and left it during gone's OnDestroy.
        Assert.Equal(new[] { "parent.OnDisable", "gone.OnDisable", "deep.OnDisable", "keep.OnDisable", "parent.OnDestroy", "gone.OnDestroy", "deep.OnDestroy" }, log);
    }

    [Fact]
    public void Many_removals_keep_the_update_order_and_the_registry_consistent()
    {
        var (s, _) = NewScene();
        // ToList runs the query once; left lazy, each enumeration would add forty more recorders.
        var all = Enumerable.Range(0, 40).Select(i => Add(s, $"r{i}")).ToList();
        s.Step();
        // Switch off every other one and destroy a few: the rest keep their order, re-enabled ones go last.
        for (int i = 0; i < 40; i += 2) all[i].Enabled = false;
        // Takes r1, r3, r5, r7 and r9, none of which was switched off by the loop above.
        for (int i = 1; i < 10; i += 2) Component.Destroy(all[i].SceneObject);
        s.Step();
        all[0].Enabled = true;
        Recorder.Log.Clear();
        s.Step();
        // The survivors are the odd numbers from 11 up, in their old order. r0 follows them,
        // because enabling it again put it at the end of the update order.
        var expected = Enumerable.Range(0, 40).Where(i => i % 2 == 1 && i >= 10).Select(i => $"r{i}.Update").Append("r0.Update");
        Assert.Equal(expected, Recorder.Log.Where(l => l.EndsWith(".Update")));
        // Forty less the five destroyed. Objects whose component is only disabled still count.
        Assert.Equal(35, s.ObjectCount);
        Assert.Null(s.Find("r3"));
        Assert.Same(all[11].SceneObject, s.Find("r11"));
        // The even ones other than r0 are still disabled, so the search has to include inactive
        // ones to reach 35.
        Assert.Equal(35, s.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        // Objects made after the removals are found too.
        var late = new SceneObject(s, "late");
        Assert.Same(late, s.Find("late"));
        Assert.Equal(36, s.ObjectCount);

        // Roots keep their order through leaving, coming back (at the end) and sibling moves.
        var holder = new SceneObject(s, "holder");
        all[11].Transform.SetParent(holder.Transform);
        all[13].Transform.SetParent(holder.Transform);
        all[11].Transform.SetParent(null);
        // Reads the roots afresh at each call and keeps only six names, so the many other roots do
        // not clutter the comparison.
        string Order() => string.Join(",", s.Roots.Select(o => o.Name).Where(n => n is "r0" or "r11" or "r13" or "r15" or "late" or "holder"));
        // r11 left the roots and came back, so it is last; r13 is still under the holder and does
        // not show.
        Assert.Equal("r0,r15,late,holder,r11", Order());
        Assert.Equal(s.Roots.Count - 1, all[11].Transform.GetSiblingIndex());
        all[11].Transform.SetAsFirstSibling();
        Assert.Equal(0, all[11].Transform.GetSiblingIndex());
        Assert.Equal("r11,r0,r15,late,holder", Order());
        Assert.Equal(-1, s.Roots.ToList().IndexOf(all[13].SceneObject));
        // A frame must leave the order of the roots as it was.
        s.Step();
        Assert.Equal("r11,r0,r15,late,holder", Order());
    }

    /// <summary>
    /// Its body goes through four kinds of wait in turn: the next frame, scaled seconds, the end of
    /// the frame and a nested routine. The list shows how far it has come.
    /// </summary>
    private sealed class RoutineHost : Component
    {
        public List<string> Steps = new();
        public IEnumerator Body()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("next-frame");
            yield return new WaitSeconds(0.25f);
            Steps.Add("after-0.25s");
            yield return WaitEndOfFrame.Instance;
            Steps.Add("end-of-frame");
            yield return Nested();
            Steps.Add("after-nested");
        }
        private IEnumerator Nested() { Steps.Add("nested"); yield return null; Steps.Add("nested-done"); }
    }

    [Fact]
    public void Routine_steps_by_frames_time_and_end_of_frame()
    {
        var (s, _) = NewScene();
        var h = new SceneObject(s, "h").AddComponent<RoutineHost>();
        s.Step(); // frame 1 (time 0)
        var r = h.StartRoutine(h.Body());
        // StartRoutine runs the body up to its first yield before it returns, so "start" is there
        // without a step.
        Assert.Equal(new[] { "start" }, h.Steps);
        s.Step(); // frame 2, t=0.1
        Assert.Equal("next-frame", h.Steps[^1]);
        s.Step(); // t=0.2; the wait began at 0.1
        s.Step(); // t=0.3
        Assert.Equal("next-frame", h.Steps[^1]);
        // The wait of 0.25 s that began at 0.1 is due at 0.35, which makes 0.4 the first frame
        // past it.
        s.Step(); // t=0.4 -> resumes, then waits for the end of this same frame
        // The nested routine starts in the same end-of-frame resume and stops at its own yield.
        Assert.Equal(new[] { "start", "next-frame", "after-0.25s", "end-of-frame", "nested" }, h.Steps);
        s.Step();
        // When the nested routine ends, the outer one goes on in the same frame.
        Assert.Equal(new[] { "start", "next-frame", "after-0.25s", "end-of-frame", "nested", "nested-done", "after-nested" }, h.Steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_when_owner_is_disabled_or_destroyed()
    {
        var (s, _) = NewScene();
        var h = new SceneObject(s, "h").AddComponent<RoutineHost>();
        var r1 = h.StartRoutine(h.Body());
        h.Enabled = false;
        Assert.True(r1.IsDone);
        // Disabling ends a routine for good rather than holding it, so each case below starts a
        // new one.
        h.Enabled = true;
        var r2 = h.StartRoutine(h.Body());
        h.SceneObject.SetActive(false);
        Assert.True(r2.IsDone);
        h.SceneObject.SetActive(true);
        var r3 = h.StartRoutine(h.Body());
        Component.Destroy(h.SceneObject);
        // The destroy is carried out at the end of the frame, so the third routine is checked
        // after a step.
        s.Step();
        Assert.True(r3.IsDone);
        // None of them went on after the stop.
        Assert.Equal(3, h.Steps.Count(x => x == "start"));
        Assert.DoesNotContain("after-0.25s", h.Steps);
    }

    [Fact]
    public void Wait_realtime_ignores_time_scale_and_wait_until_polls()
    {
        var (s, _) = NewScene();
        // Scaled time stands still from here on, so a wait that ends must be measuring real time.
        s.Clock.TimeScale = 0f;
        var h = new SceneObject(s, "h").AddComponent<RoutineHost>();
        bool flag = false; var seen = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitSecondsRealtime(0.15f);
            seen.Add("real");
            yield return new WaitUntil(() => flag);
            seen.Add("until");
        }
        h.StartRoutine(Body());
        // These frames come at 0 and 0.1 s, short of the 0.15 s waited for; the third, at 0.2 s,
        // is past it.
        s.Step(); s.Step();
        Assert.Empty(seen);
        s.Step();
        Assert.Equal(new[] { "real" }, seen);
        // One frame with the flag still false, so the condition has to be asked again after a
        // refusal.
        s.Step();
        flag = true;
        s.Step();
        Assert.Equal(new[] { "real", "until" }, seen);
        // The routine got through its waits while the scaled clock never left zero.
        Assert.Equal(0, s.Clock.Time);
    }

    [Fact]
    public void Find_by_type_tag_name_with_inactive_on_request()
    {
        var (s, _) = NewScene();
        var a = new SceneObject(s, "alpha") { Tag = "Player" };
        var b = new SceneObject(s, "beta", a.Transform);
        var r = Add(s, "r", b);
        a.SetActive(false);
        // The recorder's own object is switched on, but its parent is not, and the plain lookups
        // by type, name and tag go by the whole chain.
        Assert.Null(s.FindObjectOfType<Recorder>());
        Assert.Same(r, s.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(s.Find("beta"));
        Assert.Null(s.FindWithTag("Player"));
        a.SetActive(true);
        Assert.Same(b, s.Find("beta"));
        // A name with a slash is followed as a path from parent to child.
        Assert.Same(b, s.Find("alpha/beta"));
        Assert.Same(a, s.FindWithTag("Player"));
        Assert.Same(r, a.GetComponentInChildren<Recorder>());
        // The search upward begins at the object itself: the recorder sits on "b", not on a parent
        // of it.
        Assert.Same(r, b.GetComponentInParent<Recorder>());
    }
}

/// <summary>
/// Covers active state when it changes in awkward ways: from inside a hook while a parent is being
/// switched off, and through long random mixes of switching, reparenting and destroying.
/// </summary>
public class DeactivationOrderTests
{
    private sealed class Noted : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Runs after the entry is logged, while the switch-off that called the hook is still under
        /// way.
        /// </summary>
        public Action? onDisable;
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnDisable() { Log.Add("disable"); onDisable?.Invoke(); }
    }

    [Fact]
    public void A_child_that_a_parents_OnDisable_switches_off_in_the_same_pass_still_gets_its_OnDisable_and_its_OnEnable_later()
    {
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        var window = new SceneObject(s, "window");
        var header = new SceneObject("header", window.Transform);
        var page = new SceneObject("page", window.Transform);
        var entry = new SceneObject("entry", page.Transform).AddComponent<Noted>();
        // A header that, when its window closes, switches to its first tab and hides the other tabs' pages.
        header.AddComponent<Noted>().onDisable = () => page.SetActive(false);
        Assert.Equal(new[] { "enable" }, entry.Log);

        // Closing the window runs the header's OnDisable, which switches the page off in the
        // middle of the pass. The entry is then inactive for two reasons, but must log exactly one
        // "disable".
        window.SetActive(false);
        Assert.Equal(new[] { "enable", "disable" }, entry.Log);
        // The header left the page's own switch off, so it has to be turned on again or the entry
        // would stay inactive when the window opens.
        page.SetActive(true);
        window.SetActive(true);
        Assert.Equal(new[] { "enable", "disable", "enable" }, entry.Log);
    }

    [Fact]
    public void Active_in_hierarchy_follows_switches_reparenting_and_destroys_in_any_order()
    {
        // Checked against the walk up the chain after every step of a random run.
        var s = new Scene(new EngineClock(new SteppedTimeSource(0.1)));
        Scene.Current = s;
        // The fixed seed makes the run repeat, so a failure can be reproduced.
        var rng = new Random(32);
        var nodes = new List<SceneObject>();
        // Every node but the first hangs under a random earlier one, which makes a single tree
        // without loops.
        for (int i = 0; i < 20; i++) nodes.Add(new SceneObject(s, "n" + i, i == 0 ? null : nodes[rng.Next(nodes.Count)].Transform));
        // The slow reference to compare with: an object counts as active when it is alive and its
        // own switch and those of all its ancestors are on.
        static bool Walk(SceneObject o)
        {
            for (var t = o.Transform; t != null; t = t.Parent) if (!t.SceneObject.ActiveSelf) return false;
            return o.IsAlive;
        }
        for (int step = 0; step < 3000; step++)
        {
            var o = nodes[rng.Next(nodes.Count)];
            // Two of the four cases switch an object, so about half of the steps change a switch
            // and the rest try a move or, rarely, a destroy.
            switch (rng.Next(4))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    var to = nodes[rng.Next(nodes.Count)];
                    // An object must not go under itself or its own descendants, as that would
                    // make a loop. One in three of the allowed moves makes it a root instead, and
                    // SetParent's second argument is random because the active state must not
                    // depend on it.
                    if (to != o && !to.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(rng.Next(3) == 0 ? null : to.Transform, rng.Next(2) == 0);
                    break;
                case 3:
                    if (rng.Next(10) == 0)
                    {
                        s.DestroyImmediate(o);
                        // A destroy takes the descendants along, so every dead node is dropped,
                        // not just the chosen one.
                        nodes.RemoveAll(n => !n.IsAlive);
                        // If the chosen node was above all the others, the list is empty now, and
                        // the random pick below would have nothing to index.
                        if (nodes.Count == 0) nodes.Add(new SceneObject(s, "root"));
                        nodes.Add(new SceneObject(s, "late", nodes[rng.Next(nodes.Count)].Transform));
                    }
                    break;
            }
            foreach (var n in nodes) Assert.Equal(Walk(n), n.ActiveInHierarchy);
            // The chosen object may have been destroyed and dropped from the list; it is checked
            // here as well, and must then report itself inactive.
            Assert.Equal(Walk(o), o.ActiveInHierarchy);
        }
    }
}
