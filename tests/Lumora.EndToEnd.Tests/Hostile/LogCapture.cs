using Lumora.Engine;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>Collects the engine's log lines for one test and puts the previous sink back after it.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous = EngineLog.Sink;
    private readonly List<string> _errors = new();

    public LogCapture()
    {
        EngineLog.Sink = (level, message) =>
        {
            if (level != LogLevel.Error) return;
            lock (_errors) _errors.Add(message);
        };
    }

    public List<string> Errors
    {
        get { lock (_errors) return new List<string>(_errors); }
    }

    public void Dispose() => EngineLog.Sink = _previous;
}
