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

    /// <summary>The game-server connection's time-outs and limits.</summary>
    public ConnectionSettings connection = new();

    private static BuildSettings? _current;

    /// <summary>The settings of this run; loaded from the default place on first use.</summary>
    public static BuildSettings Current
    {
        get => _current ??= LoadDefault(Environment.GetCommandLineArgs());
        set => _current = value;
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

    /// <summary>Reads a settings file; a missing or unreadable file gives empty configurations and an error line.</summary>
    public static BuildSettings Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Debug.LogError("Build settings unavailable (" + Path.GetFileName(path) + "): " + e.Message);
            return new BuildSettings();
        }
    }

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
