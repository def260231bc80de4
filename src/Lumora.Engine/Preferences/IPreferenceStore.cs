namespace Lumora.Engine.Preferences;

/// <summary>
/// Small string values under string keys that survive a restart. Writes are visible at once;
/// <see cref="Save"/> puts them on disk.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>The process's preference store; the desktop start-up installs the file-backed one.</summary>
public static class Preferences
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();
}

/// <summary>A store that lives only in memory (tests, and before start-up picks the real one).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;
}
