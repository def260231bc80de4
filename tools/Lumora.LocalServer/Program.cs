using System.Globalization;

namespace Lumora.LocalServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        int port = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        if (port < 0 || port > GameServer.HighestPort)
        {
            Console.Error.WriteLine("port must be between 1 and " + GameServer.HighestPort);
            return 2;
        }
        using var server = new GameServer();
        server.Start(port);
        Console.WriteLine($"Game server on {server.Address}:{server.Port.ToString(CultureInfo.InvariantCulture)} (TCP and UDP)");
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        quit.Wait();
        return 0;
    }
}
