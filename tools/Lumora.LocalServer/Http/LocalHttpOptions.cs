namespace Lumora.LocalServer.Http;

/// <summary>How the HTTP side is set up. Port 0 takes a free port.</summary>
public sealed class LocalHttpOptions
{
    public int ConfigPort { get; set; }
    public int RegionPort { get; set; }
    public int GamePort { get; set; }

    /// <summary>The game server's socket port, handed out as the channel's port.</summary>
    public int SocketPort { get; set; }

    /// <summary>Application versions the version record lets play.</summary>
    public List<string> Versions { get; set; } = new() { BuildVersion() };

    public bool Maintenance { get; set; }

    /// <summary>The database file of accounts and characters; null keeps them in a temporary file for this run.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>The game server's channels with their load figures.</summary>
    public List<LocalChannel> Channels { get; set; } = LocalChannels.Sample();

    /// <summary>The version call answers with no record at all.</summary>
    public bool NoVersionRecord { get; set; }

    /// <summary>Where bundles are downloaded from; empty when no content is hosted.</summary>
    public string BucketUrl { get; set; } = "";

    /// <summary>The static database document, served as it stands.</summary>
    public Func<string> DatabaseDocument { get; set; } = () => SampleDatabase.Value;

    private static readonly Lazy<string> SampleDatabase = new(() => Lumora.ContentBuilder.DatabaseDocument.Build());

    /// <summary>The seed of the world's bots and monsters; the same seed gives the same run.</summary>
    public int WorldSeed { get; set; } = 1;

    /// <summary>Scripted bot players on each map; many of them load the client like a busy map.</summary>
    public int WorldBotsPerMap { get; set; } = World.LocalWorld.DefaultBotsPerMap;

    /// <summary>When set, the world's clock moves only by the calls of its <c>Tick</c> (tests that decide when time passes).</summary>
    public bool WorldTicksByHand { get; set; }

    /// <summary>The clock the world judges reports by, in seconds; a stopwatch when null.</summary>
    public Func<double>? WorldClock { get; set; }

    /// <summary>The hour of the day the server's clock starts at (skies follow it); null keeps the real time.</summary>
    public double? WorldHour { get; set; }

    /// <summary>Whether a new character owns the sample inventory (every kind of item, over two backpack pages) besides its starting gear.</summary>
    public bool SampleInventory { get; set; }

    /// <summary>Whether a keeper of the town keeps a stall of sample wares (play alone with stalls).</summary>
    public bool StallKeeper { get; set; }

    /// <summary>Whether the sample staff account with its staff character is made (admin sign-in "staff").</summary>
    public bool SampleStaff { get; set; } = true;

    /// <summary>
    /// When set, requests are answered only once it has completed: the stand-in listens at once and
    /// loads what it serves (content, the document, the world) behind it.
    /// </summary>
    public Task? Loading { get; set; }

    /// <summary>The content host; when set, it lists and serves the bundles and is the bucket address.</summary>
    public ContentHost? Content { get; set; }

    /// <summary>The bundle list of a build target, as JSON objects with name, size, hash and buildTarget.</summary>
    public Func<int, IReadOnlyList<LocalBundle>> Bundles { get; set; } = _ => Array.Empty<LocalBundle>();

    /// <summary>This build's version in the form the client reports it (release part, no commit).</summary>
    public static string BuildVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(LocalHttpOptions).Assembly;
        var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}

/// <summary>One entry of the served bundle list.</summary>
public sealed record LocalBundle(string Name, long Size, string Hash, int BuildTarget);
