/*
 * Checks how an engine host passes pause and quit on to components. A watcher writes each hook it
 * receives into a list; the tests flip the headless backend's pause flag, step the host, dispose
 * it and compare the lists. Hooks are told during Step, TellQuit and Dispose, so the order of
 * those calls decides the expected list.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Xunit;

namespace Lumora.Engine.Tests.Core;

public sealed class ApplicationEventsTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Taken inside the quit hook, because the current scene may differ again by the time the
        /// test looks.
        /// </summary>
        public Scene? SceneAtQuit;
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit()
        {
            Seen.Add("quit");
            SceneAtQuit = Scene.Current;
        }
        protected internal override void OnDestroy() => Seen.Add("destroy");
    }

    [Fact]
    public void The_host_tells_each_change_of_the_background_once_and_the_quit_before_anything_is_destroyed()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        var on = new SceneObject(host.Scene, "on").AddComponent<Watcher>();
        var off = new SceneObject(host.Scene, "off").AddComponent<Watcher>();
        off.SceneObject.SetActive(false);
        host.Step();
        backend.IsPaused = true;
        host.Step();
        // A second step with the flag unchanged must not add a second "pause".
        host.Step();
        backend.IsPaused = false;
        host.Step();
        using (new Scene().Enter()) host.Dispose();
        Assert.Equal(new[] { "pause", "resume", "quit", "destroy" }, on.Seen);
        // Told with its own scene current, whoever disposes the host.
        Assert.Same(on.Scene, on.SceneAtQuit);
        // A switched-off object hears neither pause nor quit, only its own destruction.
        Assert.Equal(new[] { "destroy" }, off.Seen);
    }

    [Fact]
    public void The_quit_is_told_once_even_when_the_executable_tells_it_before_the_host_goes()
    {
        var host = new EngineHost(new HeadlessBackend());
        var w = new SceneObject(host.Scene, "w").AddComponent<Watcher>();
        host.TellQuit();
        host.Dispose();
        Assert.Equal(new[] { "quit", "destroy" }, w.Seen);
    }
}
