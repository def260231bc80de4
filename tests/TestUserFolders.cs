using System.Runtime.CompilerServices;

namespace Lumora.Tests;

/// <summary>
/// Points the user folders (log, preferences, cache, data) of this test process, and of every
/// process it starts, at a temporary folder removed at exit, so that no test touches the real ones.
/// </summary>
internal static class TestUserFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "lumora-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [ModuleInitializer]
    internal static void Install()
    {
        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache"), ("XDG_DATA_HOME", "data") })
            Environment.SetEnvironmentVariable(variable, Path.Combine(Root, folder));
        Environment.SetEnvironmentVariable("LUMORA_SETTINGS", null);
        // The build's own settings name outside hosts; a scene started in a test would look them up.
        // The same file with those hosts on a closed loopback port keeps every test on 127.0.0.1.
        var shipped = Path.Combine(AppContext.BaseDirectory, "lumora.settings.json");
        if (File.Exists(shipped))
        {
            Directory.CreateDirectory(Root);
            var local = Path.Combine(Root, "lumora.settings.json");
            File.WriteAllText(local, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(shipped), @"(https?://)[a-z0-9.-]+\.example/", "${1}127.0.0.1:9/"));
            Environment.SetEnvironmentVariable("LUMORA_SETTINGS", local);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
