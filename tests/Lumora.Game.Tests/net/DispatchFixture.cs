using Lumora.Engine;
using Lumora.Engine.Hosting;
using Multiplayer;

namespace Lumora.Game.Tests.Net.Dispatch;

/// <summary>A headless scene with a dispatcher, and the error lines logged while it lives.</summary>
internal sealed class DispatchFixture : IDisposable
{
    private readonly Action<LogLevel, string> _previousSink;

    public readonly EngineHost Host = new(new HeadlessBackend(new SteppedTimeSource()));
    public readonly List<string> Errors = new();
    public readonly ActionListener Dispatcher;
    public readonly SceneObject Listeners;

    public DispatchFixture()
    {
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        Listeners = new SceneObject(Host.Scene, "Listeners");
        Dispatcher = Listeners.AddComponent<ActionListener>();
    }

    public void Frame() => Host.Step();

    public void Dispatch(bool reliable, params byte[] frame)
    {
        // TCP frames carry their length byte first; the dispatcher starts behind it.
        var reader = reliable
            ? new DataStreamReader(frame, 0, frame[0], true, 1f) { head = 1 }
            : new DataStreamReader(frame, 0, frame.Length, false, 1f);
        Dispatcher.Action(reader);
    }

    public void Dispose()
    {
        Host.Scene.Clear();
        Host.Dispose();
        EngineLog.Sink = _previousSink;
    }
}
