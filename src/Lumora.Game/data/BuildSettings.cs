using System.Security.Cryptography;
using System.Text;
using Lumora.Game.Device;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>
/// Values fixed per build, read from lumora.settings.json next to the executable: the three server
/// configurations (0 production over TLS, 1 second configuration service, 2 development server on
/// port 3000), the developer page's password and the connection's time-outs. Another file can be chosen with the
/// LUMORA_SETTINGS environment variable or the --settings command-line flag (the flag wins).
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "lumora.settings.json";
    public const string EnvironmentVariable = "LUMORA_SETTINGS";
    public const string Flag = "--settings";
    public const int ConfigCount = 3;

    public List<ConfigOption> configOptions = new();
    public string developerPassword = "";

    /// <summary>
    /// What is wrong with the file these settings came from, naming the file: missing, unreadable,
    /// not JSON, or a configuration whose address is no http(s) URL. Null when the file is sound.
    /// </summary>
    [JsonIgnore] public string? Fault { get; private set; }

    /// <summary>The game-server connection's time-outs and limits.</summary>
    public ConnectionSettings connection = new();

    /// <summary>The settings of this run; loaded from the default place on first use.</summary>
    public static BuildSettings Current
    {
        get => GameContext.Current?.buildSettings ?? LoadDefault(Environment.GetCommandLineArgs());
        set => GameContext.Required.buildSettings = value;
    }

    /// <summary>The file to read: the flag's path, else the environment variable's, else next to the executable.</summary>
    public static string ResolvePath(IReadOnlyList<string> args, string? environmentValue, string baseDirectory)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Flag && i + 1 < args.Count) return args[i + 1];
            if (a.StartsWith(Flag + "=", StringComparison.Ordinal)) return a.Substring(Flag.Length + 1);
        }
        if (!string.IsNullOrEmpty(environmentValue)) return environmentValue;
        return Path.Combine(baseDirectory, FileName);
    }

    public static BuildSettings LoadDefault(IReadOnlyList<string> args)
        => Load(ResolvePath(args, Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory));

    /// <summary>
    /// Reads a settings file; a missing or unreadable file gives empty configurations. Either way a
    /// fault of the file is kept in <see cref="Fault"/> and written as one error line.
    /// </summary>
    public static BuildSettings Load(string path)
    {
        BuildSettings settings;
        try
        {
            settings = Parse(File.ReadAllText(path));
            settings.Fault = AddressFault(settings.configOptions, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            var why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "it is missing",
                JsonException => "it is not valid settings JSON (" + e.Message + ")",
                _ => "it cannot be read (" + e.Message + ")",
            };
            settings = new BuildSettings { Fault = "Build settings file " + path + " cannot be used: " + why };
        }
        if (settings.Fault != null) Debug.LogError(settings.Fault);
        return settings;
    }

    private const int ShownAddressLength = 80;

    // An empty address is an unset configuration; anything else must be a base URL the services can use.
    private static string? AddressFault(List<ConfigOption> options, string path)
    {
        for (var i = 0; i < options.Count && i < ConfigCount; i++)
        {
            var ip = options[i]?.ip;
            if (string.IsNullOrEmpty(ip) || IsBaseAddress(ip)) continue;
            var shown = ip.Length > ShownAddressLength ? ip[..ShownAddressLength] + "…" : ip;
            return "Build settings file " + path + " cannot be used: configuration " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                   + " has the address \"" + shown + "\", which is not an http or https URL ending in \"/\"";
        }
        return null;
    }

    /// <summary>An absolute http or https URL ending in "/", the form every configuration's address takes.</summary>
    public static bool IsBaseAddress(string? ip)
        => ip != null && ip.EndsWith('/')
           && Uri.TryCreate(ip, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static BuildSettings Parse(string json)
    {
        var s = LumoraJson.Deserialize<BuildSettings>(json) ?? throw new InvalidDataException("empty build settings");
        s.configOptions ??= new List<ConfigOption>();
        s.developerPassword ??= "";
        s.connection ??= new ConnectionSettings();
        return s;
    }

    /// <summary>Fresh copies of the three configurations, padded with empty ones when the file has fewer.</summary>
    public List<ConfigOption> CreateConfigOptions()
    {
        var list = new List<ConfigOption>(ConfigCount);
        for (var i = 0; i < ConfigCount; i++)
        {
            var src = i < configOptions.Count ? configOptions[i] : null;
            list.Add(src == null
                ? new ConfigOption()
                : new ConfigOption { ip = src.ip ?? "", buildTarget = src.buildTarget, googlePlayAdId = src.googlePlayAdId ?? "", appleStoreAdId = src.appleStoreAdId ?? "" });
        }
        return list;
    }

    /// <summary>Compares an answer with the developer password without leaking timing; an unset password matches nothing.</summary>
    public bool CheckDeveloperPassword(string? answer)
    {
        if (string.IsNullOrEmpty(developerPassword) || answer == null) return false;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(answer));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(developerPassword));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    public override string ToString() => "BuildSettings(" + configOptions.Count + " configurations)";
}
