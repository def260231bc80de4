using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumora.Engine.Preferences;

/// <summary>
/// Preferences kept as one JSON object (name → string) in a file readable by the owner only.
/// Saves go to a temporary file in the same folder, are flushed to disk and then renamed over the
/// old file, so a crash leaves either the old or the new contents, never half of one.
/// A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode DirMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const string TempMarker = ".tmp-";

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
                temp = FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
                WriteTemp(temp, Serialize());
                BeforeReplace?.Invoke(temp);
                File.Move(temp, FilePath, overwrite: true);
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

    private static void WriteTemp(string temp, string json)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
        using (var fs = new FileStream(temp, options))
        {
            var bytes = new UTF8Encoding(false).GetBytes(json);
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
        string text;
        try
        {
            TightenMode(FilePath);
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: start empty for this run without touching the file.
            EngineLog.Error($"Preferences could not be read from {FilePath}: {e.GetType().Name}");
            return;
        }

        if (!TryParse(text, _values))
        {
            _values.Clear();
            SetAside();
        }
    }

    private static bool TryParse(string text, Dictionary<string, string> into)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                // Values are caller-written JSON text kept verbatim: no date or number reinterpretation.
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            var root = JToken.ReadFrom(reader);
            if (reader.Read()) return false; // trailing content
            if (root is not JObject obj) return false;
            foreach (var p in obj.Properties())
            {
                into[p.Name] = p.Value is JValue { Type: JTokenType.String } s
                    ? (string)s!
                    : p.Value.ToString(Formatting.None);
            }
            return true;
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
            EngineLog.Warning($"Preferences file {FilePath} was unreadable; kept as {aside}, starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences file {FilePath} was unreadable and could not be moved aside ({e.GetType().Name}); starting from defaults.");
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
