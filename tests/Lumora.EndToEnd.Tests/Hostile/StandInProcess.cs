/*
 * Runs the local server in a child process and hands a test its port, output and exit code.
 * `Start` launches it and blocks, while handlers for both output streams pass each line to
 * `Printed`, which collects the text and picks the port from the socket line. The event `_started`
 * joins the two sides: it is set once the port is known or a stream ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumora.EndToEnd.Tests.Window;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>
/// The stand-in started on its own, as a process on free ports over a given database: what a fault
/// does to it (a crash, an exit code) cannot take the test host down with it.
/// </summary>
internal sealed class StandInProcess : IDisposable
{
    private const string SocketLine = "Game server socket ";
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly ManualResetEventSlim _started = new();

    private StandInProcess(Process process) => _process = process;

    public int GamePort { get; private set; }

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Both streams are merged in the order their lines arrive. The lock is needed because the
    /// handlers run on other threads.
    /// </summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static StandInProcess Start(ClientFolders folders, string database)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real number is known only from the
        // printed line.
        foreach (var a in new[] { "exec", ClientRunner.LocalServerDll, "--port", "0", "--database", database }) psi.ArgumentList.Add(a);
        // A null value means the variable must not be passed on, so it is removed from the
        // environment the child would otherwise inherit.
        foreach (var (k, v) in folders.Environment())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var server = new StandInProcess(Process.Start(psi)!);
        // The handlers are attached before reading begins, so that no early line is lost.
        server._process.ErrorDataReceived += (_, e) => server.Printed(e.Data);
        server._process.OutputDataReceived += (_, e) => server.Printed(e.Data);
        server._process.BeginErrorReadLine();
        server._process.BeginOutputReadLine();
        // A port still at 0 after the event means a stream ended without the socket line, for
        // instance because the process stopped early.
        if (!server._started.Wait(TimeSpan.FromSeconds(60)) || server.GamePort == 0)
        {
            server.Dispose();
            throw new InvalidOperationException("the stand-in did not start:\n" + server.Output);
        }
        return server;
    }

    private void Printed(string? line)
    {
        if (line == null)
        {
            _started.Set();
            return;
        }
        lock (_output) _output.AppendLine(line);
        if (!line.StartsWith(SocketLine, StringComparison.Ordinal)) return;
        // From "Game server socket host:4100 ready" this takes "host:4100", and the part after the
        // last colon gives 4100. Using the last colon also copes with hosts that contain colons.
        // The port is stored before the event is set, so the waiting `Start` sees it.
        var address = line[SocketLine.Length..].Split(' ')[0];
        GamePort = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        _started.Set();
    }

    /// <summary>
    /// Kills the process with its children if it still runs, then waits up to 10 seconds.
    /// `HasExited` and `ExitCode` have to be read before this, as they throw on a disposed process;
    /// a second call ends in the catch for the same reason.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _started.Dispose();
    }
}
