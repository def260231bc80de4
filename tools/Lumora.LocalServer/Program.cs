using System.Globalization;
using Lumora.LocalServer.Http;

namespace Lumora.LocalServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        int port = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : LocalStack.DefaultSocketPort;
        if (port < 0 || port > GameServer.HighestPort)
        {
            Console.Error.WriteLine("port must be between 1 and " + GameServer.HighestPort);
            return 2;
        }
        using var stack = LocalStack.Start(new LocalHttpOptions
        {
            ConfigPort = LocalStack.DefaultConfigPort,
            RegionPort = LocalStack.DefaultRegionPort,
            GamePort = LocalStack.DefaultGamePort,
        }, port);
        foreach (var line in stack.Describe()) Console.WriteLine(line);
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Set(); });
        quit.Wait();
        return 0;
    }
}
