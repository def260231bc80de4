namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// Throw-away user folders for a client started as a process: its log, preferences, bundle cache
/// and the local server's database land here, never in the real ones. Removed on dispose.
/// </summary>
internal sealed class ClientFolders : IDisposable
{
    public ClientFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumora-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string Config => Path.Combine(Root, "config");
    public string State => Path.Combine(Root, "state");
    public string Cache => Path.Combine(Root, "cache");
    public string Data => Path.Combine(Root, "data");

    public string LogFile => Path.Combine(State, "lumora", "client.log");
    public string PreferencesFile => Path.Combine(Config, "lumora", "prefs.json");
    public string DatabaseFile => Path.Combine(Data, "lumora", "local-server.db");

    /// <summary>The variables that point the client's folders here.</summary>
    public Dictionary<string, string?> Environment() => new()
    {
        ["XDG_CONFIG_HOME"] = Config,
        ["XDG_STATE_HOME"] = State,
        ["XDG_CACHE_HOME"] = Cache,
        ["XDG_DATA_HOME"] = Data,
        ["LUMORA_SETTINGS"] = null,
    };

    public string ReadLog() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
