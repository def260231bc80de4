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
        var game = new GameServer();
        game.Start(socketPort);
        options.SocketPort = game.Port;
        game.ServerTicks = new World.DayClock(options.WorldHour).Ticks;
        try
        {
            var http = new LocalHttpServer(options);
            http.Start();
            if (options.SampleStaff) http.Accounts.EnsureStaff();
            World.WorldCatalogue? catalogue = null;
            try
            {
                catalogue = new World.WorldCatalogue(options.DatabaseDocument());
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
            {
                // A test may serve a broken document on purpose; the server then only logs clients in.
                Console.Error.WriteLine("local world: the static database cannot be read, so the world is off: " + e.Message);
            }
            if (catalogue != null)
            {
                http.Accounts.FullHealth = catalogue.FullHealth;
                http.Accounts.StartingSkills = catalogue.SkillBook.StartingSkills;
                http.Accounts.FullMana = catalogue.SkillBook.FullMana;
                http.Accounts.StartingItems = catalogue.StartingItems;
                http.Accounts.StartingBackpack = catalogue.StartingBackpack;
                http.Accounts.Items.SlotsPerPage = catalogue.SlotsPerPage;
                http.Accounts.Items.IsCostume = catalogue.IsCostume;
                http.Accounts.QuestSteps = id => catalogue.Quests.Quest(id)?.Steps.Count ?? 0;
                game.AttachWorld(new World.LocalWorld(catalogue, http.Accounts, options.WorldSeed, options.WorldBotsPerMap) { ManualTicks = options.WorldTicksByHand, Clock = options.WorldClock });
            }
            return new LocalStack(http, game);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// For a client started with --local: the fixed ports when they are free (so the development
    /// configuration's address holds), else free ones; the caller points the configuration at
    /// <see cref="ConfigBase"/> either way. Accounts live in <paramref name="databasePath"/>, by
    /// default the user's <see cref="Storage.LocalDatabase.DefaultPath"/>, so they outlive the run.
    /// </summary>
    public static LocalStack StartForClient(string? databasePath = null)
    {
        databasePath ??= Storage.LocalDatabase.DefaultPath();
        var content = ContentHost.Sample(characters: true);
        try
        {
            return Start(new LocalHttpOptions
            {
                ConfigPort = DefaultConfigPort,
                RegionPort = DefaultRegionPort,
                GamePort = DefaultGamePort,
                Content = content,
                DatabasePath = databasePath,
            }, DefaultSocketPort);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            return Start(new LocalHttpOptions { Content = content, DatabasePath = databasePath });
        }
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
        Game.Dispose();
        Http.Dispose();
    }
}
