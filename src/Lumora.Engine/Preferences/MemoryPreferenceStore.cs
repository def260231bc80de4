namespace Lumora.Engine.Preferences;

/// <summary>A store that lives only in memory (tests, and a scene whose host installed none).</summary>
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
