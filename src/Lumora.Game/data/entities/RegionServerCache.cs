using Lumora.Game;
using Service;
using Newtonsoft.Json;

namespace Model;

/// <summary>
/// The regional directory. Only the chosen country is stored on the device; the directory itself is
/// fetched again at every start.
/// </summary>
public class RegionServerCache
{
    public const string International = "international";

    /// <summary>Used when neither the chosen country nor "international" is listed.</summary>
    public static string DefaultRegionUrl
    {
        get => GameContext.Current?.defaultRegionUrl ?? "https://region.lumora-game.example/api/";
        set => GameContext.Required.defaultRegionUrl = value;
    }

    /// <summary>Replaced by the scene hub after each successful refresh; a failed one leaves it as it was.</summary>
    public static RegionServerCache? instance
    {
        get => GameContext.Current?.regionServerCache;
        set => GameContext.Required.regionServerCache = value;
    }

    public string? countryCode;

    [JsonIgnore] public Dictionary<string, RegionServer> regionServers = new(StringComparer.Ordinal);

    /// <summary>Runs the region refresh.</summary>
    public static void Get(Action<APIError?, RegionServerCache?>? callback) => CallNew(callback);

    /// <summary>
    /// Fetches the directory into a fresh cache that keeps the stored country. The old cache is never
    /// touched, so a failure leaves what the player sees as it was.
    /// </summary>
    public static void CallNew(Action<APIError?, RegionServerCache?>? callback)
    {
        var cache = Stored();
        cache.regionServers = new Dictionary<string, RegionServer>(StringComparer.Ordinal);
        var service = Version.Service();
        service.GetByMethod<RegionServer>("GetRegion", (error, _) =>
        {
            if (error != null) { callback?.Invoke(error, null); return; }
            service.GETAll<RegionServer>("", (error2, list) =>
            {
                if (error2 != null) { callback?.Invoke(error2, null); return; }
                // A second entry of one country replaces the first (answer order).
                foreach (var r in list ?? new List<RegionServer>())
                    if (r?.countryCode != null) cache.regionServers[r.countryCode] = r;
                cache.Store();
                callback?.Invoke(null, cache);
            });
        });
    }

    private static RegionServerCache Stored()
    {
        try
        {
            return LumoraPref.GetNewKey<RegionServerCache>(LumoraPrefKey.Regions);
        }
        catch (JsonException e)
        {
            Debug.LogError("Stored region choice unreadable: " + e.Message);
            return new RegionServerCache();
        }
    }

    public void SetCountryCode(string? code)
    {
        countryCode = code;
        Store();
    }

    private void Store()
    {
        LumoraPref.SetString(LumoraPrefKey.Regions, RestJson.Serialize(this));
        LumoraPref.Save();
    }

    /// <summary>The chosen country's region service, else the international one, else the built-in default.</summary>
    public string GetRegion()
    {
        if (countryCode != null && regionServers.TryGetValue(countryCode, out var r) && !string.IsNullOrEmpty(r.url)) return r.url;
        if (regionServers.TryGetValue(International, out var i) && !string.IsNullOrEmpty(i.url)) return i.url;
        return DefaultRegionUrl;
    }

    /// <summary>The region service base of the current directory.</summary>
    public static string RegionAddress() => instance?.GetRegion() ?? DefaultRegionUrl;
}
