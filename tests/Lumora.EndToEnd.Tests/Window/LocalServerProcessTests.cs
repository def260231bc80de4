/*
 * Runs the local server as a separate dotnet process and checks what can be seen from outside:
 * exit code, printed lines, stored accounts and served content. Refused arguments go through
 * ClientRunner, while the two longer tests start the process themselves, read its output line by
 * line until an awaited line or a 60 second deadline, and kill it in a finally block. The grant
 * test then reopens the database, and the stand-alone test follows the printed settings path to
 * the server's address and runs a client with it. Database files live in a ClientFolders instance
 * that is disposed with the test class.
 */
using System.Diagnostics;
using System.Net;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The local server started on its own, as a process.</summary>
public sealed class LocalServerProcessTests : IDisposable
{
    private readonly ClientFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The cases cover an unknown option, a bare value, options with their value missing, and
    /// values that are present but refused: 32765 parses as a number and must still be refused, as
    /// must grants of 0 and -1.
    /// </summary>
    [Theory]
    [InlineData("--nonsense")]
    [InlineData("3003")]
    [InlineData("--port")]
    [InlineData("--port", "abc")]
    [InlineData("--port", "32765")]
    [InlineData("--database")]
    [InlineData("--grant-orvel")]
    [InlineData("--grant-orvel", "5")]
    [InlineData("--grant-orvel", "a:5")]
    [InlineData("--grant-orvel", "5:0")]
    [InlineData("--grant-orvel", "5:-1")]
    public void A_bad_argument_answers_with_the_usage_and_exit_code_2(params string[] args)
    {
        var (code, output) = ClientRunner.RunLocalServer(args, TimeSpan.FromSeconds(60), _folders);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Lumora.LocalServer", output);
        // An unhandled .NET exception prints this text, so its absence shows that the arguments
        // were turned down deliberately.
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public async Task A_grant_on_its_command_line_is_credited_at_start_and_an_unknown_account_is_named()
    {
        var path = Path.Combine(_folders.Root, "granted.db");
        int profile;
        // The account must exist before the server starts, and the using block closes the database
        // before the process opens it.
        using (var accounts = Lumora.LocalServer.Http.LocalAccounts.Open(path))
            profile = accounts.Login(2, "granted@example.com", "device", "granted@example.com").Id;
        // An id 1000 above the one account made here, meant to match none.
        int stranger = profile + 1000;

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", ClientRunner.LocalServerDll, "--port", "0", "--database", path, "--grant-orvel", profile + ":250", "--grant-orvel", stranger + ":5" })
            psi.ArgumentList.Add(a);
        // A null value removes a variable the child would otherwise inherit from the test process.
        foreach (var (k, v) in _folders.Environment())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var printed = new System.Text.StringBuilder();
        using (var server = Process.Start(psi)!)
        {
            // Errors arrive on another thread while the loop below appends output, hence the lock.
            // Reading them also keeps a full error pipe from blocking the server.
            server.ErrorDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
            server.BeginErrorReadLine();
            try
            {
                // The grants are told before the settings file.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (DateTime.UtcNow < until)
                {
                    // A silent server ends the wait with a TimeoutException at the deadline, and
                    // the finally block still runs. A null line means that the output was closed.
                    var line = await server.StandardOutput.ReadLineAsync().WaitAsync(until - DateTime.UtcNow);
                    if (line == null) break;
                    lock (printed) printed.AppendLine(line);
                    if (line.StartsWith("Client settings", StringComparison.Ordinal)) break;
                }
            }
            finally
            {
                // The process has to end before the database is opened again below.
                server.Kill(entireProcessTree: true);
                server.WaitForExit(10_000);
            }
        }
        var output = printed.ToString();
        Assert.Contains("Granted 250 Orvels to account " + profile, output);
        Assert.Contains("no account " + stranger + " to grant Orvels to", output);

        // Read back from the file, so the credit is shown to be stored and not merely printed: one
        // ledger row of 250, and none for the unknown id.
        using var again = Lumora.LocalServer.Http.LocalAccounts.Open(path);
        Assert.Equal(250, again.Bank.Balance(profile));
        var row = Assert.Single(again.Bank.Ledger(profile));
        Assert.Equal((Lumora.LocalServer.Storage.AccountBank.CreditType, 250), (row.PaymentType, row.Amount));
        Assert.Empty(again.Bank.Ledger(stranger));
    }

    [Fact]
    public async Task On_its_own_it_serves_the_content_and_prints_a_settings_file_the_client_runs_with()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", ClientRunner.LocalServerDll, "--port", "0", "--database", Path.Combine(_folders.Root, "stand-alone.db") })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in _folders.Environment())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var server = Process.Start(psi)!;
        var printed = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        try
        {
            // The command it prints ends with the settings file's path.
            string? settings = null;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (settings == null && DateTime.UtcNow < until)
            {
                var line = await server.StandardOutput.ReadLineAsync().WaitAsync(until - DateTime.UtcNow);
                if (line == null) break;
                lock (printed) printed.AppendLine(line);
                // The rest of the line after "--settings " is taken as the path, so the option has
                // to come last in the printed command.
                var at = line.IndexOf("--settings ", StringComparison.Ordinal);
                if (at >= 0) settings = line[(at + "--settings ".Length)..].Trim();
            }
            Assert.True(settings != null, "no settings command printed:\n" + printed);
            // The settings file sits beside the database and takes its name: stand-alone.db gives
            // stand-alone.settings.json.
            Assert.Equal(Path.Combine(_folders.Root, "stand-alone.settings.json"), settings);

            // With --port 0 the test doesn't know the port beforehand, so the address comes from
            // the settings file. Paths are appended directly, so it must end with a slash.
            var ip = (string)JObject.Parse(File.ReadAllText(settings!))["configOptions"]![0]!["ip"]!;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var version = JObject.Parse(await (await http.PostAsync(ip + "api/Controllers/Version/", new StringContent("{}"))).Content.ReadAsStringAsync());
            var bundles = JArray.Parse(await http.GetStringAsync(ip + "api/Controllers/AssetBundle/13"));
            Assert.NotEmpty(bundles);
            var bundle = await http.GetAsync((string)version["bucketUrl"]! + "Android/" + (string)bundles[0]["name"]!);
            Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
            // The size in the list must equal the number of bytes really downloaded.
            Assert.Equal((long)bundles[0]["size"]!, (await bundle.Content.ReadAsByteArrayAsync()).Length);
            Assert.NotEmpty(JObject.Parse(await http.GetStringAsync(ip + "api/Controllers/Database/All")));

            // The printed command's settings bring a client to it without a connection error.
            var (code, output) = ClientRunner.RunClient(["--headless", "--frames", "90", "--settings", settings!], TimeSpan.FromSeconds(60), folders: _folders);
            Assert.True(code == 0, output);
            // The exit code alone may not reveal a failed connection, so the client's log is read
            // as well.
            Assert.DoesNotContain("Cannot reach", _folders.ReadLog());
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
    }
}
