using System.Diagnostics;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Finds (or builds) the desktop client next to this test build and runs it as a separate process.</summary>
internal static class ClientRunner
{
    private static readonly object BuildLock = new();
    private static string? _dll;

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lumora.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root (Lumora.slnx) was not found above the test build.");
        }
    }

    /// <summary>The client's dll of the same configuration as this test build.</summary>
    public static string ClientDll
    {
        get
        {
            lock (BuildLock)
            {
                if (_dll != null) return _dll;
                // bin/<Configuration>/<framework>/ of the test project.
                var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
                string config = tfmDir.Parent?.Name ?? "Debug";
                string tfm = tfmDir.Name;
                var dll = Path.Combine(RepoRoot, "src", "Lumora.Desktop", "bin", config, tfm, "lumora.dll");
                if (!File.Exists(dll))
                {
                    var (code, output) = Run("dotnet", ["build", Path.Combine(RepoRoot, "src", "Lumora.Desktop", "Lumora.Desktop.csproj"), "-c", config, "-v", "q"],
                        TimeSpan.FromMinutes(4), null);
                    if (code != 0 || !File.Exists(dll)) throw new InvalidOperationException($"Building the client failed ({code}):\n{output}");
                }
                return _dll = dll;
            }
        }
    }

    /// <summary>
    /// Runs the client with arguments; returns its exit code and everything it printed. The client's
    /// log, preferences, cache and data go to <paramref name="folders"/>, or to throw-away ones.
    /// </summary>
    public static (int ExitCode, string Output) RunClient(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null,
        ClientFolders? folders = null)
    {
        using var own = folders == null ? new ClientFolders() : null;
        var all = (folders ?? own!).Environment();
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return Run("dotnet", new[] { "exec", ClientDll }.Concat(args), timeout, all);
    }

    /// <summary>The stand-alone local server's dll of the same configuration as this test build.</summary>
    public static string LocalServerDll => Path.Combine(AppContext.BaseDirectory, "Lumora.LocalServer.dll");

    /// <summary>Runs the stand-alone local server to its end; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) RunLocalServer(IEnumerable<string> args, TimeSpan timeout, ClientFolders folders) =>
        Run("dotnet", new[] { "exec", LocalServerDll }.Concat(args), timeout, folders.Environment());

    private static (int, string) Run(string file, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not finish within {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
