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
