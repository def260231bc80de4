using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// Small values that survive a restart, as JSON text in the device preference store. Callers write
/// with <see cref="SetString(LumoraPrefKey,string)"/> and then <see cref="Save"/> once.
/// </summary>
public static class LumoraPref
{
    private static IPreferenceStore Store => Scene.Current.Preferences();

    public static string Name(LumoraPrefKey key) => key.ToString();

    public static string Name(LumoraPrefKey key, int id) => key.ToString() + id.ToString(CultureInfo.InvariantCulture);

    public static void SetString(LumoraPrefKey key, string value) => Store.SetString(Name(key), value);

    public static void SetString(LumoraPrefKey key, int id, string value) => Store.SetString(Name(key, id), value);

    public static void Save() => Store.Save();

    public static void Delete(LumoraPrefKey key)
    {
        Store.DeleteKey(Name(key));
        Save();
    }

    public static void Delete(LumoraPrefKey key, int id)
    {
        Store.DeleteKey(Name(key, id));
        Save();
    }

    /// <summary>The entry parsed as <typeparamref name="T"/>, or the default when none exists. A parse failure throws.</summary>
    public static T? GetKey<T>(LumoraPrefKey key) => Read<T>(Name(key));

    public static T? GetKey<T>(LumoraPrefKey key, int id) => Read<T>(Name(key, id));

    /// <summary>As <see cref="GetKey{T}(LumoraPrefKey)"/>, but a fresh <typeparamref name="T"/> in place of the default.</summary>
    public static T GetNewKey<T>(LumoraPrefKey key) where T : new() => OrNew(Read<T>(Name(key)));

    public static T GetNewKey<T>(LumoraPrefKey key, int id) where T : new() => OrNew(Read<T>(Name(key, id)));

    /// <summary>Reads any entry of the store by its full name (used for entries outside the key set).</summary>
    public static T? Read<T>(string name)
    {
        var text = Store.GetString(name);
        if (text == null) return default;
        return JsonConvert.DeserializeObject<T>(text, LumoraJson.Settings);
    }

    private static T OrNew<T>(T? value) where T : new()
        => value == null || EqualityComparer<T>.Default.Equals(value, default!) ? new T() : value;
}
