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
        var context = GameContext.Required;
        var sink = new LogSink(Console.Error, logFilePath, context.secrets);
        context.Scene.SetService(new SceneLog(sink.Write));
        context.log = sink;
        return sink;
    }

    /// <summary>The current game's log, once installed.</summary>
    public static LogSink? Current => GameContext.Current?.log;

    /// <summary>Masks a secret (uuid, token, password) in every later line of the current game's log.</summary>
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

/// <summary>
/// Writes log lines to a text writer and an optional file, masking registered secrets. A line
/// repeated back to back is written once and then counted; the file is owner-only and capped, the
/// full file moving aside to numbered copies (client.log.1 is the newest) so a flood cannot fill the disk.
/// </summary>
public sealed class LogSink : IDisposable
{
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;
    public const int DefaultKeptFiles = 2;

    /// <summary>A run of repeats is summarised at its end, and at least this often while it lasts.</summary>
    public static readonly TimeSpan RepeatSummaryInterval = TimeSpan.FromSeconds(10);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TextWriter _console;
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private StreamWriter? _file;
    private long _fileBytes;
    private readonly object _gate = new();
    private readonly SecretList _secrets;

    private string? _lastMessage;
    private LogLevel _lastLevel;
    private long _repeats;
    private DateTime _repeatsSince;

    /// <param name="secrets">What to mask; the current game's when not given.</param>
    public LogSink(TextWriter console, string? filePath, SecretList? secrets = null, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        _console = console;
        _secrets = secrets ?? GameContext.Current?.secrets ?? new SecretList();
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        _keptFiles = Math.Max(0, keptFiles);
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            _path = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine("[Warning] log file unavailable: " + e.Message);
            _file = null;
        }
    }

    /// <summary>The log file's path, when there is one.</summary>
    public string? FilePath => _path;

    private void Open()
    {
        var path = _path!;
        // A file left readable by others (an older run, a copy) is tightened before anything is added.
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0) File.SetUnixFileMode(path, mode & OwnerOnly);
        }
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(path, options);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Masks this value wherever it would appear in a later line of the current game's log (tokens, uuids, passwords).</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        GameContext.Current?.secrets.Add(secret);
    }

    public string Mask(string line) => _secrets.Mask(line);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            var now = DateTime.UtcNow;
            if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                if (_repeats++ == 0) _repeatsSince = now;
                else if (now - _repeatsSince >= RepeatSummaryInterval) SummariseRepeats(now);
                return;
            }
            SummariseRepeats(now);
            _lastLevel = level;
            _lastMessage = message;
            WriteLine(now, level, Mask(message));
        }
    }

    /// <summary>Writes the count of a run of repeats that has not been written yet.</summary>
    public void Flush()
    {
        lock (_gate) SummariseRepeats(DateTime.UtcNow);
    }

    private void SummariseRepeats(DateTime now)
    {
        if (_repeats == 0) return;
        var count = _repeats;
        _repeats = 0;
        _repeatsSince = now;
        WriteLine(now, _lastLevel, "(the line before repeated " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more times)");
    }

    private void WriteLine(DateTime now, LogLevel level, string text)
    {
        var line = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture)
                   + " [" + level + "] " + text;
        _console.WriteLine(line);
        if (_file == null) return;
        long bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes) Rotate();
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (IOException e)
        {
            _console.WriteLine("[Warning] log file write failed: " + e.Message);
        }
    }

    // client.log.(k) moves to .(k+1), the oldest falls off, client.log becomes .1 and a new file starts.
    private void Rotate()
    {
        var path = _path!;
        try
        {
            _file?.Dispose();
            _file = null;
            if (_keptFiles == 0) File.Delete(path);
            else
            {
                File.Delete(path + "." + _keptFiles.ToString(System.Globalization.CultureInfo.InvariantCulture));
                for (int k = _keptFiles - 1; k >= 1; k--)
                {
                    var from = path + "." + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (File.Exists(from)) File.Move(from, path + "." + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                File.Move(path, path + ".1");
            }
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _console.WriteLine("[Warning] log file rotation failed, file logging stops: " + e.Message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            SummariseRepeats(DateTime.UtcNow);
            _file?.Dispose();
            _file = null;
        }
    }
}
