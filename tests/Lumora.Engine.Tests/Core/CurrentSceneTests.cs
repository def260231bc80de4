/*
 * Checks what Scene.Current gives on different paths of execution. In the first test two hosts are
 * stepped in turn while a recorder in each scene notes the current scene in its hooks and routine,
 * and starts a task and a thread that look for themselves. The other tests cover scopes, the scene
 * restored when a host is disposed, and a thread that inherits nothing. The current scene flows
 * with the execution context, which is how workers receive it and why suppressing that flow hides
 * it.
 */
using System.Collections;
using Lumora.Engine.Hosting;
using Lumora.Engine.Tweening;
using Xunit;

namespace Lumora.Engine.Tests.Core;

/// <summary>Which scene is current: the one the engine runs, in every hook, routine, tween and worker it starts.</summary>
public sealed class CurrentSceneTests
{
    private sealed class Recorder : Component
    {
        public readonly List<(string Where, Scene? Current)> Seen = new();
        /// <summary>
        /// Start fills this and the thread below, so both are null until the scene's first step.
        /// </summary>
        public Task<Scene?>? Worker;
        public Thread? Thread;
        public Scene? OnThread;

        private void Note(string where) => Seen.Add((where, Scene.Current));

        protected internal override void Start()
        {
            Note("Start");
            StartRoutine(Body());
            // The yield makes the read happen after a resumption, so the scene has to survive an
            // await as well.
            Worker = Task.Run(async () => { await Task.Yield(); return Scene.Current; });
            Thread = new Thread(() => OnThread = Scene.Current);
            Thread.Start();
        }

        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");

        private IEnumerator Body()
        {
            Note("routine");
            yield return null;
            Note("routine, next frame");
            yield return WaitEndOfFrame.Instance;
            Note("end of frame");
        }
    }

    [Fact]
    public void Each_scene_is_current_in_its_own_hooks_routines_tweens_and_the_workers_they_start()
    {
        using var a = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        using var b = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var ra = new SceneObject(a.Scene, "a").AddComponent<Recorder>();
        var rb = new SceneObject(b.Scene, "b").AddComponent<Recorder>();
        Scene? tweenedIn = null;
        float value = 0f;
        // The setter doubles as a probe: it notes which scene is current while the tween runs.
        TweenRunner.Of(b.Scene).Float(rb, "value", () => value, v => { value = v; tweenedIn = Scene.Current; }, 1f, 0.05f);

        for (int i = 0; i < 3; i++)
        {
            // Both hosts run on this one thread, so a scene left current by one would show up in
            // the other's notes.
            a.Step();
            b.Step();
        }

        Assert.All(ra.Seen, s => Assert.Same(a.Scene, s.Current));
        Assert.All(rb.Seen, s => Assert.Same(b.Scene, s.Current));
        Assert.Contains(ra.Seen, s => s.Where == "end of frame");
        Assert.Same(b.Scene, tweenedIn);
        Assert.Same(a.Scene, ra.Worker!.Result);
        Assert.Same(b.Scene, rb.Worker!.Result);
        // OnThread is written by the other thread, so it is read only after that thread has ended.
        ra.Thread!.Join();
        rb.Thread!.Join();
        Assert.Same(a.Scene, ra.OnThread);
        Assert.Same(b.Scene, rb.OnThread);
    }

    [Fact]
    public void Enter_makes_a_scene_current_for_a_scope_and_a_host_gives_back_the_one_before()
    {
        var outer = new Scene();
        Scene.Current = outer;
        var inner = new Scene();
        using (inner.Enter()) Assert.Same(inner, Scene.Current);
        Assert.Same(outer, Scene.Current);

        var host = new EngineHost(new HeadlessBackend());
        Assert.Same(host.Scene, Scene.Current);
        // The outer scene was current when the host was made, so it is the one that comes back.
        host.Dispose();
        Assert.Same(outer, Scene.Current);
    }

    [Fact]
    public void A_scene_made_current_on_one_path_is_not_current_on_another_that_runs_beside_it()
    {
        var mine = new Scene();
        Scene.Current = mine;
        // Starts as the wrong answer, so the null check also fails if the thread never writes it.
        Scene? elsewhere = mine;
        // A path that did not inherit this one's current scene (a test beside this one, say) sees its own.
        var other = new Thread(() => elsewhere = Scene.Current);
        // A thread captures the context when it is started, so only Start has to lie inside the
        // suppression.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        Assert.Null(elsewhere);
        Assert.Same(mine, Scene.Current);
    }
}
