/*
 * Walks a client from launch to character creation, shuts everything down, then launches again on
 * the same folder and expects automatic sign-in to the same account. The nested Run class bundles
 * one preference store, one server stack and one client, and its disposal order ends a run
 * cleanly. The client finds its server through static hooks that each Run sets anew, so two runs
 * must not overlap.
 */
using Lumora.Engine.Assets;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.LocalServer.Http;
using Model;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

/// <summary>
/// The local server keeps its accounts in a database file: a client and a server both started
/// anew on the same file and the same device folders find the account and its characters again.
/// </summary>
public sealed class LocalRestartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumora-restart-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by both runs, as one device would be; preferences, cache and database are instead
    /// read again from the folder.
    /// </summary>
    private readonly TestPlatform _platform = new();

    public LocalRestartTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The constructor creates only the root, not this data folder; the test later asserts that the
    /// file exists.
    /// </summary>
    private string Database => Path.Combine(_root, "data", "local-server.db");

    /// <summary>One run: the server and the client start on the files of the runs before; both stop at the end.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string root, string database, IPlatformServices platform)
        {
            // A fresh store on the same file, as a new process would read it.
            Store = new FilePreferenceStore(Path.Combine(root, "config", "prefs.json"));
            // The stack must exist before the client is built, because the client's hooks read
            // their addresses from it.
            Stack = LocalStack.Start(new LocalHttpOptions
            {
                DatabasePath = database,
                Versions = new() { TestPlatform.Version },
                Content = ContentHost.Sample(characters: true),
            });
            // These hooks are static and would otherwise still point at the previous run's stack.
            Client = new StartupDevice.Client(null, Store, platform, configure: () =>
            {
                // The same cache folder serves both runs, so the second finds the bundles already
                // there; it never answers a download question.
                BundleCache.Root = Path.Combine(root, "cache");
                // Answers the account prompt at once with one fixed address, in place of a person
                // choosing.
                GoogleLogin.Prompt = (_, answer) => answer("keeper@example.com");
                RestBases.ConfigApi = () => Stack.Http.ConfigApi;
                RestBases.RegionService = () => Stack.Http.RegionApi;
                // Evaluated on each call, since no server is selected until a panel has been
                // clicked; until then it yields null.
                RestBases.GameServer = () => RestBases.SelectedServer?.url;
                GenericDataService.TimeoutSeconds = 10f;
            });
        }

        public FilePreferenceStore Store { get; }
        public LocalStack Stack { get; }
        public StartupDevice.Client Client { get; }
        public StaticItems Hub => Client.Hub;

        /// <summary>
        /// Children without a ServerPanel and panels no longer alive are dropped, so the first
        /// entry can be clicked.
        /// </summary>
        public List<ServerPanel> ServerButtons() =>
            Hub.serverListScreen!.content!.Children.Select(c => c.SceneObject.GetComponent<ServerPanel>())
                .Where(p => p != null && p.IsAlive).Select(p => p!).ToList();

        public List<ChannelPanel> ChannelButtons() =>
            Hub.channelList!.GetComponentsInChildren<ChannelPanel>().Where(c => c.IsAlive && c.SceneObject.ActiveSelf).ToList();

        /// <summary>From the opened server list: the one server, then channel 1.</summary>
        public void EnterChannel()
        {
            // The lists fill over several frames, so each click waits until there is something to
            // click.
            Assert.True(Client.Pump(() => ServerButtons().Count > 0), "no server listed");
            ServerButtons()[0].Click();
            Assert.True(Client.Pump(() => ChannelButtons().Count > 0), "no channel listed");
            ChannelButtons().First(c => c.channel!.index == 1).Click();
        }

        /// <summary>
        /// The client goes first, while its server still runs. The store is saved after that, so
        /// preferences the client wrote up to its end reach the disk for the next run.
        /// </summary>
        public void Dispose()
        {
            Client.Dispose();
            Store.Save();
            Stack.Dispose();
        }
    }

    [Fact]
    public void A_second_run_on_the_same_database_signs_in_by_itself_and_shows_the_character_of_the_first()
    {
        int account;
        using (var first = new Run(_root, Database, _platform))
        {
            var c = first.Client;
            Assert.True(c.Pump(() => c.DialogSays("Need to download")), "no download question");
            c.Dialog.PressFirst();
            Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf && c.Region.panels.ContainsKey("international")), "region screen never opened");
            c.Region.panels["international"].ClickServer();
            c.PressSignIn("GamesService");
            Assert.True(c.Pump(() => first.Hub.serverList!.ActiveSelf), "server list never opened");
            // Kept outside the block to compare with the second run, because Profile.instance is
            // static and will be replaced or reused by then.
            account = Profile.instance!.id;

            first.EnterChannel();
            var creation = first.Hub.characterCreation!;
            Assert.True(c.Pump(() => creation.isStarted && creation.SceneObject.ActiveSelf), "creation never opened");
            creation.usernameField!.Text = "Keeper";
            creation.Create();
            var main = first.Hub.characterSelection!;
            // Waits for the character to be listed before the block ends, as disposing the run
            // earlier could cut the creation short.
            Assert.True(c.Pump(() => main.characters.Count == 1 && !creation.SceneObject.ActiveSelf), "the character was not created");
        }
        Assert.True(File.Exists(Database));

        // Disposed when the method ends, before the class's Dispose deletes the folder.
        using var second = new Run(_root, Database, _platform);
        var s = second.Client;
        bool sawMethods = false;
        // The condition runs on every pump and latches whether the sign-in buttons were ever
        // visible, so a brief appearance counts too. It stops on the server list or on an error,
        // which lets a refused sign-in fail with its own message instead of a timeout.
        Assert.True(s.Pump(() =>
        {
            sawMethods |= s.Login.buttons!.ActiveSelf && s.Login.SceneObject.ActiveSelf;
            return second.Hub.serverList!.ActiveSelf || s.Login.error!.SceneObject.ActiveSelf;
        }), "the second run settled nowhere");
        Assert.False(s.Login.error!.SceneObject.ActiveSelf, "sign-in refused: " + s.Login.error.Value);
        Assert.False(sawMethods, "the second run asked how to sign in");
        Assert.Equal(account, Profile.instance!.id);

        second.EnterChannel();
        var selection = second.Hub.characterSelection!;
        Assert.True(s.Pump(() => selection.characters.Count == 1), "the character of the first run is missing");
        Assert.Equal("Keeper", selection.characters[0].name);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
