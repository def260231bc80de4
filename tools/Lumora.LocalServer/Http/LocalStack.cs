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
        options ??= new LocalHttpOptions();
        var game = new GameServer();
        game.Start(socketPort);
        options.SocketPort = game.Port;
        var http = new LocalHttpServer(options);
        try
        {
            http.Start();
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return new LocalStack(http, game);
    }

    /// <summary>One line per address, for the console.</summary>
    public IEnumerable<string> Describe()
    {
        yield return "Configuration API  " + Http.ConfigApi + "   (build setting ip: " + ConfigBase + ")";
        yield return "Region service     " + Http.RegionApi;
        yield return "Game server REST   " + Http.GameApi;
        yield return "Game server socket " + Game.Address + ":" + Game.Port.ToString(CultureInfo.InvariantCulture) + " (TCP and UDP)";
    }

    public void Dispose()
    {
        Http.Dispose();
        Game.Dispose();
    }
}
