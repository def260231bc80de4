using System.Globalization;

namespace Lumora.LocalServer.Http;

/// <summary>
/// Everything the client talks to, on 127.0.0.1: the configuration API, the region service, the game
/// server's REST and its socket protocol, sharing one set of accounts. The client's development
/// configuration points at <see cref="ConfigBase"/>.
/// </summary>
public sealed class LocalStack : IDisposable
{
    /// <summary>The ports of the command-line server; the development configuration expects the first.</summary>
    public const int DefaultConfigPort = 3000;
    public const int DefaultRegionPort = 3001;
    public const int DefaultGamePort = 3002;
    public const int DefaultSocketPort = 3003;

    private LocalStack(LocalHttpServer http, GameServer game)
    {
        Http = http;
        Game = game;
    }

    public LocalHttpServer Http { get; }
    public GameServer Game { get; }
    public LocalAccounts Accounts => Http.Accounts;

    /// <summary>The configuration service's address in the form of a build setting ("http://127.0.0.1:P/").</summary>
    public string ConfigBase => Http.ConfigBase;

    private Task _loaded = Task.CompletedTask;

    // What a stack started for the client still does after it listens: the load, then a warm-up.
    private Task _background = Task.CompletedTask;

    /// <summary>Completes when the stack has loaded what it serves; requests wait for it. Never faults.</summary>
    public Task Loaded => _loaded;

    /// <summary>How the last load went (where the content came from, and how long it took), for the log.</summary>
    public string LoadReport { get; private set; } = "";

    /// <summary>Starts all of it; port 0 (the default) takes free ports, for a stack inside another process.</summary>
    public static LocalStack Start(LocalHttpOptions? options = null, int socketPort = 0)
    {
        // The stand-in's threads belong to no client: they start on a flow that carries none of the caller's scene.
        Task<LocalStack> start;
        using (ExecutionContext.SuppressFlow()) start = Task.Run(() => StartHere(options, socketPort));
        return start.GetAwaiter().GetResult();
    }

    private static LocalStack StartHere(LocalHttpOptions? options, int socketPort)
    {
        options ??= new LocalHttpOptions();
        var stack = Listen(options, socketPort);
        try
        {
            if (options.SampleStaff) stack.Accounts.EnsureStaff();
            if (ReadCatalogue(options.DatabaseDocument(), null) is { } catalogue) stack.AttachWorld(options, catalogue);
            return stack;
        }
        catch
        {
            stack.Dispose();
            throw;
        }
    }

