/*
 * Holds the device's settings, loads them from one JSON preference and writes them back.
 * InitSettings must run before code relies on instance, which lives in the game context and is
 * null until then. Changes to the section objects stay in memory until Save serializes the whole
 * object. The server list is rebuilt from the build settings instead of being stored, so only
 * configIndex survives a restart, and the Config property turns it into an option.
 */
using Newtonsoft.Json;

namespace Lumora.Game.Device;

/// <summary>The device's settings, stored as one JSON text under the Setting preference.</summary>
public class Settings
{
    public static Settings? instance
    {
        // Reading without a current context gives null, while assigning goes through the required
        // context.
        get => GameContext.Current?.settings;
        set => GameContext.Required.settings = value;
    }

    [JsonIgnore] public Config config = new();
    public DeveloperSettings developerSettings = new();
    public SoundsSettings soundsSettings = new();
    public GraphicsSettings graphicsSettings = new();
    public ControlsSettings controlsSettings = new();
    public MiscellaneousSettings miscellaneousSettings = new();
    public int configIndex;

    /// <summary>Loads the stored settings once. A stored text that cannot be read gives the defaults.</summary>
    public static void InitSettings()
    {
        // Later calls return here, so changes not yet saved are not overwritten by the stored
        // text.
        if (instance != null) return;
        Settings loaded;
        try
        {
            loaded = LumoraPref.GetNewKey<Settings>(LumoraPrefKey.Setting);
        }
        catch (JsonException e)
        {
            // A damaged entry must not stop start-up; the next save replaces it.
            Debug.LogError("Stored settings unreadable, using defaults: " + e.Message);
            loaded = new Settings();
        }
        // A section stored as an explicit null overwrites its field initializer, so each one is
        // filled again before the object is published.
        loaded.developerSettings ??= new DeveloperSettings();
        loaded.soundsSettings ??= new SoundsSettings();
        loaded.graphicsSettings ??= new GraphicsSettings();
        loaded.controlsSettings ??= new ControlsSettings();
        loaded.miscellaneousSettings ??= new MiscellaneousSettings();
        loaded.config ??= new Config();
        instance = loaded;
    }

    public void Save()
    {
        LumoraPref.SetString(LumoraPrefKey.Setting, LumoraJson.Serialize(this));
        LumoraPref.Save();
    }

    /// <summary>The selected server configuration; an index outside the list selects the first.</summary>
    [JsonIgnore]
    public ConfigOption Config
    {
        get
        {
            var options = config.configOptions;
            // The correction is written back to the field: with three options, index 3 becomes 0,
            // and the next Save stores 0. The list needs at least one option.
            if (configIndex < 0 || configIndex >= options.Count) configIndex = 0;
            return options[configIndex];
        }
    }
}

/// <summary>The built-in server configurations, in their fixed order: 0 production, 1 second service, 2 development.</summary>
public class Config
{
    public List<ConfigOption> configOptions = BuildSettings.Current.CreateConfigOptions();
}

/// <summary>
/// The bundle list request sends the number as text, "13" for Android, so these values must match
/// what the service expects.
/// </summary>
public enum BuildTarget
{
    NoTarget = -2,
    Unknown = -1,
    StandaloneLinux64 = 24,
    Android = 13,
    iOS = 9,
}

public class ConfigOption
{
    public BuildTarget buildTarget = BuildTarget.Android;
    public string ip = "";
    public string googlePlayAdId = "";
    public string appleStoreAdId = "";

    /// <summary>
    /// Joined without a separator, so ip must end in a slash: "host/" gives "host/api/".
    /// </summary>
    [JsonIgnore] public string apiUrl => ip + "api/";
}

public class DeveloperSettings
{
    public bool optimized = true;
    public bool isTester;
    public bool showLog;

    /// <summary>
    /// The public field is what gets stored; ignoring the property keeps the same value from being
    /// written twice.
    /// </summary>
    [JsonIgnore] public bool Optimized { get => optimized; set => optimized = value; }
    [JsonIgnore] public bool IsTester { get => isTester; set => isTester = value; }
    [JsonIgnore] public bool ShowLog { get => showLog; set => showLog = value; }
}

public enum GraphicsStyle { None = 0, OnlyMe = 1, All = 2 }

public enum AdjustPadding { DisablePadding = 0, SmallPadding = 1, MediumPadding = 2, LargePadding = 3 }

public class BloomFX
{
    public bool enabled;
    public float intensity = 1f;
    public int resolution;
    public float threshold = 0.9f;
}

public class ControlsSettings
{
    public bool invitation;
    public bool hostile;
    /// <summary>
    /// The spelling is also the stored JSON key; renaming the field would lose the saved value and
    /// fall back to 0.5.
    /// </summary>
    public float camearaSensitivity = 0.5f;
    public float renderDistance = 200f;
    public bool crowded;
    public AdjustPadding adjustPadding = AdjustPadding.DisablePadding;
}
