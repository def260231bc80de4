/*
 * Starts the whole local stack, HTTP side and game world together, as a client would, and
 * questions it over loopback HTTP. One test makes sure the fixed config port is occupied and
 * follows the stack to another; the other starts twice over one database and content cache and
 * compares what is served. Content goes on loading after StartForClient returns, so a test awaits
 * Loaded, or a request that waits for it, before it looks at the world. Files are deleted only
 * after the stacks are disposed.
 */
using System.Net;
using System.Net.Sockets;
using Lumora.LocalServer.Http;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

public class LocalStackTests
{
    [Fact]
    public async Task A_client_stack_falls_back_to_free_ports_when_the_fixed_ones_are_taken()
    {
        TcpListener? blocker = null;
        var database = Path.Combine(Path.GetTempPath(), "lumora-stack-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            try
            {
                // Either this listener gets the port or the bind throws because it is in use; both
                // ways the port is occupied when the stack starts.
                blocker = new TcpListener(IPAddress.Loopback, LocalStack.DefaultConfigPort);
                blocker.Start();
            }
            catch (SocketException)
            {
                blocker = null; // already taken by someone else: the same case
            }
            using var stack = LocalStack.StartForClient(database);
            Assert.NotEqual(LocalStack.DefaultConfigPort, stack.Http.ConfigPort);
            // The HTTP side has to report the port the game side really listens on, or a client
            // would be sent to the wrong one.
            Assert.Equal(stack.Game.Port, stack.Http.SocketPort);
            await stack.Loaded;
            var lines = stack.Describe().ToList();
            Assert.Equal(6, lines.Count);
            Assert.Equal("Game world         6 maps, 4 bots, 9 monsters", lines[^1]);

            using (new Lumora.Engine.Scene().Enter())
            {
                // PointClient writes into this static object; starting from a fresh one, an
                // address left by an earlier test cannot satisfy the check.
                Lumora.Game.BuildSettings.Current = new Lumora.Game.BuildSettings();
                stack.PointClient();
                Assert.Equal(stack.ConfigBase, Lumora.Game.BuildSettings.Current.configOptions[LocalStack.DevelopmentConfig].ip);
                Assert.Equal(stack.Http.ConfigApi, Service.RestBases.ConfigApi());
            }

            using var http = new HttpClient();
            var answer = await http.PostAsync(stack.Http.ConfigApi + "Controllers/Version/", new StringContent("{}"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            blocker?.Stop();
            File.Delete(database);
        }
    }

    /// <summary>
    /// The stack for the client listens before its content is ready; what is asked meanwhile waits
    /// and gets the whole answer. The content it built is kept, and the next start reads it.
    /// </summary>
    [Fact]
    public async Task A_client_stack_answers_in_full_while_it_still_loads_and_its_next_start_reads_the_content_it_kept()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumora-stack-" + Guid.NewGuid().ToString("N"));
        var database = Path.Combine(root, "local.db");
        // The folder is new and holds no copy, which forces the first start to build the content
        // and write it.
        var cache = new Lumora.LocalServer.Storage.SampleContentCache(Path.Combine(root, "cache"));
        try
        {
            string bundles, document;
            using (var stack = LocalStack.StartForClient(database, cache))
            {
                // Has to come before the requests, because they wait for the load and it would be
                // finished after them.
                Assert.False(stack.Loaded.IsCompleted, "nothing was left to load after listening");
                using var http = new HttpClient();
                bundles = await http.GetStringAsync(stack.Http.ConfigApi + "Controllers/AssetBundle/13");
                document = await http.GetStringAsync(stack.Http.ConfigApi + "Controllers/Database/All");
                Assert.True(stack.Loaded.IsCompleted);
                // Only the start of the report is compared, as more text may follow the path.
                Assert.StartsWith("sample content built (no cached copy), written to " + cache.FilePath, stack.LoadReport);
                Assert.NotNull(stack.Game.World);
                Assert.Contains(Lumora.ContentBuilder.SampleCharacterBundles.Characters, bundles);
                Assert.Equal(Lumora.ContentBuilder.DatabaseDocument.Build(), document);
                var staff = stack.Accounts.Login(LocalAccounts.StaffLoginType, LocalAccounts.StaffLoginId, null, null);
                Assert.Contains(stack.Accounts.CharactersOf(staff.Id), c => (string?)c["name"] == LocalAccounts.StaffName);
            }

            // The same database and cache are used again once the first stack is disposed; the
            // different report below tells a read from a second build.
            using (var again = LocalStack.StartForClient(database, cache))
            {
                using var http = new HttpClient();
                Assert.Equal(bundles, await http.GetStringAsync(again.Http.ConfigApi + "Controllers/AssetBundle/13"));
                Assert.StartsWith("sample content read " + cache.FilePath, again.LoadReport);
                // Counts maps that still have a mesh, so a cached copy that kept the map entries
                // but lost their geometry would fail.
                Assert.Equal(6, again.Game.World!.Catalogue.Maps.Count(m => !m.Deleted && m.Mesh != null));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