    // The game server's socket and the HTTP services, listening; the world comes after.
    private static LocalStack Listen(LocalHttpOptions options, int socketPort)
    {
        var game = new GameServer();
        game.Start(socketPort);
        options.SocketPort = game.Port;
        game.ServerTicks = new World.DayClock(options.WorldHour).Ticks;
        try
        {
            var http = new LocalHttpServer(options);
            http.Start();
            return new LocalStack(http, game);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    // What the world reads of the document; null, with a line on the console, when it cannot be read.
    private static World.WorldCatalogue? ReadCatalogue(string document, IReadOnlyDictionary<string, Lumora.Engine.Navigation.NavMeshData>? meshes)
    {
        try
        {
            return new World.WorldCatalogue(document, meshes);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            // A test may serve a broken document on purpose; the server then only logs clients in.
            Console.Error.WriteLine("local world: the static database cannot be read, so the world is off: " + e.Message);
            return null;
        }
    }

    private void AttachWorld(LocalHttpOptions options, World.WorldCatalogue catalogue)
    {
        Accounts.FullHealth = catalogue.FullHealth;
        Accounts.StartingSkills = catalogue.SkillBook.StartingSkills;
        Accounts.FullMana = catalogue.SkillBook.FullMana;
        Accounts.StartingItems = catalogue.StartingItems;
        Accounts.StartingBackpack = catalogue.StartingBackpack;
        if (options.SampleInventory)
        {
            Accounts.SampleInventory = World.SampleInventory.Items;
            Accounts.SampleInventoryPages = World.SampleInventory.Pages;
        }
        Accounts.Items.SlotsPerPage = catalogue.SlotsPerPage;
        Accounts.Items.IsCostume = catalogue.IsCostume;
        Accounts.QuestSteps = id => catalogue.Quests.Quest(id)?.Steps.Count ?? 0;
        Accounts.StartingEmotes = catalogue.StartingEmotes;
        if (options.SampleInventory) Accounts.StartingEmotes = World.SampleInventory.StartingEmotes(catalogue.StartingEmotes);
        var world = new World.LocalWorld(catalogue, Accounts, options.WorldSeed, options.WorldBotsPerMap)
        {
            ManualTicks = options.WorldTicksByHand, Clock = options.WorldClock,
            ServerTicks = () => Game.ServerTicks(), EventChannels = options.Channels.Where(c => c.IsEvent).Select(c => c.Index).ToHashSet(),
        };
        Accounts.FriendsOf = world.FriendList;
        Accounts.GuildSettingsOf = world.GuildSettingsJson;
        Accounts.PresidentOf = world.PresidentOf;
        Accounts.GuildInfoOf = world.GuildBasicInfo;
        if (options.StallKeeper) world.OpenKeeperStall();
        Game.AttachWorld(world);
    }

    /// <summary>
    /// For a client started with --local: the fixed ports when they are free (so the development
    /// configuration's address holds), else free ones; the caller points the configuration at
    /// <see cref="ConfigBase"/> either way. Accounts live in <paramref name="databasePath"/>, by
    /// default the user's <see cref="Storage.LocalDatabase.DefaultPath"/>, so they outlive the run.
    /// Returns as soon as the services listen: the sample content (read from <paramref name="cache"/>,
    /// by default the user's, or built and kept there), the staff account and the world load behind
    /// <see cref="Loaded"/>, and requests wait for them.
    /// </summary>
    public static LocalStack StartForClient(string? databasePath = null, Storage.SampleContentCache? cache = null)
    {
        databasePath ??= Storage.LocalDatabase.DefaultPath();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The content is read (or built) while the services start to listen.
        var content = Task.Run(() =>
        {
            var c = cache ?? new Storage.SampleContentCache();
            return (Content: c.GetOrBuild(Storage.SampleContent.Build), c.LastOutcome, At: clock.Elapsed);
        });
        var catalogue = content.ContinueWith(t => ReadCatalogue(t.Result.Content.Document, t.Result.Content.Meshes), TaskScheduler.Default);
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var host = new ContentHost();
        LocalHttpOptions Options() => new()
        {
            Content = host,
            DatabaseDocument = () => content.Result.Content.Document,
            DatabasePath = databasePath,
            SampleStaff = false,
            // Characters made for play with the sample content own one of every item.
            SampleInventory = true,
            StallKeeper = true,
            Loading = loaded.Task,
        };
        LocalStack stack;
        LocalHttpOptions options;
        try
        {
            options = Options();
            options.ConfigPort = DefaultConfigPort;
            options.RegionPort = DefaultRegionPort;
            options.GamePort = DefaultGamePort;
            try
            {
                stack = Listen(options, DefaultSocketPort);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                options = Options();
                stack = Listen(options, 0);
            }
        }
        catch
        {
            loaded.TrySetResult();
            throw;
        }
        var listening = clock.Elapsed;
        stack._loaded = loaded.Task;
        // The first request of each service is cold on both sides of the socket (the HTTP client and
        // the server share this process's code). One read-only request each, sent now, is answered
        // once the load is done, before the client has its first frame.
        var warm = Task.Run(stack.WarmUp);
        var load = Task.Run(() =>
        {
            try
            {
                var (built, outcome, at) = content.Result;
                foreach (var (name, data) in built.Bundles) host.Put(name, data);
                stack.Accounts.EnsureStaff();
                if (catalogue.Result is { } world) stack.AttachWorld(options, world);
                stack.LoadReport = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"sample content {outcome} in {at.TotalMilliseconds:F0} ms; listening after {listening.TotalMilliseconds:F0} ms, loaded after {clock.Elapsed.TotalMilliseconds:F0} ms");
            }
            catch (Exception e)
            {
                // What could not load is missing from the answers; the client reports what it lacks.
                stack.LoadReport = "the local server could not load its content: " + e.GetBaseException().Message;
                Console.Error.WriteLine(stack.LoadReport);
            }
            finally
            {
                loaded.TrySetResult();
            }
        });
        stack._background = Task.WhenAll(load, warm);
        return stack;
    }

    // On the client's own HTTP road and its shared connections, so that what is warmed and kept open is
    // what the client's requests use. First an unknown path, which is answered before the load is done;
    // then one read-only request each, answered after it.
    private void WarmUp()
    {
        var timeout = TimeSpan.FromSeconds(5);
        static void Wait(params Service.RestTransfer[] transfers)
        {
            foreach (var t in transfers) SpinWait.SpinUntil(() => t.IsDone, TimeSpan.FromSeconds(6));
        }
        Wait(Service.RestTransfer.Get(Http.ConfigApi + "warm-up", timeout), Service.RestTransfer.Get(Http.RegionApi + "warm-up", timeout),
            Service.RestTransfer.Get(Http.GameApi + "warm-up", timeout));
        // Only a head start: whatever these answer, the client's own requests work the same without them.
        Wait(Service.RestTransfer.Get(Http.ConfigApi + "Controllers/RegionServer/GetRegion", timeout),
            Service.RestTransfer.Post(Http.RegionApi + "Controllers/Server/", "{}", timeout),
            Service.RestTransfer.Get(Http.GameApi + "Controllers/Channel/", timeout));
    }

    /// <summary>The built-in configuration that stands for a development server; --local uses it.</summary>
    public const int DevelopmentConfig = 2;

    /// <summary>
    /// Points a client in this process at the stack for this run: the development configuration's
    /// address becomes <see cref="ConfigBase"/> and the data service's configuration API follows it.
    /// Nothing is stored, so the next ordinary start talks to the configured servers again.
    /// </summary>
    public void PointClient()
    {
        var options = Lumora.Game.BuildSettings.Current.configOptions;
        while (options.Count <= DevelopmentConfig) options.Add(new Lumora.Game.Device.ConfigOption());
        options[DevelopmentConfig].ip = ConfigBase;
        var loaded = Lumora.Game.Device.Settings.instance?.config.configOptions;
        if (loaded != null && loaded.Count > DevelopmentConfig) loaded[DevelopmentConfig].ip = ConfigBase;
        var api = Http.ConfigApi;
        Service.RestBases.ConfigApi = () => api;
    }

    /// <summary>
    /// Writes a build settings file whose three configurations all name this stack, for a client
    /// started elsewhere with --settings. The build target is the client's own; the developer
    /// password stays in the client's file.
    /// </summary>
    public void WriteClientSettings(string path)
    {
        var target = Lumora.Game.BuildSettings.Current.CreateConfigOptions()[DevelopmentConfig].buildTarget;
        var options = new Newtonsoft.Json.Linq.JArray();
        for (var i = 0; i < Lumora.Game.BuildSettings.ConfigCount; i++)
            options.Add(new Newtonsoft.Json.Linq.JObject { ["ip"] = ConfigBase, ["buildTarget"] = (int)target, ["googlePlayAdId"] = "", ["appleStoreAdId"] = "" });
        var json = new Newtonsoft.Json.Linq.JObject { ["configOptions"] = options, ["developerPassword"] = "" };
        var file = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(new FileStream(path, file), new System.Text.UTF8Encoding(false));
        writer.Write(json.ToString(Newtonsoft.Json.Formatting.Indented));
        writer.WriteLine();
    }

    /// <summary>One line per address, for the console.</summary>
    public IEnumerable<string> Describe()
    {
        yield return "Database           " + Accounts.Database.FilePath;
        yield return "Configuration API  " + Http.ConfigApi + "   (build setting ip: " + ConfigBase + ")";
        yield return "Region service     " + Http.RegionApi;
        yield return "Game server REST   " + Http.GameApi;
        yield return "Game server socket " + Game.Address + ":" + Game.Port.ToString(CultureInfo.InvariantCulture) + " (TCP and UDP)";
        if (Game.World is { } world)
        {
            var all = world.Snapshot();
            yield return "Game world         " + world.Catalogue.Maps.Count(m => !m.Deleted && m.Mesh != null).ToString(CultureInfo.InvariantCulture) + " maps, "
                + all.Count(f => f.Kind == World.FighterKind.Bot).ToString(CultureInfo.InvariantCulture) + " bots, "
                + all.Count(f => f.Kind == World.FighterKind.Mob).ToString(CultureInfo.InvariantCulture) + " monsters";
        }
    }

    /// <summary>The game server goes first, so that it keeps the characters' places while the database is open.</summary>
    public void Dispose()
    {
        // A load still running finishes first: it writes to the accounts and gives the server its world.
        _background.Wait();
        Game.Dispose();
        Http.Dispose();
    }
}
