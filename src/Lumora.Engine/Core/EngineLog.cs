namespace Lumora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A scene's own log: where its lines go instead of the flow's sink (each client of a process has one).</summary>
public sealed class SceneLog
{
    public SceneLog(Action<LogLevel, string> write) => Write = write ?? throw new ArgumentNullException(nameof(write));
    public Action<LogLevel, string> Write { get; }
}

/// <summary>
/// Where the engine's own messages go: the current scene's <see cref="SceneLog"/> when it has one, else the sink
/// of the code path that logs (set by the caller, inherited by the tasks and threads it starts), else stderr.
/// </summary>
public static class EngineLog
{
    public static readonly Action<LogLevel, string> Stderr = static (level, msg) =>
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {msg}");
    };

    private static readonly AsyncLocal<Action<LogLevel, string>?> FlowSink = new();

    /// <summary>The sink of this code path (a test's capture, say); stderr unless set.</summary>
    public static Action<LogLevel, string> Sink
    {
        get => FlowSink.Value ?? Stderr;
        set => FlowSink.Value = value;
    }

    private static void Write(LogLevel level, string msg)
    {
        var route = Scene.Current?.GetService<SceneLog>();
        (route?.Write ?? Sink)(level, msg);
    }

    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e}");
}
