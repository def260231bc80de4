using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.Engine.Preferences;

/// <summary>
/// Preferences kept as one JSON object (name → string) in a file readable by the owner only.
/// Saves go to a temporary file in the same folder, are flushed to disk and then renamed over the
/// old file, so a crash leaves either the old or the new contents, never half of one.
/// Every save also leaves the same contents in a last good copy beside it (<see cref="BackupPath"/>).
/// A file that cannot be read, or is larger than <see cref="MaxFileBytes"/>, is moved aside and the
/// store starts from the last good copy, else empty.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode DirMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const string TempMarker = ".tmp-";
    private const string BackupSuffix = ".bak";

    /// <summary>The largest file read: preferences are small values, and a file past this is damaged or not ours.</summary>
    public const long MaxFileBytes = 8L << 20;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    /// <summary>Opens (or starts) the store at <paramref name="path"/>, by default <see cref="DefaultPath"/>.</summary>
    public FilePreferenceStore(string? path = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        Load();
    }

    public string FilePath { get; }

    /// <summary>The last good copy, written after the file on every save.</summary>
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>The values came from the last good copy, the file itself being unusable.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>Where a corrupt file was moved on load, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>$XDG_CONFIG_HOME/lumora/prefs.json, or ~/.config/lumora/prefs.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The base-directory rules say a relative value is to be ignored.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "lumora", "prefs.json");
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { if (_values.Remove(key)) _dirty = true; }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to disk when it changed. A failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            string? temp = null;
            try
            {
                string dir = Path.GetDirectoryName(FilePath)!;
                EnsureDirectory(dir);
                var bytes = new UTF8Encoding(false).GetBytes(Serialize());
                if (bytes.LongLength > MaxFileBytes)
                {
                    // Such a file would be refused at the next start; the copies on disk stay as they are.
                    EngineLog.Error($"Preferences not saved to {FilePath}: {bytes.LongLength} bytes is more than the {MaxFileBytes} allowed.");
                    return;
                }
                temp = NewTemp();
                WriteTemp(temp, bytes);
                BeforeReplace?.Invoke(temp);
                File.Move(temp, FilePath, overwrite: true);
                // The copy follows the file: whichever of the two a crash or damage spoils, the other holds this save.
                temp = NewTemp();
                WriteTemp(temp, bytes);
                File.Move(temp, BackupPath, overwrite: true);
                temp = null;
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences could not be saved to {FilePath}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                if (temp != null) TryDelete(temp);
            }
        }
    }

    private string NewTemp()
        => FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    private string Serialize()
    {
        var sb = new StringBuilder(256);
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)) { Formatting = Formatting.Indented })
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                w.WritePropertyName(k);
                w.WriteValue(v);
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    private static void WriteTemp(string temp, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // A leftover temp of an earlier crash may have been reused with other bits.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, FileMode600);
    }

    private static void EnsureDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, DirMode700);
    }

    private void Load()
    {
        RemoveStaleTemps();
        if (!File.Exists(FilePath)) return;
        switch (TryRead(FilePath, _values))
        {
            case Read.Good:
                // A file from before copies were kept gets one now, not only at its next save.
                if (!File.Exists(BackupPath)) CopyToBackup();
                return;
            case Read.Unreadable:
                // Unreadable but maybe intact: start empty for this run without touching the file.
                return;
        }
        _values.Clear();
        SetAside();
        if (File.Exists(BackupPath) && TryRead(BackupPath, _values) == Read.Good)
        {
            RestoredFromBackup = true;
            _dirty = true;
            EngineLog.Warning($"Preferences restored from the last good copy {BackupPath}.");
            return;
        }
        _values.Clear();
    }

    private void CopyToBackup()
    {
        string temp = NewTemp();
        try
        {
            File.Copy(FilePath, temp);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, FileMode600);
            File.Move(temp, BackupPath, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences: no last good copy could be made of {FilePath} ({e.GetType().Name}).");
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private enum Read { Good, Damaged, Unreadable }

    private static Read TryRead(string path, Dictionary<string, string> into)
    {
        try
        {
            TightenMode(path);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                EngineLog.Error($"Preferences file {path} is {stream.Length} bytes, more than the {MaxFileBytes} allowed.");
                return Read.Damaged;
            }
            using var text = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            return TryParse(text, into) ? Read.Good : Read.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be read from {path}: {e.GetType().Name}");
            return Read.Unreadable;
        }
    }

    // Read entry by entry, so that nothing but the values themselves is built.
    private static bool TryParse(TextReader text, Dictionary<string, string> into)
    {
        try
        {
            using var reader = new JsonTextReader(text)
            {
                // Values are caller-written JSON text kept verbatim: no date or number reinterpretation.
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
                MaxDepth = 64,
            };
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                var name = (string)reader.Value!;
                if (!reader.Read()) return false;
                into[name] = reader.TokenType == JsonToken.String
                    ? (string)reader.Value!
                    : JToken.ReadFrom(reader).ToString(Formatting.None);
            }
            if (reader.TokenType != JsonToken.EndObject) return false;
            return !reader.Read(); // trailing content
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SetAside()
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            EngineLog.Warning($"Preferences file {FilePath} was unusable; kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences file {FilePath} was unusable and could not be moved aside ({e.GetType().Name}).");
        }
    }

    private void RemoveStaleTemps()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + TempMarker + "*"))
                TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~FileMode600) != 0) File.SetUnixFileMode(path, mode & FileMode600);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
