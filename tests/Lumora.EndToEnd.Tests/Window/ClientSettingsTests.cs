/*
 * Runs the client as a separate headless process against settings files placed in a temporary
 * folder, and judges it by its exit code, printed output, log and the requests an in-process
 * server recorded. Each test passes the shared _folders to ClientRunner.RunClient, so the settings
 * file, the log and the preferences all sit under one root that can still be read after the
 * process has ended. xUnit creates a new instance of the class for each test case, so no case sees
 * another's files, and Dispose removes them.
 */
using System.Net;
using System.Net.Sockets;
using Lumora.LocalServer.Http;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The client as a process: another build settings file, and what it logs when the servers cannot be reached.</summary>
public sealed class ClientSettingsTests : IDisposable
{
    private readonly ClientFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>A settings file whose three configurations all name <paramref name="configBase"/>.</summary>
    private string SettingsFile(string configBase)
    {
        // The address is pasted into the JSON unescaped, so it must hold no quote or backslash.
        // With the same entry three times, the address is the same whichever configuration the
        // client picks.
        var path = Path.Combine(_folders.Root, "test.settings.json");
        var entry = "{ \"ip\": \"" + configBase + "\", \"buildTarget\": 13 }";
        File.WriteAllText(path, "{ \"configOptions\": [ " + entry + ", " + entry + ", " + entry + " ], \"developerPassword\": \"\" }");
        return path;
    }

    /// <summary>
    /// Headless(5, "--settings", p) gives --headless --frames 5 --settings p. The frame count ends
    /// the run, and the invariant culture keeps its digits plain on every machine.
    /// </summary>
    private static string[] Headless(int frames, params string[] args) => ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_flag_chooses_the_servers_the_client_asks(bool joined)
    {
        using var server = new LocalHttpServer(new LocalHttpOptions());
        server.Start();
        var file = SettingsFile(server.ConfigBase);
        // The same path is given once as a single argument with an equals sign and once as two
        // arguments.
        string[] flag = joined ? ["--settings=" + file] : ["--settings", file];

        var (code, output) = ClientRunner.RunClient(Headless(240, flag), TimeSpan.FromSeconds(60), folders: _folders);

        Assert.True(code == 0, output);
        // A clean exit alone would not show which server was asked; the recorded request does.
        Assert.Contains(server.Requests, r => r.Service == LocalHttpServer.ConfigService && r.PathAndQuery == "/api/Controllers/Version/");
        // Its own folders got the log and the preferences; the real ones were never named.
        Assert.True(File.Exists(_folders.LogFile), "no log in the test's folder");
    }

    [Fact]
    public void A_settings_file_that_does_not_exist_is_refused_and_help_lists_the_flag()
    {
        var missing = Path.Combine(_folders.Root, "nowhere.json");
        var (code, output) = ClientRunner.RunClient(Headless(5, "--settings", missing), TimeSpan.FromSeconds(60), folders: _folders);
        Assert.Equal(1, code);
        Assert.Contains(missing + " does not exist", output);

        (code, output) = ClientRunner.RunClient(["--help"], TimeSpan.FromSeconds(60), folders: _folders);
        Assert.Equal(0, code);
        Assert.Contains("--settings PATH", output);
    }

    [Fact]
    public void An_unreachable_configuration_service_is_logged_with_its_host_and_the_reason()
    {
        int port;
        // Port 0 lets the system pick a free port. Once the probe has stopped, nothing listens on
        // that number, so a connection to it is refused rather than left to time out.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        var file = SettingsFile("http://127.0.0.1:" + port + "/");

        var (code, output) = ClientRunner.RunClient(Headless(120, "--settings", file), TimeSpan.FromSeconds(60), folders: _folders);

        Assert.True(code == 0, output);
        var line = _folders.ReadLog().Split('\n').FirstOrDefault(l => l.Contains("Cannot reach the server at 127.0.0.1:" + port, StringComparison.Ordinal));
        Assert.True(line != null, "no line names the host:\n" + _folders.ReadLog());
        Assert.Contains("[Error]", line);
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
    }
}
