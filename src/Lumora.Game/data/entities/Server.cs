using Lumora.Game;
using System.Globalization;
using Service;

namespace Model;

/// <summary>A game server of the list; its <see cref="url"/> is the data service's game-server base.</summary>
public class Server : GenericModel
{
    public string? name;
    public string? ip;
    public int port;
    public string? protocol;

    public string url => protocol + "://" + ip + ":" + port.ToString(CultureInfo.InvariantCulture) + "/api/";

    public bool ShouldSerializeurl() => false;

    public static void GetAll(Action<APIError?, List<Server>?>? callback)
        => Version.Service().GETAll("", callback);

    /// <summary>The channels of the selected server, by the integer keys of the answer.</summary>
    public static void GetChannels(Action<APIError?, Dictionary<int, Channel>?>? callback)
        => Version.Service().GetDictionaryByMethod("", callback);
}
