using Lumora.Engine.Input;

namespace Lumora.Engine.Hosting;

/// <summary>Runs a scene frame by frame on a back-end.</summary>
public sealed class EngineHost : IDisposable
{
    // The scene that was current before this host's, current again once the host is gone.
    private readonly Scene? _previousScene;

    public EngineHost(IBackend backend)
    {
        _previousScene = Scene.Current;
        Backend = backend;
        Scene = new Scene(new EngineClock(backend.TimeSource));
        Scene.SetService(Input);
        Scene.SetService(backend);
        Scene.Current = Scene;
        backend.Attach(Scene);
    }

    public IBackend Backend { get; }
    public Scene Scene { get; }
    public InputState Input { get; } = new();
    /// <summary>Optional scripted input, applied after the back-end's own.</summary>
    public ScriptedInput? Script { get; set; }
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    private bool _paused;
    private bool _quitTold;

    /// <summary>One frame: input, update, draw, end of frame.</summary>
    public void Step()
    {
        Scene.Current = Scene;
        bool paused = Backend.IsPaused;
        if (paused != _paused)
        {
            _paused = paused;
            Scene.ApplicationPause(paused);
        }
        Input.BeginFrame();
        Backend.PollInput(Input);
        Script?.Apply(Input);
        Input.RepeatHeldKeys(Backend.TimeSource.Now);
        Scene.Update();
        Backend.Render(Scene);
        Scene.EndFrame();
    }

    /// <summary>Runs until the window closes, <see cref="Quit"/> is called, the frame limit or the predicate says stop.</summary>
    public long Run(long maxFrames = long.MaxValue, Func<bool>? until = null)
    {
        long n = 0;
        while (n < maxFrames && !QuitRequested && !Backend.ShouldQuit)
        {
            Step();
            n++;
            if (until != null && until()) break;
        }
        return n;
    }

    /// <summary>Runs frames until the predicate holds; false when the frame limit was reached first.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested || Backend.ShouldQuit) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Tells the scene that the application ends (once), while everything still stands.</summary>
    public void TellQuit()
    {
        if (_quitTold) return;
        _quitTold = true;
        Scene.ApplicationQuit();
    }

    public void Dispose()
    {
        TellQuit();
        Scene.Clear();
        Backend.Dispose();
        if (Scene.Current == Scene) Scene.Current = _previousScene;
    }
}
