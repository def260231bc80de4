using Model;

namespace Lumora.Game;

// The front end: the signed-in account, the version gate, the region directory and the start-up screens' hooks.
public sealed partial class GameContext
{
    public Profile? profile;
    public Action<Profile>? orvelRefreshed;
    /// <summary>Signs out of the platform sign-in services (the desktop has none by default).</summary>
    public Action? platformSignOut;
    public Model.Version? version;
    public RegionServerCache? regionServerCache;
    /// <summary>Used when neither the chosen country nor "international" is listed.</summary>
    public string defaultRegionUrl = "https://region.lumora-game.example/api/";

    /// <summary>Set by a store whose failure was an update already in progress.</summary>
    public bool storeUpdateInProgress;
    /// <summary>Asks the player for the games-service sign-in's address.</summary>
    public Action<string, Action<string?>>? gamesLoginPrompt;
    public Action<Profile>? refreshTransactions;
    public Action? markServerListForReload;
    public Action<UI.Login>? openServerList;
    /// <summary>Shown under the loading picture.</summary>
    public string copyrightLine = "© Lumora. All rights reserved.";
    /// <summary>The patcher's rows: how many show, and the next one's number.</summary>
    public int downloaderRows, downloaderIndex;

    /// <summary>Asset path (lower case) to the downloaded bundle that holds it.</summary>
    public readonly Dictionary<string, Lumora.Engine.Assets.IAssetBundle> downloadedAssets = new(StringComparer.Ordinal);

    /// <summary>Real time between the last two frames; game timers read this.</summary>
    public float deltaTime;
    /// <summary>Removes every navigation mesh of the world; set by the world once it has navigation.</summary>
    public Action? removeAllNavMeshData;
}
