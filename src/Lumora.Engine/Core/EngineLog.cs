namespace Lumora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where the engine's own messages go. The game replaces the sink with its logging shim.</summary>
public static class EngineLog
{
    public static Action<LogLevel, string> Sink { get; set; } = (level, msg) =>
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {msg}");
    };

    public static void Info(string msg) => Sink(LogLevel.Info, msg);
    public static void Warning(string msg) => Sink(LogLevel.Warning, msg);
    public static void Error(string msg) => Sink(LogLevel.Error, msg);
    public static void Exception(Exception e, string where) => Sink(LogLevel.Error, $"{where}: {e}");
}
