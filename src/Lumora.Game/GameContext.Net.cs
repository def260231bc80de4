using Model;

namespace Lumora.Game;

// The connections: the REST bases, limits and secrets, the game-server connection's knobs and lookups.
public sealed partial class GameContext
{
    public Func<string?> configApi = Service.RestBases.DefaultConfigApi;
    public Func<string?> regionService = static () => RegionServerCache.RegionAddress();
    public Func<string?> gameServer = static () => Service.RestBases.SelectedServer?.url;
    /// <summary>The server the player picked in the server list.</summary>
    public Server? selectedServer;
    /// <summary>The character the last successful REST fetch brought back.</summary>
    public Character? restCharacter;

    public long answerBytes = Service.RestLimits.DefaultAnswerBytes;
    public long documentBytes = Service.RestLimits.DefaultDocumentBytes;
    public float stallSeconds = Service.RestLimits.DefaultStallSeconds;
    /// <summary>The most the static database document may weigh.</summary>
    public long databaseMaxBytes = Service.RestLimits.DefaultDocumentBytes;
    /// <summary>Where the read form of the installed document is kept; null: beside the bundle cache.</summary>
    public string? databaseCacheDirectory;
    /// <summary>A REST transfer that has not ended after this long is abandoned.</summary>
    public float restTimeoutSeconds = 30f;
    /// <summary>Values masked in the REST side's log lines, as sent and URL-escaped.</summary>
    public readonly SecretList restSecrets = new();

    /// <summary>How long leaving waits for the server to close before closing itself.</summary>
    public float leaveTimeout = 5f;
    /// <summary>How long a connect may take before the attempt counts as failed.</summary>
    public TimeSpan connectTimeout = TimeSpan.FromSeconds(8);
    /// <summary>The category of a catalogue id, for the message readers.</summary>
    public Func<short, Multiplayer.CatalogueCategory?> category = Multiplayer.StaticRecords.FromDatabase;
    /// <summary>The link the update dialog opens; the version record's when unset.</summary>
    public string? versionLink;
}
