using System.Text;
using Lumora.Engine;

namespace Lumora.Game;

/// <summary>
/// The logging shim all game code goes through. <see cref="Log"/> speaks only while the developer
/// switch is on; errors always go out; warnings are dropped.
/// </summary>
public static class Debug
{
    /// <summary>One entry, only while <c>showLog</c> is on; no argument array, so hot paths that may log allocate nothing.</summary>
    public static void Log(object? arg)
    {
        if (Device.Settings.instance?.developerSettings?.showLog != true) return;
        EngineLog.Info(Format(arg));
    }

    /// <summary>Writes each argument as its own entry, only while <c>showLog</c> is on.</summary>
    public static void Log(params object?[]? args)
    {
        if (Device.Settings.instance?.developerSettings?.showLog != true || args == null) return;
        foreach (var a in args) EngineLog.Info(Format(a));
    }

    public static void LogError(object? message, SceneObject? context = null)
    {
        var text = Format(message);
        EngineLog.Error(context == null ? text : text + " (" + context.Name + ")");
    }

    public static void LogWarning(object? message, SceneObject? context = null) { }

    private static string Format(object? o) => o switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "Null",
    };

    /// <summary>
    /// Routes the engine's log (and so this shim) to stderr and, when given, a log file. Values
    /// registered with <see cref="AddSecret"/> are masked in every line.
    /// </summary>
    public static LogSink Install(string? logFilePath)
    {
        var sink = new LogSink(Console.Error, logFilePath);
        EngineLog.Sink = sink.Write;
        Current = sink;
        return sink;
    }

    public static LogSink? Current { get; private set; }

    /// <summary>Masks a secret (uuid, token, password) in every later log line of every sink.</summary>
    public static void AddSecret(string? secret) => LogSink.AddSecret(secret);

    /// <summary>The default log file: $XDG_STATE_HOME/lumora/client.log (or ~/.local/state/...).</summary>
    public static string DefaultLogPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "lumora", "client.log");
    }
}

/// <summary>Writes log lines to a text writer and an optional file, masking registered secrets.</summary>
public sealed class LogSink : IDisposable
{
    private readonly TextWriter _console;
    private readonly StreamWriter? _file;
    private readonly object _gate = new();
    private static readonly object SecretGate = new();
    private static string[] _secrets = Array.Empty<string>();

    public LogSink(TextWriter console, string? filePath)
    {
        _console = console;
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            _file = new StreamWriter(new FileStream(filePath, options), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine("[Warning] log file unavailable: " + e.Message);
        }
    }

    /// <summary>Masks this value wherever it would appear in a later line (tokens, uuids, passwords).</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (SecretGate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var list = new List<string>(_secrets) { secret };
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            _secrets = list.ToArray();
        }
    }

    public static string Mask(string line)
    {
        foreach (var s in Volatile.Read(ref _secrets))
            if (line.Contains(s, StringComparison.Ordinal)) line = line.Replace(s, "***", StringComparison.Ordinal);
        return line;
    }

    public void Write(LogLevel level, string message)
    {
        var line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture)
                   + " [" + level + "] " + Mask(message);
        lock (_gate)
        {
            _console.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
