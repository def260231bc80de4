using Lumora.Game;
using Model;

namespace Service;

/// <summary>
/// The three base addresses of the back end, each ending in "/api/". The configuration API comes from
/// the device settings, the region service from the region directory, the game server from the server
/// the player picked. The screens that pick a server set <see cref="GameServer"/>.
/// </summary>
public static class RestBases
{
    public static Func<string?> ConfigApi
    {
        get => GameContext.Current?.configApi ?? DefaultConfigApi;
        set => GameContext.Required.configApi = value;
    }

    public static Func<string?> RegionService
    {
        get => GameContext.Current?.regionService ?? DefaultRegionService;
        set => GameContext.Required.regionService = value;
    }

    /// <summary>Null until a game server has been picked; calls to its entities then fail with an error.</summary>
    public static Func<string?> GameServer
    {
        get => GameContext.Current?.gameServer ?? DefaultGameServer;
        set => GameContext.Required.gameServer = value;
    }

    private static readonly Func<string?> DefaultRegionService = static () => RegionServerCache.RegionAddress();
    private static readonly Func<string?> DefaultGameServer = static () => SelectedServer?.url;

    /// <summary>The server the player picked in the server list.</summary>
    public static Server? SelectedServer
    {
        get => GameContext.Current?.selectedServer;
        set => GameContext.Required.selectedServer = value;
    }

    public static string? DefaultConfigApi()
    {
        var settings = Lumora.Game.Device.Settings.instance;
        if (settings != null) return settings.Config.apiUrl;
        var options = BuildSettings.Current.CreateConfigOptions();
        return options.Count > 0 ? options[0].apiUrl : null;
    }

    /// <summary>
    /// Why no request can go to <paramref name="url"/>, or null when one can: no address, or one that
    /// is no absolute http(s) URL. A fault of the build settings file is named, as it is the cause.
    /// </summary>
    public static string? Unusable(string? url)
    {
        if (url != null && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return null;
        return BuildSettings.Current.Fault ?? (url == null ? "No server address is known for this request." : "Malformed URL");
    }

    public enum Kind { ConfigApi, RegionService, GameServer }

    /// <summary>Which base serves a model type, by its controller name.</summary>
    public static Kind KindOf(string typeName) => typeName switch
    {
        "RegionServer" or "AssetBundle" or "Version" or "Database" or "Faq" => Kind.ConfigApi,
        "Profile" or "ProfileEquipment" or "ProfileMail" or "Server" or "CoinTransaction" => Kind.RegionService,
        _ => Kind.GameServer,
    };

    public static string? For(Kind kind) => kind switch
    {
        Kind.ConfigApi => ConfigApi(),
        Kind.RegionService => RegionService(),
        _ => GameServer(),
    };
}
